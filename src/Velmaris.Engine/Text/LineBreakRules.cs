namespace Velmaris.Engine.Text;

/// <summary>
/// Where a line may wrap: between any two CJK characters and after spaces, never before closing
/// punctuation (a line never starts with "，" or "。") and never after opening punctuation (a line never
/// ends with "「" or "（"); a no-break space glues its neighbours.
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

    /// <summary>Whether a line may wrap between <paramref name="prev"/> and <paramref name="cur"/>.</summary>
    public static bool CanBreakBetween(int prev, int cur)
    {
        if (IsGlue(prev) || IsGlue(cur) || IsSpace(cur) || IsClosing(cur)) return false;
        if (IsSpace(prev)) return true;
        if (IsOpening(prev)) return false;
        return IsCjk(prev) || IsCjk(cur);
    }
}
