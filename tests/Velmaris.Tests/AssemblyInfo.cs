// Engine services are process-wide (clocks, store, singletons), so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
