namespace Velmaris.Engine.Text;

/// <summary>
/// Where a line may wrap: between any two CJK characters and after spaces, never before closing
/// punctuation (a line never starts with "，" or "。") and never after opening punctuation (a line never
/// ends with "「" or "（"); a no-break space glues its neighbours. Latin text wraps at word boundaries:
/// after spaces and after a hyphen inside a word ("sign-|in"); a space between a number and its unit
/// ("12 m", "3 ×") or between a sign and its number ("× 3") does not wrap.
/// </summary>
internal static class LineBreakRules
{
    private const string Closing =
        "，。、．！？；：」』）》〉】〕〗〙〛｝］｠〞〟’”…‥‧·・ー〜～々〻゛゜ゝゞヽヾ" +
        "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ" +
        ",.!?;:)]}%％℃°‰";

    private const string Opening = "「『（《〈【〔〖〘〚｛［｟〝‘“([{￥＄$£¥€#＃";

    /// <summary>Ideographs, kana, Hangul, CJK punctuation and full-width forms: a line may wrap on either side of them.</summary>
    public static bool IsCjk(int c) =>
        (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xAC00 && c <= 0xD7AF) || (c >= 0xF900 && c <= 0xFAFF) ||
        (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFFEF) || (c >= 0x20000 && c <= 0x3FFFF);

    /// <summary>Punctuation that belongs to the text before it: never the first character of a line.</summary>
    public static bool IsClosing(int c) => c < 0x10000 && Closing.Contains((char)c);

    /// <summary>Punctuation that belongs to the text after it: never the last character of a line.</summary>
    public static bool IsOpening(int c) => c < 0x10000 && Opening.Contains((char)c);

    /// <summary>Breakable white space (kept at the end of the line it ends, not drawn at the start of the next).</summary>
    public static bool IsSpace(int c) => c is ' ' or '\t' or 0x3000 or 0x200B;

    /// <summary>Characters that forbid a break on both sides (no-break space, word joiner, zero-width no-break space).</summary>
    public static bool IsGlue(int c) => c is 0x00A0 or 0x2060 or 0xFEFF or 0x202F;

    /// <summary>A letter of a script written in words (Latin, Greek, Cyrillic ...): not CJK.</summary>
    public static bool IsWordLetter(int c) => !IsCjk(c) && System.Text.Rune.TryCreate(c, out var r) && System.Text.Rune.IsLetter(r);

    /// <summary>An ASCII digit.</summary>
    public static bool IsDigit(int c) => c is >= '0' and <= '9';

    /// <summary>A hyphen a word may wrap after when letters stand on both sides of it.</summary>
    public static bool IsHyphen(int c) => c is '-' or 0x2010;

    /// <summary>A sign that is the unit of the number before it ("3 ×", "5 %").</summary>
    public static bool IsUnitSign(int c) => c is 0x00D7 or '%' or 0x2030 or 0x00B0 or 0x2103 or 0x2032 or 0x2033;

    /// <summary>A sign that belongs to the number after it ("× 3", "# 1").</summary>
    public static bool IsNumberSign(int c) => c is 0x00D7 or '#' or 0x2116;

    /// <summary>The longest run of letters after a number that counts as its unit ("m", "kg", "min", "mins").</summary>
    public const int MaxUnitLetters = 4;

    /// <summary>
    /// Whether a line may wrap between <paramref name="prev"/> and <paramref name="cur"/> as far as the two
    /// alone tell (the layout also keeps numbers with their units and wraps after hyphens inside words).
    /// </summary>
    public static bool CanBreakBetween(int prev, int cur)
    {
        if (IsGlue(prev) || IsGlue(cur) || IsSpace(cur) || IsClosing(cur)) return false;
        if (IsSpace(prev)) return true;
        if (IsOpening(prev)) return false;
        return IsCjk(prev) || IsCjk(cur);
    }
}
