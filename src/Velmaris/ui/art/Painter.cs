using Velmaris.Engine.Render;

namespace Velmaris.UI.Art;

/// <summary>
/// A small software rasteriser: anti-aliased shapes described by signed distance functions
/// (negative inside, in pixels) are filled into a float RGBA buffer with straight alpha, then turned
/// into a texture. x grows to the right and y upwards; row 0 is the bottom row of the texture and
/// pixel (x, y) covers [x, x + 1] × [y, y + 1], sampled at its centre. Used once per icon at first
/// use, never per frame.
/// </summary>
public sealed class Painter
{
    /// <summary>Signed distance from a point (x, y) to a shape, in pixels: negative inside.</summary>
    public delegate float Sdf(float x, float y);

    /// <summary>Width in pixels.</summary>
    public readonly int W;

    /// <summary>Height in pixels.</summary>
    public readonly int H;

    /// <summary>The pixels, straight alpha, channels 0..1; pixel (x, y) is element x + y × W.</summary>
    public readonly Color[] px;

    /// <summary>A fully transparent canvas of <paramref name="w"/> × <paramref name="h"/> pixels.</summary>
    public Painter(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "A canvas needs a positive size.");
        W = w;
        H = h;
        px = new Color[w * h];
    }

    /// <summary>Overwrites pixel (x, y) without blending; coordinates off the canvas are ignored.</summary>
    public void Set(int x, int y, Color c)
    {
        if ((uint)x >= (uint)W || (uint)y >= (uint)H) return;
        px[x + y * W] = c;
    }

    /// <summary>
    /// Composites <paramref name="c"/>, its alpha scaled by the coverage <paramref name="cov"/>, over
    /// element <paramref name="i"/> ("over" with straight alpha). A result of alpha 0.0001 or less
    /// leaves the pixel as it was.
    /// </summary>
    public void Blend(int i, Color c, float cov)
    {
        var d = px[i];
        float sa = c.A * cov;
        float da = d.A;
        float oa = sa + (1f - sa) * da;
        if (oa <= 0.0001f) return;
        float k = da * (1f - sa);
        px[i] = new Color((c.R * sa + d.R * k) / oa, (c.G * sa + d.G * k) / oa, (c.B * sa + d.B * k) / oa, oa);
    }

    /// <summary>
    /// Fills <paramref name="sdf"/> in colour <paramref name="c"/>, evaluating only the pixels of the
    /// box (x0, y0)–(x1, y1) widened by 2 pixels on each side (so the one-pixel edge ramp of a shape
    /// whose exact bounds were given still fits). A negative x1 or y1 means the full width or height.
    /// Coverage is 0.5 − distance, clamped to 1: 0.5 on the edge, full from half a pixel inside.
    /// </summary>
    public void Fill(Sdf sdf, Color c, float x0 = 0, float y0 = 0, float x1 = -1, float y1 = -1)
    {
        if (x1 < 0) x1 = W;
        if (y1 < 0) y1 = H;
        int cx0 = Math.Clamp((int)MathF.Floor(x0) - 2, 0, W), cx1 = Math.Clamp((int)MathF.Ceiling(x1) + 2, 0, W);
        int cy0 = Math.Clamp((int)MathF.Floor(y0) - 2, 0, H), cy1 = Math.Clamp((int)MathF.Ceiling(y1) + 2, 0, H);
        for (int y = cy0; y < cy1; y++)
        {
            float py = y + 0.5f;
            int row = y * W;
            for (int x = cx0; x < cx1; x++)
            {
                float cov = 0.5f - sdf(x + 0.5f, py);
                if (cov <= 0f) continue;
                Blend(row + x, c, MathF.Min(cov, 1f));
            }
        }
    }

    /// <summary>The pixels as 8-bit RGBA, bottom row first, each channel clamped and rounded.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[px.Length * 4];
        for (int i = 0; i < px.Length; i++)
        {
            var (r, g, b, a) = px[i].ToBytes();
            bytes[4 * i] = r;
            bytes[4 * i + 1] = g;
            bytes[4 * i + 2] = b;
            bytes[4 * i + 3] = a;
        }
        return bytes;
    }

    /// <summary>
    /// A W × H texture of the pixels named <paramref name="name"/>, wrap mode clamp, trilinear with a
    /// generated mipmap chain when <paramref name="mipmaps"/>, else bilinear. Unless
    /// <paramref name="readable"/>, the main-memory copy is released once the pixels are uploaded.
    /// The painter keeps its buffer.
    /// </summary>
    public Texture2D ToTexture(string name, bool readable = false, bool mipmaps = true) =>
        new(W, H, ToRgba(), mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear, mipmaps, name) { Readable = readable };

    // ---- distance functions ----

    /// <summary>Disc of radius r around (cx, cy).</summary>
    public static Sdf CircleSdf(float cx, float cy, float r) => (x, y) =>
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    };

    /// <summary>Ring of mid-line radius r and full thickness th around (cx, cy).</summary>
    public static Sdf RingSdf(float cx, float cy, float r, float th) => (x, y) =>
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - th / 2f;
    };

    /// <summary>Box between two opposite corners with corner radius r, limited to half the smaller side.</summary>
    public static Sdf BoxSdf(float x0, float y0, float x1, float y1, float r)
    {
        float cx = (x0 + x1) / 2f, cy = (y0 + y1) / 2f;
        float hx = (x1 - x0) / 2f, hy = (y1 - y0) / 2f;
        float rr = MathF.Min(r, MathF.Min(hx, hy));
        return (x, y) => RoundBox(x - cx, y - cy, hx, hy, rr);
    }

    /// <summary>Rounded-box distance for a point relative to the centre, half sizes hx, hy and radius r.</summary>
    internal static float RoundBox(float dx, float dy, float hx, float hy, float r)
    {
        float qx = MathF.Abs(dx) - hx + r, qy = MathF.Abs(dy) - hy + r;
        float mx = MathF.Max(qx, 0f), my = MathF.Max(qy, 0f);
        return MathF.Min(MathF.Max(qx, qy), 0f) + MathF.Sqrt(mx * mx + my * my) - r;
    }

    /// <summary>Segment a–b thickened by r.</summary>
    public static Sdf CapsuleSdf(float ax, float ay, float bx, float by, float r)
    {
        float ex = bx - ax, ey = by - ay;
        float inv = 1f / MathF.Max(ex * ex + ey * ey, 0.0001f);
        return (x, y) =>
        {
            float wx = x - ax, wy = y - ay;
            float t = Math.Clamp((wx * ex + wy * ey) * inv, 0f, 1f);
            float dx = wx - ex * t, dy = wy - ey * t;
            return MathF.Sqrt(dx * dx + dy * dy) - r;
        };
    }

    /// <summary>Exact distance to a closed polygon of at least one vertex, negative inside, whatever its winding.</summary>
    public static Sdf PolySdf(Vector2[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        if (v.Length == 0) throw new ArgumentException("A polygon needs at least one vertex.", nameof(v));
        var verts = (Vector2[])v.Clone();
        return (x, y) => PolyDistance(verts, x, y);
    }

    private static float PolyDistance(Vector2[] v, float x, float y)
    {
        int n = v.Length;
        float d2 = (x - v[0].X) * (x - v[0].X) + (y - v[0].Y) * (y - v[0].Y);
        float s = 1f;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float ex = v[j].X - v[i].X, ey = v[j].Y - v[i].Y;
            float wx = x - v[i].X, wy = y - v[i].Y;
            float t = Math.Clamp((wx * ex + wy * ey) / MathF.Max(ex * ex + ey * ey, 0.0001f), 0f, 1f);
            float bx = wx - ex * t, by = wy - ey * t;
            d2 = MathF.Min(d2, bx * bx + by * by);
            bool c1 = y >= v[i].Y, c2 = y < v[j].Y, c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d2);
    }

    /// <summary>The union of shapes: the least distance (an empty list is empty everywhere).</summary>
    public static Sdf Union(params Sdf[] list)
    {
        var shapes = (Sdf[])list.Clone();
        return (x, y) =>
        {
            float d = float.MaxValue;
            for (int i = 0; i < shapes.Length; i++) d = MathF.Min(d, shapes[i](x, y));
            return d;
        };
    }

    /// <summary>Shape a with shape b cut out: max(a, −b).</summary>
    public static Sdf Subtract(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    /// <summary>
    /// The 2 × points vertices of a star around (cx, cy): vertex i at (i × 180 / points + rot) degrees
    /// counter-clockwise from +x, at radius ro for even i and ri for odd i. With rot 90 the first
    /// outer point faces straight up.
    /// </summary>
    public static Vector2[] Star(float cx, float cy, float ro, float ri, int points = 5, float rot = 90)
    {
        var v = new Vector2[2 * points];
        for (int i = 0; i < v.Length; i++)
        {
            float a = (i * 180f / points + rot) * (MathF.PI / 180f);
            float r = i % 2 == 0 ? ro : ri;
            v[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return v;
    }

    // ---- shorthands with tight fill boxes ----

    public void Circle(float cx, float cy, float r, Color c) => Fill(CircleSdf(cx, cy, r), c, cx - r, cy - r, cx + r, cy + r);

    public void Box(float x0, float y0, float x1, float y1, float r, Color c) => Fill(BoxSdf(x0, y0, x1, y1, r), c, x0, y0, x1, y1);

    public void Capsule(float ax, float ay, float bx, float by, float r, Color c) =>
        Fill(CapsuleSdf(ax, ay, bx, by, r), c, MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r);

    /// <summary>
    /// Fills a polygon. Only its bounding box is evaluated: every pixel centre outside it lies at
    /// least half a pixel from the polygon and gets no coverage, so the pixels are exactly those of a
    /// whole-canvas fill at a fraction of the cost.
    /// </summary>
    public void Poly(Color c, params Vector2[] v)
    {
        var sdf = PolySdf(v);
        float x0 = v[0].X, y0 = v[0].Y, x1 = x0, y1 = y0;
        for (int i = 1; i < v.Length; i++)
        {
            x0 = MathF.Min(x0, v[i].X);
            y0 = MathF.Min(y0, v[i].Y);
            x1 = MathF.Max(x1, v[i].X);
            y1 = MathF.Max(y1, v[i].Y);
        }
        // A far corner below zero would mean "the whole canvas" to Fill; such a polygon is off the canvas anyway.
        if (x1 < 0 || y1 < 0) return;
        Fill(sdf, c, x0, y0, x1, y1);
    }
}
