using Velmaris.Net;

namespace Velmaris.Game;

/// <summary>
/// One skin's colours: the layer colours of the tower, cycled six layers per colour with a smooth
/// blend and a slight hue drift, and the two sky colours, which darken a little as the tower rises.
/// </summary>
public sealed class SkinPalette
{
    /// <summary>Code of the classic skin; also the equipped skin when the profile names none.</summary>
    public const string DefaultCode = "skin_classic";

    /// <summary>Number of tower layers over which one palette colour blends into the next.</summary>
    public const int LayersPerColor = 6;

    /// <summary>Sky top used when a skin gives none.</summary>
    public static readonly Color DefaultTop = new(0.17f, 0.18f, 0.29f, 1f);

    /// <summary>Sky bottom used when a skin gives none.</summary>
    public static readonly Color DefaultBottom = new(0.33f, 0.21f, 0.29f, 1f);

    private static readonly Color OpaqueBlack = new(0f, 0f, 0f, 1f);

    public string code = "";
    public string name = "";
    /// <summary>Layer colours in order; never empty in a palette made by <see cref="Create"/>.</summary>
    public Color[] colors = [];
    /// <summary>Sky colour at the top of the view.</summary>
    public Color bgTop;
    /// <summary>Sky colour at the bottom of the view.</summary>
    public Color bgBottom;

    /// <summary>
    /// The built-in classic palette, made once on first use and shared by every host; it has no name of its
    /// own, the host's texts name it (<see cref="SkinCatalog.CurrentName"/>).
    /// </summary>
    public static readonly SkinPalette Classic = Create(
        DefaultCode, "",
        ["#FF6B6B", "#FFD93D", "#6BCB77", "#4D96FF", "#9B5DE5"],
        "#2B2E4A", "#53354A")!;

    /// <summary>
    /// A palette from colour texts ("#RRGGBB"; the other forms of <see cref="Color.TryParseHtml"/> are
    /// accepted too). Unparsable layer colours are skipped, keeping the order of the rest; returns null
    /// when none parses. A missing or empty sky text gives the default sky colour; a non-empty sky text
    /// that does not parse gives the default as well.
    /// </summary>
    public static SkinPalette? Create(string? code, string? name, IReadOnlyList<string?>? colors, string? top, string? bottom)
    {
        if (colors is null) return null;
        var kept = new List<Color>(colors.Count);
        foreach (var s in colors)
            if (Color.TryParseHtml(s, out var c)) kept.Add(c);
        if (kept.Count == 0) return null;

        return new SkinPalette
        {
            code = code ?? "",
            name = name ?? "",
            colors = kept.ToArray(),
            bgTop = Color.TryParseHtml(top, out var t) ? t : DefaultTop,
            bgBottom = Color.TryParseHtml(bottom, out var b) ? b : DefaultBottom,
        };
    }

    /// <summary>
    /// The palette of a shop item's skin colours; null for a missing item, a missing meta, or no layer
    /// colours (or none that parse).
    /// </summary>
    public static SkinPalette? From(StoreItem? it)
    {
        var meta = it?.meta;
        if (meta?.colors is null || meta.colors.Count == 0) return null;
        return Create(it!.code, it.name, meta.colors, meta.bg_top, meta.bg_bottom);
    }

    /// <summary>
    /// Colour of tower layer <paramref name="layer"/> (0 = the lowest slab; negative layers count as 0).
    /// Colour k of n is reached at layer 6k, before the hue drift; the cycle repeats every 6n layers.
    /// </summary>
    public Color LayerColor(int layer)
    {
        int n = colors.Length;
        if (n == 0) return Color.White;
        float x = Math.Max(layer, 0);
        int k = (int)MathF.Floor(x / LayersPerColor);
        float f = x / LayersPerColor - k;
        var a = colors[k % n];
        var b = colors[(k + 1) % n];
        float t = Math.Clamp(Smooth(f), 0f, 1f);
        var c = Color.LerpUnclamped(a, b, t);
        return HueShift(c, MathF.Sin(x * 0.045f) * 0.022f);
    }

    /// <summary>
    /// The sky colours for a tower of <paramref name="layer"/> slabs: a slight hue wobble, and from 0 to
    /// 160 layers the top moves up to 25 % and the bottom up to 15 % of the way to black.
    /// </summary>
    public void Background(int layer, out Color top, out Color bottom)
    {
        float dh = MathF.Sin(layer * 0.02f) * 0.03f;
        float t = Math.Clamp(layer / 160f, 0f, 1f);
        top = Color.LerpUnclamped(HueShift(bgTop, dh), OpaqueBlack, t * 0.25f);
        bottom = Color.LerpUnclamped(HueShift(bgBottom, dh), OpaqueBlack, t * 0.15f);
    }

    /// <summary>The smooth step x² (3 − 2x).</summary>
    public static float Smooth(float x) => x * x * (3f - 2f * x);

    /// <summary>
    /// <paramref name="c"/> with its hue turned by <paramref name="dh"/> (a fraction of the full circle);
    /// saturation, value and alpha are kept.
    /// </summary>
    public static Color HueShift(Color c, float dh)
    {
        RgbToHsv(c, out float h, out float s, out float v);
        float nh = h + dh;
        nh -= MathF.Floor(nh);
        var r = HsvToRgb(nh, s, v);
        return new Color(r.R, r.G, r.B, c.A);
    }

    /// <summary>Hue, saturation and value in 0..1 of the colour's red, green and blue.</summary>
    public static void RgbToHsv(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        v = max;
        s = max > 0f ? d / max : 0f;
        if (d <= 0f) { h = 0f; return; }
        float hh;
        if (max == c.R) hh = (c.G - c.B) / d;
        else if (max == c.G) hh = 2f + (c.B - c.R) / d;
        else hh = 4f + (c.R - c.G) / d;
        hh /= 6f;
        if (hh < 0f) hh += 1f;
        h = hh;
    }

    /// <summary>Red, green and blue of a hue, saturation and value; the value is not clamped.</summary>
    public static Color HsvToRgb(float h, float s, float v)
    {
        if (s <= 0f) return new Color(v, v, v, 1f);
        float h6 = (h - MathF.Floor(h)) * 6f;
        int sector = (int)MathF.Floor(h6);
        float f = h6 - sector;
        float p = v * (1f - s);
        float q = v * (1f - s * f);
        float t = v * (1f - s * (1f - f));
        return (sector % 6) switch
        {
            0 => new Color(v, t, p, 1f),
            1 => new Color(q, v, p, 1f),
            2 => new Color(p, v, t, 1f),
            3 => new Color(p, q, v, 1f),
            4 => new Color(t, p, v, 1f),
            _ => new Color(v, p, q, 1f),
        };
    }
}
