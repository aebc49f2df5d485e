using System.Globalization;
using System.Text;

namespace Velmaris.Server.Security;

/// <summary>
/// The look of a name, for telling whether two names would look the same on the board: width and compatibility
/// forms folded (NFKC), case folded, accents and other marks dropped, spaces and joiners dropped, the common
/// look-alike letters of Cyrillic and Greek folded to their Latin twins, and the digits and letters that pass
/// for one another (0 and o; 1, l and i; rn and m; vv and w) folded together. Two names with one key look alike.
/// </summary>
public static class NameKeys
{
    private static readonly Dictionary<char, char> LookAlikes = new()
    {
        // Cyrillic
        ['а'] = 'a', ['в'] = 'b', ['е'] = 'e', ['ё'] = 'e', ['к'] = 'k', ['м'] = 'm', ['н'] = 'h', ['о'] = 'o', ['р'] = 'p',
        ['с'] = 'c', ['т'] = 't', ['у'] = 'y', ['х'] = 'x', ['ѕ'] = 's', ['і'] = 'i', ['ї'] = 'i', ['ј'] = 'j', ['һ'] = 'h',
        ['ԁ'] = 'd', ['ԛ'] = 'q', ['ԝ'] = 'w', ['ɡ'] = 'g', ['ь'] = 'b', ['г'] = 'r', ['п'] = 'n', ['ү'] = 'y',
        // Greek
        ['α'] = 'a', ['β'] = 'b', ['ε'] = 'e', ['η'] = 'n', ['ι'] = 'i', ['κ'] = 'k', ['ν'] = 'v', ['ο'] = 'o', ['ρ'] = 'p',
        ['τ'] = 't', ['υ'] = 'u', ['χ'] = 'x', ['γ'] = 'y', ['ω'] = 'w', ['μ'] = 'u', ['ς'] = 's',
        // Latin letters that pass for others
        ['ı'] = 'i', ['ł'] = 'l', ['ø'] = 'o', ['đ'] = 'd', ['ħ'] = 'h', ['ß'] = 's',
        // Digits and letters that pass for one another
        ['0'] = 'o', ['1'] = 'l', ['i'] = 'l', ['|'] = 'l', ['!'] = 'l', ['5'] = 's', ['$'] = 's', ['@'] = 'a',
    };

    /// <summary>The key of <paramref name="name"/>; names with equal keys look alike.</summary>
    public static string Of(string name)
    {
        string s = name.Normalize(NormalizationForm.FormKC).ToLowerInvariant().Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(s.Length);
        foreach (char ch in s)
        {
            var cat = CharUnicodeInfo.GetUnicodeCategory(ch);
            if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
                or UnicodeCategory.Format or UnicodeCategory.SpaceSeparator or UnicodeCategory.Control
                or UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation) continue;
            // A twin may have a twin of its own (Cyrillic і is i, and i passes for l); the table has no cycles.
            char c = ch;
            while (LookAlikes.TryGetValue(c, out char twin)) c = twin;
            sb.Append(c);
        }
        return sb.Replace("rn", "m").Replace("vv", "w").ToString();
    }
}
