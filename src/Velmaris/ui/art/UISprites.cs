using Velmaris.Engine;
using Velmaris.Engine.Render;

namespace Velmaris.UI.Art;

/// <summary>
/// The white sprites every panel, button, card, shadow, badge, ring, glow and spinner is made from
/// (tinted by the image colour, nine-sliced where the size varies), generated on first use and kept
/// for the life of the process, and the cache of icon sprites. Textures are 8-bit RGBA, clamped,
/// bilinear without mipmaps, and not readable after their upload; sprites cover the whole texture
/// at 100 pixels per unit. Alpha and grey values are computed in 0..1, scaled by 255 and truncated.
/// </summary>
public static class UISprites
{
    /// <summary>Corner radius, in sprite pixels, of the rounded-rectangle and shadow sprites.</summary>
    public const int R = 64;

    /// <summary>Distance, in sprite pixels, over which the shadow fades out beyond the shape's edge.</summary>
    public const int Blur = 40;

    private static Sprite? round { get => roundSlot.Value; set => roundSlot.Value = value; }
    private static readonly HostLocal<Sprite?> roundSlot = new(null, inherit: true);
    private static Sprite? roundShaded { get => roundShadedSlot.Value; set => roundShadedSlot.Value = value; }
    private static readonly HostLocal<Sprite?> roundShadedSlot = new(null, inherit: true);
    private static Sprite? roundOutline { get => roundOutlineSlot.Value; set => roundOutlineSlot.Value = value; }
    private static readonly HostLocal<Sprite?> roundOutlineSlot = new(null, inherit: true);
    private static Sprite? focusRing { get => focusRingSlot.Value; set => focusRingSlot.Value = value; }
    private static readonly HostLocal<Sprite?> focusRingSlot = new(null, inherit: true);
    private static Sprite? shadow { get => shadowSlot.Value; set => shadowSlot.Value = value; }
    private static readonly HostLocal<Sprite?> shadowSlot = new(null, inherit: true);
    private static Sprite? circle { get => circleSlot.Value; set => circleSlot.Value = value; }
    private static readonly HostLocal<Sprite?> circleSlot = new(null, inherit: true);
    private static Sprite? ring { get => ringSlot.Value; set => ringSlot.Value = value; }
    private static readonly HostLocal<Sprite?> ringSlot = new(null, inherit: true);
    private static Sprite? arc { get => arcSlot.Value; set => arcSlot.Value = value; }
    private static readonly HostLocal<Sprite?> arcSlot = new(null, inherit: true);
    private static Sprite? fadeDown { get => fadeDownSlot.Value; set => fadeDownSlot.Value = value; }
    private static readonly HostLocal<Sprite?> fadeDownSlot = new(null, inherit: true);
    private static Sprite? glow { get => glowSlot.Value; set => glowSlot.Value = value; }
    private static readonly HostLocal<Sprite?> glowSlot = new(null, inherit: true);
    private static Dictionary<string, Sprite> icons => iconsSlot.Value;
    private static readonly HostLocal<Dictionary<string, Sprite>> iconsSlot = new(static () => new(StringComparer.Ordinal), inherit: true);

    /// <summary>Rounded square of 130 pixels with corners of radius 64 in a 132 × 132 texture; borders 65.</summary>
    public static Sprite Round => round ??= RoundRect("Round", false, false);

    /// <summary>As <see cref="Round"/>, grey from 214 at the bottom row to 255 at the top.</summary>
    public static Sprite RoundShaded => roundShaded ??= RoundRect("RoundShaded", true, false);

    /// <summary>As <see cref="Round"/>, keeping only a band about 5 pixels wide along the inside of the edge.</summary>
    public static Sprite RoundOutline => roundOutline ??= RoundRect("RoundOutline", false, true);

    /// <summary>As <see cref="RoundOutline"/> with a band about 14 pixels wide: the keyboard-focus ring around a button.</summary>
    public static Sprite FocusRing => focusRing ??= ToSprite(NewTex(132, 132, "FocusRing"), RoundRectPixels(false, true, FocusBand), 65);

    /// <summary>Width, in sprite pixels, of the band of <see cref="FocusRing"/>.</summary>
    public const float FocusBand = 14f;

    /// <summary>Soft shadow of the rounded square in 212 × 212, fading out 40 pixels beyond its edge; borders 105.</summary>
    public static Sprite Shadow => shadow ??= MakeShadow();

    /// <summary>Disc of radius 63 in 128 × 128.</summary>
    public static Sprite Circle => circle ??= MakeCircle(false);

    /// <summary>Ring about 9 pixels wide inside radius 63, in 128 × 128.</summary>
    public static Sprite Ring => ring ??= MakeCircle(true);

    /// <summary>Ring of mid radius 54 fading in counter-clockwise from 28.8° to 316.8°, its opaque head just clockwise of +x.</summary>
    public static Sprite SpinnerArc => arc ??= MakeArc();

    /// <summary>4 × 64 vertical fade, transparent at the bottom row and opaque at the top (smoothstep).</summary>
    public static Sprite FadeDown => fadeDown ??= MakeFade();

    /// <summary>Soft round glow in 128 × 128: (1 − r / 64)², nothing from radius 64 on.</summary>
    public static Sprite Glow => glow ??= MakeGlow();

    /// <summary>
    /// The pixels-per-unit multiplier that makes a sliced rounded-rectangle sprite draw corners of
    /// <paramref name="radius"/> canvas units: 64 / max(radius, 1).
    /// </summary>
    public static float Multiplier(float radius) => 64f / MathF.Max(radius, 1f);

    /// <summary>
    /// The icon sprite for <paramref name="name"/>, drawn on first request and cached for good; a
    /// null or empty name means "gem". Icon textures are trilinear with mipmaps.
    /// </summary>
    public static Sprite Icon(string? name)
    {
        if (string.IsNullOrEmpty(name)) name = "gem";
        if (icons.TryGetValue(name, out var s)) return s;
        if (prepainted is null || !prepainted.Remove(name, out var rgba)) rgba = PaintIcon(name);
        var tex = new Texture2D(IconSize, IconSize, rgba, TextureFilter.Trilinear, true, "Icon_" + name) { Readable = false };
        s = Sprite.Create(tex, default, 100f, "Icon_" + name);
        icons[name] = s;
        return s;
    }

    /// <summary>Width and height of an icon texture, in pixels.</summary>
    public const int IconSize = 128;

    private static Dictionary<string, byte[]>? prepainted { get => prepaintedSlot.Value; set => prepaintedSlot.Value = value; }
    private static readonly HostLocal<Dictionary<string, byte[]>?> prepaintedSlot = new(null, inherit: true);

    /// <summary>
    /// Paints the pixels (RGBA, bottom row first) of the icons <paramref name="names"/>. It reads and
    /// writes no shared state, so the program can run it on a worker thread while its window opens
    /// (painting every icon takes tens of milliseconds) and hand the result to <see cref="UsePrepainted"/>.
    /// </summary>
    public static Dictionary<string, byte[]> PaintIcons(IEnumerable<string> names)
    {
        var d = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var n in names) d[n] = PaintIcon(n);
        return d;
    }

    /// <summary>Icon pixels from <see cref="PaintIcons"/> that <see cref="Icon"/> uses instead of painting again; main thread, before the first icon.</summary>
    public static void UsePrepainted(Dictionary<string, byte[]> pixels) => prepainted = pixels;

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

    public static Sprite RoundRect(string name, bool shaded, bool outline) =>
        ToSprite(NewTex(132, 132, name), RoundRectPixels(shaded, outline), 65);

    public static Sprite MakeShadow() => ToSprite(NewTex(212, 212, "Shadow"), ShadowPixels(), 105);

    public static Sprite MakeCircle(bool ringOnly) => Outlined(NewTex(128, 128, ringOnly ? "Ring" : "Circle"), CirclePixels(ringOnly));

    public static Sprite MakeArc() => ToSprite(NewTex(128, 128, "SpinnerArc"), ArcPixels(), 0);

    public static Sprite MakeFade() => ToSprite(NewTex(4, 64, "FadeDown"), FadePixels(), 0);

    public static Sprite MakeGlow() => Outlined(NewTex(128, 128, "Glow"), GlowPixels());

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

    /// <summary>A round sprite that a simple image draws as the outline of its visible texels, not as the whole quad.</summary>
    private static Sprite Outlined(Texture2D tex, byte[] rgba)
    {
        tex.SetPixels(tex.Width, tex.Height, rgba);
        return new Sprite(tex, new Rect(0, 0, tex.Width, tex.Height), default, 100f, tex.Name)
        {
            Outline = AlphaOutline.Convex(rgba, tex.Width, tex.Height),
        };
    }

    private static Sprite ToSprite(Texture2D tex, byte[] rgba, int border)
    {
        tex.SetPixels(tex.Width, tex.Height, rgba);
        return Sprite.Create(tex, new Vector4(border, border, border, border), 100f, tex.Name);
    }
}
