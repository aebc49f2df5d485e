using System.Numerics;
using Velmaris.Engine.Scene;

namespace Velmaris.Engine.UI;

/// <summary>
/// The placement of a UI object inside its parent's rect, in canvas units with y up. The anchors
/// (normalised, (0, 0) = parent's bottom-left) pick a point or a region of the parent; the pivot
/// (normalised in the own rect) is the point that <see cref="AnchoredPosition"/> places relative to
/// the anchors, and the point about which the object's local scale and rotation apply. Sibling order
/// decides drawing and hit order: later siblings are on top. Changes take effect at the next layout
/// pass (once per frame); reading <see cref="Rect"/> brings the layout up to date first.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100f, 100f);
    private bool subscribed;

    // Results of the last layout pass: size, own rect minimum (relative to the pivot) and the
    // pivot's position in the parent's local space.
    internal Vector2 size, rectMin, localPivot;
    internal Vector2 anchoredAtLayout;
    internal Matrix3x2 world = Matrix3x2.Identity;
    internal Rect clip;
    internal bool clipped;
    internal int layoutFrame = -1;

    // Layout inputs resolved in the last pass: min, preferred and flexible size per axis.
    internal Vector2 layoutMin, layoutPref, layoutFlex;

    // Components on the same object that take part in layout and drawing (registered while enabled).
    internal Graphic? graphic;
    internal HorizontalOrVerticalLayoutGroup? group;
    internal ContentSizeFitter? fitter;
    internal LayoutElement? element;
    internal RectMask2D? rectMask;
    internal Mask? mask;
    internal CanvasGroup? canvasGroup;
    internal Canvas? canvas;

    /// <summary>Normalised position in the parent rect of the anchor region's lower-left corner.</summary>
    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin == value) return; anchorMin = value; MarkLayoutDirty(); } }

    /// <summary>Normalised position in the parent rect of the anchor region's upper-right corner.</summary>
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax == value) return; anchorMax = value; MarkLayoutDirty(); } }

    /// <summary>Normalised point of the own rect that the anchored position places; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get => pivot; set { if (pivot == value) return; pivot = value; MarkLayoutDirty(); } }

    /// <summary>Offset of the pivot from the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition == value) return; anchoredPosition = value; MarkLayoutDirty(); } }

    /// <summary>Size beyond the anchor region, in canvas units (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta == value) return; sizeDelta = value; MarkLayoutDirty(); } }

    /// <summary>Offset of the rect's lower-left corner from the lower-left anchor, in canvas units.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            SetRaw(anchoredPosition + d * (Vector2.One - pivot), sizeDelta - d);
        }
    }

    /// <summary>Offset of the rect's upper-right corner from the upper-right anchor, in canvas units.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            SetRaw(anchoredPosition + d * pivot, sizeDelta + d);
        }
    }

    /// <summary>The computed rect in the object's own space (origin at the pivot), in canvas units.</summary>
    public Rect Rect
    {
        get
        {
            EnsureLayout();
            return new Rect(rectMin.X, rectMin.Y, size.X, size.Y);
        }
    }

    /// <summary>The computed rect in the parent's own space (origin at the parent's pivot), in canvas units.</summary>
    public Rect RectInParent
    {
        get
        {
            EnsureLayout();
            return new Rect(localPivot.X + rectMin.X, localPivot.Y + rectMin.Y, size.X, size.Y);
        }
    }

    /// <summary>Axis-aligned bounds of the rect on screen as of the last layout, in pixels with the origin at the bottom-left.</summary>
    public Rect ScreenRect => Bounds(world, rectMin, size);

    /// <summary>Maps a point of the own space to screen pixels (bottom-left origin, y up), as of the last layout.</summary>
    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, world);

    /// <summary>Maps screen pixels (bottom-left origin, y up) to the own space; false when the placement is degenerate (scale 0).</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(world, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>Whether a screen point (pixels, bottom-left origin) lies inside the rect as last laid out.</summary>
    public bool ContainsScreenPoint(Vector2 screen) =>
        ScreenToLocal(screen, out var p) && p.X >= rectMin.X && p.X <= rectMin.X + size.X && p.Y >= rectMin.Y && p.Y <= rectMin.Y + size.Y;

    /// <summary>Sets the size along one axis (0 = x, 1 = y) to <paramref name="value"/> canvas units under the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var parentSize = ParentSize();
        var sd = sizeDelta;
        Set(ref sd, axis, value - Get(parentSize, axis) * (Get(anchorMax, axis) - Get(anchorMin, axis)));
        SizeDelta = sd;
    }

    /// <summary>
    /// Puts both anchors of one axis on a parent edge and places the rect <paramref name="inset"/> units
    /// from that edge with <paramref name="extent"/> units of size (what layout groups do to their children).
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float extent)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        DriveAxis(axis, end, inset, extent, true);
        MarkLayoutDirty();
    }

    /// <summary>The nearest rect of an ancestor, or null.</summary>
    public RectTransform? ParentRect => Owner.Parent?.GetComponent<RectTransform>();

    /// <summary>The canvas this rect is drawn in (the outermost canvas above it), or null.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var o = Owner; o is not null; o = o.Parent)
            {
                var rt = o.GetComponent<RectTransform>();
                if (rt?.canvas is not null) found = rt.canvas;
            }
            return found;
        }
    }

    /// <summary>
    /// The rect of a point-anchored or stretched child in its parent's space whose lower-left corner is
    /// (0, 0) and whose size is <paramref name="parentSize"/>: the pure anchor arithmetic.
    /// </summary>
    public static Rect Calculate(Vector2 parentSize, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var size = parentSize * (anchorMax - anchorMin) + sizeDelta;
        var pivotPos = parentSize * Vector2.Lerp(anchorMin, anchorMax, pivot) + anchoredPosition;
        var min = pivotPos - size * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Brings the layout of this rect's canvas up to date (normally done once per frame by the UI system).</summary>
    public void EnsureLayout()
    {
        var c = RootCanvas;
        if (c is not null) c.EnsureLayout();
        else if (!UiLayout.Running) UiLayout.LayoutDetached(this);
    }

    /// <summary>Marks the canvas above this rect for a new layout pass.</summary>
    public void MarkLayoutDirty()
    {
        if (UiLayout.Running && UiLayout.Silent) return;
        for (var o = Owner; o is not null; o = o.Parent)
        {
            var rt = o.GetComponent<RectTransform>();
            if (rt?.canvas is not null) rt.canvas.layoutDirty = true;
        }
        UiSystem.AnyDirty = true;
    }

    protected override void Awake()
    {
        Owner.UiRect ??= this;
        Subscribe();
    }

    protected override void OnEnable()
    {
        Subscribe();
        MarkLayoutDirty();
    }

    protected override void OnDisable() => MarkParentDirty();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Owner.UiRect, this)) Owner.UiRect = null;
        if (subscribed)
        {
            Owner.HierarchyChanged -= OnHierarchyChanged;
            subscribed = false;
        }
        MarkParentDirty();
    }

    private void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        Owner.HierarchyChanged += OnHierarchyChanged;
    }

    private void OnHierarchyChanged(SceneObject _) => MarkLayoutDirty();

    private void MarkParentDirty()
    {
        var p = Owner.Parent?.GetComponent<RectTransform>();
        if (p is not null) p.MarkLayoutDirty();
        UiSystem.AnyDirty = true;
    }

    private void SetRaw(Vector2 pos, Vector2 sd)
    {
        if (pos == anchoredPosition && sd == sizeDelta) return;
        anchoredPosition = pos;
        sizeDelta = sd;
        MarkLayoutDirty();
    }

    private Vector2 ParentSize()
    {
        var p = ParentRect;
        if (p is null) return Vector2.Zero;
        p.EnsureLayout();
        return p.size;
    }

    /// <summary>Layout-group placement along one axis without marking anything dirty.</summary>
    internal void DriveAxis(int axis, bool fromEnd, float inset, float extent, bool setSize)
    {
        Set(ref anchorMin, axis, fromEnd ? 1f : 0f);
        Set(ref anchorMax, axis, fromEnd ? 1f : 0f);
        if (setSize) Set(ref sizeDelta, axis, extent);
        else extent = Get(sizeDelta, axis);
        float p = Get(pivot, axis);
        Set(ref anchoredPosition, axis, fromEnd ? -inset - extent * (1f - p) : inset + extent * p);
    }

    internal void DriveSize(int axis, float value) => Set(ref sizeDelta, axis, value);

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    internal static Rect Bounds(in Matrix3x2 m, Vector2 min, Vector2 size)
    {
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(min + new Vector2(size.X, 0), m);
        var c = Vector2.Transform(min + size, m);
        var d = Vector2.Transform(min + new Vector2(0, size.Y), m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(lo, hi);
    }
}

/// <summary>An edge of the parent rect.</summary>
public enum RectEdge { Left, Right, Top, Bottom }
