using Velmaris.App;
using Velmaris.Engine;
using Velmaris.Engine.Backends;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Backends.Raylib;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Storage;

namespace Velmaris.Desktop;

/// <summary>The program `velmaris`: command line, single instance, data folder, window and the frame loop.</summary>
public static class DesktopProgram
{
    public const string WindowTitle = "星砌楼阁";

    /// <summary>The name the desktop knows the program by: WM_CLASS, the Wayland app id, the desktop entry's StartupWMClass.</summary>
    public const string AppId = "velmaris";

    /// <summary>Frame length of the headless loop, in seconds.</summary>
    private const float HeadlessStep = 1f / 60f;

    public static int Run(string[] args)
    {
        Milestones.Mark("main");
        NativeHeap.Configure();
        var opts = CommandLine.Parse(args, out var error);
        if (opts is null)
        {
            Console.Error.WriteLine("velmaris: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (opts.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        // Tools write files and exit before any window opens; what they make (the sounds' noise, the painted
        // art) is made for a headless host of their own.
        if (opts.Tools.TryGetValue("--export-sounds", out var soundDir))
        {
            using (new EngineHost(new HeadlessBackend(), new EngineSettings { Name = "export-sounds" }))
                return Velmaris.Audio.SoundExport.Run(soundDir);
        }
        if (opts.Tools.TryGetValue("--export-art", out var artDir))
        {
            using (new EngineHost(new HeadlessBackend(), new EngineSettings { Name = "export-art" }))
                return Velmaris.UI.Art.ArtExport.Run(artDir);
        }

        if (opts.Tools.ContainsKey("--install-desktop-entry"))
        {
            using var tool = new EngineHost(new HeadlessBackend(), new EngineSettings { Name = "install-desktop-entry" });
            if (OperatingSystem.IsWindows()) return WindowsLinkScheme.InstallForCurrentUser(Console.Out);
            if (OperatingSystem.IsMacOS())
            {
                Console.Error.WriteLine("velmaris: 在 macOS 上尚不支持注册 velmaris: 链接");
                return 1;
            }
            return DesktopEntry.Install(DesktopEntry.DataHome(), Velmaris.UI.Art.AppIcon.Png(), Console.Out);
        }

        // The folder holds the login token and the local server's password hashes: the player's eyes only.
        string? folderNote;
        try { folderNote = DataFolder.Prepare(opts.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("velmaris: 无法创建数据目录 " + opts.DataDir + ": " + e.Message);
            return 1;
        }

        // A running game for this data folder takes the link and keeps the focus.
        string socket = SingleInstance.SocketPath(opts.DataDir);
        if (SingleInstance.TryHandOver(socket, opts.DeepLink))
        {
            Console.Error.WriteLine("velmaris: 游戏已在运行，已转交" + (opts.DeepLink is null ? "" : "链接 " + opts.DeepLink));
            return 0;
        }

        Log.OpenFile(Path.Combine(opts.DataDir, "velmaris.log"));
        DataFolder.Restrict(Path.Combine(opts.DataDir, "velmaris.log"));
        if (folderNote is not null) Log.Warning(folderNote);
        try
        {
            return RunGame(opts, socket);
        }
        catch (Exception e)
        {
            Log.Exception(e, "[App] 游戏异常退出");
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static void WarmUpPhysics()
    {
        try { Velmaris.Engine.Physics.PhysicsSystem.WarmUp(); }
        catch (Exception e) { Log.Warning("[App] physics warm-up failed: " + e.Message); }
    }

    private static int RunGame(CommandLine opts, string socket)
    {
        // Everything that needs no window runs on workers while the main thread waits for X and GL to
        // open it (about a quarter of a second); the results are handed over once the window is there.
        // The embedded server: the first frame waits for it, because the splash screen asks it for the
        // configuration straight away.
        var server = StartEmbeddedServer(opts);
        Milestones.Mark("server-started");
        // Links handed over by a second start go to the game's host once it exists.
        var linksTo = new TaskCompletionSource<IHostDispatcher>(TaskCreationOptions.RunContinuationsAsynchronously);
        var listening = Task.Run(() => SingleInstance.Listen(socket, linksTo.Task));
        var prep = opts.Headless
            ? StartupPrep.Start(Path.Combine(opts.DataDir, "prefs.json"), 0, 0)
            : StartupPrep.Start(Path.Combine(opts.DataDir, "prefs.json"), RaylibBackend.DefaultWidth, RaylibBackend.DefaultHeight);
        // The page of icons and sprites is painted while the window opens, instead of in the first frame that shows one.
        var icons = opts.Headless ? null : Task.Run(Velmaris.UI.Art.UISprites.PaintPageLevels);
        // SIGTERM and Ctrl+C end the game like closing the window: the frame finishes, the store is saved.
        IHostDispatcher? quitTo = null;
        void QuitOnSignal(System.Runtime.InteropServices.PosixSignalContext context)
        {
            // Before the host exists, or once it is gone, the signal ends the process as usual.
            context.Cancel = Volatile.Read(ref quitTo)?.TryPost(Device.Quit) == true;
        }
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, QuitOnSignal);
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, QuitOnSignal);

        IBackend backend;
        try
        {
            backend = opts.Headless ? new HeadlessBackend() : OpenWindow(opts.Fullscreen, Task.Run(() => Velmaris.UI.Art.AppIcon.Rgba()));
        }
        catch (InvalidOperationException e)
        {
            Log.Error("[App] " + e.Message);
            listening.GetAwaiter().GetResult()?.Dispose();
            StopEmbeddedServer(server);
            return 1;
        }
        Milestones.Mark("window");
        // The host first: what start-up hands over (the store, the glyph atlas, the icons) is the host's.
        // A window is not drawn again while nothing in it changes (a still screen costs almost no CPU);
        // VELMARIS_ALWAYS_DRAW=1 draws every frame (to compare).
        bool alwaysDraw = Environment.GetEnvironmentVariable("VELMARIS_ALWAYS_DRAW") == "1";
        var host = new EngineHost(backend, new EngineSettings
        {
            Name = AppId,
            LaunchUrl = opts.DeepLink ?? "",
            LaunchBrowser = !opts.Headless,
            SkipStillFrames = backend is RaylibBackend && !alwaysDraw,
        });
        Volatile.Write(ref quitTo, host.Dispatcher);
        linksTo.SetResult(host.Dispatcher);
        // Something on the screen at once: the sky the splash opens on, while the app is built.
        if (backend is RaylibBackend opened)
        {
            SplashFrame.Present(opened, Velmaris.Game.CameraRig.InitialTop, Velmaris.Game.CameraRig.InitialBottom);
            Milestones.Mark("first-frame");
        }
        // Listening before the app is built: a second start hands its link over from then on.
        using var instance = listening.GetAwaiter().GetResult();
        prep.Apply(backend.Width, backend.Height);
        var running = AwaitEmbeddedServer(server, opts.DataDir);
        if (icons is not null) Velmaris.UI.Art.UISprites.UsePrepainted(icons.GetAwaiter().GetResult());
        // The task would keep the page's pixels (several megabytes) for as long as the program runs.
        icons = null;
        Milestones.Mark("icons");
        var stats = opts.Stats is null ? null : new FrameStats();
        int frames = 0;
        bool collected = false;
        using (host)
        {
            // A link handed over by a second start (the checkout's return) brings the window to the front.
            if (backend is RaylibBackend front) Device.DeepLinkActivated += _ => front.Raise();
            host.FramePresented += h =>
            {
                frames++;
                // The physics code is compiled on a worker, not in the frame where a piece first lands (a
                // run is seconds away). It starts after the first frame: its throwaway world's memory, set
                // up while the window opens or the app is built, slowed both down by about 20 ms.
                if (frames == 1) _ = Task.Run(WarmUpPhysics);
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
                stats?.Record(h);
            };
            if (opts.Server is not null) AppConfig.OverrideServerForSession(opts.Server);

            var app = new SceneObject("App");
            if (opts.Tools.ContainsKey("--gallery")) Velmaris.UI.Gallery.Attach(app);
            else
            {
                app.AddComponent<AppBootstrap>();
                Milestones.Mark("bootstrap");
                if (opts.Autoplay) Velmaris.UI.Screens.ScreenAutoPilot.Attach(app).RunLength = opts.AutoplaySlabs;
            }

            if (opts.Headless)
            {
                // Frames are stepped as fast as they run; with --seconds they are paced in real time,
                // so that other processes (a second start, a test client) can reach the running game.
                long limit = opts.Frames > 0 ? opts.Frames : (long)Math.Ceiling((opts.Seconds > 0 ? opts.Seconds : 10) / HeadlessStep);
                var clock = System.Diagnostics.Stopwatch.StartNew();
                for (long i = 0; i < limit && !Device.QuitRequested; i++)
                {
                    host.Step(HeadlessStep);
                    if (opts.Frames == 0)
                    {
                        double ahead = (i + 1) * HeadlessStep - clock.Elapsed.TotalSeconds;
                        if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                    }
                }
            }
            else
            {
                double start = backend.Now;
                bool LastFrameComing() =>
                    (opts.Frames > 0 && frames >= opts.Frames - 1) || (opts.Seconds > 0 && backend.Now - start >= opts.Seconds);
                bool screenshotArmed = false;
                host.Run(() =>
                {
                    if (LastFrameComing())
                    {
                        if (opts.Screenshot is null || screenshotArmed) return true;
                        backend.RequestScreenshot(opts.Screenshot);
                        screenshotArmed = true;
                    }
                    return false;
                });
                if (opts.Screenshot is not null && !screenshotArmed && !backend.CloseRequested)
                {
                    // The game quit by itself (an autoplay run ended) before the last frame came: one more for the picture.
                    backend.RequestScreenshot(opts.Screenshot);
                    host.Step(1f / 60);
                }
                if (opts.Screenshot is not null && !backend.SaveScreenshot(opts.Screenshot))
                    Log.Warning("[App] 截图未能保存: " + opts.Screenshot);
            }
            Prefs.Save();
            if (host.FramesSkipped > 0) Log.Info("[App] frames not drawn (nothing changed): " + host.FramesSkipped);
        }
        stats?.Write(opts.Stats!);
        StopEmbeddedServer(running is null ? null : Task.FromResult<IAsyncDisposable?>(running));
        return 0;
    }

    /// <summary>The game's window, named to the desktop as `velmaris` and wearing the painted app icon.</summary>
    private static RaylibBackend OpenWindow(bool fullscreen, Task<byte[]> icon)
    {
        var window = new RaylibBackend(WindowTitle, appId: AppId);
        window.SetIcon(icon.GetAwaiter().GetResult(), Velmaris.UI.Art.AppIcon.Size, Velmaris.UI.Art.AppIcon.Size);
        if (fullscreen) window.ToggleFullscreen();
        return window;
    }

    /// <summary>
    /// Starts the reference server inside this process when the game would talk to the shipped local
    /// server (no --server and the configured URL is the embedded one). Null, or a task whose result is
    /// null, when it is not wanted. The configuration is read on the worker too: the first JSON read
    /// costs tens of milliseconds that would otherwise delay the window.
    /// </summary>
    private static Task<IAsyncDisposable?>? StartEmbeddedServer(CommandLine opts)
    {
        if (opts.Server is not null) return null;
        string db = Path.Combine(opts.DataDir, "server.db");
        return Task.Run<IAsyncDisposable?>(async () =>
        {
            if (AppConfig.ConfiguredServerUrl() != AppConfig.DefaultServerUrl) return null;
            // SQLite gives its journal files the database file's mode: a private file makes them private too.
            DataFolder.CreatePrivate(db);
            DataFolder.Restrict(db + "-wal");
            DataFolder.Restrict(db + "-shm");
            try
            {
                return await Velmaris.Server.EmbeddedServer.StartAsync(db, AppConfig.DefaultServerUrl, line => Log.Info(line));
            }
            catch (IOException e) when (IsAddressInUse(e))
            {
                // Another program holds the usual port: listen on a free one rather than talk to a stranger.
                var uri = new Uri(AppConfig.DefaultServerUrl);
                var s = await Velmaris.Server.EmbeddedServer.StartAsync(db, uri.Scheme + "://" + uri.Host + ":0", line => Log.Info(line));
                string url = s is Velmaris.Server.ServerApp app ? app.BaseUrl : AppConfig.DefaultServerUrl;
                Log.Warning("[App] 端口 " + uri.Port + " 已被占用 (" + e.Message + ")，内置服务器改用 " + url);
                // The game's settings belong to its host, which this worker does not see: the main thread
                // points the game at the new address when it takes the server over (AwaitEmbeddedServer).
                return new MovedServer(s, url);
            }
        });
    }

    /// <summary>The embedded server listening on <see cref="Url"/> instead of its usual address.</summary>
    private sealed record MovedServer(IAsyncDisposable Server, string Url) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => Server.DisposeAsync();
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is Microsoft.AspNetCore.Connections.AddressInUseException
                or System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse })
                return true;
        return false;
    }

    /// <summary>
    /// Waits for the embedded server. One that cannot start leaves the game without a server: nothing is
    /// sent to whatever else may listen on its address, and every request says why.
    /// </summary>
    private static IAsyncDisposable? AwaitEmbeddedServer(Task<IAsyncDisposable?>? starting, string dataDir)
    {
        if (starting is null) return null;
        try
        {
            var s = starting.GetAwaiter().GetResult();
            if (s is not null) Milestones.Mark("server-ready");
            if (s is MovedServer moved)
            {
                AppConfig.UseEmbeddedServerAt(moved.Url);
                return moved.Server;
            }
            return s;
        }
        catch (Exception e)
        {
            string why = e.Message.Trim() + "（数据目录 " + dataDir + "）";
            Log.Warning("[App] 内置服务器无法启动，游戏不会连接任何服务器: " + why);
            AppConfig.MarkServerUnavailable(why);
            return null;
        }
    }

    private static void StopEmbeddedServer(Task<IAsyncDisposable?>? server)
    {
        if (server is null) return;
        try
        {
            var s = server.GetAwaiter().GetResult();
            if (s is null) return;
            s.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        catch (Exception e)
        {
            Log.Warning("[App] 内置服务器关闭时出错: " + e.Message);
        }
    }
}
