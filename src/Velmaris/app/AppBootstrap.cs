using Velmaris.Engine;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.App;

/// <summary>
/// The composition root: the one component that exists at launch. It applies the display settings,
/// loads the configuration, restores the session, attaches the services, creates the game world and
/// builds the UI root, then handles the app-level concerns for the whole run: the back key, a change
/// of the equipped skin, an authentication failure and a deep link.
/// </summary>
public sealed class AppBootstrap : Component
{
    /// <summary>The single instance; set when created.</summary>
    public static AppBootstrap? I { get => iSlot.Value; private set => iSlot.Value = value; }
    private static readonly HostLocal<AppBootstrap?> iSlot = new(null, inherit: true);

    private bool subscribed;

    /// <summary>Code of the skin last applied to the game world.</summary>
    private string lastSkin = "";

    /// <summary>True while an authentication failure is being handled (1 s of game time); blocks re-entry.</summary>
    private bool handlingAuth;

    /// <summary>The UI canvas's reference resolution (canvas units) and its width-or-height match weight.</summary>
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f, MatchWidthOrHeight = 0.5f;

    /// <summary>Seconds after an authentication failure during which further ones are ignored.</summary>
    public const float AuthGuardSeconds = 1f;

    /// <summary>The last shop listing received from the server; null until the first successful load.</summary>
    public static ShopData? Shop { get => shopSlot.Value; private set => shopSlot.Value = value; }
    private static readonly HostLocal<ShopData?> shopSlot = new(null, inherit: true);

    /// <summary>The id of the player <see cref="Shop"/> was loaded for (its owned and sold-out marks are theirs); 0 for none.</summary>
    public static long ShopOf { get => shopOfSlot.Value; private set => shopOfSlot.Value = value; }
    private static readonly HostLocal<long> shopOfSlot = new(null, inherit: true);

    protected override void Awake()
    {
        // Only the first instance lives.
        if (I is not null && I != this && I.IsAlive)
        {
            SceneObject.Destroy(Owner);
            return;
        }
        I = this;
        Owner.KeepAlive();

        Device.TargetFrameRate = 60;
        Device.VSyncCount = 0;
        // The slabs and the rings smooth their own edges in their shaders: a multisampled world layer
        // would make a software GL's frame wait for it, about 2 ms a frame whatever its sample count.
        Device.MsaaSamples = 1;
        Device.MultiTouch = true;
        Device.SleepTimeout = -2;

        AppConfig.Load();
        Session.Init();
        Velmaris.Game.SkinCatalog.Load();

        // The services, in this order; each sets its own static instance.
        Owner.AddComponent<Velmaris.Net.ApiClient>();
        Owner.AddComponent<Velmaris.Audio.SfxPlayer>();
        Owner.AddComponent<Velmaris.Engine.Audio.AudioListener>();
        Owner.AddComponent<Velmaris.Payment.PaymentFlow>();
        Velmaris.UI.Tween.Init(Owner);

        // The world, coloured with the equipped skin.
        StackGame.Create().ApplySkin(SkinCatalog.Current, instant: true);
        lastSkin = SkinCatalog.EquippedCode;
        BuildUI();

        ApiClient.AuthError += OnAuthError;
        Session.ProfileChanged += OnProfileChanged;
        SkinCatalog.Changed += OnProfileChanged;
        Device.DeepLinkActivated += OnDeepLink;
        subscribed = true;
    }

    /// <summary>After a successful login or registration: the shop listing is fetched and the equipped skin applied.</summary>
    public static void OnLoggedIn()
    {
        LoadShop();
        I?.OnProfileChanged();
    }

    /// <summary>Fetches the shop listing; a failure keeps the previous listing and the cached skins.</summary>
    public static void LoadShop()
    {
        Api.Shop(SetShop, null);
    }

    /// <summary>Keeps <paramref name="d"/>, the listing of the player logged in now, as the shop listing and hands its skins to the catalogue.</summary>
    public static void SetShop(ShopData d)
    {
        Shop = d;
        ShopOf = Session.Profile?.id ?? 0;
        SkinCatalog.Update(d);
    }

    /// <summary>
    /// Applies a newly equipped skin to the world, but never during a run (playing or failing): then
    /// the change waits for the next profile or catalogue notification after the run.
    /// </summary>
    public void OnProfileChanged()
    {
        var game = StackGame.I;
        string code = SkinCatalog.EquippedCode;
        if (game is null || !game.IsAlive || code == lastSkin) return;
        if (game.CurrentState is StackGame.State.Playing or StackGame.State.Failing) return;
        lastSkin = code;
        game.ApplySkin(SkinCatalog.Current, instant: false);
    }

    /// <summary>
    /// The token was rejected or the account banned. The first failure logs out and returns to the login
    /// screen; those arriving within the next second (requests that were in flight) are ignored.
    /// </summary>
    public void OnAuthError(ApiError e)
    {
        if (handlingAuth) return;
        handlingAuth = true;
        Log.Warning("[App] 登录失效 / 封禁: " + e);
        Velmaris.Payment.PaymentFlow.I?.Abort();
        Overlay.CloseAll();
        Session.Logout();
        Nav.Root<LoginScreen>(null);
        if (e.code == ApiCodes.Banned) Overlay.Alert("账号已被封禁", e.msg, "知道了", null);
        else Overlay.Toast(string.IsNullOrEmpty(e.msg) ? "登录已过期，请重新登录" : e.msg, 2.4f);
        Invoke(ResetAuthFlag, AuthGuardSeconds);
    }

    /// <summary>Ends the guard that drops further authentication failures.</summary>
    public void ResetAuthFlag() => handlingAuth = false;

    /// <summary>The first frame: the splash screen comes up; a launch URL is then replayed as a deep link.</summary>
    protected override void Start()
    {
        Nav.Root<SplashScreen>(null);
        if (!string.IsNullOrEmpty(Device.LaunchUrl)) OnDeepLink(Device.LaunchUrl);
    }

    /// <summary>The back key (Escape) goes to the overlay first (dialogs, loading cover), else to the current screen.</summary>
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (Overlay.HandleBack()) return;
        Nav.Current?.OnBack();
    }

    /// <summary>A deep link reached the app: logged, then handed to the payment flow.</summary>
    public void OnDeepLink(string url)
    {
        Log.Info("[App] deep link: " + url);
        Velmaris.Payment.PaymentFlow.I?.HandleDeepLink(url);
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            ApiClient.AuthError -= OnAuthError;
            Session.ProfileChanged -= OnProfileChanged;
            SkinCatalog.Changed -= OnProfileChanged;
            Device.DeepLinkActivated -= OnDeepLink;
            subscribed = false;
        }
        if (I == this) I = null;
    }

    /// <summary>Builds the event system and the UI root with its "Screens" and "Overlay" layers.</summary>
    public void BuildUI() => BuildUIRoot(Owner);

    /// <summary>
    /// The event system (drag threshold from the screen density) and the canvas (sort order 10, scaled
    /// to the 1080 × 1920 reference with match 0.5) under <paramref name="host"/>, with the layers
    /// "Screens" (the navigator) and "Overlay" above it. Returns the canvas rect.
    /// </summary>
    public static Velmaris.Engine.UI.RectTransform BuildUIRoot(SceneObject host)
    {
        var es = new SceneObject("EventSystem", host).AddComponent<Velmaris.Engine.UI.EventSystem>();
        es.PixelDragThreshold = DragThreshold(Device.Dpi);

        var canvasRect = Velmaris.UI.UIKit.Rect(host, "Canvas");
        var canvas = canvasRect.Owner.AddComponent<Velmaris.Engine.UI.Canvas>();
        canvas.SortOrder = 10;
        canvas.PixelPerfect = false;
        var scaler = canvasRect.Owner.AddComponent<Velmaris.Engine.UI.CanvasScaler>();
        scaler.UiScaleMode = Velmaris.Engine.UI.CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(ReferenceWidth, ReferenceHeight);
        scaler.MatchWidthOrHeight = MatchWidthOrHeight;
        scaler.ReferencePixelsPerUnit = 100f;
        canvasRect.Owner.AddComponent<Velmaris.Engine.UI.GraphicRaycaster>();

        var screens = Velmaris.UI.UIKit.Fill(Velmaris.UI.UIKit.Rect(canvasRect, "Screens"));
        var overlay = Velmaris.UI.UIKit.Fill(Velmaris.UI.UIKit.Rect(canvasRect, "Overlay"));
        Nav.Init(screens);
        Velmaris.UI.Overlay.Init(overlay);
        return canvasRect;
    }

    /// <summary>
    /// The UI drag threshold in pixels for a screen density: 20 when the density is not reported,
    /// else DPI / 160 × 12 rounded to the nearest integer (halves to even), never below 10.
    /// </summary>
    public static int DragThreshold(float dpi)
    {
        double a = dpi <= 0 ? 20 : dpi / 160.0 * 12.0;
        int t = (int)Math.Round(a, MidpointRounding.ToEven);
        return Math.Max(t, 10);
    }
}
