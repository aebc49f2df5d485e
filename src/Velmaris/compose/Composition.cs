using Velmaris.Texts;
using Velmaris.App;
using Velmaris.Audio;
using Velmaris.Engine;
using Velmaris.Engine.UI;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.Payment;
using Velmaris.UI;
using Velmaris.UI.Art;
using Velmaris.UI.Screens;

namespace Velmaris.Compose;

/// <summary>
/// The composition root: makes the game's services once per host as plain instances, registers them in
/// the host's <see cref="ServiceSet"/> and builds the app on its persistent object. Screens and other
/// components take theirs from the set when they join their object; plain classes get theirs through
/// their constructors. Nothing here keeps state of its own.
/// </summary>
public static class Composition
{
    /// <summary>
    /// The whole app on <paramref name="app"/>, the one object kept alive for the run, in the start-up
    /// order: the frame settings, the configuration, the restored session, the cached skins, the service
    /// components (sound player, audio listener, music, payment flow) and the tween runner, the world coloured
    /// with the equipped skin, the UI root, and last the component that handles the app-level events
    /// and shows the splash screen in the first frame; with <see cref="LaunchSettings.Autoplay"/>, the bot.
    /// </summary>
    public static AppBootstrap Start(SceneObject app, LaunchSettings settings)
    {
        AddServices(app.Services, settings);
        var bootstrap = Build(app);
        bootstrap.FirstReplay = settings.Replay;
        if (settings.Autoplay) ScreenAutoPilot.Attach(app).RunLength = settings.AutoplaySlabs;
        return bootstrap;
    }

    /// <summary>
    /// As <see cref="Start"/>, on a host whose services <see cref="AddServices"/> has registered already
    /// (tests store a login in between, as a returning player's).
    /// </summary>
    public static AppBootstrap Build(SceneObject app)
    {
        app.KeepAlive();
        Device.TargetFrameRate = 60;
        Device.VSyncCount = 0;
        // The slabs and the rings smooth their own edges in their shaders: a multisampled world layer
        // would make a software GL's frame wait for it, about 2 ms a frame whatever its sample count.
        Device.MsaaSamples = 1;
        Device.MultiTouch = true;
        Device.SleepTimeout = -2;

        var services = app.Services;
        services.Get<AppConfig>().Load();
        services.Get<Session>().Init();
        services.Get<SkinCatalog>().Load();

        AddSound(app);
        AddMusic(app);
        AddPayment(app);
        AddTweens(app);

        AddWorld();
        services.Get<WorldSkin>().ApplyNow();
        BuildUIRoot(app);
        return app.AddComponent<AppBootstrap>();
    }

    /// <summary>
    /// Registers the host's plain services, each made once and handed what it needs: the configuration
    /// (pointed where <paramref name="settings"/> says), the request pipeline and its endpoints, the
    /// session, the feedback settings, the skin catalogue, the shop listing, the world's slot and the
    /// skin that follows the profile, the player's wall clock, the texts, the interface fonts, the sprites and the world's meshes and materials.
    /// </summary>
    public static void AddServices(ServiceSet services, LaunchSettings settings)
    {
        var config = services.Add(new AppConfig());
        var texts = services.Add(settings.Texts ?? Localizer.FromFolder(StringTable.DefaultFolder));
        texts.SetLanguage(ChosenLanguage(settings));
        Log.Info("[App] language " + texts.Language);
        if (settings.ServerOverride is not null) config.OverrideServerForSession(settings.ServerOverride);
        if (settings.EmbeddedServerAt is not null) config.UseEmbeddedServerAt(settings.EmbeddedServerAt);
        if (settings.ServerUnavailable is not null) config.MarkServerUnavailable(settings.ServerUnavailable);
        var client = services.Add(new ApiClient(config, texts));
        var api = services.Add(new Api(client));
        var session = services.Add(new Session(config, api));
        services.Add(new GameSettings());
        var skins = services.Add(new SkinCatalog(session, texts));
        services.Add(new ShopListing(api, session, skins));
        var world = services.Add(new GameWorld());
        services.Add(new WorldSkin(world, skins));
        services.Add(new LocalClock());
        services.Add(new LastBoard());
        services.Add(settings.Fonts ?? new ThemeFonts());
        services.Add(new UISprites(settings.PrepaintedSprites));
        services.Add(new MeshFactory());
    }

    /// <summary>The language to show: the command line's, else the player's stored choice, else the system's.</summary>
    public static string ChosenLanguage(LaunchSettings settings) =>
        Localizer.Resolve(Prefs.GetString(Languages.SettingKey, ""), settings.Language, settings.SystemLanguage);

    /// <summary>The sound player and the audio listener on <paramref name="app"/>; the player is the host's.</summary>
    public static SfxPlayer AddSound(SceneObject app)
    {
        var sfx = app.Services.Add(app.AddComponent<SfxPlayer>());
        app.AddComponent<Velmaris.Engine.Audio.AudioListener>();
        return sfx;
    }

    /// <summary>
    /// The background music on a "Music" object under <paramref name="app"/> (its two sources apart from the
    /// effects' pool), switched as the player left it; the host's.
    /// </summary>
    public static AmbientMusic AddMusic(SceneObject app)
    {
        var music = app.Services.Add(new SceneObject("Music", app).AddComponent<AmbientMusic>());
        music.On = app.Services.Get<GameSettings>().Music;
        return music;
    }

    /// <summary>The payment flow on <paramref name="app"/>, the host's.</summary>
    public static PaymentFlow AddPayment(SceneObject app) => app.Services.Add(app.AddComponent<PaymentFlow>());

    /// <summary>The tween runner on <paramref name="app"/>, the host's.</summary>
    public static Tween AddTweens(SceneObject app) => app.Services.Add(Tween.Init(app));

    /// <summary>The world ("World"), which takes the host's world slot when it is made.</summary>
    public static StackGame AddWorld() => StackGame.Create();

    /// <summary>
    /// The event system (drag threshold from the screen density) and the canvas (sort order 10, scaled
    /// to the 1080 × 1920 reference with match 0.5) under <paramref name="host"/>, with the layers
    /// "Screens" (the navigator), "Overlay" and "Celebrations" (taking no clicks) above it; the navigator, the
    /// overlay and the celebrations are the host's.
    /// Returns the canvas rect.
    /// </summary>
    public static RectTransform BuildUIRoot(SceneObject host)
    {
        var es = new SceneObject("EventSystem", host).AddComponent<EventSystem>();
        es.PixelDragThreshold = AppBootstrap.DragThreshold(Device.Dpi);

        var canvasRect = UIKit.Rect(host, "Canvas");
        var canvas = canvasRect.Owner.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        canvas.PixelPerfect = false;
        var scaler = canvasRect.Owner.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(AppBootstrap.ReferenceWidth, AppBootstrap.ReferenceHeight);
        scaler.MatchWidthOrHeight = AppBootstrap.MatchWidthOrHeight;
        scaler.ReferencePixelsPerUnit = 100f;
        canvasRect.Owner.AddComponent<GraphicRaycaster>();

        var screens = UIKit.Fill(UIKit.Rect(canvasRect, "Screens"));
        var overlay = UIKit.Fill(UIKit.Rect(canvasRect, "Overlay"));
        host.Services.Add(Nav.Init(screens));
        host.Services.Add(Overlay.Init(overlay));
        Celebrations.Create(canvasRect);
        return canvasRect;
    }
}
