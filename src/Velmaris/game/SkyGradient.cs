using Velmaris.Engine.Render;

namespace Velmaris.Game;

/// <summary>
/// The sky quad's rows: its two colours from the bottom edge to the top, with the world's screen shades
/// (<see cref="WorldShade"/>) laid over them in the vertex colours, so that the sky's shader only passes
/// its colour on (a software GL fills a screen of it much faster than one that shades each pixel).
/// A shade is a straight blend between two heights, and laid over a straight gradient it bends: its
/// span gets <see cref="SpanSteps"/> rows, which keeps every pixel within half a level of shading it exactly,
/// and a row just outside and just inside each of its edges, where it starts at once. The rows are made
/// again only when the colours, the shades or the screen's height change.
/// </summary>
internal sealed class SkyGradient
{
    /// <summary>Rows across a shade's span.</summary>
    public const int SpanSteps = 16;

    /// <summary>The quad's two edges, and for each shade two rows at each of its edges and the steps between.</summary>
    public const int Rows = 2 + WorldShade.Slots * (SpanSteps + 3);

    // Screen pixels between a shade's edge and the rows on either side of it.
    private const float EdgeGap = 0.01f;

    public readonly Vector3[] Vertices = new Vector3[Rows * 2];
    public readonly Color[] Colors = new Color[Rows * 2];
    public readonly int[] Triangles = BuildTriangles();

    private readonly float[] rowPixels = new float[Rows];
    private readonly WorldShade.Band[] shades = new WorldShade.Band[WorldShade.Slots];
    private Color bottom, top;
    private float screenHeight = -1f;

    /// <summary>
    /// Makes the rows for a sky from <paramref name="bottomColor"/> to <paramref name="topColor"/> whose quad
    /// spans <see cref="CameraRig.SkyOverscan"/> times the height of a screen of <paramref name="height"/>
    /// pixels; false when nothing changed since the last call.
    /// </summary>
    public bool Update(Color bottomColor, Color topColor, float height)
    {
        bool same = bottomColor == bottom && topColor == top && height == screenHeight;
        for (int s = 0; s < WorldShade.Slots; s++)
        {
            var band = WorldShade.Get(s);
            if (band != shades[s]) { shades[s] = band; same = false; }
        }
        if (same) return false;
        bottom = bottomColor;
        top = topColor;
        screenHeight = height;
        Build();
        return true;
    }

    private void Build()
    {
        // The quad's edges in screen pixels from the bottom (local y −0.5 and 0.5).
        float lo = PixelOf(-0.5f), hi = PixelOf(0.5f);
        int n = 0;
        rowPixels[n++] = lo;
        rowPixels[n++] = hi;
        for (int s = 0; s < WorldShade.Slots; s++)
        {
            var b = shades[s];
            if (!b.Active)
            {
                // Rows that make no strip of their own.
                for (int k = 0; k < SpanSteps + 3; k++) rowPixels[n++] = hi;
                continue;
            }
            rowPixels[n++] = b.BottomY - EdgeGap;
            rowPixels[n++] = b.BottomY + EdgeGap;
            for (int k = 1; k < SpanSteps; k++) rowPixels[n++] = b.BottomY + (b.TopY - b.BottomY) * k / SpanSteps;
            rowPixels[n++] = b.TopY - EdgeGap;
            rowPixels[n++] = b.TopY + EdgeGap;
        }
        for (int i = 0; i < Rows; i++) rowPixels[i] = Math.Clamp(rowPixels[i], lo, hi);
        // Insertion sort: a few dozen rows, without a delegate.
        for (int i = 1; i < Rows; i++)
            for (int j = i; j > 0 && rowPixels[j - 1] > rowPixels[j]; j--)
                (rowPixels[j - 1], rowPixels[j]) = (rowPixels[j], rowPixels[j - 1]);
        for (int i = 0; i < Rows; i++)
        {
            float px = rowPixels[i];
            float y = LocalOf(px);
            var c = Color.LerpUnclamped(bottom, top, y + 0.5f);
            for (int s = 0; s < WorldShade.Slots; s++) c = shades[s].Over(c, px);
            Vertices[2 * i] = new Vector3(-0.5f, y, 0f);
            Vertices[2 * i + 1] = new Vector3(0.5f, y, 0f);
            Colors[2 * i] = Colors[2 * i + 1] = c;
        }
    }

    /// <summary>The screen pixel (from the bottom) of the quad's local height <paramref name="y"/>.</summary>
    private float PixelOf(float y) => (y * 2f * CameraRig.SkyOverscan + 1f) * screenHeight / 2f;

    private float LocalOf(float px) => screenHeight <= 0f ? 0f : (2f * px / screenHeight - 1f) / (2f * CameraRig.SkyOverscan);

    private static int[] BuildTriangles()
    {
        var t = new int[(Rows - 1) * 6];
        for (int r = 0; r < Rows - 1; r++)
        {
            // Bottom left, top left, top right; bottom left, top right, bottom right: the quad's own winding.
            int a = 2 * r, d = 2 * r + 1, b = 2 * r + 2, c = 2 * r + 3;
            t[6 * r] = a; t[6 * r + 1] = b; t[6 * r + 2] = c;
            t[6 * r + 3] = a; t[6 * r + 4] = c; t[6 * r + 5] = d;
        }
        return t;
    }
}
