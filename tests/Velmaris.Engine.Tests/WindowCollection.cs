namespace Velmaris.Engine.Tests;

/// <summary>
/// The tests that open a real window: the process has one window at a time, so they take turns, while
/// the headless tests run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "window";
}

/// <summary>
/// Tests that count the bytes a frame allocates on their thread: they run after the others, one at a
/// time, because work running beside them in the process shows up in the count.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}
