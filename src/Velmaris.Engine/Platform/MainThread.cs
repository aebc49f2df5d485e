using System.Collections.Concurrent;

namespace Velmaris.Engine.Platform;

/// <summary>
/// The one game thread. Work finished elsewhere (network completions) is posted here and runs at the
/// start of the next frame, before any component's per-frame step.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> queue = new();

    /// <summary>Queues <paramref name="action"/> for the start of the next frame. Safe from any thread.</summary>
    public static void Post(Action action) => queue.Enqueue(action);

    /// <summary>Actions waiting for the next frame.</summary>
    public static int Pending => queue.Count;

    /// <summary>Runs what was queued before this call; actions queued while draining wait for the next frame.</summary>
    internal static void Drain()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "[Engine] queued completion failed"); }
        }
    }

    internal static void Clear()
    {
        while (queue.TryDequeue(out _)) { }
    }
}
