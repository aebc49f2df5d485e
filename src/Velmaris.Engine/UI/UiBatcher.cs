using Velmaris.Engine.Scene;
using System.Numerics;
using System.Runtime.InteropServices;
using Velmaris.Engine.Render;

namespace Velmaris.Engine.UI;

/// <summary>A vertex ready to draw: screen pixels with the origin at the bottom-left, y up.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct BatchVertex
{
    public float X, Y, U, V;
    public byte R, G, B, A;
}

/// <summary>The clipping of one batch: an optional scissor rect and an optional rounded shape, in screen pixels (bottom-left origin).</summary>
public readonly record struct UiClip(bool HasRect, Rect Rect, bool HasShape, Rect Shape, float Radius)
{
    public static readonly UiClip None = default;
}

/// <summary>
/// Draws the UI the UI pass hands over: the frame's vertices and indices, each handed over only when it
/// changed since the renderer last received it, then batches that each draw a range of the indices
/// (raylib, or nothing at all when headless).
/// </summary>
public interface IUiRenderer : IDisposable
{
    void Begin(int screenWidth, int screenHeight);

    /// <summary>The vertices the following batches draw from, until the next call.</summary>
    void SetVertices(ReadOnlySpan<BatchVertex> vertices);

    /// <summary>The indices (three a triangle, into the vertices) the following batches draw ranges of, until the next call.</summary>
    void SetIndices(ReadOnlySpan<int> indices);

    /// <summary>Draws the triangles of indices <paramref name="firstIndex"/> to <paramref name="firstIndex"/> + <paramref name="indexCount"/>.</summary>
    void Draw(int firstIndex, int indexCount, Texture2D? texture, in UiClip clip);

    void End();
}

/// <summary>What a frame's draw list changed in the geometry the renderer holds.</summary>
internal enum UiChange
{
    /// <summary>Nothing: the renderer draws the batches it has.</summary>
    None,
    /// <summary>Some graphics moved or faded: new vertices, the same indices and batches.</summary>
    Vertices,
    /// <summary>New vertices, indices and batches.</summary>
    All,
}

/// <summary>Counters of the last drawn frame.</summary>
public sealed class UiStats
{
    /// <summary>Batches handed to the renderer (draw calls).</summary>
    public int DrawCalls;
    /// <summary>The batches and their geometry were kept from an earlier frame (nothing drawn had changed).</summary>
    public bool Retained;
    public int Vertices;
    public int Triangles;
    /// <summary>Graphics whose mesh was rebuilt in the frame.</summary>
    public int MeshRebuilds;
    /// <summary>Graphics drawn (after culling against clips).</summary>
    public int GraphicsDrawn;
    /// <summary>Layout passes run since start-up.</summary>
    public int LayoutPasses => UiLayout.Passes;

    internal void Reset()
    {
        DrawCalls = Vertices = Triangles = MeshRebuilds = GraphicsDrawn = 0;
        Retained = false;
    }
}

/// <summary>
/// The UI's draw list. Each frame the drawing pass reports every graphic it would draw, with its mesh
/// version, placement, opacity and clip. When all of that matches the frame the batches were built
/// from, batches and geometry are kept as they are (and the renderer keeps its copy); when only
/// placements or opacities moved, only those graphics' vertices are transformed again.
/// <para>
/// Batches are made across the hierarchy: a graphic's depth is the lowest that draws it after every
/// earlier graphic it overlaps on the screen (one deeper than those of another texture or clip, the same
/// as those of its own), and the draw list is ordered by depth, then by texture and clip. Graphics that
/// overlap keep their order, so the picture is the one of drawing them one by one, with a draw call for
/// each texture and clip of a depth instead of one for every change along the hierarchy.
/// </para>
/// </summary>
internal sealed class UiBatcher
{
    private struct Item
    {
        public Graphic Graphic;
        public int MeshVersion;
        public Texture2D? MainTexture;
        public Matrix3x2 World;
        public float Alpha;
        public UiClip Clip;
        public bool Moved;
        public int VStart, VCount;
        public Rect Bounds, PreviousBounds;
    }

    /// <summary>A texture range of one graphic's mesh: the unit the batches are ordered in.</summary>
    private struct Part
    {
        public int Item;
        public int From, To;
        public int Key;
        public int Depth;
    }

    /// <summary>One draw call: a range of the geometry's indices with one texture and one clip.</summary>
    public struct Batch
    {
        public Texture2D? Texture;
        public UiClip Clip;
        public int FirstIndex, IndexCount;
    }

    /// <summary>Orders parts by depth, then by the key's first appearance, then as drawn.</summary>
    private readonly struct PartOrder
    {
        private readonly Part[] parts;
        public PartOrder(Part[] parts) => this.parts = parts;
        public int Compare(int a, int b)
        {
            ref readonly var x = ref parts[a];
            ref readonly var y = ref parts[b];
            if (x.Depth != y.Depth) return x.Depth < y.Depth ? -1 : 1;
            if (x.Key != y.Key) return x.Key < y.Key ? -1 : 1;
            return a.CompareTo(b);
        }
    }

    private Item[] items = new Item[256];
    private int count, builtCount;
    private bool same, sameShape, built;

    private Part[] parts = new Part[256];
    private int[] order = new int[256];
    private int partCount;
    private readonly List<(Texture2D? Texture, UiClip Clip)> keys = new();

    private BatchVertex[] verts = new BatchVertex[4096];
    private int[] idx = new int[6144];
    private int vCount, iCount;
    private Batch[] batches = new Batch[64];
    private int batchCount;

    public ReadOnlySpan<BatchVertex> Vertices => verts.AsSpan(0, vCount);
    public ReadOnlySpan<int> Indices => idx.AsSpan(0, iCount);
    public ReadOnlySpan<Batch> Batches => batches.AsSpan(0, batchCount);

    /// <summary>Starts a frame's draw list.</summary>
    public void Begin()
    {
        count = 0;
        same = sameShape = built;
    }

    /// <summary>Forgets the batches, so that the next frame builds them again.</summary>
    public void Invalidate() => built = false;

    /// <summary>A graphic the frame draws, in drawing order.</summary>
    public void Add(Graphic g, Texture2D? mainTexture, in Matrix3x2 world, float alpha, in UiClip clip)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var it = ref items[count++];
        if (sameShape && count <= builtCount && ReferenceEquals(it.Graphic, g) && it.MeshVersion == g.meshVersion
            && ReferenceEquals(it.MainTexture, mainTexture) && it.Clip == clip)
        {
            if (it.World == world && it.Alpha == alpha) return;
            same = false;
            it.Moved = true;
            it.World = world;
            it.Alpha = alpha;
            return;
        }
        same = sameShape = false;
        it.Graphic = g;
        it.MeshVersion = g.meshVersion;
        it.MainTexture = mainTexture;
        it.World = world;
        it.Alpha = alpha;
        it.Clip = clip;
    }

    /// <summary>Ends the frame's draw list and brings the geometry and batches up to date.</summary>
    public UiChange Finish()
    {
        if (same && count == builtCount) return UiChange.None;
        if (sameShape && count == builtCount)
        {
            for (int i = 0; i < count; i++)
            {
                ref var it = ref items[i];
                it.PreviousBounds = it.Bounds;
                if (it.Moved) Transform(ref it, it.VStart);
            }
            // Moving can make graphics overlap that did not, or part those that did; the depths follow
            // from which graphics overlap, so they stand when no moved graphic changed that.
            bool overlapsChanged = OverlapsChanged();
            for (int i = 0; i < count; i++) items[i].Moved = false;
            if (!overlapsChanged) return UiChange.Vertices;
            DepthsChanged();
            Order();
            return UiChange.All;
        }
        vCount = partCount = 0;
        keys.Clear();
        for (int i = 0; i < count; i++)
        {
            ref var it = ref items[i];
            it.Moved = false;
            var mesh = it.Graphic.mesh;
            it.VStart = vCount;
            it.VCount = mesh.Indices.Count == 0 ? 0 : mesh.Vertices.Count;
            if (vCount + it.VCount > verts.Length) Array.Resize(ref verts, Math.Max(vCount + it.VCount, verts.Length * 2));
            Transform(ref it, vCount);
            vCount += it.VCount;
            AddParts(i, mesh, it.MainTexture, it.Clip);
        }
        // References to graphics drawn no longer are let go.
        for (int i = count; i < builtCount; i++) items[i].Graphic = null!;
        builtCount = count;
        built = true;
        DepthsChanged();
        Order();
        return UiChange.All;
    }

    /// <summary>Transforms an item's mesh to the screen at <paramref name="at"/> and finds its screen bounds, cut by its clip.</summary>
    private void Transform(ref Item it, int at)
    {
        var mv = it.Graphic.mesh.Vertices;
        float alpha = it.Alpha;
        var world = it.World;
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int i = 0; i < it.VCount; i++)
        {
            var v = mv[i];
            var p = Vector2.Transform(v.Position, world);
            ref var o = ref verts[at + i];
            o.X = p.X; o.Y = p.Y; o.U = v.Uv.X; o.V = v.Uv.Y;
            o.R = v.Color.R; o.G = v.Color.G; o.B = v.Color.B;
            o.A = alpha >= 1f ? v.Color.A : (byte)(v.Color.A * alpha + 0.5f);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        // A pixel's margin around the triangles: what they touch is then surely inside.
        x0 -= 1; y0 -= 1; x1 += 1; y1 += 1;
        var c = it.Clip;
        if (c.HasRect) Cut(ref x0, ref y0, ref x1, ref y1, c.Rect);
        if (c.HasShape) Cut(ref x0, ref y0, ref x1, ref y1, c.Shape);
        it.Bounds = x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    private static void Cut(ref float x0, ref float y0, ref float x1, ref float y1, in Rect r)
    {
        x0 = MathF.Max(x0, r.X - 1); y0 = MathF.Max(y0, r.Y - 1);
        x1 = MathF.Min(x1, r.XMax + 1); y1 = MathF.Min(y1, r.YMax + 1);
    }

    private void AddParts(int item, VertexHelper mesh, Texture2D? mainTexture, in UiClip clip)
    {
        var ranges = mesh.Ranges;
        int n = mesh.Indices.Count;
        if (n == 0) return;
        int rangeCount = ranges.Count == 0 ? 1 : ranges.Count;
        for (int r = 0; r < rangeCount; r++)
        {
            var tex = ranges.Count == 0 ? mainTexture : ranges[r].Texture;
            int from = ranges.Count == 0 ? 0 : ranges[r].Start;
            int to = r + 1 < ranges.Count ? ranges[r + 1].Start : n;
            if (to <= from) continue;
            if (partCount == parts.Length)
            {
                Array.Resize(ref parts, parts.Length * 2);
                Array.Resize(ref order, parts.Length);
            }
            parts[partCount++] = new Part { Item = item, From = from, To = to, Key = KeyOf(tex, clip), Depth = -1 };
        }
    }

    private int KeyOf(Texture2D? texture, in UiClip clip)
    {
        for (int k = 0; k < keys.Count; k++)
            if (ReferenceEquals(keys[k].Texture, texture) && keys[k].Clip == clip) return k;
        keys.Add((texture, clip));
        return keys.Count - 1;
    }

    private static bool Overlap(in Rect a, in Rect b) =>
        a.Width > 0 && b.Width > 0 && a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>Whether a moved item now overlaps an item it did not, or no longer one it did.</summary>
    private bool OverlapsChanged()
    {
        for (int i = 0; i < count; i++)
        {
            ref readonly var a = ref items[i];
            if (!a.Moved || a.Bounds == a.PreviousBounds) continue;
            for (int j = 0; j < count; j++)
            {
                if (j == i) continue;
                ref readonly var b = ref items[j];
                if (Overlap(a.Bounds, b.Bounds) != Overlap(a.PreviousBounds, b.PreviousBounds)) return true;
            }
        }
        return false;
    }

    /// <summary>Gives every part its depth from the items' bounds; true when any differs from before.</summary>
    private bool DepthsChanged()
    {
        bool changed = false;
        for (int k = 0; k < partCount; k++)
        {
            ref var p = ref parts[k];
            var b = items[p.Item].Bounds;
            int d = 0;
            for (int m = 0; m < k; m++)
            {
                ref readonly var q = ref parts[m];
                // Earlier parts already hold their new depth.
                int candidate = q.Depth + (q.Key == p.Key ? 0 : 1);
                if (candidate > d && Overlap(items[q.Item].Bounds, b)) d = candidate;
            }
            if (p.Depth != d) { p.Depth = d; changed = true; }
        }
        return changed;
    }

    /// <summary>Orders the parts and writes the indices and batches.</summary>
    private void Order()
    {
        // Insertion sort: allocation-free, and the parts mostly arrive in order (what does not overlap
        // keeps its place within its depth), so it does little more than one pass.
        var cmp = new PartOrder(parts);
        for (int k = 0; k < partCount; k++)
        {
            int j = k - 1;
            while (j >= 0 && cmp.Compare(order[j], k) > 0) { order[j + 1] = order[j]; j--; }
            order[j + 1] = k;
        }
        int total = 0;
        for (int k = 0; k < partCount; k++) total += parts[k].To - parts[k].From;
        if (total > idx.Length) idx = new int[Math.Max(total, idx.Length * 2)];
        iCount = batchCount = 0;
        int lastKey = -1;
        for (int o = 0; o < partCount; o++)
        {
            ref readonly var p = ref parts[order[o]];
            if (p.Key != lastKey)
            {
                if (batchCount == batches.Length) Array.Resize(ref batches, batches.Length * 2);
                var key = keys[p.Key];
                batches[batchCount++] = new Batch { Texture = key.Texture, Clip = key.Clip, FirstIndex = iCount };
                lastKey = p.Key;
            }
            var mi = items[p.Item].Graphic.mesh.Indices;
            int vStart = items[p.Item].VStart;
            for (int i = p.From; i < p.To; i++) idx[iCount++] = mi[i] + vStart;
            batches[batchCount - 1].IndexCount += p.To - p.From;
        }
    }
}
