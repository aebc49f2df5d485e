using System.Collections.Concurrent;

namespace Velmaris.Engine.Platform;

/// <summary>
/// The one game thread of each host. Work finished elsewhere (network completions) is posted here and
/// runs at the start of the host's next frame, before any component's per-frame step. Work posted from
/// a thread that belongs to no host (signal handlers, the single-instance listener) runs on the next
/// frame of the host that takes such work (<see cref="EngineHost.TakesUnownedWork"/>: the program's).
/// </summary>
public static class MainThread
{
    private sealed class State
    {
        public readonly ConcurrentQueue<(int generation, Action action)> Queue = new();
        public int Generation;
    }

    private static readonly HostLocal<State> state = new(static () => new State());
    private static readonly ConcurrentQueue<(int generation, Action action)> unowned = new();
    private static int generations;

    /// <summary>
    /// The running host's frame loop, numbered anew for every host (and every reset). Work begun under an
    /// older generation belongs to a scene that no longer exists.
    /// </summary>
    public static int Generation => Volatile.Read(ref state.Value.Generation);

    /// <summary>Queues <paramref name="action"/> for the start of the next frame. Safe from any thread.</summary>
    public static void Post(Action action) => PostFor(Generation, action);

    /// <summary>
    /// Queues <paramref name="action"/> on behalf of work that began under <paramref name="startedIn"/>
    /// (<see cref="Generation"/> read when it began); it is dropped when a new frame loop has started since.
    /// </summary>
    public static void PostFor(int startedIn, Action action)
    {
        if (EngineHost.Current is null) unowned.Enqueue((startedIn, action));
        else state.Value.Queue.Enqueue((startedIn, action));
    }

    /// <summary>Actions waiting for the next frame.</summary>
    public static int Pending => state.Value.Queue.Count + (EngineHost.Current is { TakesUnownedWork: true } ? unowned.Count : 0);

    /// <summary>Runs what was queued before this call; actions queued while draining wait for the next frame.</summary>
    internal static void Drain()
    {
        var s = state.Value;
        Run(s.Queue, s.Generation);
        // Work from outside any host was posted without a generation to check.
        if (!unowned.IsEmpty && EngineHost.Current is { TakesUnownedWork: true }) Run(unowned, -1);
    }

    private static void Run(ConcurrentQueue<(int generation, Action action)> queue, int now)
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            if (now >= 0 && item.generation != now) continue;
            try { item.action(); }
            catch (Exception e) { Log.Exception(e, "[Engine] queued completion failed"); }
        }
    }

    /// <summary>Gives the running host an empty queue under a new generation (a new or reset host).</summary>
    internal static void Start()
    {
        var s = new State { Generation = Interlocked.Increment(ref generations) };
        state.Value = s;
    }
}
