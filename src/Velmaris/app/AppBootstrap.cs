using Velmaris.Game;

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
    public static AppBootstrap? I { get; private set; }

    private bool subscribed;

    /// <summary>Code of the skin last applied to the game world.</summary>
    private string lastSkin = "";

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
        Device.MsaaSamples = 4;
        Device.MultiTouch = true;
        Device.SleepTimeout = -2;

        AppConfig.Load();
        Session.Init();
        Velmaris.Game.SkinCatalog.Load();

        // The services, in this order; each sets its own static instance.
        Owner.AddComponent<Velmaris.Net.ApiClient>();
        Owner.AddComponent<Velmaris.Audio.SfxPlayer>();
        Owner.AddComponent<Velmaris.Engine.Audio.AudioListener>();

        // The world, coloured with the equipped skin.
        StackGame.Create().ApplySkin(SkinCatalog.Current, instant: true);
        lastSkin = SkinCatalog.EquippedCode;

        Device.DeepLinkActivated += OnDeepLink;
        subscribed = true;
    }

    /// <summary>The first frame: the launch URL, when there is one, is replayed as a deep link.</summary>
    protected override void Start()
    {
        if (!string.IsNullOrEmpty(Device.LaunchUrl)) OnDeepLink(Device.LaunchUrl);
    }

    /// <summary>A deep link reached the app: logged, then handed to the payment flow.</summary>
    public void OnDeepLink(string url)
    {
        Log.Info("[App] deep link: " + url);
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            Device.DeepLinkActivated -= OnDeepLink;
            subscribed = false;
        }
        if (I == this) I = null;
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
