/*
 * Pins down the static input rules of LoginScreen at their limits. A check returns null when the
 * input is accepted and otherwise the message to show, so the tables pair an input with null or a
 * message constant. Lengths are counted in code points, in UTF-8 bytes or in both, depending on
 * the field, and many rows exist to tell these counts apart. The closing tests cover the order of
 * the checks at registration and the welcome texts.
 */
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

public sealed class LoginRulesTests
{
    /// <summary>
    /// One code point, but two UTF-16 units and four UTF-8 bytes, so each way of counting gives a
    /// different length.
    /// </summary>
    private const string Smile = "\U0001F600";

    /// <summary>
    /// Only a high surrogate directly followed by a low one counts as a single character. A stray
    /// half counts as one by itself, so broken input still gets a length and does not throw.
    /// </summary>
    public static TheoryData<string?, int> CodePointCases => new()
    {
        { null, 0 },
        { "", 0 },
        { "abc", 3 },
        { "星砌楼阁", 4 },
        { Smile + Smile, 2 },
        { "a\uD83D", 2 },          // unpaired high surrogate at the end
        { "\uDE00a", 2 },          // unpaired low surrogate
        { "\uDE00\uD83D", 2 },     // low before high is no pair
    };

    [Theory]
    [MemberData(nameof(CodePointCases))]
    public void CodePoints_counts_pairs_once_and_strays_once(string? s, int expected) =>
        Assert.Equal(expected, LoginScreen.CodePoints(s));

    /// <summary>
    /// 4 to 20 ASCII letters, digits or underscores, counted after trimming. Null fails like a name
    /// that is too short.
    /// </summary>
    [Theory]
    [InlineData("abc", LoginScreen.UsernameMsg)]
    [InlineData("abcd", null)]
    [InlineData("a_b_c_d_e_f_g_h_i_j_", null)]           // 20
    [InlineData("a_b_c_d_e_f_g_h_i_j_k", LoginScreen.UsernameMsg)] // 21
    [InlineData("  user_01  ", null)]                    // trimmed before the check
    [InlineData("user-01", LoginScreen.UsernameMsg)]
    [InlineData("user 01", LoginScreen.UsernameMsg)]
    [InlineData("usér01", LoginScreen.UsernameMsg)]
    [InlineData("玩家玩家", LoginScreen.UsernameMsg)]
    [InlineData("user01\n", null)]                       // the line feed is trimmed away
    [InlineData(null, LoginScreen.UsernameMsg)]
    public void CheckUsername(string? u, string? expected) => Assert.Equal(expected, LoginScreen.CheckUsername(u));

    /// <summary>
    /// Two limits apply together: at least 6 code points and at most 64 UTF-8 bytes. 砌 takes 3
    /// bytes, so 21 of them make 63 and pass, while 22 make 66 and fail. Spaces are part of the
    /// password: "  ab  " has 6 characters and passes.
    /// </summary>
    public static TheoryData<string?, string?> PasswordCases => new()
    {
        { "12345", LoginScreen.PasswordMsg },
        { "123456", null },
        { string.Concat(Enumerable.Repeat(Smile, 6)), null },            // 6 code points, 24 bytes
        { string.Concat(Enumerable.Repeat(Smile, 5)), LoginScreen.PasswordMsg }, // 10 UTF-16 units but 5 code points
        { new string('砌', 21), null },                                  // 63 bytes
        { new string('砌', 22), LoginScreen.PasswordMsg },               // 66 bytes although only 22 characters
        { new string('x', 64), null },
        { new string('x', 65), LoginScreen.PasswordMsg },
        { "  ab  ", null },                                              // spaces count: not trimmed
        { "  ab ", LoginScreen.PasswordMsg },
        { null, LoginScreen.PasswordMsg },
    };

    [Theory]
    [MemberData(nameof(PasswordCases))]
    public void CheckPassword_counts_code_points_and_utf8_bytes(string? p, string? expected) =>
        Assert.Equal(expected, LoginScreen.CheckPassword(p));

    /// <summary>
    /// The nickname is optional, so null and blank pass. Up to 12 code points are allowed, and
    /// angle brackets, quotes, backslashes, line breaks and tabs are refused. The last row breaks
    /// both rules with 13 brackets and must report the length.
    /// </summary>
    public static TheoryData<string?, string?> NicknameCases => new()
    {
        { null, null },
        { "   ", null },
        { "星砌楼阁的玩家一二三四五", null },                 // 12
        { "星砌楼阁的玩家一二三四五六", LoginScreen.NicknameLongMsg }, // 13
        { string.Concat(Enumerable.Repeat(Smile, 12)), null },  // 24 UTF-16 units, 12 code points
        { "  小明  ", null },
        { "a<b", LoginScreen.NicknameCharsMsg },
        { "a>b", LoginScreen.NicknameCharsMsg },
        { "a\"b", LoginScreen.NicknameCharsMsg },
        { "a'b", LoginScreen.NicknameCharsMsg },
        { "a\\b", LoginScreen.NicknameCharsMsg },
        { "a\nb", LoginScreen.NicknameCharsMsg },
        { "a\rb", LoginScreen.NicknameCharsMsg },
        { "a\tb", LoginScreen.NicknameCharsMsg },
        { "<<<<<<<<<<<<<", LoginScreen.NicknameLongMsg },       // length is checked first
    };

    [Theory]
    [MemberData(nameof(NicknameCases))]
    public void CheckNickname(string? n, string? expected) => Assert.Equal(expected, LoginScreen.CheckNickname(n));

    public static TheoryData<string?, string?> EmailCases => new()
    {
        { null, null },
        { "  ", null },
        { "Player@Example.COM ", null },
        { "a@b.c", null },
        { "first.last@mail.example.org", null },
        { "a@b", LoginScreen.EmailFormatMsg },
        { "a.b@c", LoginScreen.EmailFormatMsg },         // the only dot is before the "@"
        { "a@.c", LoginScreen.EmailFormatMsg },
        { "a@b.", LoginScreen.EmailFormatMsg },
        { "@b.c", LoginScreen.EmailFormatMsg },
        { "a@@b.c", LoginScreen.EmailFormatMsg },
        { "a b@c.d", LoginScreen.EmailFormatMsg },
        { "a@b.c\nx@y.z", LoginScreen.EmailFormatMsg },
        { "<a>@b.c", LoginScreen.EmailFormatMsg },
        { "a@b.c;", LoginScreen.EmailFormatMsg },
        { "a\"@b.c", LoginScreen.EmailFormatMsg },
        { "a\\@b.c", LoginScreen.EmailFormatMsg },
        { "用户@例子.中国", null },
        { new string('a', 122) + "@b.com", null },          // 128 bytes
        { new string('a', 123) + "@b.com", LoginScreen.EmailLongMsg },
        { new string('@', 129), LoginScreen.EmailLongMsg }, // length is checked first
    };

    [Theory]
    [MemberData(nameof(EmailCases))]
    public void CheckEmail(string? e, string? expected) => Assert.Equal(expected, LoginScreen.CheckEmail(e));

    [Fact]
    public void An_email_is_sent_trimmed_and_in_lower_case() =>
        Assert.Equal("player@example.com", LoginScreen.NormaliseEmail("  Player@Example.COM "));

    /// <summary>
    /// Called per typed character with the text so far and the position. A kept character comes
    /// back unchanged and '\0' means it is dropped. Letters and digits from outside ASCII are
    /// dropped too, in line with CheckUsername.
    /// </summary>
    [Theory]
    [InlineData('a', true)]
    [InlineData('Z', true)]
    [InlineData('0', true)]
    [InlineData('9', true)]
    [InlineData('_', true)]
    [InlineData('é', false)]
    [InlineData('-', false)]
    [InlineData(' ', false)]
    [InlineData('砌', false)]
    [InlineData('０', false)]   // full-width digit
    [InlineData('\uD83D', false)]
    public void The_username_filter_keeps_only_ascii_letters_digits_and_underscore(char c, bool kept) =>
        Assert.Equal(kept ? c : '\0', LoginScreen.UsernameChar("abc", 3, c));

    /// <summary>
    /// Most rows also break a later rule, so the expected message shows which check ran first.
    /// "secret1" against "Secret1" shows that the repeated password is compared with case. The last
    /// row passes with a blank nickname and an email that still needs trimming.
    /// </summary>
    [Theory]
    [InlineData("ab", "12345", "12345", "", "", LoginScreen.UsernameMsg)]            // the username is checked first
    [InlineData("player", "12345", "x", "", "", LoginScreen.PasswordMsg)]            // then the password, before the match
    [InlineData("player", "secret1", "Secret1", "<", "bad", LoginScreen.PasswordMismatchMsg)]
    [InlineData("player", "secret1", "secret1", "a<b", "bad", LoginScreen.NicknameCharsMsg)]
    [InlineData("player", "secret1", "secret1", "", "bad", LoginScreen.EmailFormatMsg)]
    [InlineData("player", "secret1", "secret1", "  ", " A@B.CN ", null)]
    public void Registration_stops_at_the_first_failing_rule(string u, string p, string p2, string n, string e, string? expected) =>
        Assert.Equal(expected, LoginScreen.CheckRegistration(u, p, p2, n, e));

    [Fact]
    public void Welcome_texts_after_login_and_registration()
    {
        Assert.Equal("欢迎回来，小明", LoginScreen.WelcomeText(false, "小明"));
        Assert.Equal("注册成功，欢迎你，小明！", LoginScreen.WelcomeText(true, "小明"));
        // A missing name leaves the greeting ending at its comma; it must not throw.
        Assert.Equal("欢迎回来，", LoginScreen.WelcomeText(false, null));
    }
}
