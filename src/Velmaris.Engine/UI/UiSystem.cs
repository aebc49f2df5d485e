using System.Numerics;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;

namespace Velmaris.Engine.UI;

/// <summary>
/// The UI subsystem of the frame loop (order 100, after the 3D renderer): the event system in the
/// early step, one layout pass per changed canvas in the layout step, and every canvas drawn in
/// ascending sort order in the render step. It is added to the running host when the first canvas or
/// event system appears.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    /// <summary>Some rect or canvas of the running host changed since the last layout.</summary>
    internal static bool AnyDirty
    {
        get => UiState.Current.AnyDirty;
        set => UiState.Current.AnyDirty = value;
    }

    private readonly UiBatcher batcher = new();
    private IUiRenderer? renderer;

    public override int Order => 100;

    /// <summary>Counters of the last drawn frame.</summary>
    public static UiStats Stats => UiState.Current.Stats;

    /// <summary>The renderer in use, made by the host's backend on the first frame.</summary>
    public IUiRenderer? Renderer => renderer is SignedUiRenderer signed ? signed.Inner : renderer;

    /// <summary>Adds the UI system to the running host when it is missing.</summary>
    public static UiSystem? Ensure()
    {
        var host = HostContext.Require("UiSystem");
        return host.GetSystem<UiSystem>() ?? host.AddSystem(new UiSystem());
    }

    internal static void Register(Canvas c)
    {
        var ui = UiState.Current;
        if (!ui.Canvases.Contains(c)) ui.Canvases.Add(c);
        ui.SortDirty = true;
        Ensure();
    }

    internal static void Unregister(Canvas c)
    {
        var ui = UiState.Current;
        if (ui.Canvases.Remove(c)) ui.SortDirty = true;
    }

    internal static void CanvasesChanged() => UiState.Current.SortDirty = true;

    /// <summary>The enabled canvases in drawing order (lowest sort order first).</summary>
    internal static Canvas[] Sorted
    {
        get
        {
            var ui = UiState.Current;
            var sorted = ui.Sorted;
            if (ui.SortDirty)
            {
                ui.SortDirty = false;
                if (sorted.Length != ui.Canvases.Count) sorted = ui.Sorted = new Canvas[ui.Canvases.Count];
                ui.Canvases.CopyTo(sorted);
                // Insertion sort: stable, so canvases of equal order keep their registration order.
                for (int i = 1; i < sorted.Length; i++)
                {
                    var c = sorted[i];
                    int j = i - 1;
                    while (j >= 0 && sorted[j].SortOrder > c.SortOrder) { sorted[j + 1] = sorted[j]; j--; }
                    sorted[j + 1] = c;
                }
            }
            return sorted;
        }
    }

    public override void EarlyUpdate()
    {
        var es = EventSystem.Current;
        if (es is not null && es.IsActiveAndEnabled) es.Process();
    }

    public override void Layout()
    {
        LayoutAll();
        if (UiState.Current.AnyMeshDirty) BuildMeshes();
    }

    /// <summary>
    /// Builds the meshes of the graphics that will be drawn and changed, before anything is drawn: text
    /// adds its new glyphs to the font atlas here, so the atlas is sent to the GPU once, ahead of the
    /// frame's draws, instead of in the middle of them (which makes a software GL finish the frame so far).
    /// </summary>
    private void BuildMeshes()
    {
        UiState.Current.AnyMeshDirty = false;
        pendingRebuilds = 0;
        var list = Sorted;
        for (int i = 0; i < list.Length; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled && c.IsRoot) WalkNode(c.Rect, 1f, UiClip.None, c.ScaleFactor, drawing: false);
        }
    }

    private int pendingRebuilds;

    /// <summary>Lays out every canvas that changed, then refreshes every rect's screen placement; true when a layout ran.</summary>
    internal static bool LayoutAll()
    {
        bool ran = false;
        var list = Sorted;
        for (int i = 0; i < list.Length; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled || !c.IsRoot) continue;
            float scale = c.ScaleFactor;
            c.UpdateScale();
            if (c.ScaleFactor != scale) ran = true;
            if (c.layoutDirty) { UiLayout.Run(c); ran = true; }
            else
            {
                var screen = new Vector2(Device.ScreenWidth, Device.ScreenHeight);
                // Scale and rotation of objects (press feedback, spinners) change without a layout pass.
                UiLayout.UpdateTransforms(c.Rect, Matrix3x2.CreateScale(c.ScaleFactor) * Matrix3x2.CreateTranslation(screen * 0.5f), false, default);
            }
        }
        var ui = UiState.Current;
        ui.AnyDirty = false;
        // New sizes or a new scale rebuild meshes too.
        if (ran) ui.AnyMeshDirty = true;
        return ran;
    }

    public override void Render()
    {
        if (renderer is null)
        {
            renderer = ((IUiHost)Host).CreateUiRenderer();
            verticesSent = indicesSent = false;
        }
        var stats = frameStats = Stats;
        stats.Reset();
        stats.MeshRebuilds = pendingRebuilds;
        // A dry run (the host only comparing the frame with the last one) leaves the count to the drawn frame.
        bool dry = ((Render.IRenderHost)Host).DryRun;
        if (!dry) pendingRebuilds = 0;
        renderer.Begin(Device.ScreenWidth, Device.ScreenHeight);
        batcher.Begin();
        var list = Sorted;
        for (int i = 0; i < list.Length; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled && c.IsRoot) WalkNode(c.Rect, 1f, UiClip.None, c.ScaleFactor, drawing: true);
        }
        switch (batcher.Finish())
        {
            case UiChange.None: stats.Retained = true; break;
            case UiChange.Vertices: verticesSent = false; break;
            default: verticesSent = indicesSent = false; break;
        }
        // On a dry run the renderer only takes the frame's digest; the frame that draws hands it over again.
        if (!verticesSent)
        {
            renderer.SetVertices(batcher.Vertices);
            verticesSent = !dry;
        }
        if (!indicesSent)
        {
            renderer.SetIndices(batcher.Indices);
            indicesSent = !dry;
        }
        var batches = batcher.Batches;
        for (int i = 0; i < batches.Length; i++)
        {
            ref readonly var b = ref batches[i];
            renderer.Draw(b.FirstIndex, b.IndexCount, b.Texture, b.Clip);
        }
        stats.DrawCalls = batches.Length;
        stats.Vertices = batcher.Vertices.Length;
        stats.Triangles = batcher.Indices.Length / 3;
        renderer.End();
    }

    /// <summary>The running host's counters, looked up once a frame rather than for every graphic.</summary>
    private UiStats frameStats = new();

    /// <summary>Whether the renderer holds the vertices and the indices of the batches as they stand.</summary>
    private bool verticesSent, indicesSent;

    /// <summary>Replaces the renderer (tests that look at the batches).</summary>
    internal void UseRendererForTests(IUiRenderer r)
    {
        renderer?.Dispose();
        renderer = r;
        verticesSent = indicesSent = false;
    }

    /// <summary>
    /// Walks a rect and its children in drawing order: draws them, or only builds the meshes of what will be
    /// drawn. It enters active objects only (the canvas is active and every child it takes is), so the
    /// components met need not ask their ancestors again.
    /// </summary>
    private void WalkNode(RectTransform rt, float alpha, UiClip clip, float scale, bool drawing)
    {
        var cg = rt.canvasGroup;
        if (cg is not null && cg.IsEnabledOnActiveObject) alpha = cg.IgnoreParentGroups ? cg.Alpha : alpha * cg.Alpha;
        if (alpha <= 0f) return;
        if (rt.clipped)
        {
            var r = rt.clip;
            if (r.Width <= 0 || r.Height <= 0) return;
            clip = clip with { HasRect = true, Rect = r };
        }
        var mk = rt.mask;
        bool masking = mk is not null && mk.IsEnabledOnActiveObject;
        var g = rt.graphic;
        if (g is not null && g.IsEnabledOnActiveObject && (!masking || mk!.ShowMaskGraphic))
        {
            // The mask graphic itself is not cut by its own shape (that applies to its children only).
            var own = g is MaskableGraphic { Maskable: false } ? UiClip.None : clip;
            DrawGraphic(g, rt, alpha, own, scale, drawing);
        }
        if (masking)
        {
            // The world matrix already holds the canvas scale: canvas units to pixels.
            float radius = mk!.CornerRadius * MathF.Abs(rt.world.M11);
            clip = clip with { HasShape = true, Shape = RectTransform.Bounds(rt.world, rt.rectMin, rt.size), Radius = radius };
        }
        var o = rt.Owner;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var c = UiLayout.Child(o.GetChild(i));
            if (c is not null) WalkNode(c, alpha, clip, scale, drawing);
        }
    }

    private void DrawGraphic(Graphic g, RectTransform rt, float alpha, in UiClip clip, float scale, bool drawing)
    {
        if (clip.HasRect)
        {
            // Cull graphics that lie wholly outside the clip (rows scrolled out of a list). Text may
            // spill over its rect, so it gets a margin of two lines, and no sideways culling when it
            // overflows horizontally.
            var b = RectTransform.Bounds(rt.world, rt.rectMin, rt.size);
            float mx = 0, my = 0;
            if (g is Text t)
            {
                my = t.FontSize * scale * 2f;
                mx = t.HorizontalOverflow == Velmaris.Engine.Text.HorizontalWrapMode.Overflow ? float.PositiveInfinity : my;
            }
            var c = clip.Rect;
            if (b.XMax + mx < c.X || b.X - mx > c.XMax || b.YMax + my < c.Y || b.Y - my > c.YMax) return;
        }
        // Fully transparent graphics (pointer catchers) cost nothing to draw, unless an effect draws an opaque copy.
        if (g.Color.A <= 0f && !HasMeshModifier(g)) return;
        bool dirty = g.NeedsRebuild(scale);
        g.Rebuild(scale);
        if (!drawing)
        {
            if (dirty) pendingRebuilds++;
            return;
        }
        if (dirty) frameStats.MeshRebuilds++;
        frameStats.GraphicsDrawn++;
        batcher.Add(g, g.MainTexture, rt.world, alpha, clip);
    }

    private static bool HasMeshModifier(Graphic g)
    {
        var comps = g.Owner.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IMeshModifier && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    public override void Shutdown()
    {
        renderer?.Dispose();
        renderer = null;
        batcher.Invalidate();
        var ui = UiState.Current;
        ui.Canvases.Clear();
        ui.Sorted = Array.Empty<Canvas>();
        ui.SortDirty = true;
        EventSystem.ClearCurrent();
    }

    // ---- hit testing ----

    /// <summary>
    /// The topmost graphic under a screen point (pixels, bottom-left origin) that takes pointer hits:
    /// canvases with a raycaster from the highest sort order down, later siblings before earlier
    /// ones, children before their parent. Subtrees under a canvas group that does not block are skipped.
    /// </summary>
    public static Graphic? Raycast(Vector2 screen)
    {
        var list = Sorted;
        for (int i = list.Length - 1; i >= 0; i--)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled || !c.IsRoot || !c.ReceivesPointer) continue;
            var hit = RaycastNode(c.Rect, screen);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static Graphic? RaycastNode(RectTransform rt, Vector2 screen)
    {
        var cg = rt.canvasGroup;
        if (cg is not null && cg.IsActiveAndEnabled && !cg.BlocksRaycasts) return null;
        if (rt.clipped && !rt.clip.Contains(screen)) return null;
        var o = rt.Owner;
        for (int i = o.ChildCount - 1; i >= 0; i--)
        {
            var c = UiLayout.Child(o.GetChild(i));
            if (c is null) continue;
            var hit = RaycastNode(c, screen);
            if (hit is not null) return hit;
        }
        var g = rt.graphic;
        if (g is not null && g.IsActiveAndEnabled && g.RaycastTarget && g.Raycast(screen)) return g;
        return null;
    }
}
