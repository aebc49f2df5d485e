using System.Collections.Concurrent;

namespace Velmaris.Engine.Platform;

/// <summary>
/// The one game thread. Work finished elsewhere (network completions) is posted here and runs at the
/// start of the next frame, before any component's per-frame step.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<(int generation, Action action)> queue = new();
    private static int generation;

    /// <summary>
    /// Moves on each time a new frame loop starts (a new host). Work begun under an older generation
    /// belongs to a scene that no longer exists.
    /// </summary>
    public static int Generation => Volatile.Read(ref generation);

    /// <summary>Queues <paramref name="action"/> for the start of the next frame. Safe from any thread.</summary>
    public static void Post(Action action) => queue.Enqueue((Generation, action));

    /// <summary>
    /// Queues <paramref name="action"/> on behalf of work that began under <paramref name="startedIn"/>
    /// (<see cref="Generation"/> read when it began); it is dropped when a new frame loop has started since.
    /// </summary>
    public static void PostFor(int startedIn, Action action) => queue.Enqueue((startedIn, action));

    /// <summary>Actions waiting for the next frame.</summary>
    public static int Pending => queue.Count;

    /// <summary>Runs what was queued before this call; actions queued while draining wait for the next frame.</summary>
    internal static void Drain()
    {
        int n = queue.Count;
        int now = Generation;
        for (int i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            if (item.generation != now) continue;
            try { item.action(); }
            catch (Exception e) { Log.Exception(e, "[Engine] queued completion failed"); }
        }
    }

    /// <summary>Forgets queued work and starts a new generation (a new host).</summary>
    internal static void Clear()
    {
        Interlocked.Increment(ref generation);
        while (queue.TryDequeue(out _)) { }
    }
}
