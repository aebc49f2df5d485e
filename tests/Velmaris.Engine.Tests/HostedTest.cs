using Velmaris.Engine.Backends.Headless;

namespace Velmaris.Engine.Tests;

/// <summary>A test that runs for a headless host of its own (text layout and the like read the running host's atlas).</summary>
public abstract class HostedTest : IDisposable
{
    protected readonly EngineHost Host = new(new HeadlessBackend());

    public void Dispose() => Host.Dispose();
}
