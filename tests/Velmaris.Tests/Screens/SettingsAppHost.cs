using Velmaris.App;
using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Storage;
using Velmaris.Engine.UI;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>
/// The whole app on a headless 1080 × 1920 window (canvas scale 1, so canvas units are pixels), pointed
/// at a server on 127.0.0.1 and, when a profile is given, logged in and waiting on the home screen.
/// Used by the leaderboard and settings screen tests; dispose after each test.
/// </summary>
internal sealed class MenuAppHost : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly HeadlessBackend Backend = new(1080, 1920);
    public readonly EngineHost Host;
    public readonly AppBootstrap App;

    /// <param name="server">Base URL of the server the app talks to.</param>
    /// <param name="store">The key-value store (a file-backed one to survive a restart); a fresh one when null.</param>
    /// <param name="login">Token and profile stored before start-up, as a returning player has them.</param>
    public MenuAppHost(string server, KeyValueStore? store = null, AuthData? login = null)
    {
        Prefs.Use(store ?? new KeyValueStore());
        SkinCatalog.Reset();
        Session.Logout();
        Session.Config = null;
        if (login is not null) Session.SetAuth(login);
        AppConfig.OverrideServerForSession(server);
        Host = new EngineHost(Backend);
        App = new SceneObject("App").AddComponent<AppBootstrap>();
        Host.Step(Frame);
        if (login is not null) RunUntil(() => Nav.IsCurrent<HomeScreen>() && !Busy, "the home screen");
    }

    /// <summary>A screen transition is still running.</summary>
    private bool Busy => Nav.Current is { } s && s.Group.Alpha < 1f;

    /// <summary>The object at <paramref name="path"/> under the "Screens" layer, e.g. "LeaderboardScreen/Safe/Mine".</summary>
    public SceneObject? Find(string path) => App.Owner.Find("Canvas/Screens/" + path);

    public SceneObject Need(string path) => Find(path) ?? throw new Xunit.Sdk.XunitException("no object " + path);

    public T Get<T>(string path) where T : Component =>
        Need(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException(path + " has no " + typeof(T).Name);

    /// <summary>The text at <paramref name="path"/> as typed: labels turn spaces in Chinese text into no-break spaces, turned back here.</summary>
    public string Text(string path) => Get<Text>(path).text.Replace('\u00A0', ' ');

    public void Run(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < n; i++) Host.Step(Frame);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after 10 s of real time.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            Host.Step(Frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>Goes to <typeparamref name="T"/> and lets its transition finish.</summary>
    public T Open<T>() where T : UIScreen, new()
    {
        var s = Nav.Go<T>(null);
        Run(0.4f);
        return s;
    }

    /// <summary>A press and release at a screen point in canvas units (origin bottom left).</summary>
    public void TapAt(Vector2 p)
    {
        Backend.PointerDown(p.X, Backend.Height - p.Y);
        Host.Step(Frame);
        Backend.PointerUp(p.X, Backend.Height - p.Y);
        Host.Step(Frame);
    }

    /// <summary>A tap at the centre of the object at <paramref name="path"/> as laid out now.</summary>
    public void Tap(string path) => TapAt(Get<RectTransform>(path).ScreenRect.Center);

    public void Escape()
    {
        Backend.KeyTap(Velmaris.Engine.Platform.Key.Escape);
        Host.Step(Frame);
    }

    /// <summary>The text of the toast on screen now.</summary>
    public static string Toast => Overlay.I?.toastText?.text ?? "";

    public void Dispose()
    {
        Host.Dispose();
        Session.Logout();
        Session.Config = null;
        AppConfig.OverrideServerForSession(null);
        AppConfig.ServerUrl = AppConfig.DefaultServerUrl;
    }
}
