using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Storage;
using Velmaris.Engine.UI;
using Velmaris.Compose;
using Velmaris.UI;

namespace Velmaris.Tests.Screens;

/// <summary>
/// A headless host with a bare reference canvas and one vertical list, for building single cards and rows
/// into without the app around them (the app on a headless host is <see cref="GameAppHost"/>).
/// </summary>
internal sealed class MoneyUiHost : IDisposable
{
    public readonly EngineHost Host = new(new HeadlessBackend(1080, 1920));
    public readonly RectTransform List;

    public MoneyUiHost()
    {
        Prefs.Use(new KeyValueStore());
        Composition.AddServices(Host.Services, LaunchSettings.Default);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var c = new SceneObject("Canvas");
        c.AddComponent<RectTransform>();
        var canvas = c.AddComponent<Canvas>();
        c.AddComponent<CanvasScaler>();
        c.AddComponent<GraphicRaycaster>();
        List = UIKit.Fill(UIKit.Rect(canvas.Rect, "List"));
        UIKit.VLayout(List, 20);
        Host.Step(1f / 60);
    }

    public void Frame() => Host.Step(1f / 60);

    /// <summary>The component <typeparamref name="T"/> on the object at <paramref name="path"/> under <paramref name="root"/>; fails when missing.</summary>
    public static T Get<T>(RectTransform root, string path) where T : class =>
        root.Owner.Find(path)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException("missing " + typeof(T).Name + " at " + path);

    /// <summary>The text shown at <paramref name="path"/>, with the no-break spaces of Chinese lines read back as spaces.</summary>
    public static string TextAt(RectTransform root, string path) => Get<Text>(root, path).text.Replace('\u00A0', ' ');

    public void Dispose() => Host.Dispose();
}
