using Velmaris.Engine.Audio;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Render;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Storage;
using Velmaris.Engine.Text;
using Velmaris.Engine.Time;

namespace Velmaris.Engine.Tests.Hosting;

/// <summary>
/// Code finds its host or fails loudly: façades outside a host throw, work sent through a dispatcher reaches
/// the host it was taken from whatever flow it runs on, a disposed host refuses what comes late, and a host
/// made in an async helper serves its caller.
/// </summary>
public sealed class HostBindingTests
{
    public static TheoryData<string, Action> Facades => new()
    {
        { "Clock", () => _ = Clock.Delta },
        { "Clock", () => Clock.TimeScale = 0.5f },
        { "SceneGraph", () => _ = SceneGraph.Roots },
        { "SceneGraph", () => _ = new SceneObject("Stray") },
        { "Device", () => _ = Device.ScreenWidth },
        { "Device", () => Device.LaunchUrl = "velmaris://order/1" },
        { "Input", () => _ = Input.PointerHeld },
        { "MainThread", () => MainThread.Post(() => { }) },
        { "Prefs", () => _ = Prefs.GetString("auth.token") },
        { "Camera.Main", () => _ = Camera.Main },
        { "GlyphAtlas.Shared", () => _ = GlyphAtlas.Shared },
        { "SharedRandom", () => _ = SharedRandom.Value },
        { "AudioDevice", () => _ = AudioDevice.Output },
        { "Milestones.Scene", () => _ = Milestones.Scene },
    };

    [Theory]
    [MemberData(nameof(Facades))]
    public void A_facade_used_outside_any_host_throws_and_says_what_to_do(string facade, Action use)
    {
        Assert.Null(EngineHost.Current);
        var e = Assert.Throws<InvalidOperationException>(use);
        Assert.StartsWith("No engine host on this thread: " + facade, e.Message);
        Assert.Contains("host.Enter()", e.Message);
    }

    public enum Escape { FlowSuppressed, UnsafeQueued }

    /// <summary>Runs <paramref name="work"/> on a pool thread that does not carry the caller's flow of execution.</summary>
    private static Task RunEscaped(Escape how, Action work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Run()
        {
            try { work(); done.SetResult(); }
            catch (Exception e) { done.SetException(e); }
        }
        if (how == Escape.UnsafeQueued) ThreadPool.UnsafeQueueUserWorkItem(_ => Run(), null);
        else
        {
            using (ExecutionContext.SuppressFlow()) _ = Task.Run(Run);
        }
        return done.Task;
    }

    [Theory]
    [InlineData(Escape.FlowSuppressed)]
    [InlineData(Escape.UnsafeQueued)]
    public async Task Work_that_escaped_the_host_s_flow_posts_to_its_host_through_the_dispatcher_taken_before(Escape how)
    {
        using var other = new EngineHost(new HeadlessBackend(), new EngineSettings { Name = "other" });
        using var host = new EngineHost(new HeadlessBackend(), new EngineSettings { Name = "game" });
        host.Step(1f / 60);
        var dispatcher = MainThread.Dispatcher;
        Assert.Equal("game", dispatcher.HostName);

        EngineHost? seenByWorker = host;
        Exception? direct = null;
        EngineHost? ranFor = null;
        long ranInFrame = -1;
        await RunEscaped(how, () =>
        {
            seenByWorker = EngineHost.Current;
            direct = Record.Exception(() => MainThread.Post(() => { }));
            dispatcher.Post(() =>
            {
                ranFor = EngineHost.Current;
                ranInFrame = Clock.FrameCount;
            });
            if (!dispatcher.TryPost(() => { })) throw new InvalidOperationException("a running host takes work");
        }).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Null(seenByWorker);
        Assert.IsType<InvalidOperationException>(direct);
        Assert.Equal(2, MainThread.Pending);
        Assert.Equal(0, PendingOf(other));
        other.Step(1f / 60);
        Assert.Null(ranFor);
        host.Step(1f / 60);
        Assert.Same(host, ranFor);
        Assert.Equal(2, ranInFrame);
        Assert.Equal(0, MainThread.Pending);
    }

    private static int PendingOf(EngineHost host)
    {
        using (host.Enter()) return MainThread.Pending;
    }

    [Fact]
    public async Task A_disposed_host_refuses_late_posts_saves_and_reads_and_names_itself()
    {
        string dir = Directory.CreateTempSubdirectory("velmaris-late-").FullName;
        try
        {
            var host = new EngineHost(new HeadlessBackend(), new EngineSettings { Name = "late host" });
            Prefs.Open(Path.Combine(dir, "prefs.json"));
            var store = Prefs.Store;
            var dispatcher = host.Dispatcher;
            var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Started under the host, so it carries the host with it, and finishes after the host is gone.
            var late = Task.Run(async () =>
            {
                await release.Task;
                return (read: Record.Exception(() => _ = Clock.Time), save: Record.Exception(Prefs.Save));
            });
            host.Step(1f / 60);
            host.Dispose();
            Assert.Null(EngineHost.Current);
            Assert.True(dispatcher.IsDisposed);

            var post = Assert.Throws<ObjectDisposedException>(() => dispatcher.Post(() => { }));
            Assert.Contains("late host", post.Message);
            Assert.False(dispatcher.TryPost(() => { }), "a reply that may come late is refused without an exception");
            Assert.Contains("late host", Assert.Throws<ObjectDisposedException>(() => store.Save()).Message);
            Assert.Throws<ObjectDisposedException>(() => host.Enter());
            release.SetResult();
            var (read, save) = await late;
            Assert.Contains("late host", Assert.IsType<ObjectDisposedException>(read).Message);
            Assert.Contains("late host", Assert.IsType<ObjectDisposedException>(save).Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Two_hosts_stepped_at_the_same_time_on_their_own_threads_keep_their_own_state()
    {
        using var start = new Barrier(2);
        string Play(string name, float scale, int objects)
        {
            using var host = new EngineHost(new HeadlessBackend(), new EngineSettings { Name = name, LaunchUrl = "velmaris://order/" + name });
            host.Services.Add(new Label(name));
            Clock.TimeScale = scale;
            for (int i = 0; i < objects; i++) new SceneObject(name + i);
            int posted = 0;
            start.SignalAndWait();
            for (int f = 0; f < 300; f++)
            {
                MainThread.Post(() => posted++);
                host.Step(0.01f);
            }
            return $"{Device.LaunchUrl} {SceneGraph.Roots.Count} {Clock.Time:0.00} {posted} {host.Services.Get<Label>().Text} {new SceneObject("Late").Services.Get<Label>().Text}";
        }
        var a = Task.Factory.StartNew(() => Play("a", 1f, 3), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Play("b", 0.5f, 7), TaskCreationOptions.LongRunning);
        Assert.Equal("velmaris://order/a 3 3.00 300 a a", await a);
        Assert.Equal("velmaris://order/b 7 1.50 300 b b", await b);
    }

    private sealed record Label(string Text);

    private static async Task<EngineHost> MakeHostAsync()
    {
        await Task.Yield();
        var host = new EngineHost(new HeadlessBackend(), new EngineSettings { Name = "made in a helper" });
        new SceneObject("FromHelper");
        await Task.Delay(5);
        host.Step(1f / 60);
        return host;
    }

    [Fact]
    public async Task A_host_made_in_an_async_helper_serves_its_caller()
    {
        using var host = await MakeHostAsync();
        // What the helper made current stayed in the helper; the host's own members need no help.
        Assert.Null(EngineHost.Current);
        host.Post(() => new SceneObject("Posted"));
        host.Step(1f / 60);
        Assert.Equal(2.0 / 60, host.RealtimeSinceStartup, 6);
        await Task.Delay(5);
        using (host.Enter())
        {
            Assert.Same(host, EngineHost.Current);
            Assert.NotNull(SceneGraph.FindPath("FromHelper"));
            Assert.NotNull(SceneGraph.FindPath("Posted"));
            Assert.Equal(2, Clock.FrameCount);
        }
        Assert.Null(EngineHost.Current);
        Assert.Throws<InvalidOperationException>(() => _ = Clock.FrameCount);
    }

    [Fact]
    public void A_host_and_each_reset_of_it_start_from_its_settings()
    {
        var settings = new EngineSettings { LaunchUrl = "velmaris://order/42", LaunchBrowser = true, TargetFrameRate = 30, MsaaSamples = 2 };
        using var host = new EngineHost(new HeadlessBackend(), settings);
        Assert.Same(settings, host.Settings);
        Assert.Equal(("velmaris://order/42", true, 30, 2), (Device.LaunchUrl, Device.LaunchBrowser, Device.TargetFrameRate, Device.MsaaSamples));
        Device.LaunchUrl = "";
        Device.TargetFrameRate = 60;
        using (var unnamed = new EngineHost(new HeadlessBackend())) Assert.StartsWith("host #", unnamed.Name);
        Assert.Same(host, EngineHost.Current);
        host.Reset();
        using (host.Enter())
            Assert.Equal(("velmaris://order/42", 30), (Device.LaunchUrl, Device.TargetFrameRate));
    }
}
