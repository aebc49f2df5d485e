using Velmaris.Engine.Scene;
using System.Numerics;
using Velmaris.Engine.Platform;

namespace Velmaris.Engine.UI;

/// <summary>
/// A screen-space overlay canvas: drawn over the 3D view, independent of any camera. Its own rect
/// covers the window; its size in canvas units is the window size divided by <see cref="ScaleFactor"/>
/// (set by a <see cref="CanvasScaler"/> on the same object, else 1). Canvases draw in ascending
/// <see cref="SortOrder"/>, so higher orders are on top and hit first.
/// </summary>
public sealed class Canvas : Component
{
    internal bool layoutDirty = true;
    private int sortOrder;
    private RectTransform? rect;

    /// <summary>How the canvas is drawn; only the screen-space overlay exists (over the 3D view, no camera).</summary>
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>
    /// True for a canvas that is not inside another canvas. A canvas inside another one draws and
    /// lays out as a plain rect of the outer canvas (its sort order does not apply).
    /// </summary>
    public bool IsRoot => Rect.ParentRect is null;

    /// <summary>Drawing order among canvases; higher draws later (on top).</summary>
    public int SortOrder { get => sortOrder; set { sortOrder = value; UiSystem.CanvasesChanged(); } }

    /// <summary>Snapping vertices to whole pixels; kept off (the interface animates smoothly).</summary>
    public bool PixelPerfect { get; set; }

    /// <summary>Screen pixels per canvas unit, from the scaler (1 without one).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas's own rect (added when missing).</summary>
    public RectTransform Rect => rect ??= Owner.GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();

    /// <summary>Whether pointer hits are tested on this canvas's graphics (a <see cref="GraphicRaycaster"/> is present and enabled).</summary>
    public bool ReceivesPointer
    {
        get
        {
            var r = Owner.GetComponent<GraphicRaycaster>();
            return r is not null && r.IsActiveAndEnabled;
        }
    }

    /// <summary>Runs the layout pass now when something changed since the last one.</summary>
    public void EnsureLayout()
    {
        if (UiLayout.Running) return;
        UpdateScale();
        if (layoutDirty) UiLayout.Run(this);
    }

    /// <summary>Lays out every canvas that changed (the UI system does this once per frame).</summary>
    public static void ForceUpdateCanvases() => UiSystem.LayoutAll();

    internal void UpdateScale()
    {
        var scaler = Owner.GetComponent<CanvasScaler>();
        float s = scaler is not null && scaler.IsActiveAndEnabled ? scaler.ScaleFor(Device.ScreenWidth, Device.ScreenHeight) : 1f;
        if (!(s > 0f) || !float.IsFinite(s)) s = 1f;
        var screen = new Vector2(Device.ScreenWidth, Device.ScreenHeight);
        var want = screen / s;
        if (s != ScaleFactor || Rect.size != want)
        {
            ScaleFactor = s;
            layoutDirty = true;
        }
    }

    protected override void Awake()
    {
        Rect.canvas = this;
        UiSystem.Ensure();
    }

    protected override void OnEnable()
    {
        Rect.canvas = this;
        layoutDirty = true;
        UiSystem.Register(this);
    }

    protected override void OnDisable() => UiSystem.Unregister(this);

    protected override void OnDestroy()
    {
        UiSystem.Unregister(this);
        if (rect is not null && rect.canvas == this) rect.canvas = null;
    }
}

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode { ScreenSpaceOverlay }

/// <summary>How a <see cref="CanvasScaler"/> scales the canvas.</summary>
public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Scales a canvas with the screen: with <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the scale is
/// e^((1 − m) ln(w / W) + m ln(h / H)) for a window of w × h pixels, the reference W × H and the match
/// weight m (0 = match the width, 1 = the height).
/// </summary>
public sealed class CanvasScaler : Component
{
    private CanvasScaleMode mode = CanvasScaleMode.ScaleWithScreenSize;
    private Vector2 reference = new(1080f, 1920f);
    private float match = 0.5f;

    public CanvasScaleMode UiScaleMode { get => mode; set { mode = value; Dirty(); } }

    /// <summary>The reference resolution in canvas units.</summary>
    public Vector2 ReferenceResolution { get => reference; set { reference = value; Dirty(); } }

    /// <summary>Weight of the height against the width, 0..1.</summary>
    public float MatchWidthOrHeight { get => match; set { match = Math.Clamp(value, 0f, 1f); Dirty(); } }

    /// <summary>Scale used in constant-pixel-size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Sprite pixels per canvas unit for sprites of 100 pixels per unit (kept at 100).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ScaleFor(int width, int height)
    {
        if (mode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor;
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        double lw = Math.Log(width / (double)reference.X), lh = Math.Log(height / (double)reference.Y);
        return (float)Math.Exp((1 - match) * lw + match * lh);
    }

    private void Dirty()
    {
        var c = GetComponent<Canvas>();
        if (c is not null) c.layoutDirty = true;
        UiSystem.AnyDirty = true;
    }
}

/// <summary>Lets the event system test pointer hits against the graphics of the canvas on the same object.</summary>
public sealed class GraphicRaycaster : Component
{
}

/// <summary>
/// Alpha, pointer blocking and interactability for a subtree. Alphas multiply down the tree; a group
/// that does not block lets pointer hits through to whatever lies behind its subtree; a group that
/// is not interactable makes every selectable below it non-interactable. <see cref="IgnoreParentGroups"/>
/// starts a new chain.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    /// <summary>Opacity multiplied into every graphic below, 0..1; changing it rebuilds no geometry.</summary>
    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    protected override void OnEnable()
    {
        var rt = Owner.GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();
        rt.canvasGroup = this;
    }

    protected override void OnDisable()
    {
        var rt = Owner.GetComponent<RectTransform>();
        if (rt is not null && rt.canvasGroup == this) rt.canvasGroup = null;
    }

    /// <summary>Whether every group from <paramref name="obj"/> up allows interaction.</summary>
    public static bool AllowsInteraction(Scene.SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var rt = o.GetComponent<RectTransform>();
            var g = rt?.canvasGroup;
            if (g is null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }
}
