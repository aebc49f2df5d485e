using Velmaris.App;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.Payment;
using Velmaris.Texts;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Compose;

/// <summary>
/// The app-level concerns for the whole run, on the app's persistent object once the composition root
/// has built the app: the splash screen in the first frame, the back key, a change of the equipped skin,
/// an authentication failure and a deep link.
/// </summary>
public sealed class AppBootstrap : Component
{
    private bool subscribed;

    /// <summary>True while an authentication failure is being handled (1 s of game time); blocks re-entry.</summary>
    private bool handlingAuth;

    // The host's services, taken when the component joins its object.
    private Session Session { get; set; } = null!;
    private SkinCatalog skins = null!;
    private ApiClient client = null!;
    private WorldSkin worldSkin = null!;
    private Nav Nav { get; set; } = null!;
    private Overlay Overlay { get; set; } = null!;
    private Localizer Texts { get; set; } = null!;
    private PaymentFlow? pay;

    /// <summary>The UI canvas's reference resolution (canvas units) and its width-or-height match weight.</summary>
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f, MatchWidthOrHeight = 0.5f;

    /// <summary>Seconds after an authentication failure during which further ones are ignored.</summary>
    public const float AuthGuardSeconds = 1f;

    protected override void Awake()
    {
        Session = Services.Get<Session>();
        skins = Services.Get<SkinCatalog>();
        client = Services.Get<ApiClient>();
        worldSkin = Services.Get<WorldSkin>();
        Nav = Services.Get<Nav>();
        Overlay = Services.Get<Overlay>();
        Texts = Services.Get<Localizer>();
        pay = Services.Find<PaymentFlow>();

        client.AuthError += OnAuthError;
        Session.ProfileChanged += OnProfileChanged;
        skins.Changed += OnProfileChanged;
        Device.DeepLinkActivated += OnDeepLink;
        subscribed = true;
    }

    /// <summary>
    /// Applies a newly equipped skin to the world, but never during a run (playing or failing): then
    /// the change waits for the next profile or catalogue notification after the run.
    /// </summary>
    public void OnProfileChanged() => worldSkin.Follow();

    /// <summary>
    /// The token was rejected or the account banned. The first failure logs out and returns to the login
    /// screen; those arriving within the next second (requests that were in flight) are ignored.
    /// </summary>
    public void OnAuthError(ApiError e)
    {
        if (handlingAuth) return;
        handlingAuth = true;
        Log.Warning("[App] 登录失效 / 封禁: " + e);
        pay?.Abort();
        Overlay.CloseAll();
        Session.Logout();
        Nav.Root<LoginScreen>(null);
        if (e.code == ApiCodes.Banned) Overlay.Alert(Texts[TextId.DialogBannedTitle], e.msg, Texts[TextId.DialogGotIt], null);
        else Overlay.Toast(string.IsNullOrEmpty(e.msg) ? Texts[TextId.ErrorLoginExpired] : e.msg, 2.4f);
        Invoke(ResetAuthFlag, AuthGuardSeconds);
    }

    /// <summary>Ends the guard that drops further authentication failures.</summary>
    public void ResetAuthFlag() => handlingAuth = false;

    /// <summary>A replay to show as the first and only screen instead of the splash screen (the game was started to play a file).</summary>
    public ReplayFile? FirstReplay { get; set; }

    /// <summary>The first frame: the splash screen (or the replay asked for) comes up; a launch URL is then replayed as a deep link.</summary>
    protected override void Start()
    {
        if (FirstReplay is { } replay) Nav.Root<ReplayScreen>(replay);
        else Nav.Root<SplashScreen>(null);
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
        Log.Info("[App] deep link: " + LogText.Escape(url));
        pay?.HandleDeepLink(url);
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        client.AuthError -= OnAuthError;
        Session.ProfileChanged -= OnProfileChanged;
        skins.Changed -= OnProfileChanged;
        Device.DeepLinkActivated -= OnDeepLink;
        subscribed = false;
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
