using Velmaris.Net;

namespace Velmaris.UI.Screens;

/// <summary>The texts of the settings screen, apart from how they are drawn.</summary>
public static class SettingsTexts
{
    public const string NotLoggedIn = "未登录";
    public const string NoEmail = "未填写邮箱";
    public const string FontCredit = "字体：Noto Sans SC（SIL Open Font License 1.1）";

    /// <summary>"Name（账号 username）"; a player without a nickname sees the username twice; "未登录" without a profile.</summary>
    public static string Account(Profile? p) =>
        p is null ? NotLoggedIn : p.DisplayName + "（账号 " + p.username + "）";

    /// <summary>"邮箱 " and the address, or "未填写邮箱" without a profile or an address.</summary>
    public static string Email(Profile? p) =>
        p is null || string.IsNullOrEmpty(p.email) ? NoEmail : "邮箱 " + p.email;

    /// <summary>"星砌楼阁 v1.2.3 (build)"; the brackets are left out when the build label is empty.</summary>
    public static string Version(string version, string? build) =>
        "星砌楼阁 v" + version + (string.IsNullOrEmpty(build) ? "" : " (" + build + ")");

    /// <summary>"服务器 " and the base URL in use.</summary>
    public static string Server(string url) => "服务器 " + url;
}
