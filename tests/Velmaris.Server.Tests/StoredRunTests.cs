using Velmaris.Net;
using Velmaris.Rules;
using Velmaris.Server.Config;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Tests;

/// <summary>A verifying server that keeps off-board runs for one day.</summary>
public sealed class StoredRunServer : ServerWith
{
    protected override void Configure(ServerSettings settings)
    {
        settings.VerifyRuns = true;
        settings.ResultIntervalSeconds = 0;
        settings.ReplayRetentionDays = 1;
    }
}

/// <summary>
/// Every verified run keeps its drops: the board names the run behind each best, anyone may watch a best that is
/// on the board, a player their own runs, and nobody another player's runs off the board; runs past the retention
/// that are nobody's best are swept.
/// </summary>
public sealed class StoredRunTests : IClassFixture<StoredRunServer>
{
    private readonly TestServer s;
    private static int variants;

    public StoredRunTests(StoredRunServer f) => s = f.S;

    /// <summary>Offsets whose bits must survive: a negative zero, a subnormal, values with no short decimal form, cuts.</summary>
    private static readonly float[] Offsets = { 0.0123457f, -0f, float.Epsilon, 0.045f, -0.0333333f, 0.0799f, 1e-7f, 0.02f, -0.07f, 0.0591f };

    /// <summary>Gaps between drops, some needing two and three varint bytes.</summary>
    private static readonly long[] Gaps = { 2500, 1700, 16_500, 2100, 70_000 };

    /// <summary>
    /// A run of <paramref name="placed"/> drops that land, a miss, and with <paramref name="revive"/> a revive and two
    /// more drops and a miss; each run differs from every other in its first offset.
    /// </summary>
    private static GameResultReq Run(string runId, int placed, bool revive = false)
    {
        int variant = Interlocked.Increment(ref variants);
        var r = new GameResultReq { run_id = runId };
        var replay = new RunReplay();
        long ms = 0;
        int n = 0;
        void Drop(float offset, bool rev = false)
        {
            ms += Gaps[n++ % Gaps.Length];
            if (rev) Assert.True(replay.Revive(), replay.Fault.ToString());
            r.drops.Add(new DropRec { offset = offset, ms = ms, revive = rev });
            Assert.True(replay.Drop(offset, ms), replay.Fault + " at " + n);
        }
        Drop(0.0001f * variant);
        for (int i = 1; i < placed; i++) Drop(Offsets[i % Offsets.Length]);
        Drop(StackRules.Range);
        if (revive)
        {
            Drop(0.031f, rev: true);
            Drop(-0.0f);
            Drop(StackRules.Range);
        }
        r.duration_ms = ms + 400;
        Assert.True(replay.End(r.duration_ms), replay.Fault.ToString());
        (r.score, r.perfects, r.max_combo, r.revived) = (replay.Run.Score, replay.Run.Perfects, replay.Run.MaxCombo, replay.Run.Revives > 0);
        return r;
    }

    private async Task<(GameResultReq Sent, GameResultData Got)> Play(AuthData p, int placed, bool revive = false)
    {
        var t = await s.Post<RunTicket>("/api/v1/game/start", null, p.token);
        if (revive) Assert.Equal(0, (await s.Post<UseItemData>("/api/v1/items/use", new CodeReq(Catalog.ReviveCard), p.token)).code);
        var r = Run(t.data!.run_id, placed, revive);
        var a = await s.PlayAndSubmit(p.token, r);
        Assert.True(a.code == 0, a.msg);
        Assert.False(a.args.ContainsKey("held"), a.args.GetValueOrDefault("reason"));
        return (r, a.data!);
    }

    private Task<(ApiResponse<RunView> Body, int Status)> Fetch(long id, string? token = null) =>
        s.Send<RunView>(HttpMethod.Get, "/api/v1/runs/" + id, null, token);

    private static int[] OffsetBits(IEnumerable<DropRec> drops) => drops.Select(d => BitConverter.SingleToInt32Bits(d.offset)).ToArray();

    [Fact]
    public async Task A_verified_run_comes_back_bit_for_bit_in_its_skin_and_replays_to_its_score()
    {
        var p = await s.NewPlayer("回放高手");
        s.SetBalance(p.user!.id, 10_000, 0);
        Assert.Equal(0, (await s.Post<Profile>("/api/v1/store/buy", new CodeReq("skin_sakura"), p.token)).code);
        Assert.Equal(0, (await s.Post<Profile>("/api/v1/store/buy", new CodeReq(Catalog.ReviveCard), p.token)).code);
        Assert.Equal(0, (await s.Post<Profile>("/api/v1/me/skin", new CodeReq("skin_sakura"), p.token)).code);
        long before = s.App.Store.Clock.Now().ToUnixTimeMilliseconds();
        var (sent, got) = await Play(p, placed: 14, revive: true);
        long after = s.App.Store.Clock.Now().ToUnixTimeMilliseconds();
        // Equipping another skin afterwards changes nothing about the run.
        Assert.Equal(0, (await s.Post<Profile>("/api/v1/me/skin", new CodeReq(Catalog.ClassicSkin), p.token)).code);

        var (view, status) = await Fetch(got.record_id); // anyone: it is a best on the board
        Assert.Equal((200, 0), (status, view.code));
        var v = view.data!;
        Assert.Equal(OffsetBits(sent.drops), OffsetBits(v.drops));
        Assert.Equal(sent.drops.Select(d => (d.ms, d.revive)), v.drops.Select(d => (d.ms, d.revive)));
        Assert.Equal((got.record_id, "回放高手", "skin_sakura", sent.score, sent.perfects, sent.max_combo, sent.duration_ms, true, 1),
            (v.id, v.nickname, v.skin, v.score, v.perfects, v.max_combo, v.duration_ms, v.revived, v.rules_version));
        Assert.InRange(v.played_at, before, after);

        var replay = new RunReplay();
        foreach (var d in v.drops)
        {
            if (d.revive) Assert.True(replay.Revive());
            replay.Drop(d.offset, d.ms);
        }
        Assert.True(replay.End(v.duration_ms), replay.Fault.ToString());
        Assert.Equal((v.score, v.perfects, v.max_combo), ((long)replay.Run.Score, (long)replay.Run.Perfects, (long)replay.Run.MaxCombo));

        // The board's row and the caller's own entry name it.
        var board = (await s.Get<LeaderboardData>("/api/v1/leaderboard?limit=100", p.token)).data!;
        Assert.Equal(got.record_id, board.list.Single(e => e.user_id == p.user.id).replay_id);
        Assert.Equal(got.record_id, board.me!.replay_id);
    }

    [Fact]
    public async Task Another_players_run_off_the_board_is_not_found_while_their_own_player_sees_it()
    {
        var a = await s.NewPlayer();
        var b = await s.NewPlayer();
        var best = (await Play(a, placed: 12)).Got;
        var lower = (await Play(a, placed: 5)).Got;
        Assert.False(lower.new_record);
        var board = (await s.Get<LeaderboardData>("/api/v1/leaderboard?limit=100", a.token)).data!;
        Assert.Equal(best.record_id, board.me!.replay_id);

        Assert.Equal(0, (await Fetch(lower.record_id, a.token)).Body.code);
        foreach (var (id, token, why) in new (long, string?, string)[]
        {
            (lower.record_id, b.token, "another player's run off the board"),
            (lower.record_id, null, "an off-board run without a token"),
            (lower.record_id + 1_000_000, a.token, "no such run"),
        })
        {
            var (body, status) = await Fetch(id, token);
            Assert.True((status, body.code, body.data) == (200, ApiCodes.NotFound, null), why);
        }
        Assert.Equal(ApiCodes.NotFound, (await s.Send<RunView>(HttpMethod.Get, "/api/v1/runs/abc", null, a.token)).Body.code);
        Assert.Equal(0, (await Fetch(best.record_id, b.token)).Body.code);

        // A new best moves the board's row to its run; the old best is then the player's alone.
        var better = (await Play(a, placed: 16)).Got;
        Assert.True(better.new_record);
        Assert.Equal(better.record_id, (await s.Get<LeaderboardData>("/api/v1/leaderboard?limit=100")).data!.list.Single(e => e.user_id == a.user!.id).replay_id);
        Assert.Equal(ApiCodes.NotFound, (await Fetch(best.record_id, b.token)).Body.code);
        Assert.Equal(0, (await Fetch(best.record_id, a.token)).Body.code);
    }

    [Fact]
    public async Task A_held_run_is_not_shown_to_anyone()
    {
        var p = await s.NewPlayer();
        var t = await s.Post<RunTicket>("/api/v1/game/start", null, p.token);
        var held = await s.PlayAndSubmit(p.token, RunTicketTests.Played(t.data!.run_id, perfects: 45));
        Assert.Equal("true", held.args["held"]);
        Assert.Equal(ApiCodes.NotFound, (await Fetch(held.data!.record_id, p.token)).Body.code);
        Assert.Equal(ApiCodes.NotFound, (await Fetch(held.data.record_id)).Body.code);
    }

    [Fact]
    public async Task The_sweep_removes_only_expired_runs_that_are_nobodys_best()
    {
        var a = await s.NewPlayer();
        var b = await s.NewPlayer();
        var aBest = (await Play(a, placed: 15)).Got;
        var aOld = (await Play(a, placed: 4)).Got;
        var bBest = (await Play(b, placed: 9)).Got;
        s.Pass(TimeSpan.FromHours(25));
        var aRecent = (await Play(a, placed: 6)).Got;

        Assert.True(await s.App.Store.Runs.Sweep() >= 1);
        Assert.Equal(ApiCodes.NotFound, (await Fetch(aOld.record_id, a.token)).Body.code);
        foreach (var (id, token) in new[] { (aBest.record_id, a.token), (bBest.record_id, b.token), (aRecent.record_id, a.token), (aBest.record_id, b.token) })
            Assert.Equal(0, (await Fetch(id, token)).Body.code);

        // Once an old best is beaten it is an expired off-board run like any other.
        var aNew = (await Play(a, placed: 18)).Got;
        Assert.True(aNew.new_record);
        Assert.True(await s.App.Store.Runs.Sweep() >= 1);
        Assert.Equal(ApiCodes.NotFound, (await Fetch(aBest.record_id, a.token)).Body.code);
        Assert.Equal(0, (await Fetch(aRecent.record_id, a.token)).Body.code);
        Assert.Equal(0, (await Fetch(bBest.record_id, a.token)).Body.code);
        Assert.Equal(aNew.record_id, (await s.Get<LeaderboardData>("/api/v1/leaderboard?limit=100", a.token)).data!.me!.replay_id);
    }
}

/// <summary>Results taken as the game reports them (no drops, as from game versions before tickets) stay on the board without a run.</summary>
public sealed class UnstoredRunTests : IClassFixture<TestServer>
{
    private readonly TestServer s;

    public UnstoredRunTests(TestServer s) => this.s = s;

    [Fact]
    public async Task A_best_without_drops_is_on_the_board_with_replay_id_0()
    {
        var p = await s.NewPlayer();
        var got = await s.PlayAndSubmit(p.token, new GameResultReq { score = 30, perfects = 3, max_combo = 2, duration_ms = 90_000 });
        Assert.True(got.data!.new_record, got.msg);
        var board = (await s.Get<LeaderboardData>("/api/v1/leaderboard?limit=100", p.token)).data!;
        Assert.Equal((30L, 0L), board.list.Where(e => e.user_id == p.user!.id).Select(e => (e.best_score, e.replay_id)).Single());
        Assert.Equal(0, board.me!.replay_id);
        Assert.Equal(ApiCodes.NotFound, (await s.Get<RunView>("/api/v1/runs/" + got.data.record_id, p.token)).code);
    }
}
