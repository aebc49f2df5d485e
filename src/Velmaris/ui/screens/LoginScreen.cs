using System.Text;
using System.Text.RegularExpressions;

namespace Velmaris.UI.Screens;

/// <summary>
/// Login and registration. Every input is checked on the device before a request is sent; the first
/// failing rule's message goes to the form's error line.
/// </summary>
public sealed partial class LoginScreen
{
    /// <summary>4 to 20 ASCII letters, digits or underscores.</summary>
    public static readonly Regex UsernameRe = new("^[a-zA-Z0-9_]{4,20}$", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    /// <summary>
    /// Three runs of characters that are neither white space nor one of <c>@ &lt; &gt; ( ) [ ] \ , ; : "</c>,
    /// joined by "@" and a dot; dots may also appear inside each run. \z rather than $ so that a
    /// trailing line feed never slips through.
    /// </summary>
    public static readonly Regex EmailRe = new(
        "^[^\\s@<>()\\[\\]\\\\,;:\"]+@[^\\s@<>()\\[\\]\\\\,;:\"]+\\.[^\\s@<>()\\[\\]\\\\,;:\"]+\\z",
        RegexOptions.Compiled | RegexOptions.CultureInvariant);

    public const string UsernameMsg = "账号需要 4~20 位字母、数字或下划线";
    public const string PasswordMsg = "密码长度需要 6~64 位";
    public const string PasswordMismatchMsg = "两次输入的密码不一致";
    public const string NicknameLongMsg = "昵称最多 12 个字";
    public const string NicknameCharsMsg = "昵称包含不支持的字符";
    public const string EmailLongMsg = "邮箱太长";
    public const string EmailFormatMsg = "邮箱格式不正确";

    /// <summary>Number of Unicode code points in <paramref name="s"/>; a paired surrogate counts once, an unpaired one counts once too.</summary>
    public static int CodePoints(string? s)
    {
        if (string.IsNullOrEmpty(s)) return 0;
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            n++;
        }
        return n;
    }

    /// <summary>Null when the trimmed username is 4 to 20 ASCII letters, digits or underscores, else the message.</summary>
    public static string? CheckUsername(string? u) =>
        UsernameRe.IsMatch((u ?? "").Trim()) ? null : UsernameMsg;

    /// <summary>Null when the password (untrimmed) has at least 6 code points and at most 64 bytes in UTF-8.</summary>
    public static string? CheckPassword(string? p)
    {
        p ??= "";
        return CodePoints(p) >= 6 && Encoding.UTF8.GetByteCount(p) <= 64 ? null : PasswordMsg;
    }

    /// <summary>Null when the trimmed nickname is empty, or at most 12 code points without markup or control characters.</summary>
    public static string? CheckNickname(string? n)
    {
        n = (n ?? "").Trim();
        if (n.Length == 0) return null;
        if (CodePoints(n) > 12) return NicknameLongMsg;
        // Characters that would let a name turn into markup or break a line elsewhere.
        return n.AsSpan().IndexOfAny("<>\"'\\\n\r\t") >= 0 ? NicknameCharsMsg : null;
    }

    /// <summary>Null when the trimmed, lower-cased address is empty, or at most 128 UTF-8 bytes and shaped like an address.</summary>
    public static string? CheckEmail(string? e)
    {
        e = NormaliseEmail(e);
        if (e.Length == 0) return null;
        if (Encoding.UTF8.GetByteCount(e) > 128) return EmailLongMsg;
        return EmailRe.IsMatch(e) ? null : EmailFormatMsg;
    }

    /// <summary>The address as it is checked and sent: trimmed and lower-cased with invariant rules.</summary>
    public static string NormaliseEmail(string? e) => (e ?? "").Trim().ToLowerInvariant();

    /// <summary>
    /// The username fields' per-character filter: ASCII letters, digits and "_" pass unchanged; any other
    /// character is refused by returning '\0', so nothing is inserted.
    /// </summary>
    public static char UsernameChar(string text, int index, char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' ? c : '\0';

    /// <summary>
    /// The registration checks in the order the form runs them; null when every field passes.
    /// The password and its confirmation are compared exactly as typed.
    /// </summary>
    public static string? CheckRegistration(string? user, string? pass, string? pass2, string? nick, string? email) =>
        CheckUsername(user)
        ?? CheckPassword(pass)
        ?? (string.Equals(pass ?? "", pass2 ?? "", StringComparison.Ordinal) ? null : PasswordMismatchMsg)
        ?? CheckNickname(nick)
        ?? CheckEmail(email);

    /// <summary>The login checks in order: username, then password; null when both pass.</summary>
    public static string? CheckLogin(string? user, string? pass) => CheckUsername(user) ?? CheckPassword(pass);

    /// <summary>The toast after a successful login or registration; <paramref name="name"/> is the user's display name, or empty.</summary>
    public static string WelcomeText(bool registered, string? name) =>
        registered ? "注册成功，欢迎你，" + name + "！" : "欢迎回来，" + name;
}
