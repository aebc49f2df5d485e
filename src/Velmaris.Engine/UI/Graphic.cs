using Velmaris.Engine.Scene;
using System.Numerics;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Render;

namespace Velmaris.Engine.UI;

/// <summary>An 8-bit RGBA colour as stored in UI vertices.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static implicit operator Color32(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.R, c.G, c.B, c.A);
}

/// <summary>One vertex of a UI mesh: position in the graphic's own space (canvas units, origin at the pivot, y up), colour and texture coordinates (0..1, bottom-left origin).</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Color32 Color;
    public Vector2 Uv;
}

/// <summary>The geometry a graphic fills when it is rebuilt: vertices and triangles (three indices each).</summary>
public sealed class VertexHelper
{
    internal readonly List<UIVertex> Vertices = new();
    internal readonly List<int> Indices = new();

    // Texture changes within the mesh: from index Start on, triangles sample Texture. Empty: the
    // whole mesh samples the graphic's main texture.
    internal readonly List<(int Start, Texture2D? Texture)> Ranges = new();
    private readonly List<UIVertex> scratchV = new();
    private readonly List<int> scratchI = new();
    private readonly List<(int, Texture2D?)> scratchR = new();

    public int CurrentVertCount => Vertices.Count;

    public int CurrentIndexCount => Indices.Count;

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        Ranges.Clear();
    }

    /// <summary>Triangles added from now on sample <paramref name="texture"/> (null: plain white).</summary>
    public void BeginTexture(Texture2D? texture)
    {
        if (Ranges.Count > 0 && Ranges[^1].Texture == texture) return;
        if (Ranges.Count > 0 && Ranges[^1].Start == Indices.Count) Ranges[^1] = (Indices.Count, texture);
        else Ranges.Add((Indices.Count, texture));
    }

    /// <summary>
    /// Puts a copy of the whole mesh behind it, moved by <paramref name="offset"/> canvas units and
    /// coloured <paramref name="color"/> (alpha multiplied by each vertex's alpha when
    /// <paramref name="useVertexAlpha"/>): a drop shadow.
    /// </summary>
    public void AddOffsetCopyBehind(Vector2 offset, Color32 color, bool useVertexAlpha, Texture2D? mainTexture)
    {
        Span<Vector2> one = stackalloc Vector2[] { offset };
        AddOffsetCopiesBehind(one, color, useVertexAlpha, mainTexture);
    }

    /// <summary>One copy of the mesh per offset, all behind the original (an outline uses four).</summary>
    public void AddOffsetCopiesBehind(ReadOnlySpan<Vector2> offsets, Color32 color, bool useVertexAlpha, Texture2D? mainTexture)
    {
        int n = Vertices.Count, ni = Indices.Count;
        if (n == 0 || offsets.Length == 0) return;
        scratchV.Clear(); scratchI.Clear(); scratchR.Clear();
        if (Ranges.Count == 0) Ranges.Add((0, mainTexture));
        for (int k = 0; k <= offsets.Length; k++)
        {
            bool original = k == offsets.Length;
            int baseV = k * n, baseI = k * ni;
            for (int i = 0; i < n; i++)
            {
                var v = Vertices[i];
                if (!original)
                {
                    var c = color;
                    if (useVertexAlpha) c = new Color32(c.R, c.G, c.B, (byte)(c.A * v.Color.A / 255));
                    v = new UIVertex { Position = v.Position + offsets[k], Color = c, Uv = v.Uv };
                }
                scratchV.Add(v);
            }
            for (int i = 0; i < ni; i++) scratchI.Add(Indices[i] + baseV);
            foreach (var r in Ranges) scratchR.Add((r.Start + baseI, r.Texture));
        }
        Vertices.Clear(); Vertices.AddRange(scratchV);
        Indices.Clear(); Indices.AddRange(scratchI);
        Ranges.Clear(); Ranges.AddRange(scratchR);
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv) =>
        Vertices.Add(new UIVertex { Position = new Vector2(position.X, position.Y), Color = color, Uv = uv });

    public void AddVert(Vector2 position, Color32 color, Vector2 uv) =>
        Vertices.Add(new UIVertex { Position = position, Color = color, Uv = uv });

    public void AddVert(UIVertex v) => Vertices.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>Adds a quad from its lower-left and upper-right corners (two triangles).</summary>
    public void AddQuad(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int i = Vertices.Count;
        AddVert(new Vector2(min.X, min.Y), color, new Vector2(uvMin.X, uvMin.Y));
        AddVert(new Vector2(min.X, max.Y), color, new Vector2(uvMin.X, uvMax.Y));
        AddVert(new Vector2(max.X, max.Y), color, new Vector2(uvMax.X, uvMax.Y));
        AddVert(new Vector2(max.X, min.Y), color, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    public UIVertex GetVert(int index) => Vertices[index];

    public void SetVert(int index, UIVertex v) => Vertices[index] = v;
}

/// <summary>Changes a graphic's mesh after it was built (drop shadows, outlines).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>
/// Something drawn in a canvas: a mesh in the graphic's own rect, tinted by <see cref="Color"/> and by
/// the canvas groups above it. The mesh is rebuilt only when marked dirty or when the rect's size or
/// the canvas scale changed; otherwise drawing reuses it.
/// </summary>
public abstract class Graphic : Component
{
    private Color color = Color.White;
    internal readonly VertexHelper mesh = new();
    internal bool meshDirty = true;
    /// <summary>Moves on every time the mesh is built, so that the draw list can tell a changed mesh.</summary>
    internal int meshVersion;

    /// <summary>Set whenever some graphic of the running host is marked for a rebuild; the layout step then builds the meshes.</summary>
    internal static bool AnyMeshDirty
    {
        get => UiState.Current.AnyMeshDirty;
        set => UiState.Current.AnyMeshDirty = value;
    }
    internal Vector2 builtSize = new(float.NaN, float.NaN);
    internal float builtScale = float.NaN;
    private RectTransform? rect;

    /// <summary>The tint multiplied into every vertex colour.</summary>
    public Color Color
    {
        get => color;
        set { if (color == value) return; color = value; SetVerticesDirty(); }
    }

    /// <summary>Whether the graphic takes pointer hits (true by default).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The texture the mesh samples; null draws with plain white.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>The graphic's rect (added when missing).</summary>
    public RectTransform RectTransform => rect ??= Owner.GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();

    /// <summary>Asks for the mesh to be rebuilt before the next draw.</summary>
    public void SetVerticesDirty() => meshDirty = AnyMeshDirty = true;

    /// <summary>Asks for a new layout pass (the graphic's preferred size changed).</summary>
    public void SetLayoutDirty()
    {
        if (rect is not null) rect.MarkLayoutDirty();
        meshDirty = AnyMeshDirty = true;
    }

    /// <summary>Marks both geometry and layout for rebuild.</summary>
    public void SetAllDirty() => SetLayoutDirty();

    /// <summary>The rect to fill, in the graphic's own space (canvas units, origin at the pivot).</summary>
    public Rect GetPixelAdjustedRect() => new(RectTransform.rectMin.X, RectTransform.rectMin.Y, RectTransform.size.X, RectTransform.size.Y);

    /// <summary>Fills <paramref name="vh"/> with the graphic's mesh; the default is one quad over the rect in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        vh.AddQuad(r.Min, r.Max, color, Vector2.Zero, Vector2.One);
    }

    /// <summary>Minimum, preferred and flexible size along an axis (0 = x, 1 = y); −1 means "no opinion".</summary>
    internal virtual void GetLayoutSizes(int axis, out float min, out float preferred, out float flexible)
    {
        min = -1;
        preferred = -1;
        flexible = -1;
    }

    /// <summary>Whether a screen point (pixels, bottom-left origin) hits this graphic, clipping aside.</summary>
    public virtual bool Raycast(Vector2 screen) => RectTransform.ContainsScreenPoint(screen);

    /// <summary>Whether the next <see cref="Rebuild"/> at <paramref name="canvasScale"/> would build the mesh.</summary>
    internal bool NeedsRebuild(float canvasScale) => meshDirty || RectTransform.size != builtSize || canvasScale != builtScale;

    /// <summary>Rebuilds the mesh when needed; called by the layout step and, for late changes, by the drawing pass.</summary>
    internal void Rebuild(float canvasScale)
    {
        var s = RectTransform.size;
        if (!meshDirty && s == builtSize && canvasScale == builtScale) return;
        meshDirty = false;
        meshVersion++;
        builtSize = s;
        builtScale = canvasScale;
        CanvasScale = canvasScale;
        try
        {
            OnPopulateMesh(mesh);
            var comps = Owner.Components;
            BakedEffects? bake = null;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is BakedEffects b) { if (b.IsActiveAndEnabled) bake = b; }
                else if (comps[i] is IMeshModifier m && comps[i].IsActiveAndEnabled) m.ModifyMesh(mesh);
            }
            // The bake takes the finished mesh, whatever order the effects were added in.
            bake?.Bake(mesh, MainTexture, canvasScale, RectTransform.world);
        }
        catch (Exception e)
        {
            // A broken graphic draws nothing until it is marked dirty again; the rest of the canvas still draws.
            mesh.Clear();
            Log.Exception(e, "[UI] " + GetType().Name + " on '" + Owner.Path + "' failed to build its mesh");
        }
    }

    /// <summary>Screen pixels per canvas unit at the last rebuild.</summary>
    protected float CanvasScale { get; private set; } = 1f;

    protected override void OnEnable()
    {
        RectTransform.graphic = this;
        RectTransform.MarkLayoutDirty();
        meshDirty = AnyMeshDirty = true;
    }

    protected override void OnDisable()
    {
        if (rect is not null && rect.graphic == this) rect.graphic = null;
        rect?.MarkLayoutDirty();
    }
}

/// <summary>A graphic that rectangular clips and shape masks above it apply to (every graphic here is).</summary>
public abstract class MaskableGraphic : Graphic
{
    /// <summary>Whether masks above clip this graphic.</summary>
    public bool Maskable { get; set; } = true;
}
