using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Platform;
using Velmaris.Net;

namespace Velmaris.Tests.Net;

/// <summary>An answer completes on the game thread of the host its request was sent from, and only while that host's app still runs.</summary>
public sealed class ReplyHostTests : IDisposable
{
    private readonly ApiFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_answer_waits_for_a_frame_of_the_host_that_sent_it_while_another_host_runs_frames()
    {
        var o = new Outcome<ConfigData>();
        EngineHost? ranFor = null;
        f.Client.Get<ConfigData>("/api/v1/config", d => { ranFor = EngineHost.Current; o.Ok(d); }, o.Fail);
        using (var other = new EngineHost(new HeadlessBackend(), new EngineSettings { Name = "other" }))
        {
            // The scripted server answers at once: a second is ample for the answer to come back.
            var until = DateTime.UtcNow.AddSeconds(1);
            while (DateTime.UtcNow < until)
            {
                other.Step(1f / 60);
                Thread.Sleep(5);
            }
            Assert.Single(f.Server.Seen);
            Assert.Equal(0, o.Calls);
        }
        f.Pump(() => o.Calls > 0);
        Assert.Single(o.Oks);
        Assert.Same(f.Host, ranFor);
    }

    [Theory]
    [InlineData(true)]  // the game closed
    [InlineData(false)] // the app started anew in the same host
    public void An_answer_that_arrives_after_its_app_has_gone_is_dropped_without_an_error(bool dispose)
    {
        f.Server.Script = _ => new Reply { Body = "{\"code\":0,\"msg\":\"ok\",\"data\":{}}", DelayMs = 300 };
        var o = new Outcome<ConfigData>();
        using var log = Log.Capture();
        f.Client.Get<ConfigData>("/api/v1/config", o.Ok, o.Fail);
        if (dispose) f.Host.Dispose();
        else f.Host.Reset();
        var until = DateTime.UtcNow.AddSeconds(1.5);
        while (DateTime.UtcNow < until)
        {
            if (!dispose) f.Host.Step(1f / 60);
            Thread.Sleep(10);
        }
        Assert.Single(f.Server.Seen);
        Assert.Equal(0, o.Calls);
        Assert.Empty(log.Lines);
    }
}
