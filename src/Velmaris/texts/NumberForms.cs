using System.Globalization;

namespace Velmaris.Texts;

/// <summary>
/// How each language writes whole numbers and picks plural forms. zh-CN writes plain digits (callers pass
/// numbers whose format is fixed, such as scores with thousands separators, as text) and has no plural
/// forms; English groups thousands with commas ("1,234", "−1,234") and takes the "one" form for 1 and −1 only.
/// Any other language follows zh-CN.
/// </summary>
public static class NumberForms
{
    /// <summary><paramref name="n"/> as <paramref name="language"/> writes it.</summary>
    public static string Format(string language, long n)
    {
        if (!IsEnglish(language)) return n.ToString(CultureInfo.InvariantCulture);
        string s = n.ToString("#,0", CultureInfo.InvariantCulture);
        return n < 0 ? "\u2212" + s[1..] : s;
    }

    /// <summary>
    /// Writes <paramref name="n"/> as <see cref="Format"/> does into <paramref name="destination"/> without making a
    /// string; false when it does not fit.
    /// </summary>
    public static bool TryFormat(string language, long n, Span<char> destination, out int written)
    {
        if (!IsEnglish(language)) return n.TryFormat(destination, out written, default, CultureInfo.InvariantCulture);
        if (!n.TryFormat(destination, out written, "#,0", CultureInfo.InvariantCulture)) return false;
        if (n < 0) destination[0] = '\u2212';
        return true;
    }

    /// <summary>Whether <paramref name="n"/> takes the "one" form in <paramref name="language"/>.</summary>
    public static bool IsOne(string language, long n) => IsEnglish(language) && (n == 1 || n == -1);

    /// <summary>
    /// Whether a value given as text takes the "one" form: a whole number, optionally signed and grouped
    /// with commas, equal to ±1 ("1", "+1", "−1"); "1.0", "1 m" or any other text take the other form.
    /// </summary>
    public static bool IsOne(string language, ReadOnlySpan<char> value)
    {
        if (!IsEnglish(language)) return false;
        value = value.Trim();
        if (!value.IsEmpty && value[0] is '+' or '-' or '\u2212') value = value[1..];
        long n = 0;
        bool digits = false;
        foreach (char c in value)
        {
            if (c == ',' && digits) continue;
            if (!char.IsAsciiDigit(c)) return false;
            digits = true;
            n = Math.Min(n * 10 + (c - '0'), 1000);
        }
        return digits && n == 1;
    }

    private static bool IsEnglish(string language) => language == Languages.English;
}
