using System.Numerics;

namespace Velmaris.Engine.Render;

/// <summary>
/// The convex outline of the texels of an image that are not fully transparent: a shape drawn over it
/// instead of the whole quad, with the quad's positions and texture coordinates at the same points,
/// shows the same picture and rasterises none of the clear margin.
/// </summary>
public static class AlphaOutline
{
    /// <summary>
    /// The outline, in texture coordinates 0…1 and wound clockwise, of the texels of <paramref name="rgba"/>
    /// (RGBA, bottom row first) whose alpha is at least <paramref name="minAlpha"/> (1: not 0), each grown by
    /// a texel on every side for filtering and clamped to the image. No such texel gives the whole quad.
    /// </summary>
    public static Vector2[] Convex(ReadOnlySpan<byte> rgba, int w, int h, byte minAlpha = 1)
    {
        minAlpha = Math.Max(minAlpha, (byte)1);
        var pts = new List<Vector2>();
        for (int i = 0; i < h; i++)
        {
            int lo = -1, hi = -1;
            for (int j = 0; j < w; j++)
                if (rgba[(i * w + j) * 4 + 3] >= minAlpha) { if (lo < 0) lo = j; hi = j; }
            if (lo < 0) continue;
            float y0 = Math.Max(i - 1, 0), y1 = Math.Min(i + 2, h);
            float x0 = Math.Max(lo - 1, 0), x1 = Math.Min(hi + 2, w);
            pts.Add(new Vector2(x0 / w, y0 / h)); pts.Add(new Vector2(x1 / w, y0 / h));
            pts.Add(new Vector2(x0 / w, y1 / h)); pts.Add(new Vector2(x1 / w, y1 / h));
        }
        if (pts.Count == 0) return [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        // Monotone chain: the lower and the upper hull, counter-clockwise, then reversed.
        pts.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new List<Vector2>(pts.Count + 1);
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        foreach (var p in pts)
        {
            while (hull.Count >= 2 && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(p);
        }
        int lower = hull.Count + 1;
        for (int k = pts.Count - 2; k >= 0; k--)
        {
            var p = pts[k];
            while (hull.Count >= lower && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(p);
        }
        hull.RemoveAt(hull.Count - 1);
        hull.Reverse();
        return hull.ToArray();
    }
}
