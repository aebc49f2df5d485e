using System.Runtime.InteropServices;
using Velmaris.Compose;
using Velmaris.Engine;
using Velmaris.Engine.Backends;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Backends.Raylib;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Storage;
using Velmaris.Texts;

namespace Velmaris.Desktop;

/// <summary>
/// One run of the game in this process, as the steps of its start-up, its frames and its end. Everything
/// that needs no window runs on workers while the main thread waits for X and GL to open it (about a
/// quarter of a second); the results are handed over once the window is there.
/// </summary>
internal sealed class GameLaunch
{
    /// <summary>Frame length of the headless loop, in seconds.</summary>
    private const float HeadlessStep = 1f / 60f;

    private readonly CommandLine opts;
    private readonly string socket;
    private readonly string systemLanguage = SystemLanguage.Detect();

    private Task<IAsyncDisposable?>? server;
    private Task<SingleInstance?>? listening;
    // Links handed over by a second start go to the game's host once it exists.
    private readonly TaskCompletionSource<IHostDispatcher> linksTo = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Where SIGTERM and Ctrl+C post the quit: null before the host exists.
    private IHostDispatcher? quitTo;
    private StartupPrep? prep;
    private Task<byte[]>? icons;
    private IBackend? backend;
    private EngineHost? host;
    private EmbeddedServerStart.Outcome serverOutcome = new(null, null, null);
    private Velmaris.UI.ThemeFonts? fonts;
    private Localizer? texts;
    private byte[]? spritePage;
    private FrameStats? stats;
    private int frames;
    private bool collected, uiMarked, screenshotFrame;
    // What the frames showed when the last one was presented (see WatchFrames).
    private string? sceneSeen;

    public GameLaunch(CommandLine opts, string socket)
    {
        this.opts = opts;
        this.socket = socket;
    }

    /// <summary>Runs the game to its end; the exit code.</summary>
    public int Run()
    {
        StartWorkers();
        // SIGTERM and Ctrl+C end the game like closing the window: the frame finishes, the store is saved.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        if (!OpenBackend()) return 1;
        MakeHost();
        ShowFirstFrame();
        // Listening before the app is built: a second start hands its link over from then on.
        using var instance = listening!.GetAwaiter().GetResult();
        TakeOverWorkers();
        using (host)
        {
            WatchFrames();
            BuildGame();
            RunFrames();
            Prefs.Save();
            if (host!.FramesSkipped > 0) Log.Info("[App] frames not drawn (nothing changed): " + host.FramesSkipped);
        }
        stats?.Write(opts.Stats!);
        EmbeddedServerStart.Stop(serverOutcome.Server is null ? null : Task.FromResult<IAsyncDisposable?>(serverOutcome.Server));
        return 0;
    }

    /// <summary>
    /// The work that needs no window: the embedded server (the first frame waits for it, because the splash
    /// screen asks it for the configuration straight away), the single-instance listener, the store and the
    /// fonts, and the page of icons and sprites (painted while the window opens, instead of in the first
    /// frame that shows one).
    /// </summary>
    private void StartWorkers()
    {
        server = EmbeddedServerStart.Start(opts);
        Milestones.Mark("server-started");
        // The window's title is the first text shown; the host takes these texts over.
        // Until the store is read, the command line's or the system's language; the stored choice follows.
        texts = Localizer.FromFolder(StringTable.DefaultFolder, Localizer.Resolve(null, opts.Language, systemLanguage));
        listening = Task.Run(() => SingleInstance.Listen(socket, linksTo.Task));
        string prefs = Path.Combine(opts.DataDir, "prefs.json");
        prep = opts.Headless
            ? StartupPrep.Start(prefs, 0, 0)
            : StartupPrep.Start(prefs, RaylibBackend.DefaultWidth, RaylibBackend.DefaultHeight, opts.Language, systemLanguage);
        icons = opts.Headless ? null : Task.Run(Velmaris.UI.Art.UISprites.PaintPageLevels);
    }

    /// <summary>The window (or the headless backend); false, with the workers wound down, when it cannot open.</summary>
    private bool OpenBackend()
    {
        try
        {
            backend = opts.Headless ? new HeadlessBackend() : OpenWindow(texts![TextId.AppTitle], opts.Fullscreen, Task.Run(() => Velmaris.UI.AppIcon.Rgba()));
            // The title follows the language, also when the player switches it.
            if (backend is RaylibBackend titled) texts!.Changed += () => titled.SetTitle(texts[TextId.AppTitle]);
        }
        catch (InvalidOperationException e)
        {
            Log.Error("[App] " + e.Message);
            listening!.GetAwaiter().GetResult()?.Dispose();
            EmbeddedServerStart.Stop(server);
            return false;
        }
        Milestones.Mark("window");
        return true;
    }

    /// <summary>
    /// The host, before what start-up hands over (the store, the glyph atlas, the icons), which is the host's;
    /// from then on the signal handlers and the single-instance listener post to it.
    /// </summary>
    private void MakeHost()
    {
        host = new EngineHost(backend!, HostSettings(opts, backend is RaylibBackend, Environment.GetEnvironmentVariable("VELMARIS_ALWAYS_DRAW") == "1"));
        Volatile.Write(ref quitTo, host.Dispatcher);
        linksTo.SetResult(host.Dispatcher);
    }

    /// <summary>
    /// What the host starts with: the link the program was started with, whether payment pages open in a
    /// browser, and whether a window skips frames while nothing in it changes (a still screen costs almost
    /// no CPU; <paramref name="alwaysDraw"/>, VELMARIS_ALWAYS_DRAW=1, draws every frame, to compare).
    /// </summary>
    private static EngineSettings HostSettings(CommandLine opts, bool window, bool alwaysDraw) => new()
    {
        Name = DesktopProgram.AppId,
        LaunchUrl = opts.DeepLink ?? "",
        LaunchBrowser = !opts.Headless,
        SkipStillFrames = window && !alwaysDraw,
    };

    /// <summary>Something on the screen at once: the sky the splash opens on, while the app is built.</summary>
    private void ShowFirstFrame()
    {
        if (backend is not RaylibBackend opened) return;
        SplashFrame.Present(opened, Velmaris.Game.CameraRig.InitialTop, Velmaris.Game.CameraRig.InitialBottom);
        Milestones.Mark("first-frame");
    }

    /// <summary>The workers' results go to the host: the store, the fonts (for the game's settings), the embedded server's fate, the painted icons.</summary>
    private void TakeOverWorkers()
    {
        fonts = prep!.Apply(backend!.Width, backend.Height);
        serverOutcome = EmbeddedServerStart.Await(server, opts.DataDir, texts!);
        spritePage = icons?.GetAwaiter().GetResult();
        // The task would keep the page's pixels (several megabytes) for as long as the program runs.
        icons = null;
        Milestones.Mark("icons");
    }

    /// <summary>
    /// What runs after every presented frame: the physics warm-up, the "first-ui" mark, one full collection as
    /// the home screen first shows, a young collection whenever the frames start to show something else, the
    /// statistics.
    /// </summary>
    private void WatchFrames()
    {
        stats = opts.Stats is null ? null : new FrameStats();
        // A link handed over by a second start (the checkout's return) brings the window to the front.
        if (backend is RaylibBackend front) Device.DeepLinkActivated += _ => front.Raise();
        host!.FramePresented += h =>
        {
            frames++;
            // The physics code is compiled on a worker, not in the frame where a piece first lands (a
            // run is seconds away). It starts after the first frame: its throwaway world's memory, set
            // up while the window opens or the app is built, slowed both down by about 20 ms.
            if (frames == 1) _ = Task.Run(WarmUpPhysics);
            // Beside "first-frame" (in a window the splash's sky, drawn before the app is built; here, without
            // one, the first frame of the app): the first frame with a screen's UI in it.
            if (frames == 1) Milestones.Mark("first-frame");
            if (!uiMarked && !h.LastFrameSkipped && Engine.UI.UiSystem.Stats.GraphicsDrawn > 0)
            {
                uiMarked = true;
                Milestones.Mark("first-ui");
            }
            if (!collected && Milestones.Reached("home-interactive"))
            {
                // The start-up leaves its garbage behind: the server's and the app's set-up, the
                // sprite page's pixels once uploaded. Frames allocate nothing, so no collection
                // would come for minutes, and the heap would take new memory for what little the
                // program's other threads allocate instead of reusing this. One full collection
                // as the home screen first shows (about 15 ms, once) gives it back: a run's peak
                // working set measured about 15 MB lower with it.
                collected = true;
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }
            else if (collected && sceneSeen is not null && sceneSeen != Milestones.Scene)
            {
                // Frames allocate nothing, so the young generation fills only with what is done around them (a
                // run's result and its request, a screen built, the embedded server's answers) and would not be
                // collected for the whole session: the heap takes fresh pages for all of it. One young
                // collection as the frames turn to another screen (a few a minute, each of a small heap)
                // keeps the session's memory flat.
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            }
            sceneSeen = Milestones.Scene;
            // The frame that reads the picture back for --screenshot (megabytes of pixels) is the tool's, not the game's.
            if (screenshotFrame) stats?.Skip();
            else stats?.Record(h);
            screenshotFrame = false;
        };
    }

    /// <summary>The game (or the widget gallery) on the persistent "App" object, through the composition root.</summary>
    private void BuildGame()
    {
        var app = new SceneObject("App");
        if (opts.Tools.ContainsKey("--gallery"))
        {
            Gallery.Attach(app);
            return;
        }
        Composition.Start(app, Settings());
        Milestones.Mark("bootstrap");
    }

    /// <summary>The game's settings: the command line's, the embedded server's fate and what the workers prepared.</summary>
    private LaunchSettings Settings() => new()
    {
        ServerOverride = opts.Server,
        EmbeddedServerAt = serverOutcome.MovedTo,
        ServerUnavailable = serverOutcome.Unavailable,
        Language = opts.Language,
        SystemLanguage = systemLanguage,
        Autoplay = opts.Autoplay,
        AutoplaySlabs = opts.AutoplaySlabs,
        Replay = opts.ReplayToPlay,
        Fonts = fonts,
        Texts = texts,
        PrepaintedSprites = TakeSpritePage(),
    };

    // Handed over once: the sprites keep the pixels only until the page is uploaded.
    private byte[]? TakeSpritePage()
    {
        var page = spritePage;
        spritePage = null;
        return page;
    }

    /// <summary>The frames until the game quits, the window closes or the --frames/--seconds limit is reached.</summary>
    private void RunFrames()
    {
        if (opts.Headless) RunHeadless();
        else RunWindow();
    }

    /// <summary>
    /// Frames are stepped as fast as they run; with --seconds they are paced in real time, so that other
    /// processes (a second start, a test client) can reach the running game.
    /// </summary>
    private void RunHeadless()
    {
        long limit = opts.Frames > 0 ? opts.Frames : (long)Math.Ceiling((opts.Seconds > 0 ? opts.Seconds : 10) / HeadlessStep);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (long i = 0; i < limit && !Device.QuitRequested; i++)
        {
            host!.Step(HeadlessStep);
            if (opts.Frames == 0)
            {
                double ahead = (i + 1) * HeadlessStep - clock.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
    }

    /// <summary>The window's frame loop, with the --screenshot taken of the last frame.</summary>
    private void RunWindow()
    {
        var window = backend!;
        double start = window.Now;
        bool LastFrameComing() =>
            (opts.Frames > 0 && frames >= opts.Frames - 1) || (opts.Seconds > 0 && window.Now - start >= opts.Seconds);
        bool screenshotArmed = false;
        host!.Run(() =>
        {
            if (LastFrameComing())
            {
                if (opts.Screenshot is null || screenshotArmed) return true;
                window.RequestScreenshot(opts.Screenshot);
                screenshotArmed = screenshotFrame = true;
            }
            return false;
        });
        if (opts.Screenshot is not null && !screenshotArmed && !window.CloseRequested)
        {
            // The game quit by itself (an autoplay run ended) before the last frame came: one more for the picture.
            window.RequestScreenshot(opts.Screenshot);
            screenshotFrame = true;
            host.Step(1f / 60);
        }
        if (opts.Screenshot is not null && !window.SaveScreenshot(opts.Screenshot))
            Log.Warning("[App] 截图未能保存: " + opts.Screenshot);
    }

    private static void WarmUpPhysics()
    {
        try { Velmaris.Engine.Physics.PhysicsSystem.WarmUp(); }
        catch (Exception e) { Log.Warning("[App] physics warm-up failed: " + e.Message); }
    }

    /// <summary>The game's window, named to the desktop as `velmaris` and wearing the painted app icon.</summary>
    private static RaylibBackend OpenWindow(string title, bool fullscreen, Task<byte[]> icon)
    {
        var window = new RaylibBackend(title, appId: DesktopProgram.AppId);
        window.SetIcon(icon.GetAwaiter().GetResult(), Velmaris.UI.AppIcon.Size, Velmaris.UI.AppIcon.Size);
        if (fullscreen) window.ToggleFullscreen();
        return window;
    }

    private void QuitOnSignal(PosixSignalContext context)
    {
        // Before the host exists, or once it is gone, the signal ends the process as usual.
        context.Cancel = Volatile.Read(ref quitTo)?.TryPost(Device.Quit) == true;
    }
}
