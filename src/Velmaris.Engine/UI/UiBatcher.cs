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

/// <summary>Draws the batches the UI pass hands over (raylib, or nothing at all when headless).</summary>
public interface IUiRenderer : IDisposable
{
    void Begin(int screenWidth, int screenHeight);
    void Draw(ReadOnlySpan<BatchVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, in UiClip clip);
    void End();
}

/// <summary>Counters of the last drawn frame.</summary>
public sealed class UiStats
{
    /// <summary>Batches handed to the renderer (draw calls).</summary>
    public int DrawCalls;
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
    }
}

/// <summary>Collects transformed vertices into as few batches as the state (texture, clip) allows.</summary>
internal sealed class UiBatcher
{
    private BatchVertex[] verts = new BatchVertex[4096];
    private int[] idx = new int[6144];
    private int vCount, iCount;
    private Texture2D? texture;
    private UiClip clip;
    private IUiRenderer renderer = null!;
    private UiStats stats = null!;

    public void Begin(IUiRenderer r, UiStats s)
    {
        renderer = r;
        stats = s;
        vCount = iCount = 0;
        texture = null;
        clip = UiClip.None;
    }

    public void Add(VertexHelper mesh, Texture2D? mainTexture, in Matrix3x2 world, float alpha, in UiClip c)
    {
        var ranges = mesh.Ranges;
        var mv = mesh.Vertices;
        var mi = mesh.Indices;
        if (mi.Count == 0) return;
        int vStart = -1;
        int rangeCount = ranges.Count == 0 ? 1 : ranges.Count;
        for (int r = 0; r < rangeCount; r++)
        {
            var tex = ranges.Count == 0 ? mainTexture : ranges[r].Texture;
            int from = ranges.Count == 0 ? 0 : ranges[r].Start;
            int to = r + 1 < ranges.Count ? ranges[r + 1].Start : mi.Count;
            if (to <= from) continue;
            if (tex != texture || c != clip || vCount + mv.Count > verts.Length || iCount + (to - from) > idx.Length)
            {
                Flush();
                texture = tex;
                clip = c;
                vStart = -1;
                Grow(mv.Count, to - from);
            }
            if (vStart < 0)
            {
                vStart = vCount;
                for (int i = 0; i < mv.Count; i++)
                {
                    var v = mv[i];
                    var p = Vector2.Transform(v.Position, world);
                    ref var o = ref verts[vCount++];
                    o.X = p.X; o.Y = p.Y; o.U = v.Uv.X; o.V = v.Uv.Y;
                    o.R = v.Color.R; o.G = v.Color.G; o.B = v.Color.B;
                    o.A = alpha >= 1f ? v.Color.A : (byte)(v.Color.A * alpha + 0.5f);
                }
            }
            for (int i = from; i < to; i++) idx[iCount++] = mi[i] + vStart;
        }
    }

    private void Grow(int v, int i)
    {
        if (v > verts.Length) Array.Resize(ref verts, Math.Max(v, verts.Length * 2));
        if (i > idx.Length) Array.Resize(ref idx, Math.Max(i, idx.Length * 2));
    }

    public void Flush()
    {
        if (iCount == 0) { vCount = 0; return; }
        stats.DrawCalls++;
        stats.Vertices += vCount;
        stats.Triangles += iCount / 3;
        renderer.Draw(verts.AsSpan(0, vCount), idx.AsSpan(0, iCount), texture, clip);
        vCount = iCount = 0;
    }
}
