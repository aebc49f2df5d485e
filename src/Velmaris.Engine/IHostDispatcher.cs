namespace Velmaris.Engine;

/// <summary>
/// Sends work to one host's game thread: what <see cref="Post"/> receives runs at the start of that
/// host's next frame, before any component's per-frame step. Take it on the game thread
/// (<c>host.Dispatcher</c>, or <c>MainThread.Dispatcher</c> inside a frame) and hand it to whatever
/// finishes elsewhere (a network reply, a store saved on a worker, a signal handler): it needs no
/// execution context, so work that escaped the host's flow still reaches the right host.
/// </summary>
public interface IHostDispatcher
{
    /// <summary>The name of the host the work goes to (log lines, errors).</summary>
    string HostName { get; }

    /// <summary>Whether the host is gone; <see cref="Post"/> then refuses work.</summary>
    bool IsDisposed { get; }

    /// <summary>
    /// Queues <paramref name="action"/> for the host's next frame. Safe from any thread. After the host
    /// was disposed it throws <see cref="ObjectDisposedException"/> naming the host.
    /// </summary>
    void Post(Action action);

    /// <summary>
    /// As <see cref="Post"/> for work that may legitimately finish after its host is gone (a network reply
    /// that arrives after the game closed): false, and nothing queued, once the host was disposed.
    /// </summary>
    bool TryPost(Action action);
}
