using Velmaris.App;
using Velmaris.Audio;
using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Storage;
using Velmaris.Engine.Time;
using Velmaris.Engine.UI;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.Payment;
using Velmaris.Tests.Payment;
using Velmaris.UI;

namespace Velmaris.Tests.Screens;

/// <summary>
/// The app's services and UI root (navigator, overlay, tweens, the payment flow on the overlay) on a headless
/// host, talking to a <see cref="ScriptedServer"/>; logged in. Dispose after each test.
/// </summary>
internal sealed class MoneyScreenHost : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly HeadlessBackend Backend = new(1080, 1920);
    public readonly EngineHost Host;
    public readonly ScriptedServer Server = new();
    public readonly PaymentFlow Flow;
    private readonly string oldUrl = AppConfig.ServerUrl;

    public MoneyScreenHost(bool logIn = true)
    {
        Prefs.Use(new KeyValueStore());
        SkinCatalog.Reset();
        AppBootstrap.SetShop(null!);                     // no listing held from an earlier test
        Session.Logout();
        Session.Config = null;
        Host = new EngineHost(Backend);
        AppConfig.ServerUrl = Server.BaseUrl;
        var app = new SceneObject("App");
        app.AddComponent<ApiClient>();
        app.AddComponent<SfxPlayer>();
        Flow = app.AddComponent<PaymentFlow>();
        Tween.Init(app);
        AppBootstrap.BuildUIRoot(app);
        Session.Init();
        if (logIn) Session.SetAuth(new AuthData { token = "tok-1", user = new Profile { id = 7, username = "player07", coins = 100, gems = 5 } });
        Host.Step(Frame);
    }

    public Overlay Overlay => Velmaris.UI.Overlay.I!;

    public Dialog? TopDialog => Overlay.dialogs.Count > 0 ? Overlay.dialogs[^1] : null;

    public string ToastText => Overlay.toastText?.text.Replace('\u00A0', ' ') ?? "";

    public bool ToastShown => Overlay.toast is { } t && t.Owner.ActiveSelf && Clock.RealtimeSinceStartup < Overlay.toastUntil;

    public string? LoadingText => Velmaris.UI.Overlay.IsLoading ? Overlay.loadingText?.text : null;

    /// <summary>Presses the dialog button with this caption on the topmost dialog; fails when there is none.</summary>
    public void Press(string caption)
    {
        var d = TopDialog ?? throw new Xunit.Sdk.XunitException("no dialog is open");
        var b = d.buttons.FirstOrDefault(x => x.labelText == caption)
            ?? throw new Xunit.Sdk.XunitException("no button " + caption + " on " + d.title?.text);
        MoneyUiHost.Click(b);
    }

    public void Run(float seconds)
    {
        int n = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < n; i++) Host.Step(Frame);
    }

    /// <summary>Frames until <paramref name="done"/> holds; fails after 5 s of real time.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            Host.Step(Frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>The names of the children of <paramref name="rt"/> that are active, in order.</summary>
    public static List<string> Children(RectTransform rt)
    {
        var names = new List<string>();
        foreach (var c in rt.Owner.Children)
            if (c.IsAlive && c.ActiveSelf) names.Add(c.Name);
        return names;
    }

    /// <summary>The texts of every active label under <paramref name="rt"/>, depth first.</summary>
    public static List<string> Texts(RectTransform rt)
    {
        var all = new List<string>();
        void Walk(SceneObject o)
        {
            if (!o.IsAlive || !o.ActiveSelf) return;
            if (o.GetComponent<Text>() is { } t && !string.IsNullOrEmpty(t.text)) all.Add(t.text.Replace('\u00A0', ' '));
            foreach (var c in o.Children) Walk(c);
        }
        Walk(rt.Owner);
        return all;
    }

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        Session.Logout();
        AppConfig.ServerUrl = oldUrl;
    }
}
