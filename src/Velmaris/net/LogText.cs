using System.Globalization;
using System.Text;

namespace Velmaris.Net;

/// <summary>
/// Text from outside the program (a server's message, a URL, a link, a name) made safe for one log line:
/// control characters are written as escapes, so that such text can neither start a forged line of its own
/// nor hide what follows it. Line feed, carriage return, tab and NUL read <c>\n</c>, <c>\r</c>, <c>\t</c>,
/// <c>\0</c>; other control characters (C0, DEL, C1) and the Unicode line and paragraph separators read
/// <c>\u</c> and four hex digits. Everything else, backslashes included, is kept.
/// </summary>
public static class LogText
{
    /// <summary>The text with its control characters escaped; null reads as empty. Allocates only when something is escaped.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int first = -1;
        for (int i = 0; i < text.Length; i++)
            if (NeedsEscape(text[i])) { first = i; break; }
        if (first < 0) return text;
        var sb = new StringBuilder(text.Length + 8);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\0': sb.Append("\\0"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => c < ' ' || (c >= '\u007F' && c <= '\u009F') || c == '\u2028' || c == '\u2029';
}
