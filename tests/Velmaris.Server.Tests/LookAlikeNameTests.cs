using Dapper;
using Velmaris.Net;
using Velmaris.Server.Security;

namespace Velmaris.Server.Tests;

/// <summary>No two players hold names that look the same; names are stored in their plain form.</summary>
public sealed class LookAlikeNameTests : IClassFixture<TestServer>
{
    private readonly TestServer s;

    public LookAlikeNameTests(TestServer s) => this.s = s;

    private static int cases;

    private Task<ApiResponse<AuthData>> Register(string username, string nickname) =>
        s.Post<AuthData>("/api/v1/auth/register", new RegisterReq { username = username, password = "secret12", nickname = nickname });

    [Theory]
    [InlineData("longrun1", false)]
    [InlineData("LongRun1", false)]
    [InlineData("ｌｏｎｇｒｕｎ１", false)]        // full width
    [InlineData("long\u034frun1", false)]      // an invisible combining mark inside
    [InlineData("l\u043engrun1", false)]       // Cyrillic о
    [InlineData("\u0406ongrun1", false)]       // Cyrillic І for l
    [InlineData("longrunl", false)]            // l for 1
    [InlineData("l0ngrun1", false)]            // 0 for o
    [InlineData("long run1", false)]
    [InlineData("lóngrun1", false)]            // an accent
    [InlineData("longrun2", true)]
    [InlineData("longrunner", true)]
    public async Task ANameThatLooksLikeAHeldOneIsRefused(string nickname, bool accepted)
    {
        string tag = Guid.NewGuid().ToString("N")[..6];
        // Each case holds its own original (a Chinese character of its own after it), so the cases do not depend on one another.
        string original = "longrun1", suffix = ((char)(0x4E00 + Interlocked.Increment(ref cases))).ToString();
        Assert.Equal(0, (await Register("orig_" + tag, original + suffix)).code);
        var r = await Register("copy_" + tag, nickname + suffix);
        Assert.True(accepted == (r.code == 0), $"{nickname}: {r.code} {r.msg}");
        if (!accepted)
        {
            Assert.Equal(40000, r.code);
            // Nothing was made for the refused name.
            Assert.Equal(40100, (await s.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = "copy_" + tag, password = "secret12" })).code);
        }
    }

    [Fact]
    public async Task Names_are_stored_in_their_plain_form_and_marks_that_hide_characters_are_refused()
    {
        var wide = await Register("wide_" + Guid.NewGuid().ToString("N")[..6], "ＡＢＣ星砌");
        Assert.Equal("ABC星砌", wide.data!.user!.nickname);
        foreach (string hidden in new[] { "\u0301\u0301abc", "a\u0301\u0302\u0303\u0304bc", "ab\u115Fc", "ab\uFE00c" })
            Assert.Equal("昵称包含不支持的字符", (await Register("hid_" + Guid.NewGuid().ToString("N")[..6], hidden)).msg);
        // Accents, emoji with their selectors and Chinese stay as they are.
        foreach (string fine in new[] { "Zoë星", "❤️小星", "👍🏽玩家" })
            Assert.Equal(0, (await Register("ok_" + Guid.NewGuid().ToString("N")[..6], fine + Guid.NewGuid().ToString("N")[..2])).code);
    }

    [Fact]
    public async Task Players_who_already_shared_a_look_keep_their_name_and_are_shown_with_their_number()
    {
        var first = await s.NewPlayer();
        var second = await s.NewPlayer();
        string name = "twin" + Guid.NewGuid().ToString("N")[..6];
        // As a database from before names were checked holds them: one name, no keys.
        using (var c = s.App.Db.Open())
        {
            c.Execute("DELETE FROM name_keys WHERE user_id IN (@a, @b)", new { a = first.user!.id, b = second.user!.id });
            c.Execute("UPDATE users SET nickname = @name, name_key = '' WHERE id IN (@a, @b)", new { name, a = first.user.id, b = second.user.id });
        }
        await s.PlayAndSubmit(first.token, new GameResultReq { score = 30, duration_ms = 60_000 });
        await s.PlayAndSubmit(second.token, new GameResultReq { score = 20, duration_ms = 60_000 });
        // The next start gives them keys: the earlier player holds the look, the later one is told apart.
        await using var restarted = new TestServerScope(TestServer.Beside(s));
        var board = (await restarted.Server.Get<LeaderboardData>("/api/v1/leaderboard?limit=100", second.token)).data!;
        Assert.Equal(name, board.list.Single(e => e.user_id == first.user.id).nickname);
        Assert.Equal(name + "#" + second.user.id, board.list.Single(e => e.user_id == second.user.id).nickname);
        Assert.Equal(name + "#" + second.user.id, board.me!.nickname);
        // Both keep logging in; a new player cannot take the look.
        Assert.Equal(0, (await restarted.Server.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = second.user.username, password = "secret12" })).code);
        Assert.NotEqual(0, (await Register("third_" + Guid.NewGuid().ToString("N")[..6], name.ToUpperInvariant())).code);
    }

    [Fact]
    public void The_key_folds_case_width_marks_and_look_alikes()
    {
        Assert.Equal(NameKeys.Of("longrun1"), NameKeys.Of("ＬＯＮＧ ｒｕｎ１"));
        Assert.Equal(NameKeys.Of("modern"), NameKeys.Of("modem"));
        Assert.NotEqual(NameKeys.Of("小星"), NameKeys.Of("小月"));
    }
}
