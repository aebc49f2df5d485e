using Velmaris.Engine.Render;
using Velmaris.Game;

namespace Velmaris.UI.Art;

/// <summary>The game's desktop icon: three slabs of the classic palette stacked on the night sky, with a star.</summary>
public static class AppIcon
{
    /// <summary>Edge of the icon in pixels.</summary>
    public const int Size = 128;

    /// <summary>Paints the icon and returns it as PNG bytes.</summary>
    public static byte[] Png() => PngWriter.Encode(Size, Size, Rgba());

    /// <summary>Paints the icon with the painter: straight RGBA pixels, <see cref="Size"/> square, bottom row first (as textures and the PNG writer take them).</summary>
    public static byte[] Rgba()
    {
        var p = new Painter(Size, Size);
        p.Box(4, 4, 124, 124, 28, Theme.BgTop);
        p.Box(4, 4, 124, 64, 28, Theme.BgBottom);
        p.Box(4, 40, 124, 84, 0, Color.Lerp(Theme.BgBottom, Theme.BgTop, 0.5f));
        // Each slab a little narrower and shifted, as a tower built by hand.
        float[] x0 = { 30, 36, 42 }, x1 = { 98, 96, 90 };
        for (int i = 0; i < 3; i++)
        {
            float y = 22 + i * 22;
            var c = SkinPalette.Classic.LayerColor(i * 3);
            p.Box(x0[i], y, x1[i], y + 18, 4, c);
            p.Box(x0[i], y + 12, x1[i], y + 18, 3, Color.Lerp(c, Color.White, 0.3f));
        }
        p.Poly(Theme.Gold, Painter.Star(96, 104, 14, 6));
        return p.ToRgba();
    }
}
