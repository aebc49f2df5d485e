/*
 * Checks how finished runs are accepted, paid and ranked. GameTests covers coins, records, the
 * board and the refusal of impossible numbers; ElapsedTimeTests covers the claimed duration
 * against the time that has really passed; ResultIntervalTests covers the minimum gap between two
 * results. The test classes each have a server fixture shared by their own tests, so players are
 * registered per test while the board keeps the results of earlier ones. Time is moved with the
 * fixture's Pass instead of by waiting, and expected coins and bounds come from ResultLimits, the
 * rules under test.
 */
using Velmaris.Net;
using Velmaris.Server.Config;
using Velmaris.Server.Data;
using Velmaris.Server.Data.Sqlite;
using Velmaris.Server.Runs;
using Velmaris.Server.Security;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Tests;

public sealed class GameTests : IClassFixture<TestServer>
{
    private readonly TestServer s;

    public GameTests(TestServer s) => this.s = s;

    /// <summary>
    /// The default of two minutes suits the small scores; a run with thousands of points has to
    /// pass a longer duration or it counts as too fast.
    /// </summary>
    private static GameResultReq Run(long score, long perfects = 0, long combo = 0, long ms = 120_000) =>
        new() { score = score, perfects = perfects, max_combo = combo, duration_ms = ms };

    /// <summary>
    /// Goes through the fixture's PlayAndSubmit, unlike the helper of the same name in
    /// ElapsedTimeTests, which posts the result directly and leaves the clock to the test.
    /// </summary>
    private Task<ApiResponse<GameResultData>> Submit(string token, GameResultReq r) => s.PlayAndSubmit(token, r);

    [Fact]
    public async Task A_result_earns_coins_keeps_the_best_and_reports_record_and_rank()
    {
        var p = await s.NewPlayer();
        var first = (await Submit(p.token, Run(40, 10, 4))).data!;
        Assert.Equal(ResultLimits.CoinsFor(40, 10), first.coins_earned);
        Assert.True(first.coins_earned > 0);
        Assert.True(first.new_record);
        Assert.Equal(40, first.best_score);
        Assert.True(first.rank >= 1);
        Assert.Equal(Catalog.StartCoins + first.coins_earned, first.user!.coins);
        Assert.Equal(1, first.user.games_played);

        // A worse run still pays coins and gets its own record id, but best score and rank stay
        // those of the first run.
        var lower = (await Submit(p.token, Run(12, 0, 0))).data!;
        Assert.False(lower.new_record);
        Assert.Equal(40, lower.best_score);
        Assert.Equal(first.rank, lower.rank);
        Assert.Equal(first.user.coins + lower.coins_earned, lower.user!.coins);
        Assert.NotEqual(first.record_id, lower.record_id);
    }

    [Fact]
    public async Task The_board_ranks_by_best_then_by_who_reached_it_first()
    {
        // A score far above every other test's keeps these three at the top of the shared board.
        var a = await s.NewPlayer("甲");
        var b = await s.NewPlayer("乙");
        var c = await s.NewPlayer();
        var fresh = await s.NewPlayer();
        // At top speed a drop takes at least 0.4 / 3.3 s, so 5000 of them need about 606 s; the
        // 4,000 s claimed here are well above that. The order of the submissions matters: b
        // reaches 5000 before a and must stay ahead of a.
        await Submit(b.token, Run(5000, 0, 0, 4_000_000));
        await Submit(a.token, Run(5000, 0, 0, 4_000_000));
        await Submit(c.token, Run(5001, 0, 0, 4_000_000));
        // Reaching the same best again later does not move b ahead or behind.
        await Submit(b.token, Run(5000, 0, 0, 4_000_000));

        var board = (await s.Get<LeaderboardData>("/api/v1/leaderboard?limit=3", a.token)).data!;
        Assert.Equal(new[] { c.user!.id, b.user!.id, a.user!.id }, board.list.Select(e => e.user_id).ToArray());
        Assert.Equal(new long[] { 1, 2, 3 }, board.list.Select(e => e.rank).ToArray());
        Assert.Equal("乙", board.list[1].nickname);
        Assert.Equal(c.user.username, board.list[0].nickname); // no nickname: the user name is shown
        Assert.Equal(3, board.me!.rank);
        Assert.Equal(a.user.id, board.me.user_id);

        // A player without a result still gets an entry for themselves, with rank 0; a caller
        // without a token gets none at all.
        var none = (await s.Get<LeaderboardData>("/api/v1/leaderboard?limit=50", fresh.token)).data!;
        Assert.Equal(0, none.me!.rank);
        Assert.Null((await s.Get<LeaderboardData>("/api/v1/leaderboard?limit=5")).data!.me);
    }

    /// <summary>
    /// The rows break one rule apiece, so the message tells which check answered. In the last row
    /// the duration is generous on purpose: 100,001 drops at top speed take about 12,100 s and the
    /// row claims 100,000 s, which leaves the score range as the only ground for refusal.
    /// </summary>
    [Theory]
    [InlineData(10, 11, 0, 60_000, "成绩数据无效：完美次数不能超过得分")]
    [InlineData(10, 3, 4, 60_000, "成绩数据无效：最大连击不能超过完美次数")]
    [InlineData(-1, 0, 0, 60_000, "成绩数据无效：数值不能为负")]
    [InlineData(100, 0, 0, 1_000, "成绩数据无效：用时短于可能的最快用时")]
    [InlineData(100_001, 0, 0, 100_000_000, "成绩数据无效：得分超出范围")]
    public async Task Results_no_real_run_can_produce_are_refused(long score, long perfects, long combo, long ms, string msg)
    {
        var p = await s.NewPlayer();
        var r = await Submit(p.token, Run(score, perfects, combo, ms));
        Assert.Equal(40020, r.code);
        Assert.Equal(msg, r.msg);
        var me = await s.Me(p.token);
        Assert.Equal(Catalog.StartCoins, me.coins);
        Assert.Equal(0, me.games_played);
    }

    [Fact]
    public void The_fastest_run_bound_stays_below_what_play_is_able_to_reach()
    {
        // A slab can land once it is 0.4 units in (1.54 for a perfect), at 1.35 + 0.028 × score units per second.
        double plain = 0, allPerfect = 0;
        // Adds up the shortest possible time drop by drop. The speed reaches its ceiling of 3.3 at
        // i = 70 (1.35 + 0.028 × 70 = 3.31). For 100 drops this gives about 16.5 s plain and 63.7
        // s all perfect.
        for (int i = 0; i < 100; i++)
        {
            double v = Math.Min(1.35 + 0.028 * i, 3.3);
            plain += 0.4 / v;
            allPerfect += 1.54 / v;
        }
        // The bound may be up to 15 % below the computed time but never above it: for 100 plain
        // drops between about 14.1 and 16.5 s. A higher bound would refuse runs that can be
        // played.
        Assert.InRange(ResultLimits.FastestRunMs(100, 0), plain * 1000 * 0.85, plain * 1000);
        Assert.InRange(ResultLimits.FastestRunMs(100, 100), allPerfect * 1000 * 0.85, allPerfect * 1000);
        Assert.True(ResultLimits.FastestRunMs(100, 50) > ResultLimits.FastestRunMs(100, 0));
        Assert.Equal(0, ResultLimits.FastestRunMs(0, 0));
    }
}

/// <summary>
/// Posts results directly, so that the only time that passes between login and result, beyond the
/// test's own running time, is what a test adds with Pass.
/// </summary>
public sealed class ElapsedTimeTests : IClassFixture<TestServer>
{
    private readonly TestServer s;

    public ElapsedTimeTests(TestServer s) => this.s = s;

    private Task<ApiResponse<GameResultData>> Submit(string token, long score, long ms) =>
        s.Post<GameResultData>("/api/v1/game/result", new GameResultReq { score = score, duration_ms = ms }, token);

    [Fact]
    public async Task A_run_longer_than_the_time_since_the_last_result_or_login_is_refused_and_pays_nothing()
    {
        var p = await s.NewPlayer();
        // The forged claim: a huge score "played" over 30 years, right after registering.
        var forged = await Submit(p.token, 100_000, 1_000_000_000_000);
        Assert.Equal(40020, forged.code);
        Assert.Contains("用时", forged.msg);

        // 120 s since the login cover a run of 110 s. Once it is accepted, counting starts again
        // from there.
        s.Pass(TimeSpan.FromMinutes(2));
        Assert.Equal(0, (await Submit(p.token, 60, 110_000)).code);
        // The next run is measured from the result just accepted, not from the login.
        Assert.Equal(40020, (await Submit(p.token, 60, 110_000)).code);
        // Now 40 s have passed since the accepted result: too little for 110 s, enough for 40 s.
        // That the shorter run passes right after a refusal shows that a refused result does not
        // restart the count.
        s.Pass(TimeSpan.FromSeconds(40));
        Assert.Equal(40020, (await Submit(p.token, 60, 110_000)).code);
        Assert.Equal(0, (await Submit(p.token, 20, 40_000)).code);

        var me = await s.Me(p.token);
        Assert.Equal(2, me.games_played);
        Assert.Equal(Catalog.StartCoins + ResultLimits.CoinsFor(60, 0) + ResultLimits.CoinsFor(20, 0), me.coins);
    }

    [Fact]
    public async Task Each_token_counts_from_its_own_login()
    {
        var p = await s.NewPlayer();
        s.Pass(TimeSpan.FromMinutes(10));
        // A second login for the same account, ten minutes after the first token was issued; both
        // tokens stay valid side by side.
        var again = await s.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = p.user!.username, password = "secret12" });
        Assert.Equal(0, again.code);
        // The new token was issued a moment ago: a five-minute run cannot have been played with it yet,
        // while the older one (say, on another device) has had the time.
        Assert.Equal(40020, (await Submit(again.data!.token, 30, 300_000)).code);
        Assert.Equal(0, (await Submit(p.token, 30, 300_000)).code);
    }

    [Fact]
    public void The_coin_cap_never_cuts_a_run_that_is_fast_enough_and_grows_only_with_the_duration()
    {
        // 69, 70 and 71 lie around the drop at which the speed reaches its ceiling, where a
        // formula in two parts would most easily go wrong.
        foreach (long score in new long[] { 0, 1, 5, 69, 70, 71, 300, 5_000 })
            foreach (long perfects in new[] { 0, score / 3, score })
            {
                // Takes the shortest duration the rules accept for this run. If the caps on coins
                // and score leave even that run whole, a slower one with the same score is safe
                // too as long as the caps do not shrink with time.
                long fastest = ResultLimits.FastestRunMs(score, perfects);
                Assert.True(ResultLimits.CoinsFor(score, perfects) <= ResultLimits.MaxCoinsIn(fastest),
                    $"score {score} with {perfects} perfects in {fastest} ms would be cut to {ResultLimits.MaxCoinsIn(fastest)} coins");
                Assert.True(ResultLimits.MaxScoreIn(fastest) >= score);
            }
        // No run earns more than one and a half coins per fastest possible drop (a drop every 0.4 / 3.3 s at best).
        Assert.Equal(0, ResultLimits.MaxCoinsIn(0));
        long hour = ResultLimits.MaxCoinsIn(3_600_000);
        // The upper end works out to about 49,500 coins an hour: 3600 s divided by 0.109 s a drop,
        // times 1.5. The factor 0.9 allows for the fastest-run bound lying below the real drop
        // time.
        Assert.InRange(hour, 1, (long)(1.5 * 3600 / (0.4 / 3.3 * 0.9)) + 2);
        // With an absurd duration the score limit takes over: the cap may not exceed what a full
        // run of perfect drops pays.
        Assert.True(ResultLimits.MaxCoinsIn(1_000_000_000_000) <= ResultLimits.CoinsFor(ResultLimits.MaxScore, ResultLimits.MaxScore));
    }
}

/// <summary>A server that accepts one result per minute and player.</summary>
public sealed class SlowResultServer : ServerWith
{
    protected override void Configure(ServerSettings settings) => settings.ResultIntervalSeconds = 60;
}

/// <summary>
/// Uses its own server, because the 60 s interval would get in the way of tests that submit several
/// results in a row.
/// </summary>
public sealed class ResultIntervalTests : IClassFixture<SlowResultServer>
{
    private readonly TestServer s;

    public ResultIntervalTests(SlowResultServer f) => s = f.S;

    [Fact]
    public async Task A_result_sooner_than_the_interval_is42900_and_earns_nothing()
    {
        var p = await s.NewPlayer();
        var other = await s.NewPlayer();
        var req = new GameResultReq { score = 20, perfects = 2, max_combo = 1, duration_ms = 60_000 };
        // Both players logged in before this step, so the claimed 60 s fit for each of them. The
        // repeated request claims time that has not passed as well, yet is answered with 42900, so
        // the interval is what decides there.
        s.Pass(TimeSpan.FromMinutes(1));
        var first = await s.Post<GameResultData>("/api/v1/game/result", req, p.token);
        Assert.Equal(0, first.code);
        var second = await s.Post<GameResultData>("/api/v1/game/result", req, p.token);
        Assert.Equal(42900, second.code);
        Assert.Equal(first.data!.user!.coins, (await s.Me(p.token)).coins);
        // The interval is per player.
        Assert.Equal(0, (await s.Post<GameResultData>("/api/v1/game/result", req, other.token)).code);
    }
}
