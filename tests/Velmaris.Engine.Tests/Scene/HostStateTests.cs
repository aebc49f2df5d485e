/*
 * Steps headless hosts by hand to check which state belongs to a host. The static entry points
 * SceneGraph, Clock and Device answer for the current host, a role a new host takes over when it
 * is made and gives back when it is disposed. One test steps two live hosts in turn; the other
 * changes one host, resets it and looks for the values of a new one.
 */
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Time;

namespace Velmaris.Engine.Tests.Scene;

/// <summary>Each host keeps its own scene, clocks, device and values; a second host leaves the first alone.</summary>
public sealed class HostStateTests
{
    private sealed record Label(string Text);

    private static string ServiceOf(EngineHost host) => host.Services.Find<Label>()?.Text ?? "none";

    [Fact]
    public void Two_hosts_step_side_by_side_without_sharing_anything()
    {
        using var first = new EngineHost(new HeadlessBackend(540, 960));
        var a = new SceneObject("A");
        SceneGraph.Services.Add(new Label("first"));
        first.Step(0.5f);

        using var second = new EngineHost(new HeadlessBackend(1080, 1920));
        Assert.True(a.IsAlive, "making a second host does not end the first");
        Assert.Empty(SceneGraph.Roots);
        Assert.Equal(0, Clock.Time);
        Assert.Equal("none", ServiceOf(second));
        Assert.Same(second.Services, new SceneObject("B").Services);
        Assert.Equal(1080, Device.ScreenWidth);
        second.Step(0.25f);

        // Stepping the first makes it the running host for its frame only.
        double secondTime = Clock.Time;
        // The second host is current again when this returns, so Clock.Time keeps its value while
        // the first host's own real time grows from 0.5 to 1.0.
        first.Step(0.5f);
        Assert.Equal(secondTime, Clock.Time);
        Assert.Equal(1.0, first.RealtimeSinceStartup, 6);
        Assert.Equal(0.25, second.RealtimeSinceStartup, 6);

        second.Dispose();
        Assert.Same(first, EngineHost.Current);
        Assert.Equal("first", ServiceOf(first));
        Assert.Same(first.Services, a.Services);
        Assert.Same(a, SceneGraph.FindPath("A"));
    }

    [Fact]
    public void Reset_brings_a_host_back_to_the_state_of_a_new_one()
    {
        using var host = new EngineHost(new HeadlessBackend());
        var obj = new SceneObject("Old");
        // Services, clock and device are moved off their starting values, so a reset that leaves
        // one of them behind fails below.
        host.Services.Add(new Label("changed"));
        Clock.TimeScale = 0.5f;
        Device.Quit();
        host.Step(1f);

        host.Reset();
        Assert.False(obj.IsAlive);
        Assert.Empty(SceneGraph.Roots);
        Assert.Equal("none", ServiceOf(host));
        Assert.Equal(1f, Clock.TimeScale);
        Assert.Equal(0, Clock.FrameCount);
        Assert.False(Device.QuitRequested);
        host.Step(0.1f);
        // 0.1 and not 1.1: the 1 s stepped before the reset no longer counts.
        Assert.Equal(0.1, Clock.RealtimeSinceStartup, 5);
    }
}
