/*
 * Keeps colours as float channels for blending and scaling, and converts them to and from bytes
 * and hex text. Arithmetic may push channels outside 0..1, and nothing limits them until ToBytes
 * clamps and rounds. TryParseHtml checks the text's shape and widens short forms, then TryParseHex
 * packs the digits into one RRGGBBAA integer and splits it through FromBytes.
 */
using System.Globalization;

namespace Velmaris.Engine;

/// <summary>An RGBA colour with float channels in 0..1, interpolated per channel including alpha.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 at t = 1.5 a channel becomes 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha too, so halving an opaque colour also makes it half transparent.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    /// <summary>Colour from 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// The platform's colour parser: "#RRGGBB" or "#RRGGBBAA" (also "#RGB" and "#RGBA"), case-insensitive.
    /// Returns false (and <see cref="Clear"/>) for anything else, including null.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = Clear;
        if (string.IsNullOrEmpty(text) || text[0] != '#') return false;
        var hex = text.AsSpan(1);
        if (hex.Length is 3 or 4)
        {
            Span<char> wide = stackalloc char[hex.Length * 2];
            // Doubling each digit turns "F80" into "FF8800".
            for (int i = 0; i < hex.Length; i++) wide[2 * i] = wide[2 * i + 1] = hex[i];
            return TryParseHex(wide, out color);
        }
        return hex.Length is 6 or 8 && TryParseHex(hex, out color);
    }

    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = Clear;
        // This style admits no sign, spaces or "0x", and eight digits just fill a uint.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Without alpha digits the colour is opaque: 0xFF8800 becomes 0xFF8800FF, so both lengths
        // split alike.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>Channels clamped to 0..1 and rounded to bytes.</summary>
    public (byte r, byte g, byte b, byte a) ToBytes() =>
        (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamping must precede the byte cast: 1.2 gives 306, which would wrap to 50 instead of
    /// stopping at 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
