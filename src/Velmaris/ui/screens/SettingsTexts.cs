using Velmaris.Net;
using Velmaris.Texts;

namespace Velmaris.UI.Screens;

/// <summary>The texts of the settings screen, apart from how they are drawn.</summary>
public static class SettingsTexts
{
    /// <summary>"Name（账号 username）"; a player without a nickname sees the username twice; "未登录" without a profile.</summary>
    public static string Account(Profile? p, Localizer t) =>
        p is null ? t[TextId.SettingsNotLoggedIn] : t.Format(TextId.SettingsAccount, ("name", p.DisplayName), ("username", p.username));

    /// <summary>"邮箱 " and the address, or "未填写邮箱" without a profile or an address.</summary>
    public static string Email(Profile? p, Localizer t) =>
        p is null || string.IsNullOrEmpty(p.email) ? t[TextId.SettingsNoEmail] : t.Format(TextId.SettingsEmail, ("email", p.email));

    /// <summary>"星砌楼阁 v1.2.3 (build)"; the brackets are left out when the build label is empty.</summary>
    public static string Version(string version, string? build, Localizer t) =>
        string.IsNullOrEmpty(build)
            ? t.Format(TextId.SettingsVersion, ("version", version))
            : t.Format(TextId.SettingsVersionBuild, ("version", version), ("build", build));

    /// <summary>"服务器 " and the base URL in use.</summary>
    public static string Server(string url, Localizer t) => t.Format(TextId.SettingsServer, ("url", url));
}
