using Velmaris.Engine.Time;
using Velmaris.Texts;
using Velmaris.App;
using Velmaris.Audio;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.UI.Art;

namespace Velmaris.UI.Screens;

/// <summary>
/// The first screen of every launch: logo, spinner and "正在连接服务器…" over the turning tower while the
/// configuration and, for a returning player, the profile are fetched; then login, home, offline home,
/// or the error with "重试".
/// </summary>
public sealed class SplashScreen : UIScreen
{
    // The host's world slot, taken once with the other services.
    private GameWorld world = null!;

    protected override void Awake()
    {
        base.Awake();
        world = Services.Get<GameWorld>();
        Flow = new SplashFlow(Session, Services.Get<Api>(), Services.Get<AppConfig>(), Services.Get<ShopListing>(), Texts,
            () => Clock.RealtimeSinceStartup, (call, seconds) => Invoke(call, seconds));
    }

    private Text status = null!;
    private SceneObject spinner = null!;
    private UIButton retry = null!;

    /// <summary>The connection this screen shows.</summary>
    public SplashFlow Flow { get; private set; } = null!;

    public override bool ShowsWorld => true;

    /// <summary>What the screen shows from its first frame; its glyphs are rasterised ahead while the window opens.</summary>
    public static PrewarmText[] PrewarmTexts(Localizer t) => new PrewarmText[]
    {
        new(t.Glyphs(TextId.AppTitle), Logo.TitleSize(1f), true),
        new(t.Glyphs(TextId.AppSubtitle), Logo.SubSize(1f), true),
        new(t.Glyphs(TextId.SplashConnecting), StatusSize, false),
        new(t.Format(TextId.SplashVersion, ("version", AppConfig.Version)), VersionSize, false),
    };

    private const int StatusSize = 31, VersionSize = 27;

    protected override void Build()
    {
        var shade = UIKit.Img(Root, UISprites.FadeDown, new Color(0.02f, 0.03f, 0.1f, 0.55f), "Shade");
        UIKit.Fill(shade.RectTransform);
        shade.Owner.SetAsFirstSibling();

        Logo.Create(Safe, 300, 1f);

        spinner = UIKit.Spinner(Safe, 90, Theme.Primary);
        UIKit.Place(spinner.GetComponent<RectTransform>()!, UIKit.BC, UIKit.V(0, 420), UIKit.V(90, 90));

        status = UIKit.Label(Safe, Texts[TextId.SplashConnecting], StatusSize, Theme.TextSub, TextAnchor.MiddleCenter, false, "Status");
        UIKit.Bottom(status.RectTransform, 300, 90, 60, 60);
        // The status and the error lie over the turning tower: a backing keeps them readable over any slab.
        TextBacking.Add(status);

        retry = UIKit.Button(Safe, Texts[TextId.SplashRetry], ButtonStyle.Primary, Begin, 40, -1, null, "Retry");
        UIKit.Place(retry.GetComponent<RectTransform>()!, UIKit.BC, UIKit.V(0, 140), UIKit.V(360, 130));
        retry.Owner.SetActive(false);

        var version = UIKit.Label(Safe, Texts.Format(TextId.SplashVersion, ("version", AppConfig.Version)), VersionSize, Theme.TextSub, TextAnchor.MiddleCenter, false, "Version");
        UIKit.Bottom(version.RectTransform, 30, 50, 0, 0);
        TextBacking.Add(version, null, 22f, 8f);

        Flow.Changed += Mirror;
        Flow.Route += r =>
        {
            if (r == SplashRoute.Home) Nav.Root<HomeScreen>(null);
            else Nav.Root<LoginScreen>(null);
        };
        Flow.Message += (text, seconds) => Overlay.Toast(text, seconds);
    }

    public override void OnShow(object? arg)
    {
        Milestones.Mark("splash");
        world.Game?.EnterShowcase(-0.1f);
        Begin();
    }

    /// <summary>
    /// A returning player goes home as soon as the profile arrives. While that request is on its way, the
    /// splash's second frame builds the home screen (hidden, as the navigator keeps every screen), so that
    /// the home screen's first frame only has to show it. Nothing else changes: no request, no navigation.
    /// </summary>
    protected override void Update()
    {
        if (homePrepared || !Session.LoggedIn || Nav.Current != this) return;
        if (++framesShown < 2) return;
        homePrepared = true;
        Nav.Get<HomeScreen>();
    }

    private int framesShown;
    private bool homePrepared;

    /// <summary>Starts or retries the connection (the "重试" button).</summary>
    public void Begin() => Flow.Begin();

    private void Mirror()
    {
        status.text = Flow.Status;
        spinner.SetActive(Flow.SpinnerShown);
        retry.Owner.SetActive(Flow.RetryShown);
    }

    /// <summary>The splash is always the only screen: the back key quits.</summary>
    public override void OnBack() => Device.Quit();
}
