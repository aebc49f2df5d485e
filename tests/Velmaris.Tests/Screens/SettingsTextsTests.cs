/*
 * Compares the strings SettingsTexts builds from a profile and a version with the exact Chinese
 * wording, using one static Localizer from TestTables for the theory cases.
 */
using Velmaris.Texts;
using Velmaris.Net;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>The account, e-mail and version lines of the settings screen.</summary>
public sealed class SettingsTextsTests
{
    private static readonly Localizer Texts = Velmaris.Tests.Texts.TestTables.Localizer();

    /// <summary>
    /// The last row pins two rules at once: tags typed into a nickname come back unchanged in the
    /// account line, and a null email reads the same as an empty one.
    /// </summary>
    public static TheoryData<Profile?, string, string> Accounts => new()
    {
        { null, "未登录", "未填写邮箱" },
        { new Profile { id = 1, username = "player01", nickname = "阿星", email = "a@b.cn" }, "阿星（账号 player01）", "邮箱 a@b.cn" },
        // Without a nickname the username is the display name too.
        { new Profile { id = 1, username = "player01", nickname = "", email = "" }, "player01（账号 player01）", "未填写邮箱" },
        { new Profile { id = 1, username = "p", nickname = "<b>x</b>", email = null! }, "<b>x</b>（账号 p）", "未填写邮箱" },
    };

    [Theory]
    [MemberData(nameof(Accounts))]
    public void Account_and_email_lines(Profile? p, string account, string email)
    {
        Assert.Equal(account, SettingsTexts.Account(p, Texts));
        Assert.Equal(email, SettingsTexts.Email(p, Texts));
    }

    /// <summary>
    /// An empty and a null build must both drop the brackets and the space before them, so the line
    /// ends at 1.2.0.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "beta-7", "星砌楼阁 v1.2.0 (beta-7)")]
    [InlineData("1.2.0", "", "星砌楼阁 v1.2.0")]
    [InlineData("1.2.0", null, "星砌楼阁 v1.2.0")]
    public void The_version_line_adds_the_build_only_when_there_is_one(string version, string? build, string line)
    {
        Assert.Equal(line, SettingsTexts.Version(version, build, Texts));
    }
}
