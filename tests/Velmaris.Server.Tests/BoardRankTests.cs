/*
 * Checks that the rank a player is told matches the public leaderboard while scores, bans and a
 * second server come into play. Five players submit scores in a fixed order, and Ranks then asks
 * for each one's own rank. The expected numbers hold only while no other player on the shared
 * server has a score, so a further test that submits results here would disturb them.
 */
using Velmaris.Net;

namespace Velmaris.Server.Tests;

public sealed class BoardRankTests : IClassFixture<TestServer>
{
    private readonly TestServer s;

    public BoardRankTests(TestServer s) => this.s = s;

    /// <summary>
    /// Returns ranks in the order of the players given, not in board order. With limit=1 most of
    /// them are outside the returned list, so the rank must come from the "me" entry. The url lets
    /// the same tokens be tried on another server.
    /// </summary>
    private async Task<long[]> Ranks(IEnumerable<AuthData> players, string? url = null)
    {
        var ranks = new List<long>();
        foreach (var p in players)
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, (url ?? s.Url) + "/api/v1/leaderboard?limit=1");
            req.Headers.Authorization = new("Bearer", p.token);
            using var res = await s.Http.SendAsync(req);
            var board = System.Text.Json.JsonSerializer.Deserialize<ApiResponse<LeaderboardData>>(await res.Content.ReadAsStringAsync(), TestServer.Json)!;
            ranks.Add(board.data!.me!.rank);
        }
        return ranks.ToArray();
    }

    [Fact]
    public async Task Own_ranks_follow_the_board_through_bans_and_restarts()
    {
        var players = new List<AuthData>();
        foreach (long score in new long[] { 30, 50, 50, 10, 70 })
        {
            var p = await s.NewPlayer();
            var r = await s.PlayAndSubmit(p.token, new GameResultReq { score = score, duration_ms = 600_000 });
            Assert.Equal(0, r.code);
            players.Add(p);
        }
        var scoreless = await s.NewPlayer();
        // 70 first; the two 50s in the order they were reached; then 30 and 10.
        long[] expected = { 4, 2, 3, 5, 1 };
        Assert.Equal(expected, await Ranks(players));
        var board = (await s.Get<LeaderboardData>("/api/v1/leaderboard?limit=50")).data!;
        // Pairs each player with the expected rank and sorts by it, which gives the ids the public
        // list must show, with nobody else in it.
        Assert.Equal(players.Select((p, i) => (p.user!.id, expected[i])).OrderBy(x => x.Item2).Select(x => x.id), board.list.Select(e => e.user_id));

        // A banned player leaves the board and everyone below moves up; unbanning restores the order.
        var o = new StringWriter();
        Assert.Equal(0, Admin.AdminCommand.Run(s.AdminArgs("ban", players[1].user!.username), o, o));
        var others = players.Where((_, i) => i != 1).ToList();
        // Without the first 50, the scores left are 30, 50, 10 and 70, which gives ranks 3, 2, 4
        // and 1.
        Assert.Equal(new long[] { 3, 2, 4, 1 }, await Ranks(others));
        Assert.DoesNotContain((await s.Get<LeaderboardData>("/api/v1/leaderboard?limit=50")).data!.list, e => e.user_id == players[1].user!.id);
        Assert.Equal(0, Admin.AdminCommand.Run(s.AdminArgs("unban", players[1].user!.username), o, o));
        Assert.Equal(expected, await Ranks(players));

        // A second server on the same file (as after a restart) gives the same ranks.
        var settings = s.Settings.Clone();
        await using (var again = await ServerApp.StartAsync(settings))
            Assert.Equal(expected, await Ranks(players, again.BaseUrl));
        // Rank 0 stands for a player without a score.
        Assert.Equal(new long[] { 0 }, await Ranks(new[] { scoreless }));
    }
}
