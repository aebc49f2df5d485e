using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Velmaris.Server.Data;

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

    public static string? CheckUsername(string? u) =>
        UsernameRe().IsMatch((u ?? "").Trim()) ? null : "账号需要 4~20 位字母、数字或下划线";

    public static string? CheckPassword(string? p)
    {
        p ??= "";
        return CodePoints(p) >= 6 && Encoding.UTF8.GetByteCount(p) <= 64 ? null : "密码长度需要 6~64 位";
    }

    public static string? CheckNickname(string? n)
    {
        n = (n ?? "").Trim();
        if (n.Length == 0) return null;
        if (CodePoints(n) > 12) return "昵称最多 12 个字";
        return n.AsSpan().IndexOfAny("<>\"'\\\n\r\t") >= 0 ? "昵称包含不支持的字符" : null;
    }

    public static string NormaliseEmail(string? e) => (e ?? "").Trim().ToLower(CultureInfo.InvariantCulture);

    public static string? CheckEmail(string? e)
    {
        e = NormaliseEmail(e);
        if (e.Length == 0) return null;
        if (Encoding.UTF8.GetByteCount(e) > 128) return "邮箱太长";
        return EmailRe().IsMatch(e) ? null : "邮箱格式不正确";
    }
}
