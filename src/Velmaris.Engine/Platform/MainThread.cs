namespace Velmaris.Engine.Platform;

/// <summary>
/// The one game thread of each host. Work finished elsewhere (network completions) is posted here and
/// runs at the start of the host's next frame, before any component's per-frame step. <see cref="Post"/>
/// sends to the running host; code that finishes where the host's flow does not reach (a worker started
/// with the flow suppressed, a signal handler, a socket listener) takes <see cref="Dispatcher"/> on the
/// game thread first and posts through it.
/// </summary>
public static class MainThread
{
    private static HostWork Work => HostContext.Require("MainThread").Work;

    /// <summary>The running host's dispatcher: take it on the game thread, post through it from anywhere.</summary>
    public static IHostDispatcher Dispatcher => Work;

    /// <summary>
    /// The running host's frame loop, numbered anew for every host (and every reset). Work begun under an
    /// older generation belongs to a scene that no longer exists.
    /// </summary>
    public static int Generation => Work.Generation;

    /// <summary>Queues <paramref name="action"/> for the start of the running host's next frame. Safe from any thread that runs for the host.</summary>
    public static void Post(Action action) => Work.Post(action);

    /// <summary>
    /// Queues <paramref name="action"/> on behalf of work that began under <paramref name="startedIn"/>
    /// (<see cref="Generation"/> read when it began); it is dropped when a new frame loop has started since.
    /// </summary>
    public static void PostFor(int startedIn, Action action) => Work.PostFor(startedIn, action);

    /// <summary>Actions waiting for the running host's next frame.</summary>
    public static int Pending => Work.Pending;
}
