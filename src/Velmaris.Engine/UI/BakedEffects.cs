using System.Numerics;
using Velmaris.Engine.Render;
using Velmaris.Engine.Scene;

namespace Velmaris.Engine.UI;

/// <summary>
/// Paints its graphic's finished mesh (the graphic and every effect on it: shadows, outlines, rings) once
/// into a texture of its own, and draws that as one quad. A caption with a ring and a drop shadow is 18
/// copies of each glyph laid over each other, every frame; baked, it is one quad over its box, each of its
/// pixels filled once. The copies are composited as the screen would blend them, onto the screen's own
/// pixel grid where the graphic stands, so the picture is the same. The mesh is baked again whenever it is
/// rebuilt (a new text, colour or size) and when the graphic has come to rest somewhere its texels no longer
/// fall on the screen's pixels; while it moves or scales, the baked picture moves and scales as a whole, and a
/// canvas group fades it as a whole.
/// </summary>
public sealed class BakedEffects : Component
{
    /// <summary>The largest side of a bake, in pixels; a mesh that would need more is drawn as it is.</summary>
    public const int MaxSide = 2048;

    private Texture2D? texture;
    private byte[] rgba = Array.Empty<byte>();
    private float[] sum = Array.Empty<float>();
    // Per column of a glyph's quad: the two texels a sample mixes and the second one's weight.
    private int[] colA = Array.Empty<int>(), colB = Array.Empty<int>();
    private float[] colW = Array.Empty<float>();
    private bool baked;
    // The placement the mesh was baked for: pixels per unit along x and y, and the screen position of the pivot.
    private float bakedKx, bakedKy;
    private Vector2 bakedAt;
    private Matrix3x2 lastWorld;

    /// <summary>The texture of the last bake (null before the first, or when the mesh could not be baked).</summary>
    public Texture2D? Texture => baked ? texture : null;

    /// <summary>Bakes <paramref name="g"/>'s mesh (adds the component if it is missing) and returns it.</summary>
    public static BakedEffects Add(Graphic g) => g.Owner.GetComponent<BakedEffects>() ?? g.Owner.AddComponent<BakedEffects>();

    protected override void OnEnable() => GetComponent<Graphic>()?.SetVerticesDirty();

    protected override void OnDisable() => GetComponent<Graphic>()?.SetVerticesDirty();

    protected override void LateUpdate()
    {
        // Come to rest off the grid it was baked on (a layout moved it by part of a pixel): bake again there.
        var g = GetComponent<Graphic>();
        if (g is null || !baked) return;
        var w = g.RectTransform.world;
        bool still = w == lastWorld;
        lastWorld = w;
        if (still && !Fits(w)) g.SetVerticesDirty();
    }

    /// <summary>Whether texels baked for the placement of the last bake fall on the screen's pixels under <paramref name="w"/>.</summary>
    private bool Fits(in Matrix3x2 w)
    {
        if (!Placement(w, 1f, out float kx, out float ky, out var at)) return true; // turned: no grid to keep
        var d = at - bakedAt;
        return kx == bakedKx && ky == bakedKy && IsWhole(d.X) && IsWhole(d.Y);
    }

    private static bool IsWhole(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-3f;

    /// <summary>Pixels per unit and the pivot's screen position under <paramref name="w"/>; false when it turns or mirrors the graphic.</summary>
    private static bool Placement(in Matrix3x2 w, float canvasScale, out float kx, out float ky, out Vector2 at)
    {
        at = w.Translation;
        kx = w.M11;
        ky = w.M22;
        if (MathF.Abs(w.M12) > 1e-6f || MathF.Abs(w.M21) > 1e-6f || kx <= 0f || ky <= 0f)
        {
            kx = ky = canvasScale;
            at = Vector2.Zero;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Replaces the finished mesh in <paramref name="vh"/> by one quad of its baked picture; leaves it as it is
    /// when a texture it samples keeps no pixels, or when it is empty or too large.
    /// </summary>
    internal void Bake(VertexHelper vh, Texture2D? mainTexture, float canvasScale, in Matrix3x2 world)
    {
        baked = false;
        lastWorld = world;
        var verts = vh.Vertices;
        var idx = vh.Indices;
        if (idx.Count < 3) return;
        Placement(world, canvasScale, out float kx, out float ky, out var at);
        var ranges = vh.Ranges;
        for (int r = 0; r < ranges.Count; r++)
            if (ranges[r].Texture is { Pixels: null }) return;
        if (ranges.Count == 0 && mainTexture is { Pixels: null }) return;

        // The screen box of the mesh, in whole pixels.
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int i = 0; i < verts.Count; i++)
        {
            var p = verts[i].Position;
            float sx = p.X * kx + at.X, sy = p.Y * ky + at.Y;
            x0 = MathF.Min(x0, sx); y0 = MathF.Min(y0, sy);
            x1 = MathF.Max(x1, sx); y1 = MathF.Max(y1, sy);
        }
        int px0 = (int)MathF.Floor(x0), py0 = (int)MathF.Floor(y0);
        int w = (int)MathF.Ceiling(x1) - px0, h = (int)MathF.Ceiling(y1) - py0;
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) return;

        int n = w * h;
        if (sum.Length < n * 4) sum = new float[n * 4];
        else Array.Clear(sum, 0, n * 4);
        float ox = at.X - px0, oy = at.Y - py0;
        for (int r = 0, t = 0; t < idx.Count; t += 3)
        {
            while (r + 1 < ranges.Count && ranges[r + 1].Start <= t) r++;
            var tex = ranges.Count == 0 ? mainTexture : ranges[r].Texture;
            // A glyph is a quad of two triangles, in one texture: filled as one rectangle, much faster.
            bool sameTexture = r + 1 >= ranges.Count || ranges[r + 1].Start > t + 3;
            if (sameTexture && t + 5 < idx.Count && IsQuad(verts, idx, t))
            {
                Rectangle(verts[idx[t]], verts[idx[t + 2]], tex, kx, ky, ox, oy, w, h);
                t += 3;
                continue;
            }
            Triangle(verts[idx[t]], verts[idx[t + 1]], verts[idx[t + 2]], tex, kx, ky, ox, oy, w, h);
        }

        if (rgba.Length != n * 4) rgba = new byte[n * 4];
        Resolve(w, h);
        if (texture is null) texture = new Texture2D(w, h, rgba, TextureFilter.Bilinear, false, "Baked_" + Owner.Name);
        else texture.SetPixels(w, h, rgba);

        // One quad over the box, back in the graphic's own units; white, the colours are in the texture.
        vh.Clear();
        vh.BeginTexture(texture);
        var min = new Vector2((px0 - at.X) / kx, (py0 - at.Y) / ky);
        var max = new Vector2((px0 + w - at.X) / kx, (py0 + h - at.Y) / ky);
        vh.AddQuad(min, max, new Color32(255, 255, 255, 255), Vector2.Zero, Vector2.One);
        baked = true;
        bakedKx = kx;
        bakedKy = ky;
        bakedAt = at;
    }

    /// <summary>
    /// Lays one triangle over the sums, as the screen does: the pixels whose centres it covers (a shared edge
    /// belongs to one of its two triangles), the texture sampled bilinearly and clamped at the interpolated
    /// coordinates, times the interpolated colour, blended "over" by its alpha (kept premultiplied here).
    /// </summary>
    private void Triangle(UIVertex a, UIVertex b, UIVertex c, Texture2D? tex, float kx, float ky, float ox, float oy, int w, int h)
    {
        var pa = new Vector2(a.Position.X * kx + ox, a.Position.Y * ky + oy);
        var pb = new Vector2(b.Position.X * kx + ox, b.Position.Y * ky + oy);
        var pc = new Vector2(c.Position.X * kx + ox, c.Position.Y * ky + oy);
        float area = Cross(pb - pa, pc - pa);
        if (MathF.Abs(area) < 1e-9f) return;
        if (area < 0f)
        {
            (pb, pc) = (pc, pb);
            (b, c) = (c, b);
            area = -area;
        }
        int ix0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
        int iy0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
        int ix1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
        int iy1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
        bool ownA = Owns(pb, pc), ownB = Owns(pc, pa), ownC = Owns(pa, pb);

        byte[]? px = tex?.Pixels;
        int tw = tex?.Width ?? 1, th = tex?.Height ?? 1;
        float inv = 1f / area;
        for (int y = iy0; y <= iy1; y++)
        {
            for (int x = ix0; x <= ix1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Weights of a, b and c: each the part of the triangle facing the opposite edge.
                float wa = Cross(pc - pb, p - pb), wb = Cross(pa - pc, p - pc), wc = Cross(pb - pa, p - pa);
                if (wa < 0f || wb < 0f || wc < 0f) continue;
                if ((wa == 0f && !ownA) || (wb == 0f && !ownB) || (wc == 0f && !ownC)) continue;
                wa *= inv; wb *= inv; wc *= inv;
                float u = a.Uv.X * wa + b.Uv.X * wb + c.Uv.X * wc;
                float v = a.Uv.Y * wa + b.Uv.Y * wb + c.Uv.Y * wc;
                float r = (a.Color.R * wa + b.Color.R * wb + c.Color.R * wc) / 255f;
                float g = (a.Color.G * wa + b.Color.G * wb + c.Color.G * wc) / 255f;
                float bl = (a.Color.B * wa + b.Color.B * wb + c.Color.B * wc) / 255f;
                float al = (a.Color.A * wa + b.Color.A * wb + c.Color.A * wc) / 255f;
                if (px is not null)
                {
                    Sample(px, tw, th, u, v, out float tr, out float tg, out float tb, out float ta);
                    r *= tr; g *= tg; bl *= tb; al *= ta;
                }
                Over((y * w + x) * 4, r, g, bl, al);
            }
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Whether the triangles at <paramref name="t"/> and <paramref name="t"/> + 3 are a quad as
    /// <see cref="VertexHelper.AddQuad"/> makes one: (a, b, c) and (c, d, a), a and c opposite corners of a
    /// rectangle along the axes, its texture coordinates along the same axes, one colour.
    /// </summary>
    private static bool IsQuad(List<UIVertex> verts, List<int> idx, int t)
    {
        if (idx[t + 3] != idx[t + 2] || idx[t + 5] != idx[t]) return false;
        UIVertex a = verts[idx[t]], b = verts[idx[t + 1]], c = verts[idx[t + 2]], d = verts[idx[t + 4]];
        return a.Position.X == b.Position.X && c.Position.X == d.Position.X && a.Position.Y == d.Position.Y && b.Position.Y == c.Position.Y
            && a.Uv.X == b.Uv.X && c.Uv.X == d.Uv.X && a.Uv.Y == d.Uv.Y && b.Uv.Y == c.Uv.Y
            && a.Color == b.Color && a.Color == c.Color && a.Color == d.Color;
    }

    /// <summary>
    /// Lays one quad of corners <paramref name="a"/> and <paramref name="c"/> over the sums: the pixels whose
    /// centres lie in it, as <see cref="Triangle"/> would for its two halves, with the texture coordinates
    /// found once for each column and each row.
    /// </summary>
    private void Rectangle(UIVertex a, UIVertex c, Texture2D? tex, float kx, float ky, float ox, float oy, int w, int h)
    {
        float sx0 = a.Position.X * kx + ox, sx1 = c.Position.X * kx + ox;
        float sy0 = a.Position.Y * ky + oy, sy1 = c.Position.Y * ky + oy;
        float u0 = a.Uv.X, u1 = c.Uv.X, v0 = a.Uv.Y, v1 = c.Uv.Y;
        if (sx1 < sx0) { (sx0, sx1) = (sx1, sx0); (u0, u1) = (u1, u0); }
        if (sy1 < sy0) { (sy0, sy1) = (sy1, sy0); (v0, v1) = (v1, v0); }
        if (sx1 - sx0 < 1e-6f || sy1 - sy0 < 1e-6f) return;
        // The pixels whose centres lie in [s0, s1).
        int ix0 = Math.Max(0, (int)MathF.Ceiling(sx0 - 0.5f)), ix1 = Math.Min(w, (int)MathF.Ceiling(sx1 - 0.5f));
        int iy0 = Math.Max(0, (int)MathF.Ceiling(sy0 - 0.5f)), iy1 = Math.Min(h, (int)MathF.Ceiling(sy1 - 0.5f));
        if (ix1 <= ix0 || iy1 <= iy0) return;

        const float k = 1f / 255f;
        float cr = a.Color.R * k, cg = a.Color.G * k, cb = a.Color.B * k, ca = a.Color.A * k;
        if (ca <= 0f) return;
        byte[]? px = tex?.Pixels;
        if (px is null)
        {
            for (int y = iy0; y < iy1; y++)
                for (int x = ix0; x < ix1; x++) Over((y * w + x) * 4, cr, cg, cb, ca);
            return;
        }
        int tw = tex!.Width, th = tex.Height;
        if (colA.Length < w) { colA = new int[w]; colB = new int[w]; colW = new float[w]; }
        for (int x = ix0; x < ix1; x++)
        {
            float u = u0 + (x + 0.5f - sx0) / (sx1 - sx0) * (u1 - u0);
            Axis(u, tw, out colA[x], out colB[x], out colW[x]);
        }
        for (int y = iy0; y < iy1; y++)
        {
            float v = v0 + (y + 0.5f - sy0) / (sy1 - sy0) * (v1 - v0);
            Axis(v, th, out int ra, out int rb, out float wy);
            int rowA = ra * tw, rowB = rb * tw;
            for (int x = ix0; x < ix1; x++)
            {
                int i00 = (rowA + colA[x]) * 4, i10 = (rowA + colB[x]) * 4, i01 = (rowB + colA[x]) * 4, i11 = (rowB + colB[x]) * 4;
                if ((px[i00 + 3] | px[i10 + 3] | px[i01 + 3] | px[i11 + 3]) == 0) continue; // clear around the glyph
                float wx = colW[x];
                float w00 = (1 - wx) * (1 - wy), w10 = wx * (1 - wy), w01 = (1 - wx) * wy, w11 = wx * wy;
                float ta = px[i00 + 3] * w00 + px[i10 + 3] * w10 + px[i01 + 3] * w01 + px[i11 + 3] * w11;
                if (ta <= 0f) continue;
                float tr = px[i00] * w00 + px[i10] * w10 + px[i01] * w01 + px[i11] * w11;
                float tg = px[i00 + 1] * w00 + px[i10 + 1] * w10 + px[i01 + 1] * w01 + px[i11 + 1] * w11;
                float tb = px[i00 + 2] * w00 + px[i10 + 2] * w10 + px[i01 + 2] * w01 + px[i11 + 2] * w11;
                Over((y * w + x) * 4, cr * tr * k, cg * tg * k, cb * tb * k, ca * ta * k);
            }
        }
    }

    /// <summary>The two texels a bilinear sample at <paramref name="t"/> (0..1 over <paramref name="size"/> texels) mixes, clamped, and the second one's weight.</summary>
    private static void Axis(float t, int size, out int a, out int b, out float weight)
    {
        float f = t * size - 0.5f;
        int i = (int)MathF.Floor(f);
        weight = f - i;
        a = Math.Clamp(i, 0, size - 1);
        b = Math.Clamp(i + 1, 0, size - 1);
    }

    /// <summary>Blends a colour "over" the premultiplied sum at <paramref name="i"/>.</summary>
    private void Over(int i, float r, float g, float b, float al)
    {
        if (al <= 0f) return;
        float keep = 1f - al;
        sum[i] = r * al + sum[i] * keep;
        sum[i + 1] = g * al + sum[i + 1] * keep;
        sum[i + 2] = b * al + sum[i + 2] * keep;
        sum[i + 3] = al + sum[i + 3] * keep;
    }

    /// <summary>Whether pixel centres exactly on the edge from <paramref name="from"/> to <paramref name="to"/> belong to this triangle (the other triangle runs the edge the other way).</summary>
    private static bool Owns(Vector2 from, Vector2 to)
    {
        var d = to - from;
        return d.Y < 0f || (d.Y == 0f && d.X > 0f);
    }

    /// <summary>Bilinear, clamped at the edges, as the screen samples: (0, 0) is the bottom-left corner of the bottom row.</summary>
    private static void Sample(byte[] px, int tw, int th, float u, float v, out float r, out float g, out float b, out float a)
    {
        Axis(u, tw, out int xa, out int xb, out float ax);
        Axis(v, th, out int ya, out int yb, out float ay);
        int i00 = (ya * tw + xa) * 4, i10 = (ya * tw + xb) * 4, i01 = (yb * tw + xa) * 4, i11 = (yb * tw + xb) * 4;
        float w00 = (1 - ax) * (1 - ay), w10 = ax * (1 - ay), w01 = (1 - ax) * ay, w11 = ax * ay;
        const float k = 1f / 255f;
        r = (px[i00] * w00 + px[i10] * w10 + px[i01] * w01 + px[i11] * w11) * k;
        g = (px[i00 + 1] * w00 + px[i10 + 1] * w10 + px[i01 + 1] * w01 + px[i11 + 1] * w11) * k;
        b = (px[i00 + 2] * w00 + px[i10 + 2] * w10 + px[i01 + 2] * w01 + px[i11 + 2] * w11) * k;
        a = (px[i00 + 3] * w00 + px[i10 + 3] * w10 + px[i01 + 3] * w01 + px[i11 + 3] * w11) * k;
    }

    /// <summary>
    /// The sums as the texture's straight colours: colour over alpha, so that drawn "over" by its alpha it
    /// adds what the copies added. A clear texel takes the colour of its coloured neighbours, so that a
    /// bake sampled between texels (while it moves) shows no dark seam at its edges.
    /// </summary>
    private void Resolve(int w, int h)
    {
        int n = w * h;
        for (int i = 0; i < n; i++)
        {
            int j = i * 4;
            float al = sum[j + 3];
            if (al <= 0f)
            {
                rgba[j] = rgba[j + 1] = rgba[j + 2] = rgba[j + 3] = 0;
                continue;
            }
            float k = 255f / al;
            rgba[j] = ToByte(sum[j] * k);
            rgba[j + 1] = ToByte(sum[j + 1] * k);
            rgba[j + 2] = ToByte(sum[j + 2] * k);
            rgba[j + 3] = ToByte(al * 255f);
        }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int j = (y * w + x) * 4;
                if (rgba[j + 3] != 0) continue;
                int r = 0, g = 0, b = 0, count = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                        int q = (ny * w + nx) * 4;
                        if (rgba[q + 3] == 0) continue;
                        r += rgba[q]; g += rgba[q + 1]; b += rgba[q + 2];
                        count++;
                    }
                if (count == 0) continue;
                rgba[j] = (byte)(r / count);
                rgba[j + 1] = (byte)(g / count);
                rgba[j + 2] = (byte)(b / count);
            }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);
}
