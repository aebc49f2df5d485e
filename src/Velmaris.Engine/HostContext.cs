using System.Diagnostics;

namespace Velmaris.Engine;

/// <summary>
/// What every subsystem of the engine knows about the host it runs for: its name, its services, its queue of
/// posted work, its systems and which thread plays its game thread. The static façades (<c>Clock</c>,
/// <c>SceneGraph</c>, <c>Device</c>, ...) find the running host here and read their state from it; each
/// subsystem names what it needs from the host in a small interface of its own namespace, which the host
/// implements, so that no subsystem depends on the host's type.
/// <para>
/// The running host is kept per flow of execution (an <see cref="AsyncLocal{T}"/>): the code that made
/// a host, the host's own frames, code inside <see cref="Enter"/>, and the work those start (a network
/// reply's continuation) see it. Code that runs for no host reads nothing: a façade then throws.
/// </para>
/// </summary>
public abstract class HostContext
{
    private static readonly AsyncLocal<HostContext?> current = new();
    private static int made;

    private readonly object gate = new();
    private int gameThread;
    private int depth;
    private volatile bool disposed;
    private readonly List<EngineSystem> systems = new();
    private EngineSystem[] ordered = Array.Empty<EngineSystem>();

    internal readonly HostWork Work;

    /// <summary>Makes the context and makes it the running host of the code that makes it.</summary>
    private protected HostContext(string? name)
    {
        Name = string.IsNullOrWhiteSpace(name) ? "host #" + Interlocked.Increment(ref made) : name;
        Work = new HostWork(this);
        Outer = current.Value;
        current.Value = this;
    }

    /// <summary>The host that ran for the code that made this one, which it goes back to when this one is disposed.</summary>
    private protected HostContext? Outer { get; }

    /// <summary>The host's name, in its errors and in log lines about it.</summary>
    public string Name { get; }

    /// <summary>The services of this host, registered by the program's composition root.</summary>
    public ServiceSet Services { get; private protected set; } = new();

    /// <summary>
    /// Sends work to this host's next frame from any thread, with or without the host's flow of
    /// execution. Take it on the game thread and hand it to whatever finishes elsewhere.
    /// </summary>
    public IHostDispatcher Dispatcher => Work;

    /// <summary>Queues <paramref name="action"/> for this host's next frame; safe from any thread. Throws once the host is disposed.</summary>
    public void Post(Action action) => Work.Post(action);

    /// <summary>Whether <c>Dispose</c> has finished: the host refuses posts, and its façades throw.</summary>
    public bool IsDisposed => disposed;

    /// <summary>Colour the frame is cleared to before anything is drawn.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>The running host of this flow of execution, or null.</summary>
    internal static HostContext? Running => current.Value;

    /// <summary>
    /// The running host, as the subsystem that asks for it needs it (<typeparamref name="T"/>, the interface of
    /// the subsystem's namespace). <paramref name="what"/> names the façade in the error when there is no host
    /// or the host is gone.
    /// </summary>
    internal static T Require<T>(string what) where T : class
    {
        var host = current.Value ?? throw NoHost(what);
        if (host.disposed) throw Gone(host, what);
        return host as T ?? throw new InvalidOperationException($"{what}: {host.Name} does not run this subsystem of the engine ({typeof(T).Name}).");
    }

    /// <summary>The running host; throws as <see cref="Require{T}"/> does.</summary>
    internal static HostContext Require(string what)
    {
        var host = current.Value ?? throw NoHost(what);
        if (host.disposed) throw Gone(host, what);
        return host;
    }

    private static InvalidOperationException NoHost(string what) => new(
        $"No engine host on this thread: {what} belongs to a host. Call it from the host's frames, from work the host's code started, " +
        "or inside `using (host.Enter())`; from a worker or a callback that lost the flow, send it through a dispatcher taken on the game thread (host.Dispatcher.Post).");

    private static ObjectDisposedException Gone(HostContext host, string what) =>
        new(host.Name, $"{what}: the engine host \"{host.Name}\" was disposed; work started under it must not use it any more.");

    /// <summary>Throws <see cref="ObjectDisposedException"/> naming the host when it was disposed.</summary>
    internal void ThrowIfDisposed(string what)
    {
        if (disposed) throw new ObjectDisposedException(Name, $"The engine host \"{Name}\" was disposed: it does not {what} any more.");
    }

    /// <summary>Marks the host disposed: from now on its façades and its dispatcher throw.</summary>
    private protected void MarkDisposed()
    {
        disposed = true;
        if (current.Value == this) current.Value = Outer is { disposed: false } ? Outer : null;
    }

    /// <summary>
    /// Makes this host the running one for the calling code until the scope ends (tests that call façades
    /// between frames, a caller that got the host back from an async helper). The calling thread becomes
    /// the host's game thread while it is inside; scopes nest.
    /// </summary>
    public HostScope Enter()
    {
        ThrowIfDisposed("run code");
        var was = current.Value;
        if (was != this) current.Value = this;
        int me = Environment.CurrentManagedThreadId;
        bool counted = false;
        lock (gate)
        {
            if (depth == 0) gameThread = me;
            if (gameThread == me)
            {
                depth++;
                counted = true;
            }
        }
        return new HostScope(this, was, was != this, counted);
    }

    internal void Exit(HostContext? was, bool restore, bool counted)
    {
        if (restore) current.Value = was;
        if (counted) lock (gate) depth--;
    }

    /// <summary>
    /// Debug builds: asserts that the calling thread may change the host's state: the host's game thread
    /// while a frame (or an <see cref="Enter"/> scope) runs on it, any thread between frames, so that tests
    /// may step a host from one test thread after another.
    /// </summary>
    [Conditional("DEBUG")]
    internal void AssertGameThread(string what)
    {
        if (Volatile.Read(ref depth) == 0) return;
        int me = Environment.CurrentManagedThreadId;
        Debug.Assert(me == Volatile.Read(ref gameThread),
            $"{what} of {Name} was changed from thread {me} while its game thread {gameThread} runs a frame; post the change through host.Dispatcher.");
    }

    /// <summary>Debug builds: <see cref="AssertGameThread"/> on the running host, when there is one.</summary>
    [Conditional("DEBUG")]
    internal static void AssertGameThreadOfRunning(string what) => current.Value?.AssertGameThread(what);

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Host = this;
        systems.Add(system);
        ordered = systems.OrderBy(s => s.Order).ToArray();
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>The systems by <see cref="EngineSystem.Order"/>.</summary>
    private protected EngineSystem[] Systems => ordered;

    private protected void ClearSystems()
    {
        systems.Clear();
        ordered = Array.Empty<EngineSystem>();
    }
}

/// <summary>The time code runs for a host it entered with <see cref="HostContext.Enter"/>; disposing it goes back to the host that ran before.</summary>
public readonly struct HostScope : IDisposable
{
    private readonly HostContext? host;
    private readonly HostContext? was;
    private readonly bool restore, counted;

    internal HostScope(HostContext host, HostContext? was, bool restore, bool counted)
    {
        this.host = host;
        this.was = was;
        this.restore = restore;
        this.counted = counted;
    }

    public void Dispose() => host?.Exit(was, restore, counted);
}
