using Velmaris.Server.Config;
using Dapper;
using Velmaris.Net;
using Velmaris.Rules;

namespace Velmaris.Server.Tests;

/// <summary>A server that verifies runs against their tickets, as a real one does, with the usual interval between results.</summary>
public sealed class VerifyingServer : ServerWith
{
    protected override void Configure(ServerSettings settings)
    {
        // TestServer starts with verification off and an interval of 0. ServerWith calls Configure
        // before it starts the server, so these values are in force from the first request.
        settings.VerifyRuns = true;
        settings.ResultIntervalSeconds = 2;
    }
}

/// <summary>
/// A result whose answer was lost is sent again by the game: the same result on its used ticket gets the
/// first answer and is credited once; anything else on a used ticket is still refused.
/// </summary>
public sealed class RunTicketTests : IClassFixture<VerifyingServer>
{
    private readonly TestServer s;

    public RunTicketTests(VerifyingServer f) => s = f.S;

    /// <summary>
    /// A run that could have been played: <paramref name="perfects"/> perfect drops 2.5 s apart, then a miss; a
    /// second count is played after a revive. Its score, perfects, combo and revive are what the drops give.
    /// </summary>
    internal static GameResultReq Played(string runId, int perfects, int afterRevive = -1)
    {
        const long gapMs = 2500;
        var r = new GameResultReq { run_id = runId };
        var replay = new RunReplay();
        long ms = 0;
        // Feeds each drop to both the request and the local replay, so the totals claimed later
        // come from the very drops being sent. With perfects: 6 there are seven drops, the miss
        // lands at 17,500 ms and the duration is 17,900 ms.
        void Drop(float offset, bool revive = false)
        {
            ms += gapMs;
            // The replay has to be revived before it takes the next drop, because the preceding
            // miss ended the run.
            if (revive) Assert.True(replay.Revive(), replay.Fault.ToString());
            r.drops.Add(new DropRec { offset = offset, ms = ms, revive = revive });
            Assert.True(replay.Drop(offset, ms), replay.Fault.ToString());
        }
        for (int i = 0; i < perfects; i++) Drop(0f);
        Drop(StackRules.Range);
        // The default of -1 means no revive, while 0 means a revive followed straight by a miss.
        // The flag belongs on the first drop after the revive only: the loop sets it at i == 0,
        // and when the loop has no turns the closing miss carries it.
        if (afterRevive >= 0)
        {
            for (int i = 0; i < afterRevive; i++) Drop(0f, revive: i == 0);
            Drop(StackRules.Range, revive: afterRevive == 0);
        }
        r.duration_ms = ms + 400;
        Assert.True(replay.End(r.duration_ms), replay.Fault.ToString());
        r.score = replay.Run.Score;
        r.perfects = replay.Run.Perfects;
        r.max_combo = replay.Run.MaxCombo;
        r.revived = replay.Run.Revives > 0;
        return r;
    }

    private async Task<string> Ticket(string token)
    {
        var t = await s.Post<RunTicket>("/api/v1/game/start", null, token);
        Assert.True(t.code == 0, t.msg);
        return t.data!.run_id;
    }

    private Task<ApiResponse<GameResultData>> Send(string token, GameResultReq r) => s.Post<GameResultData>("/api/v1/game/result", r, token);

    [Fact]
    public async Task A_result_on_a_ticket_the_player_was_not_handed_is_refused_before_its_drops_are_played()
    {
        var p = await s.NewPlayer();
        var other = await s.NewPlayer();
        string theirs = await Ticket(other.token);
        // Drops the replay would refuse at the second one: the answer shows the ticket was looked at first.
        foreach (string runId in new[] { "no-such-ticket", theirs })
        {
            var r = new GameResultReq { run_id = runId, score = 1, duration_ms = 600_000 };
            for (int i = 0; i < Runs.RunVerifier.MaxDrops; i++) r.drops.Add(new DropRec { offset = 0f, ms = 0 });
            var answer = await Send(p.token, r);
            Assert.Equal((40020, "成绩校验未通过：本局凭证无效"), (answer.code, answer.msg));
        }
        // The other player's ticket is still theirs to use.
        var run = Played(theirs, perfects: 3);
        s.Pass(TimeSpan.FromMilliseconds(run.duration_ms));
        Assert.Equal(0, (await Send(other.token, run)).code);
    }

    [Fact]
    public async Task The_same_result_sent_again_gets_its_first_answer_and_is_credited_once()
    {
        var p = await s.NewPlayer();
        var run = Played(await Ticket(p.token), perfects: 6);
        var first = await s.PlayAndSubmit(p.token, run);
        Assert.True(first.code == 0, first.msg);
        Assert.True(first.data!.coins_earned > 0 && first.data.new_record && first.data.rank >= 1);

        // At once (inside the interval between results, and sooner than the run lasted), and again later.
        var again = await Send(p.token, run);
        // The first repeat went out with the clock untouched; this one goes out well after the
        // two-second interval, so both timings are covered.
        s.Pass(TimeSpan.FromMinutes(5));
        var later = await Send(p.token, run);
        foreach (var a in new[] { again, later })
        {
            Assert.True(a.code == 0, a.msg);
            Assert.Equal(first.data.record_id, a.data!.record_id);
            Assert.Equal(first.data.coins_earned, a.data.coins_earned);
            // Still true on a repeat, although the record it reports was set by this same run.
            Assert.True(a.data.new_record);
            Assert.Equal(first.data.best_score, a.data.best_score);
            Assert.Equal(first.data.rank, a.data.rank);
            Assert.Equal(first.data.user!.coins, a.data.user!.coins);
            Assert.Equal(1, a.data.user.games_played);
        }
        // The profile and the table are read separately, since a repeated answer could look right
        // while a second credit had been stored.
        Assert.Equal(first.data.user!.coins, (await s.Me(p.token)).coins);
        using var c = s.App.Db.Open();
        Assert.Equal(1, c.ExecuteScalar<long>("SELECT COUNT(*) FROM results WHERE user_id = @id", new { id = p.user!.id }));
    }

    [Fact]
    public async Task Two_copies_of_one_result_arriving_together_are_credited_once()
    {
        var p = await s.NewPlayer();
        var run = Played(await Ticket(p.token), perfects: 4);
        // Time is moved once for both copies because Send does not move it: four perfects and a
        // miss last 12,900 ms.
        s.Pass(TimeSpan.FromMilliseconds(run.duration_ms));
        var both = await Task.WhenAll(Send(p.token, run), Send(p.token, run));
        Assert.All(both, a => Assert.True(a.code == 0, a.msg));
        Assert.Equal(both[0].data!.record_id, both[1].data!.record_id);
        Assert.Equal(both[0].data!.coins_earned, both[1].data!.coins_earned);
        var me = await s.Me(p.token);
        Assert.Equal(p.user!.coins + both[0].data!.coins_earned, me.coins);
        Assert.Equal(1, me.games_played);
    }

    /// <summary>
    /// The first string selects a case in the test's switch. A label without a case would resend
    /// the accepted result unchanged, which is answered with code 0 and fails the test.
    /// </summary>
    public static TheoryData<string, string> OtherResults => new()
    {
        // what differs from the accepted result, what the player is told
        { "another run", "这一局的成绩已经提交过了" },
        { "one drop a millisecond later", "这一局的成绩已经提交过了" },
        { "a longer play time", "这一局的成绩已经提交过了" },
        { "the same result from another player", "本局凭证无效" },
    };

    [Theory]
    [MemberData(nameof(OtherResults))]
    public async Task Anything_else_on_a_used_ticket_is_refused_and_changes_nothing(string change, string told)
    {
        var p = await s.NewPlayer();
        string id = await Ticket(p.token);
        var run = Played(id, perfects: 5);
        var first = await s.PlayAndSubmit(p.token, run);
        Assert.True(first.code == 0, first.msg);

        // Played gives equal results for equal arguments, so each case below differs from the
        // accepted run only by its own change.
        var other = Played(id, perfects: 5);
        string token = p.token;
        switch (change)
        {
            case "another run": other = Played(id, perfects: 3); break;
            // Index 2 is the third drop, which moves from 7,500 to 7,501 ms.
            case "one drop a millisecond later": other.drops[2].ms += 1; break;
            case "a longer play time": other.duration_ms += 1; break;
            case "the same result from another player": token = (await s.NewPlayer()).token; break;
        }
        var res = await s.PlayAndSubmit(token, other);
        Assert.Equal(40020, res.code);
        Assert.Contains(told, res.msg);
        var me = await s.Me(p.token);
        Assert.Equal(first.data!.user!.coins, me.coins);
        Assert.Equal(1, me.games_played);
    }

    [Fact]
    public async Task Tickets_keep_to_the_newest_open_ones_count_a_revive_on_the_newest_and_expire()
    {
        var p = await s.NewPlayer();
        var ids = new List<string>();
        for (int i = 0; i <= Data.RunTickets.MaxOpen; i++)
        {
            ids.Add(await Ticket(p.token));
            s.Pass(TimeSpan.FromMilliseconds(5));
        }
        var oldest = await s.PlayAndSubmit(p.token, Played(ids[0], 2));
        Assert.Equal(40020, oldest.code);
        Assert.Contains("本局凭证无效", oldest.msg);

        Assert.Equal(0, (await s.Post<UseItemData>("/api/v1/items/use", new CodeReq("revive_card"), p.token)).code);
        var onOlder = await s.PlayAndSubmit(p.token, Played(ids[^2], 2, afterRevive: 1));
        Assert.Contains("本局没有使用复活卡的记录", onOlder.msg);
        var onNewest = await s.PlayAndSubmit(p.token, Played(ids[^1], 2, afterRevive: 1));
        Assert.True(onNewest.code == 0, onNewest.msg);

        s.Pass(TimeSpan.FromHours(s.Settings.RunTicketHours + 1));
        var expired = await s.PlayAndSubmit(p.token, Played(ids[^3], 2));
        Assert.Contains("本局凭证已过期", expired.msg);
        // A new ticket sweeps the expired ones, used or not.
        string fresh = await Ticket(p.token);
        using var c = s.App.Db.Open();
        Assert.Equal(new[] { fresh }, c.Query<string>("SELECT run_id FROM game_runs WHERE user_id = @id", new { id = p.user!.id }));
    }
}
