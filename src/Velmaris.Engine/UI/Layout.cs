using Velmaris.Engine.Scene;
using System.Numerics;
using Velmaris.Engine.Text;

namespace Velmaris.Engine.UI;

/// <summary>
/// Overrides the sizes a layout group reads from an object: each value applies when it is 0 or more
/// (−1 = not set). With <see cref="IgnoreLayout"/> the object takes no slot in its parent's group.
/// </summary>
public sealed class LayoutElement : Component
{
    private float minW = -1, minH = -1, prefW = -1, prefH = -1, flexW = -1, flexH = -1;
    private bool ignore;

    public float MinWidth { get => minW; set { if (minW == value) return; minW = value; Dirty(); } }
    public float MinHeight { get => minH; set { if (minH == value) return; minH = value; Dirty(); } }
    public float PreferredWidth { get => prefW; set { if (prefW == value) return; prefW = value; Dirty(); } }
    public float PreferredHeight { get => prefH; set { if (prefH == value) return; prefH = value; Dirty(); } }
    public float FlexibleWidth { get => flexW; set { if (flexW == value) return; flexW = value; Dirty(); } }
    public float FlexibleHeight { get => flexH; set { if (flexH == value) return; flexH = value; Dirty(); } }
    public bool IgnoreLayout { get => ignore; set { if (ignore == value) return; ignore = value; Dirty(); } }

    internal float Min(int axis) => axis == 0 ? minW : minH;
    internal float Pref(int axis) => axis == 0 ? prefW : prefH;
    internal float Flex(int axis) => axis == 0 ? flexW : flexH;

    private RectTransform Rt => Owner.GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();

    private void Dirty()
    {
        if (IsActiveAndEnabled) Rt.MarkLayoutDirty();
    }

    protected override void OnEnable()
    {
        Rt.element = this;
        Rt.MarkLayoutDirty();
    }

    protected override void OnDisable()
    {
        var rt = Owner.GetComponent<RectTransform>();
        if (rt is null) return;
        if (rt.element == this) rt.element = null;
        rt.MarkLayoutDirty();
    }
}

/// <summary>Inner margins of a layout group in canvas units.</summary>
public sealed class RectOffset
{
    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public int Left, Right, Top, Bottom;

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>
/// Arranges the active children (those not ignoring layout) in a row or a column: padding, spacing,
/// the alignment of the block in the rect, whether the group sets the children's widths and heights
/// from their layout sizes, and whether spare space is shared out to all children. Sizes follow each
/// child's minimum, preferred and flexible sizes: between the totals of minimum and preferred sizes
/// they interpolate, beyond the preferred total the surplus goes to flexible children.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : Component
{
    private RectOffset padding = new();
    private float spacing;
    private TextAnchor childAlignment;
    private bool controlWidth = true, controlHeight = true, expandWidth = true, expandHeight = true;
    internal Vector2 totalMin, totalPref, totalFlex;

    /// <summary>True for a column, false for a row.</summary>
    protected abstract bool IsVertical { get; }

    public RectOffset Padding { get => padding; set { padding = value ?? new RectOffset(); Dirty(); } }
    public float Spacing { get => spacing; set { if (spacing == value) return; spacing = value; Dirty(); } }
    public TextAnchor ChildAlignment { get => childAlignment; set { if (childAlignment == value) return; childAlignment = value; Dirty(); } }
    public bool ChildControlWidth { get => controlWidth; set { if (controlWidth == value) return; controlWidth = value; Dirty(); } }
    public bool ChildControlHeight { get => controlHeight; set { if (controlHeight == value) return; controlHeight = value; Dirty(); } }
    public bool ChildForceExpandWidth { get => expandWidth; set { if (expandWidth == value) return; expandWidth = value; Dirty(); } }
    public bool ChildForceExpandHeight { get => expandHeight; set { if (expandHeight == value) return; expandHeight = value; Dirty(); } }

    /// <summary>Call after editing <see cref="Padding"/> in place.</summary>
    public void SetDirty() => Dirty();

    private RectTransform Rt => Owner.GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();

    private void Dirty()
    {
        if (IsActiveAndEnabled) Rt.MarkLayoutDirty();
    }

    protected override void OnEnable()
    {
        Rt.group = this;
        Rt.MarkLayoutDirty();
    }

    protected override void OnDisable()
    {
        var rt = Owner.GetComponent<RectTransform>();
        if (rt is null) return;
        if (rt.group == this) rt.group = null;
        rt.MarkLayoutDirty();
    }

    private int PadStart(int axis) => axis == 0 ? padding.Left : padding.Top;
    private int PadTotal(int axis) => axis == 0 ? padding.Horizontal : padding.Vertical;
    private bool Controls(int axis) => axis == 0 ? controlWidth : controlHeight;
    private bool Expands(int axis) => axis == 0 ? expandWidth : expandHeight;
    private float AlignmentOn(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    private void ChildSizes(RectTransform child, int axis, out float min, out float pref, out float flex)
    {
        if (!Controls(axis))
        {
            min = RectTransform.Get(child.SizeDelta, axis);
            pref = min;
            flex = 0;
        }
        else
        {
            min = RectTransform.Get(child.layoutMin, axis);
            pref = RectTransform.Get(child.layoutPref, axis);
            flex = RectTransform.Get(child.layoutFlex, axis);
        }
        if (Expands(axis)) flex = MathF.Max(flex, 1);
    }

    /// <summary>Totals along one axis from the children's resolved sizes (children are resolved first).</summary>
    internal void CalcAlongAxis(RectTransform self, int axis)
    {
        float pad = PadTotal(axis);
        float tMin = pad, tPref = pad, tFlex = 0;
        bool along = IsVertical == (axis == 1);
        int count = 0;
        var o = self.Owner;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = UiLayout.LayoutChild(o.GetChild(i));
            if (child is null) continue;
            ChildSizes(child, axis, out float min, out float pref, out float flex);
            if (!along)
            {
                tMin = MathF.Max(min + pad, tMin);
                tPref = MathF.Max(pref + pad, tPref);
                tFlex = MathF.Max(flex, tFlex);
            }
            else
            {
                tMin += min + spacing;
                tPref += pref + spacing;
                tFlex += flex;
            }
            count++;
        }
        if (along && count > 0)
        {
            tMin -= spacing;
            tPref -= spacing;
        }
        tPref = MathF.Max(tMin, tPref);
        RectTransform.Set(ref totalMin, axis, tMin);
        RectTransform.Set(ref totalPref, axis, tPref);
        RectTransform.Set(ref totalFlex, axis, tFlex);
    }

    /// <summary>Places and sizes the children along one axis inside the group's rect as now laid out.</summary>
    internal void SetChildrenAlongAxis(RectTransform self, int axis)
    {
        float size = RectTransform.Get(self.size, axis);
        bool control = Controls(axis);
        float align = AlignmentOn(axis);
        bool along = IsVertical == (axis == 1);
        float inner = size - PadTotal(axis);
        var o = self.Owner;
        // Rows lay out left to right, columns top to bottom, so the vertical axis is measured from the top.
        bool fromEnd = axis == 1;
        if (!along)
        {
            for (int i = 0; i < o.ChildCount; i++)
            {
                var child = UiLayout.LayoutChild(o.GetChild(i));
                if (child is null) continue;
                ChildSizes(child, axis, out float min, out float pref, out float flex);
                float required = Math.Clamp(inner, min, flex > 0 ? size : pref);
                float start = StartOffset(axis, required, size, align);
                if (control) child.DriveAxis(axis, fromEnd, start, required, true);
                else
                {
                    float inCell = (required - RectTransform.Get(child.SizeDelta, axis)) * align;
                    child.DriveAxis(axis, fromEnd, start + inCell, 0, false);
                }
            }
            return;
        }
        float pos = PadStart(axis);
        float tMin = RectTransform.Get(totalMin, axis), tPref = RectTransform.Get(totalPref, axis), tFlex = RectTransform.Get(totalFlex, axis);
        float flexMultiplier = 0;
        float surplus = size - tPref;
        if (surplus > 0)
        {
            if (tFlex == 0) pos = StartOffset(axis, tPref - PadTotal(axis), size, align);
            else flexMultiplier = surplus / tFlex;
        }
        float lerp = 0;
        if (tMin != tPref) lerp = Math.Clamp((size - tMin) / (tPref - tMin), 0f, 1f);
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = UiLayout.LayoutChild(o.GetChild(i));
            if (child is null) continue;
            ChildSizes(child, axis, out float min, out float pref, out float flex);
            float childSize = min + (pref - min) * lerp + flex * flexMultiplier;
            if (control) child.DriveAxis(axis, fromEnd, pos, childSize, true);
            else
            {
                float inCell = (childSize - RectTransform.Get(child.SizeDelta, axis)) * align;
                child.DriveAxis(axis, fromEnd, pos + inCell, 0, false);
            }
            pos += childSize + spacing;
        }
    }

    private float StartOffset(int axis, float requiredWithoutPadding, float available, float align)
    {
        float required = requiredWithoutPadding + PadTotal(axis);
        return PadStart(axis) + (available - required) * align;
    }
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>How a <see cref="ContentSizeFitter"/> sizes one axis.</summary>
public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rect to its minimum or preferred layout size (text plus padding, a group's content).</summary>
public sealed class ContentSizeFitter : Component
{
    private FitMode horizontal, vertical;

    public FitMode HorizontalFit { get => horizontal; set { if (horizontal == value) return; horizontal = value; Dirty(); } }
    public FitMode VerticalFit { get => vertical; set { if (vertical == value) return; vertical = value; Dirty(); } }

    internal FitMode Fit(int axis) => axis == 0 ? horizontal : vertical;

    private RectTransform Rt => Owner.GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();

    private void Dirty()
    {
        if (IsActiveAndEnabled) Rt.MarkLayoutDirty();
    }

    protected override void OnEnable()
    {
        Rt.fitter = this;
        Rt.MarkLayoutDirty();
    }

    protected override void OnDisable()
    {
        var rt = Owner.GetComponent<RectTransform>();
        if (rt is null) return;
        if (rt.fitter == this) rt.fitter = null;
        rt.MarkLayoutDirty();
    }
}
