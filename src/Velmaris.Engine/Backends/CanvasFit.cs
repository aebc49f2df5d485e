namespace Velmaris.Engine.Backends;

/// <summary>
/// The portrait canvas inside a window of any shape: the largest 9:16 area, centred. A window that is
/// already 9:16 (to the pixel) is the canvas itself.
/// </summary>
public readonly record struct CanvasFit(int X, int Y, int W, int H)
{
    /// <summary>Canvas aspect, width over height.</summary>
    public const int AspectW = 9, AspectH = 16;

    /// <summary>The canvas of a window of <paramref name="width"/> × <paramref name="height"/> pixels (top-left origin).</summary>
    public static CanvasFit Of(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        int w, h;
        if ((long)width * AspectH > (long)height * AspectW)
        {
            // Wider than portrait: full height, margins left and right.
            h = height;
            w = (int)Math.Clamp(((long)height * AspectW + AspectH / 2) / AspectH, 1, width);
        }
        else
        {
            w = width;
            h = (int)Math.Clamp(((long)width * AspectH + AspectW / 2) / AspectW, 1, height);
        }
        return new CanvasFit((width - w) / 2, (height - h) / 2, w, h);
    }

    /// <summary>Whether the canvas leaves margins in a window of this size.</summary>
    public bool Letterboxed(int width, int height) => W != width || H != height;
}
