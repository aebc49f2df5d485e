using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Storage;

namespace Velmaris.Desktop;

/// <summary>The program `velmaris`: command line, single instance, data folder, window and the frame loop.</summary>
public static class DesktopProgram
{
    /// <summary>The name the desktop knows the program by: WM_CLASS, the Wayland app id, the desktop entry's StartupWMClass.</summary>
    public const string AppId = "velmaris";

    public static int Run(string[] args)
    {
        Milestones.Mark("main");
        NativeHeap.Configure();
        // The command line speaks the language --lang names, else the system's.
        string language = CommandLine.MessageLanguage(args, Velmaris.Texts.SystemLanguage.Detect());
        bool en = language == Velmaris.Texts.Languages.English;
        var opts = CommandLine.Parse(args, language, out var error);
        if (opts is null)
        {
            Console.Error.WriteLine("velmaris: " + error);
            Console.Error.WriteLine(CommandLine.UsageIn(language));
            return 2;
        }
        if (opts.ShowHelp)
        {
            Console.WriteLine(CommandLine.UsageIn(language));
            return 0;
        }
        if (opts.ShowVersion)
        {
            Console.WriteLine("velmaris " + AppResources.Version);
            return 0;
        }
        // Tools write files and exit before any window opens; what they make (the sounds' noise, the painted
        // art) is made for a headless host of their own.
        if (opts.Tools.TryGetValue("--export-sounds", out var soundDir))
        {
            using (new EngineHost(new HeadlessBackend(), new EngineSettings { Name = "export-sounds" }))
                return Velmaris.Audio.SoundExport.Run(soundDir, en);
        }
        if (opts.Tools.TryGetValue("--export-art", out var artDir))
        {
            using (new EngineHost(new HeadlessBackend(), new EngineSettings { Name = "export-art" }))
                return Velmaris.Compose.ArtExport.Run(artDir, en);
        }

        if (opts.Tools.ContainsKey("--install-desktop-entry"))
        {
            using var tool = new EngineHost(new HeadlessBackend(), new EngineSettings { Name = "install-desktop-entry" });
            if (OperatingSystem.IsWindows()) return WindowsLinkScheme.InstallForCurrentUser(Console.Out, en);
            if (OperatingSystem.IsMacOS())
            {
                Console.Error.WriteLine(en ? "velmaris: registering velmaris: links is not supported on macOS yet" : "velmaris: 在 macOS 上尚不支持注册 velmaris: 链接");
                return 1;
            }
            return DesktopEntry.Install(DesktopEntry.DataHome(), Velmaris.UI.AppIcon.ThemeSizes.Select(size => (size, Velmaris.UI.AppIcon.Png(size))), Console.Out, en);
        }

        // A replay that cannot be played is refused before any window opens.
        if (opts.Replay is not null)
        {
            opts.ReplayToPlay = CommandLine.LoadReplay(opts.Replay, out var why, language);
            if (opts.ReplayToPlay is null)
            {
                Console.Error.WriteLine("velmaris: " + why);
                return 2;
            }
        }

        // The folder holds the login token and the local server's password hashes: the player's eyes only.
        string? folderNote;
        try { folderNote = DataFolder.Prepare(opts.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine((en ? "velmaris: cannot create the data folder " : "velmaris: 无法创建数据目录 ") + opts.DataDir + ": " + e.Message);
            return 1;
        }

        // A running game for this data folder takes the link and keeps the focus.
        string socket = SingleInstance.SocketPath(opts.DataDir);
        if (SingleInstance.TryHandOver(socket, opts.DeepLink))
        {
            if (opts.ReplayToPlay is not null)
            {
                // The running game keeps its screen: a replay plays in a game of its own only.
                Console.Error.WriteLine(en
                    ? "velmaris: the game is already running; close it first to play a replay file"
                    : "velmaris: 游戏已在运行，请先关闭它再播放回放文件");
                return 1;
            }
            Console.Error.WriteLine(en
                ? "velmaris: the game is already running; handed over to it" + (opts.DeepLink is null ? "" : ": " + opts.DeepLink)
                : "velmaris: 游戏已在运行，已转交" + (opts.DeepLink is null ? "" : "链接 " + opts.DeepLink));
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

    /// <summary>The game itself, once the program knows it is the one instance for its data folder.</summary>
    private static int RunGame(CommandLine opts, string socket) => new GameLaunch(opts, socket).Run();
}
