/*
 * Exercises registration, login, token checks, bans, logout and token clean-up over HTTP against
 * one running server. xUnit shares that TestServer among the tests here, so accounts made by one
 * test are still there for the next and fixed user names must not collide. A test usually obtains
 * a player and token, changes state through the API, direct SQL or the admin command, and then
 * reads the effect from the answer code of /api/v1/me or from the rows in the tokens table. Code 0
 * means success; the other codes tell the refusals apart.
 */
using Dapper;
using Velmaris.Net;
using Velmaris.Server.Config;
using Velmaris.Server.Data;
using Velmaris.Server.Data.Sqlite;
using Velmaris.Server.Runs;
using Velmaris.Server.Security;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Tests;

public sealed class AccountTests : IClassFixture<TestServer>
{
    private readonly TestServer s;

    public AccountTests(TestServer s) => this.s = s;

    [Fact]
    public async Task Registration_grants_the_starter_kit_and_the_token_opens_the_account()
    {
        // The padding and mixed case are deliberate: the asserts below expect the user name and
        // nickname trimmed, the email trimmed and lower-cased, and the user name's own capitals
        // kept.
        var r = await s.Post<AuthData>("/api/v1/auth/register",
            new RegisterReq { username = "  Starter_01 ", password = " pass with spaces ", nickname = "  小星  ", email = " Mixed@Example.COM " });
        Assert.True(r.code == 0, r.msg);
        var me = await s.Me(r.data!.token);
        Assert.Equal("Starter_01", me.username);
        Assert.Equal("小星", me.nickname);
        Assert.Equal("mixed@example.com", me.email);
        Assert.Equal(Catalog.StartCoins, me.coins);
        Assert.Equal(Catalog.StartGems, me.gems);
        Assert.Equal(Catalog.StartReviveCards, me.ItemCount(Catalog.ReviveCard));
        Assert.True(r.data.expires_at > DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeSeconds(), "the token should outlive a day");

        // The password is taken exactly as typed, spaces included.
        var ok = await s.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = "starter_01", password = " pass with spaces " });
        // The name is typed in lower case here although it was registered as Starter_01, so login
        // must ignore case too. Each login issues a token of its own.
        Assert.True(ok.code == 0, ok.msg);
        Assert.NotEqual(r.data.token, ok.data!.token);
        var bad = await s.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = "Starter_01", password = "pass with spaces" });
        Assert.Equal(40100, bad.code);
        // An unknown name must give the same code and text as a wrong password, so that the answer
        // does not tell a caller which names exist.
        var unknown = await s.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = "nobody_here", password = "whatever1" });
        Assert.Equal(40100, unknown.code);
        Assert.Equal(bad.msg, unknown.msg);
    }

    [Fact]
    public async Task A_taken_user_name_is_refused_whatever_its_case()
    {
        var first = await s.NewPlayer();
        // The name differs from the stored one only in letter case and the password is a different
        // one, so only the name can cause the 40900.
        var again = await s.Post<AuthData>("/api/v1/auth/register",
            new RegisterReq { username = first.user!.username.ToUpperInvariant(), password = "another1" });
        Assert.Equal(40900, again.code);
        Assert.Equal("该账号已被注册，换一个试试吧", again.msg);
    }

    /// <summary>
    /// The rows sit just outside the limits: names of 3 and 21 characters, a password of 5, a
    /// nickname of 13. The Chinese password has only 22 characters, but at three UTF-8 bytes each
    /// it takes 66 bytes and passes the limit of 64. The last address hides a right-to-left
    /// override character, which makes text display in another order than it is stored.
    /// </summary>
    [Theory]
    [InlineData("abc", "secret12", "", "", "账号需要 4~20 位字母、数字或下划线")]
    [InlineData("has-hyphen", "secret12", "", "", "账号需要 4~20 位字母、数字或下划线")]
    [InlineData("abcdefghijklmnopqrstu", "secret12", "", "", "账号需要 4~20 位字母、数字或下划线")]
    [InlineData("valid_name", "12345", "", "", "密码长度需要 6~64 位")]
    [InlineData("valid_name", "一二三四五六七八九十一二三四五六七八九十一二", "", "", "密码长度需要 6~64 位")]
    [InlineData("valid_name", "secret12", "一二三四五六七八九十一二三", "", "昵称最多 12 个字")]
    [InlineData("valid_name", "secret12", "a<b", "", "昵称包含不支持的字符")]
    [InlineData("valid_name", "secret12", "", "user@localhost", "邮箱格式不正确")]
    [InlineData("valid_name", "secret12", "", "moc.elpmaxe\u202E@user.com", "邮箱格式不正确")]
    public async Task Input_outside_the_login_screen_rules_is_refused(string user, string pass, string nick, string email, string msg)
    {
        var r = await s.Post<AuthData>("/api/v1/auth/register", new RegisterReq { username = user, password = pass, nickname = nick, email = email });
        Assert.Equal(40000, r.code);
        Assert.Equal(msg, r.msg);
    }

    [Fact]
    public async Task Password_length_counts_code_points_and_utf8_bytes()
    {
        // Six emoji are six code points (twelve UTF-16 units, 24 bytes): long enough.
        var r = await s.Post<AuthData>("/api/v1/auth/register", new RegisterReq { username = "emoji_pw", password = "😀😀😀😀😀😀" });
        Assert.True(r.code == 0, r.msg);
        var tooLongMail = await s.Post<AuthData>("/api/v1/auth/register",
            new RegisterReq { username = "mail_long", password = "secret12", email = new string('a', 120) + "@mail.com" });
        Assert.Equal("邮箱太长", tooLongMail.msg);
    }

    [Fact]
    public async Task Passwords_and_tokens_are_stored_only_as_hashes()
    {
        var p = await s.NewPlayer();
        using var c = s.App.Db.Open();
        // Only the three selected columns are filled in this UserRow; its other members hold
        // defaults and must not be relied on here.
        var row = c.QuerySingle<UserRow>("SELECT pw_hash, pw_salt, pw_iter FROM users WHERE id = @id", new { p.user!.id });
        Assert.Equal(32, row.pw_hash.Length);
        Assert.Equal(16, row.pw_salt.Length);
        Assert.Equal(s.Settings.PasswordIterations, row.pw_iter);
        // The two counts belong together. Zero rows for the plain token would also be true if
        // nothing had been stored; the single row under its hash shows that the login is there in
        // hashed form.
        Assert.Equal(0L, c.ExecuteScalar<long>("SELECT COUNT(*) FROM tokens WHERE hash = @t", new { t = p.token }));
        Assert.Equal(1L, c.ExecuteScalar<long>("SELECT COUNT(*) FROM tokens WHERE hash = @h", new { h = Tokens.HashOf(p.token) }));
        // A fresh ServerSettings is checked because the shipped default matters here, while the
        // row above is compared with the count this test server runs with.
        Assert.True(new ServerSettings().PasswordIterations >= 210_000, "shipped hashes must use at least 210,000 iterations");
    }

    /// <summary>
    /// Supplies the missing cases (null and empty) and the forged ones. A member is used because
    /// the 5000-character string is not a compile-time constant and could not stand in an
    /// InlineData attribute.
    /// </summary>
    public static IEnumerable<object?[]> BadTokens() => new[]
    {
        new object?[] { null },
        new object?[] { "" },
        new object?[] { "forged-token-that-was-never-issued" },
        new object?[] { new string('x', 5000) },
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task A_missing_or_forged_token_is40101(string? token)
    {
        var r = await s.Get<Profile>("/api/v1/me", token);
        Assert.Equal(40101, r.code);
        Assert.False(string.IsNullOrEmpty(r.msg));
        // Public lists refuse a token that is sent but bad, instead of quietly treating the caller as anonymous.
        if (!string.IsNullOrEmpty(token)) Assert.Equal(40101, (await s.Get<ShopData>("/api/v1/shop", token)).code);
    }

    [Fact]
    public async Task An_expired_token_is40101()
    {
        var p = await s.NewPlayer();
        // Expiry is stored in Unix seconds, so one second back is enough to be past. Requiring one
        // updated row makes the test fail here if the hash matches nothing, instead of going on
        // with a token that is still valid.
        using (var c = s.App.Db.Open())
            Assert.Equal(1, c.Execute("UPDATE tokens SET expires_at = @t WHERE hash = @h",
                new { t = DateTimeOffset.UtcNow.AddSeconds(-1).ToUnixTimeSeconds(), h = Tokens.HashOf(p.token) }));
        Assert.Equal(40101, (await s.Get<Profile>("/api/v1/me", p.token)).code);
    }

    [Fact]
    public async Task A_banned_account_is40301_everywhere_until_unbanned()
    {
        var p = await s.NewPlayer();
        var o = new StringWriter();
        // Run returns an exit code, 0 for success, and the one writer takes both of its output
        // streams.
        Assert.Equal(0, Admin.AdminCommand.Run(s.AdminArgs("ban", p.user!.username), o, o));

        var me = await s.Get<Profile>("/api/v1/me", p.token);
        Assert.Equal(40301, me.code);
        Assert.Equal("账号已被封禁，如有疑问请联系客服", me.msg);
        Assert.Equal(40301, (await s.Post<GameResultData>("/api/v1/game/result", new GameResultReq { score = 1, duration_ms = 5000 }, p.token)).code);
        // The password is the right one for a player from NewPlayer, so the refusal comes from the
        // ban and not from the credentials.
        Assert.Equal(40301, (await s.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = p.user.username, password = "secret12" })).code);

        Assert.Equal(0, Admin.AdminCommand.Run(s.AdminArgs("unban", p.user.username), o, o));
        // The token from before the ban works again, so a ban has to leave the token rows in
        // place.
        Assert.Equal(0, (await s.Get<Profile>("/api/v1/me", p.token)).code);
        Assert.Equal(1, Admin.AdminCommand.Run(s.AdminArgs("ban", "no_such_user"), o, o));
    }

    /// <summary>
    /// Counts a player's token rows whether or not they have expired, so a test can tell a deleted
    /// login from one that is merely refused.
    /// </summary>
    private long TokenRows(long userId)
    {
        using var c = s.App.Db.Open();
        return c.ExecuteScalar<long>("SELECT COUNT(*) FROM tokens WHERE user_id = @userId", new { userId });
    }

    [Fact]
    public async Task Logout_ends_only_the_presented_login()
    {
        var p = await s.NewPlayer();
        var second = (await s.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = p.user!.username, password = "secret12" })).data!;
        Assert.Equal(2, TokenRows(p.user.id));

        Assert.Equal(0, (await s.Post<Empty>("/api/v1/auth/logout", null, p.token)).code);
        Assert.Equal(40101, (await s.Get<Profile>("/api/v1/me", p.token)).code);
        // An empty result still gets 40101, so the token decides the answer before the contents
        // do.
        Assert.Equal(40101, (await s.Post<GameResultData>("/api/v1/game/result", new GameResultReq(), p.token)).code);
        Assert.Equal(0, (await s.Get<Profile>("/api/v1/me", second.token)).code);
        // One row left means logout deleted the presented token's row and left the second login
        // alone.
        Assert.Equal(1, TokenRows(p.user.id));

        // Ending it again, or with no token, is the answer of any other unknown token.
        Assert.Equal(40101, (await s.Post<Empty>("/api/v1/auth/logout", null, p.token)).code);
        Assert.Equal(40101, (await s.Post<Empty>("/api/v1/auth/logout", null)).code);
    }

    [Fact]
    public async Task Expired_tokens_are_swept_and_one_player_keeps_a_bounded_number_of_logins()
    {
        var gone = await s.NewPlayer();
        using (var c = s.App.Db.Open())
            c.Execute("UPDATE tokens SET expires_at = 1 WHERE user_id = @id", new { id = gone.user!.id });
        // Nothing here calls a sweep directly: the expired row has to disappear through time
        // passing and another player registering.
        s.Pass(TimeSpan.FromMinutes(2));
        var p = await s.NewPlayer();
        Assert.Equal(0, TokenRows(gone.user.id));

        // Holds the tokens in the order of issue, with the one from registration at index 0.
        var tokens = new List<string> { p.token };
        for (int i = 0; i < SqlCore.MaxTokensPerUser + 4; i++)
        {
            // Time moves between logins so that they are issued at different moments and "oldest"
            // has a clear meaning.
            s.Pass(TimeSpan.FromSeconds(1));
            tokens.Add((await s.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = p.user!.username, password = "secret12" })).data!.token);
        }
        // Registration plus the loop issue MaxTokensPerUser + 5 tokens, so the five oldest must
        // go. With a limit of 10, for example, 15 are issued, indexes 0 to 4 are dropped and index
        // 5 is the oldest kept.
        Assert.Equal(SqlCore.MaxTokensPerUser, TokenRows(p.user!.id));
        Assert.Equal(40101, (await s.Get<Profile>("/api/v1/me", tokens[0])).code);
        Assert.Equal(0, (await s.Get<Profile>("/api/v1/me", tokens[^1])).code);
        // This is the oldest survivor, which catches a limit that drops one login too many.
        Assert.Equal(0, (await s.Get<Profile>("/api/v1/me", tokens[^SqlCore.MaxTokensPerUser])).code);
    }
}
