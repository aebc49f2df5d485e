using Velmaris.UI.Art;
using Velmaris.Engine.Render;
using Velmaris.Game;

namespace Velmaris.UI;

/// <summary>The game's desktop icon: three slabs of the classic palette stacked on the night sky, with a star.</summary>
public static class AppIcon
{
    /// <summary>Edge of the icon in pixels, as the desktop entry installs it.</summary>
    public const int Size = 128;

    /// <summary>The edges the desktop's icon theme asks for (hicolor), in pixels.</summary>
    public static readonly int[] ThemeSizes = { 48, 64, 128, 256, 512 };

    /// <summary>Paints the icon with the painter and returns it as PNG bytes.</summary>
    public static byte[] Png(int size = Size) => PngWriter.Encode(size, size, Rgba(size));

    /// <summary>
    /// Paints the icon <paramref name="size"/> pixels square: the same drawing at every size, not a scaled
    /// bitmap. Straight RGBA, bottom row first (as textures and the PNG writer take them).
    /// </summary>
    public static byte[] Rgba(int size = Size)
    {
        var p = new Painter(size, size);
        float k = size / 128f;
        p.Box(4 * k, 4 * k, 124 * k, 124 * k, 28 * k, Theme.BgTop);
        p.Box(4 * k, 4 * k, 124 * k, 64 * k, 28 * k, Theme.BgBottom);
        p.Box(4 * k, 40 * k, 124 * k, 84 * k, 0, Color.Lerp(Theme.BgBottom, Theme.BgTop, 0.5f));
        // Each slab a little narrower and shifted, as a tower built by hand.
        float[] x0 = { 30, 36, 42 }, x1 = { 98, 96, 90 };
        for (int i = 0; i < 3; i++)
        {
            float y = 22 + i * 22;
            var c = SkinPalette.Classic.LayerColor(i * 3);
            p.Box(x0[i] * k, y * k, x1[i] * k, (y + 18) * k, 4 * k, c);
            p.Box(x0[i] * k, (y + 12) * k, x1[i] * k, (y + 18) * k, 3 * k, Color.Lerp(c, Color.White, 0.3f));
        }
        p.Poly(Theme.Gold, Painter.Star(96 * k, 104 * k, 14 * k, 6 * k));
        return p.ToRgba();
    }
}
