/*
 * Builds a small engine scene without a window, which UI tests drive by hand. The constructor
 * starts a headless host and gives it an event system and a canvas; a test then hangs rects under
 * the canvas, queues input on the backend and calls Frame so that the host takes it in. Nothing
 * advances between those calls, so a test decides which events share a frame. Probe, put on an
 * object, lists the pointer events that reached it.
 */
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Scene;
using Velmaris.Engine.UI;

namespace Velmaris.Engine.Tests.UI;

/// <summary>A headless host with an event system and a 1080 × 1920 reference canvas (match 0.5).</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly HeadlessBackend Backend;
    public readonly EngineHost Host;
    public readonly Canvas Canvas;
    public readonly EventSystem Events;

    public UiFixture(int width = 1080, int height = 1920)
    {
        Backend = new HeadlessBackend(width, height);
        Host = new EngineHost(Backend);
        // The default font is static, so it holds for the whole process and not just for this
        // fixture's canvas.
        Velmaris.Engine.UI.Text.DefaultFont = Velmaris.Engine.Tests.Text.TestFonts.Medium;
        var es = new SceneObject("EventSystem");
        Events = es.AddComponent<EventSystem>();
        var c = new SceneObject("Canvas");
        c.AddComponent<RectTransform>();
        Canvas = c.AddComponent<Canvas>();
        c.AddComponent<CanvasScaler>();
        c.AddComponent<GraphicRaycaster>();
    }

    public RectTransform Root => Canvas.Rect;

    /// <summary>
    /// With both anchors at one point, size is the rect's own size; with the anchors apart it is
    /// added to the span between them, so a zero size fills that span.
    /// </summary>
    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A centred point-anchored rect of <paramref name="size"/> at <paramref name="pos"/>.</summary>
    public RectTransform Box(string name, Vector2 pos, Vector2 size, SceneObject? parent = null) =>
        Rect(parent ?? Root.Owner, name, new(0.5f, 0.5f), new(0.5f, 0.5f), pos, size);

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) Host.Step(1f / 60);
    }

    /// <summary>Screen pixel (top-left origin) of a canvas point given from the canvas centre (y up), at scale 1.</summary>
    public (float x, float y) Screen(Vector2 fromCentre) =>
        (Backend.Width / 2f + fromCentre.X * Canvas.ScaleFactor, Backend.Height / 2f - fromCentre.Y * Canvas.ScaleFactor);

    /// <summary>
    /// Press and release go into separate frames, so a tap costs two. At the default size and scale
    /// 1, a tap at (0, 400) lands on pixel (540, 560).
    /// </summary>
    public void Tap(Vector2 at)
    {
        var (x, y) = Screen(at);
        Backend.PointerDown(x, y);
        Frame();
        Backend.PointerUp(x, y);
        Frame();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the pointer events it receives.</summary>
internal sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler
{
    public readonly List<string> Events = new();
    public int LastPointerId;
    public void OnPointerDown(PointerEventData e) { Events.Add("down"); LastPointerId = e.PointerId; }
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
}
