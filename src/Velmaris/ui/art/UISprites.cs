using Velmaris.Engine;
using System.Runtime.InteropServices;
using Velmaris.Engine.Render;

namespace Velmaris.UI.Art;

/// <summary>
/// The white sprites every panel, button, card, shadow, badge, ring, glow and spinner is made from
/// (tinted by the image colour, nine-sliced where the size varies), and the icons, generated on first
/// use and kept for the life of the process, at 100 pixels per unit. Every icon and the filled sprites
/// lie in the cells of one page (see <see cref="PageSprites"/>), so that the UI draws them together:
/// the page is trilinear with mipmaps, so that a sprite drawn smaller than its pixels keeps its soft
/// edge. The shadow and the fade, which reach their texture's edge, and the two outlines and the
/// spinner's arc, whose thin band drawn small (a field's corner, a spinner in a button) would fade to a
/// dim blur under mipmapping, are textures of their own, bilinear without mipmaps. Textures are 8-bit RGBA, clamped, and not readable after
/// their upload. Alpha and grey values are computed in 0..1, scaled by 255 and truncated. One set of
/// textures per host (a host's textures belong to its renderer); the painted pixels are the same for every
/// host and painted once for the process.
/// </summary>
public sealed class UISprites
{
    /// <summary>Corner radius, in sprite pixels, of the rounded-rectangle and shadow sprites.</summary>
    public const int R = 64;

    /// <summary>Distance, in sprite pixels, over which the shadow fades out beyond the shape's edge.</summary>
    public const int Blur = 40;

    private Sprite? round, roundShaded, roundOutline, focusRing, shadow, circle, ring, arc, fadeDown, glow;
    private Dictionary<string, Sprite>? page;
    private byte[]? prepainted;

    /// <summary>
    /// The host's sprites, made on first use; <paramref name="prepaintedPage"/> (from <see cref="PaintPage"/> or
    /// <see cref="PaintPageLevels"/>, painted on a worker while the window opened) is used for the page instead of painting it again.
    /// </summary>
    public UISprites(byte[]? prepaintedPage = null)
    {
        prepainted = prepaintedPage;
    }

    /// <summary>Rounded square of 130 pixels with corners of radius 64 in a 132 × 132 texture; borders 65.</summary>
    public Sprite Round => round ??= OnPage("Round");

    /// <summary>As <see cref="Round"/>, grey from 214 at the bottom row to 255 at the top.</summary>
    public Sprite RoundShaded => roundShaded ??= OnPage("RoundShaded");

    /// <summary>As <see cref="Round"/>, keeping only a band about 5 pixels wide along the inside of the edge.</summary>
    public Sprite RoundOutline => roundOutline ??= ToSprite(NewTex(132, 132, "RoundOutline"), RoundRectPixels(false, true), 65);

    /// <summary>As <see cref="RoundOutline"/> with a band about 14 pixels wide: the keyboard-focus ring around a button.</summary>
    public Sprite FocusRing => focusRing ??= ToSprite(NewTex(132, 132, "FocusRing"), RoundRectPixels(false, true, FocusBand), 65);

    /// <summary>Width, in sprite pixels, of the band of <see cref="FocusRing"/>.</summary>
    public const float FocusBand = 14f;

    /// <summary>Soft shadow of the rounded square in 212 × 212, fading out 40 pixels beyond its edge; borders 105.</summary>
    public Sprite Shadow => shadow ??= MakeShadow();

    /// <summary>Disc of radius 63 in 128 × 128.</summary>
    public Sprite Circle => circle ??= OnPage("Circle");

    /// <summary>Ring about 9 pixels wide inside radius 63, in 128 × 128.</summary>
    public Sprite Ring => ring ??= OnPage("Ring");

    /// <summary>Ring of mid radius 54 fading in counter-clockwise from 28.8° to 316.8°, its opaque head just clockwise of +x.</summary>
    public Sprite SpinnerArc => arc ??= ToSprite(NewTex(128, 128, "SpinnerArc"), ArcPixels(), 0);

    /// <summary>4 × 64 vertical fade, transparent at the bottom row and opaque at the top (smoothstep).</summary>
    public Sprite FadeDown => fadeDown ??= MakeFade();

    /// <summary>Soft round glow in 128 × 128: (1 − r / 64)², nothing from radius 64 on.</summary>
    public Sprite Glow => glow ??= OnPage("Glow");

    /// <summary>
    /// The pixels-per-unit multiplier that makes a sliced rounded-rectangle sprite draw corners of
    /// <paramref name="radius"/> canvas units: 64 / max(radius, 1).
    /// </summary>
    public static float Multiplier(float radius) => 64f / MathF.Max(radius, 1f);

    /// <summary>
    /// The icon sprite for <paramref name="name"/>: its cell of the page, made with the page on the first
    /// request and kept for good; a null, empty or unknown name means "gem" (which <see cref="IconArt"/>
    /// draws for any name it does not know).
    /// </summary>
    public Sprite Icon(string? name)
    {
        var sprites = Page();
        if (string.IsNullOrEmpty(name) || !IsIcon(name)) name = "gem";
        return sprites[name];
    }

    private static bool IsIcon(string name) => Array.IndexOf(IconArt.Names, name) >= 0;

    /// <summary>Width and height of an icon, in pixels.</summary>
    public const int IconSize = 128;

    /// <summary>The sprites that share the page with the icons, after them, in this order.</summary>
    public static readonly string[] PageSprites = { "Round", "RoundShaded", "Circle", "Ring", "Glow" };

    /// <summary>
    /// From a cell of the page to the next, in pixels: room for the 132-pixel sprites and a gutter of at
    /// least 6 pixels around each, and a multiple of 16, so that a texel of the first four smaller levels
    /// lies in one cell.
    /// </summary>
    public const int CellPitch = 144;

    /// <summary>Cells across the page.</summary>
    public const int PageColumns = 8;

    /// <summary>Rows of cells; the page is 1152 × 576 pixels for up to 32 sprites.</summary>
    public const int PageRows = 4;

    /// <summary>Every sprite of the page by name: the icons (<see cref="IconArt.Names"/>), then <see cref="PageSprites"/>.</summary>
    private static IEnumerable<string> PageNames => IconArt.Names.Concat(PageSprites);

    /// <summary>
    /// Where the sprite of cell <paramref name="index"/>, <paramref name="size"/> pixels square, lies on
    /// the page: centred in its cell, in page pixels from the bottom-left corner, the first cell top-left.
    /// </summary>
    public static Rect PageRect(int index, int size)
    {
        var (x, y) = CellOrigin(index);
        int inset = (CellPitch - size) / 2;
        return new Rect(x + inset, y + inset, size, size);
    }

    /// <summary>The bottom-left corner of cell <paramref name="index"/>, in page pixels.</summary>
    private static (int X, int Y) CellOrigin(int index) =>
        (index % PageColumns * CellPitch, (PageRows - 1 - index / PageColumns) * CellPitch);

    private Sprite OnPage(string name) => Page()[name];

    /// <summary>A page sprite's side in pixels, its nine-slice border, and whether it is round (drawn as its outline's shape).</summary>
    private static (int Size, int Border, bool Round) Shape(string name) => name switch
    {
        "Round" or "RoundShaded" => (132, 65, false),
        "Circle" or "Ring" or "Glow" => (128, 0, true),
        _ => (IconSize, 0, false),
    };

    private Dictionary<string, Sprite> Page()
    {
        if (page is { } made) return made;
        // Without a page painted ahead (a headless run, tests) it is painted once for the process.
        var pixels = prepainted ?? (byte[])paintedPage.Value.Clone();
        prepainted = null;
        int width = CellPitch * PageColumns;
        var tex = new Texture2D(width, CellPitch * PageRows, pixels, TextureFilter.Trilinear, true, "Sprites") { Readable = false };
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        int index = 0;
        foreach (var name in PageNames)
        {
            var (size, border, round) = Shape(name);
            var rect = PageRect(index++, size);
            // A round sprite drawn by a simple image draws the outline of its visible texels, not the whole quad.
            var outline = round ? AlphaOutline.Convex(Cut(pixels, width, rect), size, size) : null;
            sprites[name] = new Sprite(tex, rect, new Vector4(border), 100f, IsIcon(name) ? "Icon_" + name : name) { Outline = outline };
        }
        page = sprites;
        return sprites;
    }

    private static byte[] Cut(byte[] pixels, int width, Rect rect)
    {
        int w = (int)rect.Width, h = (int)rect.Height;
        var cut = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(pixels, (((int)rect.Y + y) * width + (int)rect.X) * 4, cut, y * w * 4, w * 4);
        return cut;
    }

    /// <summary>
    /// Paints the page's pixels (RGBA, bottom row first): every icon and every sprite of
    /// <see cref="PageSprites"/> in its cell, the rest of the cell repeating its edge, and the cells
    /// left over clear. It reads and writes no shared state, so the program can run it on a worker
    /// thread while its window opens (painting every icon takes tens of milliseconds) and hand the
    /// result to the sprites of its host.
    /// </summary>
    public static byte[] PaintPage() => PaintPageInto(new byte[CellPitch * PageColumns * CellPitch * PageRows * 4]);

    /// <summary>Paints the page into the first width × height pixels of <paramref name="pixels"/>, which may be longer.</summary>
    private static byte[] PaintPageInto(byte[] pixels)
    {
        int width = CellPitch * PageColumns;
        int index = 0;
        foreach (var name in PageNames)
        {
            int size = Shape(name).Size;
            var rgba = name switch
            {
                "Round" => RoundRectPixels(false, false),
                "RoundShaded" => RoundRectPixels(true, false),
                "Circle" => CirclePixels(false),
                "Ring" => CirclePixels(true),
                "Glow" => GlowPixels(),
                _ => PaintIcon(name),
            };
            if (index >= PageColumns * PageRows) throw new InvalidOperationException("The page holds " + PageColumns * PageRows + " sprites.");
            var rect = PageRect(index, size);
            // The gutter repeats the sprite's edge, as a clamped texture of its own would be sampled
            // beyond it (most sprites' edges are clear; the stacked gems reach theirs).
            var (cellX, cellY) = CellOrigin(index);
            int rx = (int)rect.X, ry = (int)rect.Y;
            var src = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
            var dst = MemoryMarshal.Cast<byte, uint>(pixels.AsSpan(0, width * CellPitch * PageRows * 4));
            for (int y = cellY; y < cellY + CellPitch; y++)
            {
                var row = src.Slice(Math.Clamp(y - ry, 0, size - 1) * size, size);
                var line = dst.Slice(y * width + cellX, CellPitch);
                line[..(rx - cellX)].Fill(row[0]);
                row.CopyTo(line[(rx - cellX)..]);
                line[(rx - cellX + size)..].Fill(row[size - 1]);
            }
            index++;
        }
        return pixels;
    }

    /// <summary>
    /// <see cref="PaintPage"/> followed by the page's smaller levels (as <see cref="MipChain.Build"/> lays
    /// them out), for <see cref="UsePrepainted"/>: the first frame that shows a sprite then only uploads them.
    /// </summary>
    public static byte[] PaintPageLevels()
    {
        int width = CellPitch * PageColumns, height = CellPitch * PageRows;
        var chain = PaintPageInto(new byte[MipChain.ByteCount(width, height)]);
        MipChain.FillLevels(chain, width, height);
        return chain;
    }

    // The same pixels for every host: painted once for the process, on first need, and copied for each host's texture.
    private static readonly Lazy<byte[]> paintedPage = new(PaintPage);

    /// <summary>Page pixels from <see cref="PaintPage"/> or <see cref="PaintPageLevels"/> that the page uses instead of painting again; main thread, before the first sprite of the page.</summary>
    public void UsePrepainted(byte[] pixels) => prepainted = pixels;

    private static byte[] PaintIcon(string name)
    {
        var p = new Painter(IconSize, IconSize);
        IconArt.Draw(p, name);
        return p.ToRgba();
    }

    /// <summary>An empty texture with the sprites' settings: clamp, bilinear, no mipmaps, released after upload.</summary>
    public static Texture2D NewTex(int w, int h, string name) =>
        new(w, h, null, TextureFilter.Bilinear, false, name) { Readable = false };

    /// <summary>Rounded-box distance for centre (cx, cy), half sizes hx, hy and corner radius r (not clamped).</summary>
    public static float SdRoundBox(float px, float py, float cx, float cy, float hx, float hy, float r) =>
        Painter.RoundBox(px - cx, py - cy, hx, hy, r);

    public static Sprite MakeShadow() => ToSprite(NewTex(212, 212, "Shadow"), ShadowPixels(), 105);

    public static Sprite MakeFade() => ToSprite(NewTex(4, 64, "FadeDown"), FadePixels(), 0);


    /// <summary>The nine generated sprites' names and pixels (RGBA, bottom row first), for the art export.</summary>
    internal static IEnumerable<(string name, int w, int h, byte[] rgba)> AllPixels()
    {
        yield return ("Round", 132, 132, RoundRectPixels(false, false));
        yield return ("RoundShaded", 132, 132, RoundRectPixels(true, false));
        yield return ("RoundOutline", 132, 132, RoundRectPixels(false, true));
        yield return ("FocusRing", 132, 132, RoundRectPixels(false, true, FocusBand));
        yield return ("Shadow", 212, 212, ShadowPixels());
        yield return ("Circle", 128, 128, CirclePixels(false));
        yield return ("Ring", 128, 128, CirclePixels(true));
        yield return ("SpinnerArc", 128, 128, ArcPixels());
        yield return ("FadeDown", 4, 64, FadePixels());
        yield return ("Glow", 128, 128, GlowPixels());
    }

    // ---- pixel generators (pixel (x, y) sampled at its centre, row 0 at the bottom) ----

    internal static byte[] RoundRectPixels(bool shaded, bool outline, float band = 4.5f)
    {
        const int n = 132;
        var b = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        {
            byte grey = shaded ? Byte(0.84f + 0.16f * y / (n - 1)) : (byte)255;
            for (int x = 0; x < n; x++)
            {
                float d = SdRoundBox(x + 0.5f, y + 0.5f, 66, 66, 65, 65, R);
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                if (outline) a *= Math.Clamp(d + band, 0f, 1f);
                Put(b, x + y * n, grey, a);
            }
        }
        return b;
    }

    internal static byte[] ShadowPixels()
    {
        const int n = 212;
        var b = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = SdRoundBox(x + 0.5f, y + 0.5f, 106, 106, 65, 65, R);
                float e = Math.Clamp((d + 14f) / 54f, 0f, 1f);
                float f = 1f - e;
                Put(b, x + y * n, 255, f * f * (3f - 2f * f));
            }
        return b;
    }

    internal static byte[] CirclePixels(bool ringOnly)
    {
        const int n = 128;
        var b = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - 64f, dy = y + 0.5f - 64f;
                float d = MathF.Sqrt(dx * dx + dy * dy) - 63f;
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                if (ringOnly) a *= Math.Clamp(d + 8.5f, 0f, 1f);
                Put(b, x + y * n, 255, a);
            }
        return b;
    }

    internal static byte[] ArcPixels()
    {
        const int n = 128;
        var b = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - 64f, dy = y + 0.5f - 64f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(0.5f - (MathF.Abs(r - 54f) - 5.5f), 0f, 1f);
                float t = MathF.Atan2(dy, dx) / (2f * MathF.PI);
                t -= MathF.Floor(t);
                float c = Math.Clamp(t * 1.25f - 0.1f, 0f, 1f);
                Put(b, x + y * n, 255, a * c);
            }
        return b;
    }

    internal static byte[] FadePixels()
    {
        const int w = 4, h = 64;
        var b = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            float t = y / (float)(h - 1);
            float s = t * t * (3f - 2f * t);
            for (int x = 0; x < w; x++) Put(b, x + y * w, 255, s);
        }
        return b;
    }

    internal static byte[] GlowPixels()
    {
        const int n = 128;
        var b = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - 64f, dy = y + 0.5f - 64f;
                float c = Math.Clamp(MathF.Sqrt(dx * dx + dy * dy) / 64f, 0f, 1f);
                Put(b, x + y * n, 255, (1f - c) * (1f - c));
            }
        return b;
    }

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f);

    private static void Put(byte[] b, int i, byte grey, float alpha)
    {
        b[4 * i] = grey;
        b[4 * i + 1] = grey;
        b[4 * i + 2] = grey;
        b[4 * i + 3] = Byte(alpha);
    }

    private static Sprite ToSprite(Texture2D tex, byte[] rgba, int border)
    {
        tex.SetPixels(tex.Width, tex.Height, rgba);
        return Sprite.Create(tex, new Vector4(border, border, border, border), 100f, tex.Name);
    }
}
