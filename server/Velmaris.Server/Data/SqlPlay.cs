using Dapper;
using Velmaris.Net;
using Velmaris.Server.Runs;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Data;

/// <summary>Runs, results and the board in SQL.</summary>
internal sealed class SqlPlay : IPlayStore
{
    private readonly SqlCore core;
    private Db db => core.Db;

    public SqlPlay(SqlCore core) => this.core = core;

    public Task<Outcome<RunTicket>> StartRun(long userId)
    {
        long nowMs = core.Now().ToUnixTimeMilliseconds();
        return db.WriteAsync((c, tx) =>
        {
            db.LockUser(c, tx, userId);
            string id = RunTickets.Give(c, tx, userId, nowMs, core.RunTicketMs);
            return Outcome<RunTicket>.Done(new RunTicket { run_id = id, server_time_ms = nowMs });
        });
    }

    public bool HoldsTicket(long userId, string runId)
    {
        if (runId.Length > RunTickets.MaxIdLength) return false;
        using var c = db.Open();
        return c.ExecuteScalar<long?>("SELECT user_id FROM game_runs WHERE run_id = @runId", new { runId }) == userId;
    }

    /// <remarks>
    /// With verification on, a result with a ticket is played again from its drops and refused (40020) unless it
    /// is what they give, in no more time than its ticket has been out; one without a ticket is recorded but earns
    /// no coins and does not reach the board. A ticketed result that was accepted before and comes again unchanged
    /// (the game resends when an answer is lost) gets that acceptance again: the same coins and record mark,
    /// nothing credited twice. With verification off the result is taken as reported. A run cannot have been
    /// longer than the time since the login that sent it, nor than the time since the previous accepted result.
    /// </remarks>
    public async Task<Outcome<GameResultData>> SubmitResult(long userId, GameResultReq r, long loginAtMs = 0)
    {
        var settings = core.Settings;
        string? err =
            r.score < 0 || r.perfects < 0 || r.max_combo < 0 || r.duration_ms < 0 ? "成绩数据无效：数值不能为负" :
            r.score > ResultLimits.MaxScore ? "成绩数据无效：得分超出范围" :
            r.perfects > r.score ? "成绩数据无效：完美次数不能超过得分" :
            r.max_combo > r.perfects ? "成绩数据无效：最大连击不能超过完美次数" :
            r.duration_ms < ResultLimits.FastestRunMs(r.score, r.perfects) ? "成绩数据无效：用时短于可能的最快用时" : null;
        if (err is not null) return Outcome<GameResultData>.Fail(Codes.InvalidResult, err);
        string runId = r.run_id ?? "";
        bool ticketed = settings.VerifyRuns && runId.Length > 0;
        bool counts = !settings.VerifyRuns || ticketed;
        var verdict = ticketed ? RunMeter.TimedReplay(r) : default;
        if (!verdict.Ok) return Outcome<GameResultData>.Fail(Codes.InvalidResult, verdict.Error!, verdict.Args);

        string digest = ticketed ? RunTickets.Digest(r) : "";
        // A verified run no person could have played, or the very drops of an earlier run, is kept but held.
        string? doubt = ticketed ? RunPlausibility.Doubt(r.drops) : null;
        string dropsHash = ticketed ? RunPlausibility.DropsDigest(r.drops) : "";
        // A verified run keeps its drops; they are packed before the player's lock is taken.
        byte[]? packed = ticketed ? DropCodec.Encode(r.drops) : null;
        long nowMs = core.Now().ToUnixTimeMilliseconds();
        long intervalMs = (long)(settings.ResultIntervalSeconds * 1000);
        long ticketMs = core.RunTicketMs;
        var done = await db.WriteAsync((c, tx) =>
        {
            var u = c.QueryFirst<UserRow>("SELECT best_score, best_record_id, banned, last_result_ms, equipped_skin FROM users WHERE id = @userId" + db.Sql.ForUpdate,
                new { userId }, tx);
            var ticket = ticketed ? RunTickets.Load(c, tx, runId) : null;
            // The same result again (its answer was lost): the first answer, before the checks of time that its
            // own first acceptance would now fail, and with nothing credited twice.
            if (ticketed && RunTickets.Answered(c, tx, ticket, userId, digest) is { } again) return Outcome<GameResultData>.Done(again);
            if (u.last_result_ms > 0 && nowMs - u.last_result_ms < intervalMs && nowMs >= u.last_result_ms)
                return Outcome<GameResultData>.Fail(Codes.TooFrequent, "提交太频繁，请稍后再试");
            // A run is played after the login that sent it and after the previous result was answered.
            long since = Math.Max(u.last_result_ms, loginAtMs);
            if (since > 0 && r.duration_ms > nowMs - since + ResultLimits.ClockSlackMs)
                return Outcome<GameResultData>.Fail(Codes.InvalidResult, "成绩数据无效：用时超过了距上次提交或登录的实际时间");
            if (ticketed && RunTickets.Check(ticket, userId, r.duration_ms, verdict.Revives, nowMs, ticketMs) is { } refused)
                return Outcome<GameResultData>.Fail(Codes.InvalidResult, refused);
            // A ticketed result is here only as its drops give it, so its coins follow from the replayed score.
            long coins = counts ? Math.Min(ResultLimits.CoinsFor(r.score, r.perfects), ResultLimits.MaxCoinsIn(r.duration_ms)) : 0;
            string heldReason = doubt ?? "";
            if (heldReason.Length == 0 && dropsHash.Length > 0
                && c.ExecuteScalar<long?>(
                    // The second condition is the index's own, so that even a plan made for any value can use it.
                    "SELECT id FROM results WHERE drops_hash = @dropsHash AND drops_hash <> '' LIMIT 1", new { dropsHash }, tx) is { } twin)
                heldReason = "与第 " + twin + " 局的落块完全相同";
            bool held = heldReason.Length > 0;
            long recordId = c.ExecuteScalar<long>("""
                INSERT INTO results (user_id, score, perfects, max_combo, duration_ms, revived, coins, created_at, held, held_reason, drops_hash)
                VALUES (@userId, @score, @perfects, @max_combo, @duration_ms, @revived, @coins, @now, @held, @heldReason, @dropsHash) RETURNING id
                """, new { userId, r.score, r.perfects, r.max_combo, r.duration_ms, revived = r.revived ? 1 : 0, coins, now = core.NowText(),
                    held = held ? 1L : 0L, heldReason, dropsHash }, tx);
            if (packed is not null)
                StoredRuns.Keep(c, tx, recordId, userId, u.equipped_skin.Length > 0 ? u.equipped_skin : Catalog.ClassicSkin, nowMs, packed);
            long replayId = packed is not null ? recordId : 0;
            bool record = counts && !held && r.score > u.best_score;
            if (ticketed && !RunTickets.MarkUsed(c, tx, runId, recordId, digest, record, nowMs))
                throw new InvalidOperationException("run ticket taken twice under the player's lock");
            c.Execute("""
                UPDATE users SET games_played = games_played + 1, last_result_ms = @nowMs,
                    best_score = CASE WHEN @record THEN @score ELSE best_score END,
                    best_record_id = CASE WHEN @record THEN @recordId ELSE best_record_id END,
                    best_replay_id = CASE WHEN @record THEN @replayId ELSE best_replay_id END
                WHERE id = @userId
                """, new { coins, nowMs, record, r.score, recordId, replayId, userId }, tx);
            if (held)
                return new Outcome<GameResultData>(new GameResultData { record_id = recordId, coins_earned = 0, new_record = false }, 0, "ok",
                    Refusal.ArgsOf(("held", "true"), ("reason", heldReason)));
            // Coins owed from a refund are paid first from what the run earned.
            core.Credit(c, tx, userId, coins, 0);
            if (record && u.banned == 0) core.MoveOnBoard(c, tx, userId, u.best_score, r.score);
            return Outcome<GameResultData>.Done(new GameResultData { record_id = recordId, coins_earned = coins, new_record = record });
        });
        if (!done.Ok) return done;
        // The rank and the profile are read after the commit, outside the one-writer section.
        var data = done.Value!;
        using var rc = db.Open();
        var (profile, rank) = core.ReadProfile(rc, null, userId, withRank: true);
        data.user = profile ?? throw new InvalidOperationException("no user " + userId);
        data.best_score = data.user.best_score;
        data.rank = rank;
        return done;
    }

    public LeaderboardData Leaderboard(int limit, UserRow? me)
    {
        using var c = db.Open();
        var data = new LeaderboardData();
        long rank = 0;
        // The top of the board from its index, and the caller's rank, in one round trip.
        bool ranked = me is not null && me.best_score > 0 && me.banned == 0;
        using var grid = c.QueryMultiple(BoardSql.Top + (ranked ? ";\n" + BoardSql.Ahead : ""), new { limit, best = me?.best_score ?? 0, recordId = me?.best_record_id ?? 0 });
        foreach (var u in grid.Read<UserRow>())
            data.list.Add(new RankEntry
            {
                rank = ++rank, user_id = u.id, nickname = u.ShownName, best_score = u.best_score, is_supporter = u.is_supporter != 0,
                replay_id = u.best_replay_id,
            });
        if (me is not null)
        {
            data.me = new RankEntry
            {
                rank = ranked ? 1 + grid.ReadFirst<long>() : 0, user_id = me.id,
                nickname = me.ShownName, best_score = me.best_score, is_supporter = me.is_supporter != 0,
                replay_id = me.best_replay_id,
            };
        }
        return data;
    }
}
