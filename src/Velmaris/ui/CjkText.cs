using Velmaris.Engine.UI;

namespace Velmaris.UI;

/// <summary>
/// The label of the interface: a text whose assigned value first goes through <see cref="Prepare"/>,
/// so that lines of Chinese never break at an ordinary space.
/// </summary>
public class CjkText : Velmaris.Engine.UI.Text
{
    /// <summary>Setting stores <see cref="Prepare"/> of the value; reading returns the prepared text.</summary>
    public override string text
    {
        get => base.text;
        set => base.text = Prepare(value);
    }

    /// <summary>
    /// In a text that holds a CJK character every U+0020 becomes a no-break space (U+00A0); anything
    /// else (null, empty, no space, pure Latin) comes back as the very same string.
    /// </summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(s))]
    public static string? Prepare(string? s)
    {
        if (string.IsNullOrEmpty(s)) return s;
        if (s.IndexOf(' ') < 0) return s;
        if (!HasCjk(s)) return s;
        if (ahead.TryGetValue(s, out var made)) return made;
        return s.Replace(' ', '\u00A0');
    }

    // Texts prepared before a label is given them, by the very string a label will be given: kept as long as it lives.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, string> ahead = new();

    /// <summary>
    /// Makes <see cref="Prepare"/> of <paramref name="s"/> now, on any thread (where a server's answer arrives), so
    /// that the label given this very string later makes nothing. Returns <paramref name="s"/>.
    /// </summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(s))]
    public static string? PrepareAhead(string? s)
    {
        if (s is null) return null;
        var made = Prepare(s);
        if (!ReferenceEquals(made, s)) ahead.AddOrUpdate(s, made);
        return s;
    }

    /// <summary>True when a character lies in U+2E80..U+9FFF or U+FF00..U+FFEF.</summary>
    public static bool HasCjk(string? s)
    {
        if (s is null) return false;
        foreach (char c in s)
            if ((c >= '\u2E80' && c <= '\u9FFF') || (c >= '\uFF00' && c <= '\uFFEF')) return true;
        return false;
    }
}
