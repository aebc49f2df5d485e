using System.Collections.Concurrent;

namespace Velmaris.Engine;

/// <summary>
/// The queue of work posted to one host, numbered by generation: a reset host starts a new one, and
/// work posted for an older generation belongs to a scene that no longer exists and is dropped.
/// </summary>
internal sealed class HostWork : IHostDispatcher
{
    private static int generations;

    private readonly HostContext host;
    private readonly ConcurrentQueue<(int generation, Action action)> queue = new();
    private int generation = Interlocked.Increment(ref generations);

    public HostWork(HostContext host) => this.host = host;

    public string HostName => host.Name;
    public bool IsDisposed => host.IsDisposed;

    /// <summary>The generation of the host's current frame loop.</summary>
    public int Generation => Volatile.Read(ref generation);

    /// <summary>Work waiting for the next frame.</summary>
    public int Pending => queue.Count;

    public void Post(Action action) => PostFor(Generation, action);

    public bool TryPost(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (host.IsDisposed) return false;
        queue.Enqueue((Generation, action));
        return true;
    }

    public void PostFor(int startedIn, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        host.ThrowIfDisposed("post work to it");
        queue.Enqueue((startedIn, action));
    }

    /// <summary>A new generation with an empty queue (a reset host).</summary>
    public void Restart()
    {
        queue.Clear();
        Volatile.Write(ref generation, Interlocked.Increment(ref generations));
    }

    /// <summary>Runs what was queued before this call; work queued while it runs waits for the next frame.</summary>
    public void Drain(Action<Exception> failed)
    {
        int now = Generation;
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            if (item.generation != now) continue;
            try { item.action(); }
            catch (Exception e) { failed(e); }
        }
    }
}
