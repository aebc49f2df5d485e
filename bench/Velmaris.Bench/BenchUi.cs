using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;

namespace Velmaris.Bench;

/// <summary>What the UI benchmarks stand on: a headless host with an event system and a canvas, and the bundled fonts.</summary>
internal static class BenchUi
{
    /// <summary>A headless host of 540 × 960 with an event system and a scaled canvas, whose object is returned.</summary>
    public static SceneObject Canvas(out EngineHost host)
    {
        host = new EngineHost(new HeadlessBackend(540, 960));
        Velmaris.Compose.Composition.AddServices(host.Services, Velmaris.Compose.LaunchSettings.Default);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<RectTransform>();
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        canvasObj.AddComponent<GraphicRaycaster>();
        return canvasObj;
    }

    /// <summary>The bundled font <paramref name="file"/> ("NotoSansSC-Medium", "NotoSansSC-Bold") from the output folder.</summary>
    public static Font BundledFont(string file) =>
        Font.Load(AppResources.LoadBytes("Fonts/" + file), file)
        ?? throw new InvalidOperationException("the bundled font " + file + " is missing from the output folder");
}
