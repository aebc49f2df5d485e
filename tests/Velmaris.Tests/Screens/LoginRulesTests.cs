/*
 * Pins the login screen's input rules, which are static functions that need no running app. Each
 * check returns the id of the text to show, or null when the input is accepted, so a case is an
 * input paired with an id. The cases sit on both sides of each limit, in the unit the rule counts
 * in: code points, UTF-8 bytes or single characters. CheckRegistration combines the rules and
 * reports the first that fails.
 */
using Velmaris.Texts;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

public sealed class LoginRulesTests
{
    /// <summary>
    /// One code point that takes two UTF-16 units and four UTF-8 bytes, so it shows which of the
    /// three a rule counts.
    /// </summary>
    private const string Smile = "\U0001F600";

    /// <summary>
    /// A high surrogate followed by a low one counts as one; a surrogate without its partner counts
    /// as one by itself. So two smiles, four units long, give 2.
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
    /// After trimming, 4 to 20 characters from ASCII letters, digits and the underscore. Ten
    /// letters with ten underscores make 20 and pass; one more letter makes 21. Null fails like a
    /// name that is too short.
    /// </summary>
    [Theory]
    [InlineData("abc", TextId.LoginUsernameInvalid)]
    [InlineData("abcd", null)]
    [InlineData("a_b_c_d_e_f_g_h_i_j_", null)]           // 20
    [InlineData("a_b_c_d_e_f_g_h_i_j_k", TextId.LoginUsernameInvalid)] // 21
    [InlineData("  user_01  ", null)]                    // trimmed before the check
    [InlineData("user-01", TextId.LoginUsernameInvalid)]
    [InlineData("user 01", TextId.LoginUsernameInvalid)]
    [InlineData("usér01", TextId.LoginUsernameInvalid)]
    [InlineData("玩家玩家", TextId.LoginUsernameInvalid)]
    [InlineData("user01\n", null)]                       // the line feed is trimmed away
    [InlineData(null, TextId.LoginUsernameInvalid)]
    public void CheckUsername(string? u, TextId? expected) => Assert.Equal(expected, LoginScreen.CheckUsername(u));

    /// <summary>
    /// Two limits in different units: at least 6 code points and at most 64 UTF-8 bytes. The
    /// character 砌 takes 3 bytes, so 21 of them make 63 and pass while 22 make 66 and fail.
    /// </summary>
    public static TheoryData<string?, TextId?> PasswordCases => new()
    {
        { "12345", TextId.LoginPasswordLength },
        { "123456", null },
        { string.Concat(Enumerable.Repeat(Smile, 6)), null },            // 6 code points, 24 bytes
        { string.Concat(Enumerable.Repeat(Smile, 5)), TextId.LoginPasswordLength }, // 10 UTF-16 units but 5 code points
        { new string('砌', 21), null },                                  // 63 bytes
        { new string('砌', 22), TextId.LoginPasswordLength },               // 66 bytes although only 22 characters
        { new string('x', 64), null },
        { new string('x', 65), TextId.LoginPasswordLength },
        { "  ab  ", null },                                              // spaces count: not trimmed
        { "  ab ", TextId.LoginPasswordLength },
        { null, TextId.LoginPasswordLength },
    };

    [Theory]
    [MemberData(nameof(PasswordCases))]
    public void CheckPassword_counts_code_points_and_utf8_bytes(string? p, TextId? expected) =>
        Assert.Equal(expected, LoginScreen.CheckPassword(p));

    /// <summary>
    /// The nickname is optional, so null and blanks pass. Otherwise it may have at most 12 code
    /// points and none of the angle brackets, quotes, backslash, line breaks or tab listed here.
    /// </summary>
    public static TheoryData<string?, TextId?> NicknameCases => new()
    {
        { null, null },
        { "   ", null },
        { "星砌楼阁的玩家一二三四五", null },                 // 12
        { "星砌楼阁的玩家一二三四五六", TextId.LoginNicknameLong }, // 13
        { string.Concat(Enumerable.Repeat(Smile, 12)), null },  // 24 UTF-16 units, 12 code points
        { "  小明  ", null },
        { "a<b", TextId.LoginNicknameChars },
        { "a>b", TextId.LoginNicknameChars },
        { "a\"b", TextId.LoginNicknameChars },
        { "a'b", TextId.LoginNicknameChars },
        { "a\\b", TextId.LoginNicknameChars },
        { "a\nb", TextId.LoginNicknameChars },
        { "a\rb", TextId.LoginNicknameChars },
        { "a\tb", TextId.LoginNicknameChars },
        { "<<<<<<<<<<<<<", TextId.LoginNicknameLong },       // length is checked first
    };

    [Theory]
    [MemberData(nameof(NicknameCases))]
    public void Check_nickname(string? n, TextId? expected) => Assert.Equal(expected, LoginScreen.CheckNickname(n));

    public static TheoryData<string?, TextId?> EmailCases => new()
    {
        { null, null },
        { "  ", null },
        { "Player@Example.COM ", null },
        { "a@b.c", null },
        { "first.last@mail.example.org", null },
        { "a@b", TextId.LoginEmailFormat },
        { "a.b@c", TextId.LoginEmailFormat },         // the only dot is before the "@"
        { "a@.c", TextId.LoginEmailFormat },
        { "a@b.", TextId.LoginEmailFormat },
        { "@b.c", TextId.LoginEmailFormat },
        { "a@@b.c", TextId.LoginEmailFormat },
        { "a b@c.d", TextId.LoginEmailFormat },
        { "a@b.c\nx@y.z", TextId.LoginEmailFormat },
        { "<a>@b.c", TextId.LoginEmailFormat },
        { "a@b.c;", TextId.LoginEmailFormat },
        { "a\"@b.c", TextId.LoginEmailFormat },
        { "a\\@b.c", TextId.LoginEmailFormat },
        { "用户@例子.中国", null },
        { new string('a', 122) + "@b.com", null },          // 128 bytes
        { new string('a', 123) + "@b.com", TextId.LoginEmailLong },
        { new string('@', 129), TextId.LoginEmailLong }, // length is checked first
    };

    [Theory]
    [MemberData(nameof(EmailCases))]
    public void Check_email(string? e, TextId? expected) => Assert.Equal(expected, LoginScreen.CheckEmail(e));

    [Fact]
    public void An_email_is_sent_trimmed_and_in_lower_case() =>
        Assert.Equal("player@example.com", LoginScreen.NormaliseEmail("  Player@Example.COM "));

    /// <summary>
    /// The filter sees one character at a time, here typed at the end of "abc", and returns it to
    /// keep it or '\0' to drop it. Half of a surrogate pair is dropped as well, so no emoji can get
    /// in piece by piece.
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
    /// Most rows break later rules as well, so the expected id proves the order. In the third, the
    /// passwords differ only in case while the nickname and the e-mail are bad too, yet the
    /// mismatch is reported. The last row passes with a blank nickname and an untrimmed, upper-case
    /// address.
    /// </summary>
    [Theory]
    [InlineData("ab", "12345", "12345", "", "", TextId.LoginUsernameInvalid)]            // the username is checked first
    [InlineData("player", "12345", "x", "", "", TextId.LoginPasswordLength)]            // then the password, before the match
    [InlineData("player", "secret1", "Secret1", "<", "bad", TextId.LoginPasswordMismatch)]
    [InlineData("player", "secret1", "secret1", "a<b", "bad", TextId.LoginNicknameChars)]
    [InlineData("player", "secret1", "secret1", "", "bad", TextId.LoginEmailFormat)]
    [InlineData("player", "secret1", "secret1", "  ", " A@B.CN ", null)]
    public void Registration_stops_at_the_first_failing_rule(string u, string p, string p2, string n, string e, TextId? expected) =>
        Assert.Equal(expected, LoginScreen.CheckRegistration(u, p, p2, n, e));

    [Fact]
    public void Welcome_texts_after_login_and_registration()
    {
        // Loads the string table from its default folder, so a changed wording there fails this
        // test.
        var texts = Localizer.FromFolder(StringTable.DefaultFolder);
        Assert.Equal("欢迎回来，小明", LoginScreen.WelcomeText(texts, false, "小明"));
        Assert.Equal("注册成功，欢迎你，小明！", LoginScreen.WelcomeText(texts, true, "小明"));
        // A missing name leaves its place in the text empty and does not throw.
        Assert.Equal("欢迎回来，", LoginScreen.WelcomeText(texts, false, null));
    }
}
