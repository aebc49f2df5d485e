using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Security;

/// <summary>The account input rules of the login screen, checked again here: the server trusts no client.</summary>
public static partial class InputRules
{
    [GeneratedRegex("^[a-zA-Z0-9_]{4,20}\\z")]
    private static partial Regex UsernameRe();

    // Three runs of "anything but white space and @<>()[]\,;:\"" joined by "@" and a literal dot.
    [GeneratedRegex("^[^\\s@<>()\\[\\]\\\\,;:\"]+@[^\\s@<>()\\[\\]\\\\,;:\"]+\\.[^\\s@<>()\\[\\]\\\\,;:\"]+\\z")]
    private static partial Regex EmailRe();

    /// <summary>Unicode code points of a UTF-16 string; an unpaired surrogate counts as one.</summary>
    public static int CodePoints(string? s)
    {
        if (string.IsNullOrEmpty(s)) return 0;
        int n = 0;
        for (int i = 0; i < s.Length; i++, n++)
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
        return n;
    }

    public static Refusal? CheckUsername(string? u) =>
        UsernameRe().IsMatch((u ?? "").Trim()) ? null : Refusal.Input("账号需要 4~20 位字母、数字或下划线", ("min", 4), ("max", 20));

    public static Refusal? CheckPassword(string? p)
    {
        p ??= "";
        return CodePoints(p) >= 6 && Encoding.UTF8.GetByteCount(p) <= 64 ? null : Refusal.Input("密码长度需要 6~64 位", ("min", 6), ("max", 64));
    }

    public static Refusal? CheckNickname(string? n)
    {
        n = (n ?? "").Trim();
        if (n.Length == 0) return null;
        if (CodePoints(n) > 12 || CodePoints(NormaliseNickname(n)) > 12) return Refusal.Input("昵称最多 12 个字", ("max", 12));
        if (n.AsSpan().IndexOfAny("<>\"'\\\n\r\t") >= 0 || !IsShowable(n)) return Refusal.Input("昵称包含不支持的字符");
        string stored = NormaliseNickname(n);
        if (stored.Length == 0) return Refusal.Input("昵称不能只有空白字符");
        return HidesCharacters(stored) ? Refusal.Input("昵称包含不支持的字符") : null;
    }

    /// <summary>
    /// The nickname as it is stored: in its compatibility form (NFKC: full-width letters and digits become the
    /// plain ones), trimmed, also of invisible characters at its ends.
    /// </summary>
    public static string NormaliseNickname(string? n) => TrimInvisible((n ?? "").Normalize(NormalizationForm.FormKC).Trim());

    /// <summary>Most combining marks one character of a name may carry (more pile up over the neighbours).</summary>
    private const int MaxMarks = 2;

    /// <summary>
    /// True when a name carries something that shows nothing or hides what it sits on: an invisible character
    /// inside it (a combining grapheme joiner, a filler, a selector outside an emoji), a character made of marks
    /// only, or a pile of marks on one character.
    /// </summary>
    public static bool HidesCharacters(string n)
    {
        for (int i = 0; i < n.Length;)
        {
            int len = StringInfo.GetNextTextElementLength(n.AsSpan(i));
            var e = n.AsSpan(i, len);
            int marks = 0;
            bool first = true, emoji = false; // an emoji may carry more than a few modifiers
            while (!e.IsEmpty)
            {
                if (Rune.DecodeFromUtf16(e, out Rune r, out int used) != System.Buffers.OperationStatus.Done) return true;
                var cat = Rune.GetUnicodeCategory(r);
                bool mark = cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark;
                if (first)
                {
                    if (mark || (IsInvisible(r) && cat != UnicodeCategory.SpaceSeparator)) return true;
                    emoji = cat == UnicodeCategory.OtherSymbol;
                }
                else if (r.Value is >= 0xFE00 and <= 0xFE0D) return true;
                else if (r.Value is 0x034F or 0x115F or 0x1160 or 0x3164 or 0xFFA0 or >= 0x180B and <= 0x180F or >= 0xE0100 and <= 0xE01EF) return true;
                else if (mark && ++marks > MaxMarks && !emoji) return true;
                first = false;
                e = e[used..];
            }
            i += len;
        }
        return false;
    }

    /// <summary>Why a tip message (already trimmed) cannot go on the wall, or null.</summary>
    public static Refusal? CheckTipMessage(string m)
    {
        if (m.Length == 0) return null;
        if (!IsShowable(m)) return Refusal.Input("留言包含不支持的字符");
        return TrimInvisible(m).Length == 0 ? Refusal.Input("留言不能只有空白字符") : null;
    }

    /// <summary>
    /// A text other players are shown must not carry control characters (NUL, line breaks), format characters
    /// (direction overrides such as U+202E, zero-width spaces, soft hyphens) or broken surrogates. The only format
    /// characters allowed are the ones that hold an emoji together inside one character: the zero-width joiner
    /// and the tag characters of subdivision flags, never at the start of a character. The replacement character
    /// U+FFFD is refused too.
    /// </summary>
    public static bool IsShowable(string s)
    {
        for (int i = 0; i < s.Length;)
        {
            int len = StringInfo.GetNextTextElementLength(s.AsSpan(i));
            var element = s.AsSpan(i, len);
            bool first = true;
            while (!element.IsEmpty)
            {
                if (Rune.DecodeFromUtf16(element, out Rune r, out int used) != System.Buffers.OperationStatus.Done) return false;
                var cat = Rune.GetUnicodeCategory(r);
                // U+FFFD stands for a character that was broken on the way (half a surrogate pair): refused, not shown.
                if (cat is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                    or UnicodeCategory.Surrogate || r.Value == 0xFFFD) return false;
                if (cat == UnicodeCategory.Format && (first || !(r.Value == 0x200D || r.Value is >= 0xE0020 and <= 0xE007F))) return false;
                first = false;
                element = element[used..];
            }
            i += len;
        }
        return true;
    }

    /// <summary>A code point that shows nothing on its own: spaces, controls, format characters, fillers, selectors.</summary>
    private static bool IsInvisible(Rune r) =>
        Rune.GetUnicodeCategory(r) is UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.Control or UnicodeCategory.Format
        || r.Value is 0x034F or 0x115F or 0x1160 or 0x2800 or 0x3164 or 0xFFA0
        || r.Value is >= 0x180B and <= 0x180F or >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF;

    /// <summary>Whether every code point of a text element is invisible (a lone surrogate is not).</summary>
    private static bool InvisibleElement(ReadOnlySpan<char> e)
    {
        while (!e.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(e, out Rune r, out int used) != System.Buffers.OperationStatus.Done || !IsInvisible(r)) return false;
            e = e[used..];
        }
        return true;
    }

    /// <summary>The text without the invisible characters at its ends, taking whole characters (an emoji keeps its selector).</summary>
    public static string TrimInvisible(string s)
    {
        int start = 0, end = 0;
        bool seen = false;
        for (int i = 0; i < s.Length;)
        {
            int len = StringInfo.GetNextTextElementLength(s.AsSpan(i));
            if (!InvisibleElement(s.AsSpan(i, len)))
            {
                if (!seen) start = i;
                seen = true;
                end = i + len;
            }
            i += len;
        }
        return seen ? s[start..end] : "";
    }

    /// <summary>
    /// The longest start of <paramref name="s"/> of at most <paramref name="maxUnits"/> UTF-16 units that ends on
    /// a character boundary: a flag, an emoji with its modifier or a joined emoji is kept whole or left out whole.
    /// </summary>
    public static string CutToUnits(string s, int maxUnits)
    {
        if (s.Length <= maxUnits) return s;
        int end = 0;
        while (end < s.Length)
        {
            int len = StringInfo.GetNextTextElementLength(s.AsSpan(end));
            if (end + len > maxUnits) break;
            end += len;
        }
        return s[..end];
    }

    public static string NormaliseEmail(string? e) => (e ?? "").Trim().ToLower(CultureInfo.InvariantCulture);

    public static Refusal? CheckEmail(string? e)
    {
        e = NormaliseEmail(e);
        if (e.Length == 0) return null;
        if (Encoding.UTF8.GetByteCount(e) > 128) return Refusal.Input("邮箱太长", ("max_bytes", 128));
        return EmailRe().IsMatch(e) && IsShowable(e) ? null : Refusal.Input("邮箱格式不正确");
    }
}
