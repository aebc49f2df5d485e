using System.Numerics;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;

namespace Velmaris.Engine.UI;

/// <summary>
/// The layout pass of one canvas. Per axis (x first, so that text knows its width before its height
/// is asked): resolve every object's minimum, preferred and flexible sizes bottom-up, then place the
/// rects top-down from their anchors, letting fitters size their own rect and groups drive their
/// children. Afterwards the screen placement of every rect is updated.
/// </summary>
internal static class UiLayout
{
    /// <summary>A layout pass is running on this thread (its own changes mark nothing dirty).</summary>
    [ThreadStatic] internal static bool Running;
    internal static bool Silent => true;

    /// <summary>Layout passes run by the running host.</summary>
    internal static int Passes => UiState.Current.LayoutPasses;

    internal static void Run(Canvas canvas)
    {
        var root = canvas.Rect;
        float s = canvas.ScaleFactor;
        var screen = new Vector2(Device.ScreenWidth, Device.ScreenHeight);
        root.size = screen / s;
        root.rectMin = -root.size * 0.5f;
        root.localPivot = Vector2.Zero;
        RunRoot(root);
        canvas.layoutDirty = false;
        UpdateTransforms(root, Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(screen * 0.5f), false, default);
    }

    /// <summary>Lays out a tree that is not under a canvas: its top rect keeps its own size delta.</summary>
    internal static void LayoutDetached(RectTransform rt)
    {
        var top = rt;
        for (var p = rt.ParentRect; p is not null; p = p.ParentRect) top = p;
        top.size = top.SizeDelta;
        top.rectMin = -top.size * top.Pivot;
        top.localPivot = top.AnchoredPosition;
        RunRoot(top);
        UpdateTransforms(top, Matrix3x2.Identity, false, default);
    }

    private static void RunRoot(RectTransform root)
    {
        Running = true;
        try
        {
            UiState.Current.LayoutPasses++;
            for (int axis = 0; axis < 2; axis++)
            {
                Resolve(root, axis);
                Place(root, axis, true, Vector2.Zero, Vector2.Zero);
            }
        }
        finally { Running = false; }
    }

    /// <summary>The rect of a child that takes part in the pass (alive, active, enabled), or null.</summary>
    internal static RectTransform? Child(SceneObject o)
    {
        if (!o.IsAlive || !o.ActiveSelf) return null;
        var rt = o.UiRect as RectTransform ?? o.GetComponent<RectTransform>();
        return rt is not null && rt.Enabled ? rt : null;
    }

    /// <summary>A child that takes a slot in its parent's layout group, or null.</summary>
    internal static RectTransform? LayoutChild(SceneObject o)
    {
        var rt = Child(o);
        if (rt is null) return null;
        var e = rt.element;
        return e is not null && e.IgnoreLayout && e.IsActiveAndEnabled ? null : rt;
    }

    private static void Resolve(RectTransform rt, int axis)
    {
        var o = rt.Owner;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var c = Child(o.GetChild(i));
            if (c is not null) Resolve(c, axis);
        }
        var g = rt.group;
        bool hasGroup = g is not null && g.IsActiveAndEnabled;
        if (hasGroup) g!.CalcAlongAxis(rt, axis);

        float min = -1, pref = -1, flex = -1;
        var gr = rt.graphic;
        if (gr is not null && gr.IsActiveAndEnabled)
        {
            gr.GetLayoutSizes(axis, out float m, out float p, out float f);
            min = MathF.Max(min, m); pref = MathF.Max(pref, p); flex = MathF.Max(flex, f);
        }
        if (hasGroup)
        {
            min = MathF.Max(min, RectTransform.Get(g!.totalMin, axis));
            pref = MathF.Max(pref, RectTransform.Get(g.totalPref, axis));
            flex = MathF.Max(flex, RectTransform.Get(g.totalFlex, axis));
        }
        var e = rt.element;
        if (e is not null && e.IsActiveAndEnabled)
        {
            if (e.Min(axis) >= 0) min = e.Min(axis);
            if (e.Pref(axis) >= 0) pref = e.Pref(axis);
            if (e.Flex(axis) >= 0) flex = e.Flex(axis);
        }
        if (min < 0) min = 0;
        if (pref < 0) pref = 0;
        if (flex < 0) flex = 0;
        pref = MathF.Max(min, pref);
        RectTransform.Set(ref rt.layoutMin, axis, min);
        RectTransform.Set(ref rt.layoutPref, axis, pref);
        RectTransform.Set(ref rt.layoutFlex, axis, flex);
    }

    private static void Place(RectTransform rt, int axis, bool isRoot, Vector2 parentSize, Vector2 parentMin)
    {
        if (!isRoot)
        {
            float ps = RectTransform.Get(parentSize, axis);
            float aMin = RectTransform.Get(rt.AnchorMin, axis), aMax = RectTransform.Get(rt.AnchorMax, axis);
            var f = rt.fitter;
            if (f is not null && f.IsActiveAndEnabled && f.Fit(axis) != FitMode.Unconstrained)
            {
                float target = f.Fit(axis) == FitMode.MinSize ? RectTransform.Get(rt.layoutMin, axis) : RectTransform.Get(rt.layoutPref, axis);
                rt.DriveSize(axis, target - ps * (aMax - aMin));
            }
            float pv = RectTransform.Get(rt.Pivot, axis);
            float size = ps * (aMax - aMin) + RectTransform.Get(rt.SizeDelta, axis);
            float anchorRef = RectTransform.Get(parentMin, axis) + ps * (aMin + (aMax - aMin) * pv);
            RectTransform.Set(ref rt.size, axis, size);
            RectTransform.Set(ref rt.rectMin, axis, -pv * size);
            RectTransform.Set(ref rt.localPivot, axis, anchorRef + RectTransform.Get(rt.AnchoredPosition, axis));
            if (axis == 1) rt.anchoredAtLayout = rt.AnchoredPosition;
        }
        else if (axis == 1) rt.anchoredAtLayout = rt.AnchoredPosition;
        var g = rt.group;
        if (g is not null && g.IsActiveAndEnabled) g.SetChildrenAlongAxis(rt, axis);
        var o = rt.Owner;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var c = Child(o.GetChild(i));
            if (c is not null) Place(c, axis, false, rt.size, rt.rectMin);
        }
    }

    /// <summary>Screen placement (pixels, y up) and clip rects of every rect below <paramref name="rt"/>.</summary>
    internal static void UpdateTransforms(RectTransform rt, in Matrix3x2 parentWorld, bool clipped, Rect clip)
    {
        var o = rt.Owner;
        if (rt.canvas is not null && rt.ParentRect is null) rt.world = parentWorld;
        else
        {
            var sc = o.LocalScale;
            var q = o.LocalRotation;
            Matrix3x2 local;
            if (q == Quaternion.Identity)
                local = new Matrix3x2(sc.X, 0, 0, sc.Y, rt.localPivot.X, rt.localPivot.Y);
            else
            {
                var m = Matrix4x4.CreateFromQuaternion(q);
                local = new Matrix3x2(m.M11 * sc.X, m.M12 * sc.X, m.M21 * sc.Y, m.M22 * sc.Y, rt.localPivot.X, rt.localPivot.Y);
            }
            rt.world = local * parentWorld;
        }
        var rm = rt.rectMask;
        if (rm is not null && rm.IsActiveAndEnabled)
        {
            var b = RectTransform.Bounds(rt.world, rt.rectMin, rt.size);
            clip = clipped ? clip.Intersect(b) : b;
            clipped = true;
        }
        var mk = rt.mask;
        if (mk is not null && mk.IsActiveAndEnabled)
        {
            var b = RectTransform.Bounds(rt.world, rt.rectMin, rt.size);
            clip = clipped ? clip.Intersect(b) : b;
            clipped = true;
        }
        rt.clipped = clipped;
        rt.clip = clip;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var c = Child(o.GetChild(i));
            if (c is not null) UpdateTransforms(c, rt.world, clipped, clip);
        }
    }
}
