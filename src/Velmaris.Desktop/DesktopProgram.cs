using Velmaris.App;
using Velmaris.Engine;
using Velmaris.Engine.Backends;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Backends.Raylib;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Storage;

namespace Velmaris.Desktop;

/// <summary>The program `velmaris`: command line, window, data folder and the frame loop.</summary>
public static class DesktopProgram
{
    public const string WindowTitle = "星砌楼阁";

    public static int Main(string[] args)
    {
        var opts = CommandLine.Parse(args, out var error);
        if (opts is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (opts.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        Directory.CreateDirectory(opts.DataDir);
        Log.OpenFile(Path.Combine(opts.DataDir, "velmaris.log"));
        Prefs.Open(Path.Combine(opts.DataDir, "prefs.json"));

        IBackend backend = opts.Headless ? new HeadlessBackend() : new RaylibBackend(WindowTitle);
        using var host = new EngineHost(backend);
        var app = new SceneObject("App");
        app.AddComponent<AppBootstrap>();

        int frames = 0;
        double start = backend.Now;
        bool Stop() =>
            (opts.Frames > 0 && frames >= opts.Frames) || (opts.Seconds > 0 && backend.Now - start >= opts.Seconds);
        host.FramePresented += _ => frames++;

        if (opts.Headless)
        {
            const float dt = 1f / 60f;
            long limit = opts.Frames > 0 ? opts.Frames : opts.Seconds > 0 ? (long)(opts.Seconds * 60) : 600;
            for (long i = 0; i < limit && !Device.QuitRequested; i++) host.Step(dt);
        }
        else
        {
            host.Run(Stop);
        }
        Prefs.Save();
        Log.CloseFile();
        return 0;
    }
}
