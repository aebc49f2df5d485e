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
                return Velmaris.Compose.ArtExport.Run(artDir);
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
            return DesktopEntry.Install(DesktopEntry.DataHome(), Velmaris.UI.AppIcon.Png(), Console.Out);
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

    /// <summary>The game itself, once the program knows it is the one instance for its data folder.</summary>
    private static int RunGame(CommandLine opts, string socket) => new GameLaunch(opts, socket).Run();
}
