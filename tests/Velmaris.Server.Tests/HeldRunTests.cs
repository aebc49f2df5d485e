/*
 * Follows suspicious runs from submission to the operator's decision. Play fetches a ticket,
 * builds a run for it, moves the clock and submits; a held run is answered with code 0 plus "held"
 * and "reason", and earns nothing for the time being. Admin then runs the operator's command
 * against the same server's data, and the tests read profile and board again to see the effect. A
 * separate theory feeds drop lists straight to RunPlausibility, without the server.
 */
using Velmaris.Net;
using Velmaris.Rules;
using Velmaris.Server.Runs;

namespace Velmaris.Server.Tests;

/// <summary>Runs no person can play are kept but held off the board until an operator clears or removes them.</summary>
public sealed class HeldRunTests : IClassFixture<VerifyingServer>
{
    private readonly TestServer s;

    public HeldRunTests(VerifyingServer f) => s = f.S;

    /// <summary>
    /// The run is passed as a function because it has to be built from the run_id that the ticket
    /// brings. The clock moves by the run's duration plus 3 s before submitting, so that the
    /// claimed time has really passed for the server.
    /// </summary>
    private async Task<ApiResponse<GameResultData>> Play(AuthData p, Func<string, GameResultReq> run)
    {
        var t = await s.Post<RunTicket>("/api/v1/game/start", null, p.token);
        var r = run(t.data!.run_id);
        s.Pass(TimeSpan.FromMilliseconds(r.duration_ms + 3000));
        return await s.Post<GameResultData>("/api/v1/game/result", r, p.token);
    }

    /// <summary>
    /// Runs the operator command in this process and returns its exit code. Normal output and
    /// errors go into one writer, whose text replaces lastOutput at each call, so read it before
    /// calling again.
    /// </summary>
    private int Admin(params string[] verbAndTarget)
    {
        var o = new StringWriter();
        int code = Velmaris.Server.Admin.AdminCommand.Run(s.AdminArgs(verbAndTarget), o, o);
        lastOutput = o.ToString();
        return code;
    }

    private string lastOutput = "";

    [Fact]
    public async Task A_scripted_perfect_run_is_kept_but_held_until_cleared_and_another_until_removed()
    {
        var p = await s.NewPlayer();
        // 45 perfect drops in a row, each as soon as the slab can be there: no hand does that.
        var held = await Play(p, id => RunTicketTests.Played(id, perfects: 45));
        Assert.Equal(0, held.code);
        Assert.Equal("true", held.args["held"]);
        Assert.Contains("连续 45 次完美落块", held.args["reason"]);
        // While held, a run counts for nothing: no coins, no record, best score and rank still 0.
        // The record id is handed out all the same, and the operator uses it to name the run.
        Assert.Equal((0L, false, 0L, 0L), (held.data!.coins_earned, held.data.new_record, held.data.best_score, held.data.rank));
        Assert.Equal(Catalog(p), held.data.user!.coins);
        Assert.DoesNotContain((await s.Get<LeaderboardData>("/api/v1/leaderboard?limit=100")).data!.list, e => e.user_id == p.user!.id);

        Assert.Equal(0, Admin("held"));
        Assert.Contains(held.data.record_id + "\t" + p.user!.username, lastOutput);
        Assert.Equal(0, Admin("clear", held.data.record_id.ToString()));
        var me = await s.Me(p.token);
        Assert.Equal(45, me.best_score);
        Assert.Equal(Catalog(p) + ResultLimits.CoinsFor(45, 45), me.coins);
        // Cleared, it is the player's best like any other, and its stored run is the board's.
        Assert.Contains((await s.Get<LeaderboardData>("/api/v1/leaderboard?limit=100")).data!.list,
            e => e.user_id == p.user.id && e.best_score == 45 && e.replay_id == held.data.record_id);
        Assert.Equal(45, (await s.Get<RunView>("/api/v1/runs/" + held.data.record_id)).data!.score);
        // Clearing pays the coins, so a second clear has to fail with exit code 1 instead of
        // paying twice.
        Assert.Equal(1, Admin("clear", held.data.record_id.ToString())); // once

        var again = await Play(p, id => RunTicketTests.Played(id, perfects: 50));
        Assert.Equal("true", again.args["held"]);
        Assert.Equal(0, Admin("remove", again.data!.record_id.ToString()));
        Assert.Equal(0, Admin("held"));
        Assert.DoesNotContain(again.data.record_id + "\t", lastOutput);
        // The removed run had 50 points; best score and coins stay at what the cleared run of 45
        // brought.
        Assert.Equal((45L, Catalog(p) + ResultLimits.CoinsFor(45, 45)), ((await s.Me(p.token)).best_score, (await s.Me(p.token)).coins));
        Assert.Equal(1, Admin("clear", again.data.record_id.ToString()));
    }

    /// <summary>
    /// Inside this class the name Catalog means this method, which is why the class of that name is
    /// written out in full. The player passed in does not affect the result.
    /// </summary>
    private static long Catalog(AuthData p) => Velmaris.Server.Stores.Catalog.StartCoins;

    [Fact]
    public async Task The_same_drops_under_a_fresh_ticket_are_held_as_a_copy()
    {
        var p = await s.NewPlayer();
        // Keeps the first request so that the second can be compared with it drop by drop. Twelve
        // perfect drops are too few to be held as a streak, so the copy is the only thing left to
        // object to.
        GameResultReq? first = null;
        var ok = await Play(p, id => first = RunTicketTests.Played(id, perfects: 12));
        Assert.Equal(0, ok.code);
        Assert.False(ok.args.ContainsKey("held"));
        var copy = await Play(p, id =>
        {
            var r = RunTicketTests.Played(id, perfects: 12);
            Assert.Equal(first!.drops.Select(d => (d.offset, d.ms)), r.drops.Select(d => (d.offset, d.ms)));
            return r;
        });
        Assert.Equal(0, copy.code);
        Assert.Equal("与第 " + ok.data!.record_id + " 局的落块完全相同", copy.args["reason"]);
        Assert.Equal(0, copy.data!.coins_earned);
    }

    [Theory]
    // perfect offsets, cut offsets between them (every nth drop), expected: held or not
    [InlineData("streak", 41, 0, true)]
    [InlineData("streak", 40, 0, false)]
    [InlineData("share", 120, 12, true)]     // 120 perfect drops with a cut every 12th: 91 % perfect
    [InlineData("share", 120, 8, false)]     // a cut every 8th: 88 %
    [InlineData("spread", 60, 6, true)]      // perfect drops all on one spot
    [InlineData("human", 600, 3, false)]
    public void ThePlausibilityRuleTellsScriptedFromPlayable(string kind, int drops, int cutEvery, bool held)
    {
        var rng = new Random(7);
        var list = new List<DropRec>();
        // Cuts fall on the last drop of each group: with cutEvery 12, on i = 11, 23 and so on, ten
        // in 120 drops, leaving 110 perfect (about 91.7 %). With 8 there are fifteen cuts and 105
        // perfect (87.5 %). Zero means no cuts and is tested first, since a remainder by zero
        // would throw.
        for (int i = 0; i < drops; i++)
        {
            bool cut = cutEvery > 0 && i % cutEvery == cutEvery - 1;
            // Perfect drops scatter evenly within 0.05 either side of the centre, from a fixed
            // seed so that each run of the test sees the same list. For "spread" they alternate
            // between 0 and 0.001, which leaves their narrow scatter as the thing to notice.
            float perfect = kind == "spread" ? 0.001f * (i % 2) : (float)(rng.NextDouble() * 0.1 - 0.05);
            list.Add(new DropRec { offset = cut ? 0.2f : perfect, ms = i * 1000 });
        }
        Assert.Equal(held, RunPlausibility.Doubt(list) is not null);
        // The offsets above count as perfect only while the tolerance is wider than 0.05; this
        // fails if the rule is ever tightened past the test's data.
        Assert.True(StackRules.PerfectTolerance > 0.05f);
    }
}
