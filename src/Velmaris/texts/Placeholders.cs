namespace Velmaris.Texts;

/// <summary>
/// The placeholder grammar of the tables: <c>{name}</c> with a name of ASCII letters, digits and
/// underscores (not starting with a digit); <c>{{</c> and <c>}}</c> stand for literal braces.
/// </summary>
public static class Placeholders
{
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
                var name = text.Substring(i + 1, close - i - 1);
                if (!IsName(name)) { error = "bad placeholder name '" + name + "' at " + i; return []; }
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

    /// <summary>True for a placeholder name: ASCII letters, digits and underscores, not starting with a digit.</summary>
    public static bool IsName(string s)
    {
        if (s.Length == 0 || char.IsAsciiDigit(s[0])) return false;
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }
}
