using Velmaris.Engine;
using System.Globalization;
using Velmaris.Engine.Text;

namespace Velmaris.UI;

/// <summary>
/// The look of the interface in one place: 24 colours on a dark blue-violet ground with warm orange
/// as the main action colour, seven font sizes (canvas units of the 1080 × 1920 reference), the two
/// font weights, the colour of each order status and two colour helpers. Colours are set once, when
/// the class is first used, and never change.
/// </summary>
public static class Theme
{
    public static readonly Color BgTop = Hex("#1A1F45");
    public static readonly Color BgBottom = Hex("#2C1E4E");
    public static readonly Color Card = Hex("#262D5A");
    public static readonly Color CardHi = Hex("#313A70");
    public static readonly Color CardLo = Hex("#1C2248");
    /// <summary>Divider hairlines: white at alpha 0.08.</summary>
    public static readonly Color Line = new(1f, 1f, 1f, 0.08f);
    public static readonly Color Text = Hex("#FFFFFF");
    public static readonly Color TextSub = Hex("#B4BCE0");
    /// <summary>Quiet text (hints, captions, placeholders): light enough to read at 4.5 : 1 on the backgrounds and on cards.</summary>
    public static readonly Color TextDim = Hex("#939CCA");
    /// <summary>Dark caption on gold buttons.</summary>
    public static readonly Color TextDark = Hex("#2A1A00");
    public static readonly Color Primary = Hex("#FF9B2F");
    public static readonly Color PrimaryDeep = Hex("#F2711C");
    public static readonly Color Secondary = Hex("#46548F");
    public static readonly Color Accent = Hex("#33C3F2");
    public static readonly Color Gold = Hex("#FFCE45");
    public static readonly Color Pink = Hex("#FF5D8F");
    public static readonly Color Green = Hex("#2FCF8E");
    public static readonly Color Red = Hex("#FF5A68");
    public static readonly Color Purple = Hex("#9C7BFF");
    public static readonly Color Silver = Hex("#CBD5E8");
    public static readonly Color Bronze = Hex("#E79A63");
    public static readonly Color Disabled = Hex("#4A5178");
    public static readonly Color DisabledText = Hex("#959DC2");
    /// <summary>The translucent cover behind dialogs.</summary>
    public static readonly Color Dim = new(0.03f, 0.04f, 0.10f, 0.72f);

    /// <summary>The pill behind a text over the world: dark enough that even <see cref="TextSub"/> reads at 4.5 : 1 over the brightest slab.</summary>
    public static readonly Color TextBacking = new(0.03f, 0.04f, 0.11f, 0.8f);

    public const int FontHuge = 120;
    public const int FontTitle = 56;
    public const int FontHeader = 46;
    public const int FontLarge = 40;
    public const int FontBody = 36;
    public const int FontSmall = 31;
    public const int FontTiny = 27;

    public const string RegularPath = "Fonts/NotoSansSC-Medium";
    public const string BoldPath = "Fonts/NotoSansSC-Bold";

    /// <summary>Families asked, in this order, when a font resource is missing.</summary>
    public static readonly string[] FallbackFamilies = { "Noto Sans CJK SC", "Source Han Sans SC", "Roboto" };

    /// <summary>
    /// Loads a font resource by path. When it is missing (or unreadable) an error line is logged and a
    /// font of the operating system is used instead, by family: "Noto Sans CJK SC", "Source Han Sans
    /// SC", then "Roboto". Null only when none of them is installed either.
    /// </summary>
    public static Font? LoadFont(string path)
    {
        var font = Font.LoadFile(AppResources.Locate(path), path);
        if (font is not null) return font;
        Log.Error("[Theme] 找不到字体 " + path + "，改用系统字体");
        foreach (var family in FallbackFamilies)
        {
            var f = Font.FromSystem(family);
            if (f is not null) return f;
        }
        // Nothing of the list is installed: any face the text stack's own chain finds beats no text.
        foreach (var family in Font.SystemFallbackFamilies)
        {
            var f = Font.FromSystem(family);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>
    /// Parses "#RRGGBB" (opaque) or "#RRGGBBAA"; anything that does not parse gives transparent black.
    /// </summary>
    public static Color Hex(string? s)
    {
        if (string.IsNullOrEmpty(s) || s[0] != '#') return Color.Clear;
        var hex = s.AsSpan(1);
        if (hex.Length is not (6 or 8)) return Color.Clear;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return Color.Clear;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary><paramref name="c"/> with its alpha replaced by <paramref name="a"/>.</summary>
    public static Color A(Color c, float a) => new(c.R, c.G, c.B, a);

    /// <summary>The relative luminance of <paramref name="c"/> (sRGB channels linearised, alpha ignored), 0 for black to 1 for white.</summary>
    public static double Luminance(Color c)
    {
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    /// <summary>The contrast ratio of two opaque colours, from 1 (the same) to 21 (black and white).</summary>
    public static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The colour an order status is shown in (exact, case-sensitive match).</summary>
    public static Color StatusColor(string? status) => status switch
    {
        "paid" => Green,
        "pending" => Primary,
        "exception" => Red,
        "refunded" or "partial_refunded" => Purple,
        _ => TextDim,
    };
}
