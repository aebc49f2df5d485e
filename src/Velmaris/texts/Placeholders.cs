namespace Velmaris.Texts;

/// <summary>
/// The placeholder grammar of the tables: <c>{name}</c> with a name of ASCII letters, digits and
/// underscores (not starting with a digit); <c>{{</c> and <c>}}</c> stand for literal braces.
/// A count takes plural forms: <c>{cards:plural:# card|# cards}</c> shows the first form when the value
/// is one and the second otherwise, with <c>#</c> standing for the value (see <see cref="PluralRules"/>;
/// a language without plural forms always takes the second). Forms hold no braces and no <c>|</c>.
/// </summary>
public static class Placeholders
{
    private const string PluralKind = ":plural:";

    /// <summary>The placeholder names of <paramref name="text"/> in order of first use, or an error message when it is malformed.</summary>
    public static string[] Parse(string text, out string? error)
    {
        error = null;
        List<string>? names = null;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '{')
            {
                if (i + 1 < text.Length && text[i + 1] == '{') { i += 2; continue; }
                int close = text.IndexOf('}', i + 1);
                if (close < 0) { error = "unclosed '{' at " + i; return []; }
                var body = text.AsSpan(i + 1, close - i - 1);
                int nested = body.IndexOf('{');
                if (nested >= 0) { error = "'{' inside a placeholder at " + (i + 1 + nested); return []; }
                if (!TrySplit(body, out var nameSpan, out _, out _, out var why)) { error = why + " at " + i; return []; }
                var name = nameSpan.ToString();
                names ??= new List<string>();
                if (!names.Contains(name)) names.Add(name);
                i = close + 1;
            }
            else if (c == '}')
            {
                if (i + 1 < text.Length && text[i + 1] == '}') { i += 2; continue; }
                error = "lone '}' at " + i;
                return [];
            }
            else i++;
        }
        return names is null ? [] : names.ToArray();
    }

    /// <summary>
    /// Splits the inside of a well-formed placeholder (between its braces) into its name and, for a plural
    /// placeholder, its two forms (both empty for a plain one).
    /// </summary>
    internal static void Split(ReadOnlySpan<char> body, out ReadOnlySpan<char> name, out ReadOnlySpan<char> one, out ReadOnlySpan<char> other)
    {
        if (!TrySplit(body, out name, out one, out other, out _)) name = body;
    }

    /// <summary>True when <paramref name="body"/> is a plural placeholder's inside.</summary>
    internal static bool IsPlural(ReadOnlySpan<char> body) => body.IndexOf(':') >= 0;

    private static bool TrySplit(ReadOnlySpan<char> body, out ReadOnlySpan<char> name, out ReadOnlySpan<char> one, out ReadOnlySpan<char> other, out string? error)
    {
        error = null;
        one = other = default;
        int colon = body.IndexOf(':');
        name = colon < 0 ? body : body[..colon];
        if (!IsName(name))
        {
            error = "bad placeholder name '" + name.ToString() + "'";
            return false;
        }
        if (colon < 0) return true;
        var rest = body[colon..];
        if (!rest.StartsWith(PluralKind, StringComparison.Ordinal))
        {
            error = "unknown placeholder form '" + rest.ToString() + "' (only ':plural:one|other')";
            return false;
        }
        var forms = rest[PluralKind.Length..];
        int bar = forms.IndexOf('|');
        if (bar < 0 || forms[(bar + 1)..].IndexOf('|') >= 0)
        {
            error = "a plural placeholder takes two forms, one|other";
            return false;
        }
        one = forms[..bar];
        other = forms[(bar + 1)..];
        return true;
    }

    /// <summary>True for a placeholder name: ASCII letters, digits and underscores, not starting with a digit.</summary>
    public static bool IsName(string s) => IsName(s.AsSpan());

    private static bool IsName(ReadOnlySpan<char> s)
    {
        if (s.Length == 0 || char.IsAsciiDigit(s[0])) return false;
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }
}
