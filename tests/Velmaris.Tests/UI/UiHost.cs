using Velmaris.App;
using Velmaris.Compose;
using Velmaris.Audio;
using Velmaris.Engine;
using Velmaris.Engine.Audio;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Storage;
using Velmaris.Engine.UI;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.UI;

namespace Velmaris.Tests.UI;

/// <summary>
/// A headless 1080 × 1920 window (canvas scale 1, so canvas units are pixels) with the app's UI root:
/// event system, canvas, "Screens" with the navigator and "Overlay", the tween runner and, when asked,
/// the sound player whose clicks the headless audio records.
/// </summary>
internal sealed class UiHost : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly HeadlessBackend Backend;
    public readonly EngineHost Host;
    public readonly SceneObject App;
    public readonly RectTransform Canvas;

    public UiHost(bool sound = false, bool tweens = true, int width = 1080, int height = 1920)
    {
        Backend = new HeadlessBackend(width, height);
        Host = new EngineHost(Backend);
        Prefs.Use(new KeyValueStore());
        App = new SceneObject("App");
        Composition.AddServices(Host.Services, LaunchSettings.Default);
        if (sound) Composition.AddSound(App);
        if (tweens) Composition.AddTweens(App);
        Canvas = Composition.BuildUIRoot(App);
        Frame();
    }

    public Nav Nav => Host.Services.Get<Nav>();
    public Overlay Overlay => Host.Services.Get<Overlay>();
    public Session Session => Host.Services.Get<Session>();
    public AppConfig Config => Host.Services.Get<AppConfig>();
    public ApiClient Client => Host.Services.Get<ApiClient>();
    public Api Api => Host.Services.Get<Api>();
    public SkinCatalog Skins => Host.Services.Get<SkinCatalog>();
    public GameSettings Settings => Host.Services.Get<GameSettings>();
    public SfxPlayer? Sound => Host.Services.Find<SfxPlayer>();
    public Velmaris.UI.Art.UISprites Sprites => Host.Services.Get<Velmaris.UI.Art.UISprites>();

    /// <summary>The host's tween runner, or one that jumps to the end when the host has none.</summary>
    public Tween Tween => Host.Services.Find<Tween>() ?? Tween.Detached();

    public RectTransform Screens => Canvas.Owner.Find("Screens")!.GetComponent<RectTransform>()!;

    public RectTransform Layer => Canvas.Owner.Find("Overlay")!.GetComponent<RectTransform>()!;

    /// <summary>Clips the sound player has started.</summary>
    public static int Clicks => ((HeadlessAudio)AudioDevice.Output).Played.Count(p => p.Clip == "click");

    public void Frame(int n = 1, float dt = Dt)
    {
        for (int i = 0; i < n; i++) Host.Step(dt);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void Wait(float seconds) => Frame((int)MathF.Ceiling(seconds / Dt));

    /// <summary>A press and release at the centre of <paramref name="rt"/> as laid out now.</summary>
    public void Tap(RectTransform rt)
    {
        Frame();
        var c = rt.ScreenRect.Center;
        TapScreen(c);
    }

    /// <summary>A press and release at a screen point (pixels, bottom-left origin).</summary>
    public void TapScreen(Vector2 p)
    {
        Backend.PointerDown(p.X, Backend.Height - p.Y);
        Frame();
        Backend.PointerUp(p.X, Backend.Height - p.Y);
        Frame();
    }

    public static RectTransform Rt(SceneObject? o) => Assert.IsType<RectTransform>(o?.GetComponent<RectTransform>());

    public void Dispose() => Host.Dispose();
}
