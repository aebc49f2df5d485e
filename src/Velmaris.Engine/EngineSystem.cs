namespace Velmaris.Engine;

/// <summary>
/// A subsystem the host drives every frame (the UI event system, physics, the renderers). Phases run
/// in this order within a frame: <see cref="EarlyUpdate"/> after input and queued completions and
/// before any component's Update; <see cref="Layout"/> after every LateUpdate and the end-of-frame
/// destruction; <see cref="Render"/> between clearing and presenting. Within a phase, lower
/// <see cref="Order"/> runs first.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>The host the system was added to (set by <see cref="HostContext.AddSystem{T}"/>).</summary>
    public HostContext Host { get; internal set; } = null!;

    public virtual int Order => 0;
    public virtual void EarlyUpdate() { }
    public virtual void Layout() { }
    public virtual void Render() { }

    /// <summary>Called when the host shuts down or is reset.</summary>
    public virtual void Shutdown() { }
}
