extern alias server;

using System.Net;
using System.Net.Sockets;
using Velmaris.App;
using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Storage;
using Velmaris.Engine.UI;
using Velmaris.Game;
using Velmaris.UI;

namespace Velmaris.Tests.Screens;

/// <summary>
/// The whole app on a headless host: the start-up component, its screens and overlay, talking to the
/// reference server started in this process on 127.0.0.1 with a fresh database (or to
/// <paramref name="serverUrl"/> when given). Input goes through the event system as a player's would.
/// </summary>
internal sealed class AppHost : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly HeadlessBackend Backend = new();
    public readonly LogCapture Lines = Log.Capture();
    public readonly EngineHost Host;
    public readonly AppBootstrap App;
    private readonly IAsyncDisposable? server;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "velmaris-scene-" + Guid.NewGuid().ToString("N"));
    private readonly string oldUrl = AppConfig.ServerUrl;

    public string ServerUrl { get; }

    public AppHost(string? serverUrl = null, Action<KeyValueStore>? seed = null)
    {
        Directory.CreateDirectory(dir);
        if (serverUrl is null)
        {
            ServerUrl = "http://127.0.0.1:" + FreePort();
            server = server::Velmaris.Server.EmbeddedServer.StartAsync(Path.Combine(dir, "server.db"), ServerUrl).GetAwaiter().GetResult();
        }
        else ServerUrl = serverUrl;

        Prefs.Use(new KeyValueStore());
        Session.Logout();
        var store = new KeyValueStore();
        Prefs.Use(store);
        SkinCatalog.Reset();
        Session.Config = null;
        Session.Offline = false;
        // After the reset, which would wipe a seeded login; the start-up component reads the store.
        seed?.Invoke(store);
        Host = new EngineHost(Backend);
        Device.Reset();
        var o = new SceneObject("App");
        o.Attach(new ServerUrlOverride { Url = ServerUrl });
        App = o.AddComponent<AppBootstrap>();
    }

    /// <summary>Points the pipeline at the test server before the start-up component runs its first frame.</summary>
    private sealed class ServerUrlOverride : Component
    {
        public string Url = "";
        protected override void Start() => AppConfig.ServerUrl = Url;
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Step() => Host.Step(Frame);

    /// <summary>Runs frames of 1/60 s for <paramref name="seconds"/>.</summary>
    public void Run(float seconds)
    {
        int n = Math.Max(1, (int)MathF.Round(seconds / Frame));
        for (int i = 0; i < n; i++) Host.Step(Frame);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after 10 s of real time.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("timed out waiting for " + what + "; log:\n" + string.Join("\n", Lines.Lines.Select(l => l.Text)));
            Host.Step(Frame);
            Thread.Sleep(1);
        }
    }

    public T Screen<T>() where T : UIScreen, new() => Nav.Get<T>();

    /// <summary>The object at <paramref name="path"/> under the current screen (or an absolute scene path).</summary>
    public SceneObject Find(UIScreen screen, string path) =>
        screen.Owner.Find(path) ?? throw new Xunit.Sdk.XunitException("no object " + screen.Owner.Name + "/" + path);

    /// <summary>The text shown by the label at <paramref name="path"/>, with the labels' no-break spaces read as spaces.</summary>
    public string TextOf(UIScreen screen, string path) => Find(screen, path).GetComponent<Text>()!.text.Replace('\u00A0', ' ');

    /// <summary>True when the object and all its parents are active.</summary>
    public bool Shown(UIScreen screen, string path) => Find(screen, path).ActiveInHierarchy;

    /// <summary>A press and release over the middle of the object, as a player's tap.</summary>
    public void Tap(UIScreen screen, string path) => TapRect(Find(screen, path).GetComponent<RectTransform>()!);

    public void TapRect(RectTransform rt)
    {
        Step();   // the layout of the last change is in place
        var r = rt.ScreenRect;
        float x = r.X + r.Width / 2f, y = Device.ScreenHeight - (r.Y + r.Height / 2f);
        TapAt(x, y);
    }

    /// <summary>A tap at window pixels (top-left origin).</summary>
    public void TapAt(float x, float y)
    {
        Backend.PointerDown(x, y);
        Step();
        Backend.PointerUp(x, y);
        Step();
    }

    public void Type(string text)
    {
        Backend.Type(text);
        Step();
    }

    public void Key(Key k)
    {
        Backend.KeyTap(k);
        Step();
    }

    public void Dispose()
    {
        // Requests still under way would otherwise answer into the next test's frames.
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        for (int i = 0; i < 40; i++)
        {
            Host.Step(Frame);
            Thread.Sleep(5);
        }
        Host.Dispose();
        Lines.Dispose();
        Session.Logout();
        AppConfig.ServerUrl = oldUrl;
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
