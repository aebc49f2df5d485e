using Velmaris.Engine.Backends.Headless;

namespace Velmaris.Tests.Support;

/// <summary>A test whose members use the engine's façades between frames: it runs for a headless host of its own.</summary>
public abstract class HostedTest : IDisposable
{
    protected readonly EngineHost Host = new(new HeadlessBackend());

    /// <summary>Disposes the host; a test that cleans up through façades does so first, then calls this.</summary>
    public virtual void Dispose() => Host.Dispose();
}
