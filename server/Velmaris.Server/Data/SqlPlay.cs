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
        return await db.WriteAsync((c, tx) =>
        {
            // The player's row (locked first), the ticket, an earlier run with the very same drops and the number the
            // result will have: one round trip, its statements run in this order.
            bool loadTicket = ticketed && runId.Length <= RunTickets.MaxIdLength;
            bool lookTwin = doubt is null && dropsHash.Length > 0;
            UserRow u;
            TicketRow? ticket;
            long? twin;
            long recordId;
            using (var grid = c.QueryMultiple(
                "SELECT best_score, best_record_id, banned, last_result_ms, equipped_skin FROM users WHERE id = @userId" + db.Sql.ForUpdate + ";\n"
                + (loadTicket ? RunTickets.LoadSql + ";\n" : "")
                + (lookTwin ? TwinSql + ";\n" : "")
                + "SELECT " + db.Sql.NextResultId, new { userId, runId, dropsHash }, tx))
            {
                u = grid.ReadFirst<UserRow>();
                ticket = loadTicket ? grid.ReadFirstOrDefault<TicketRow>() : null;
                twin = lookTwin ? grid.ReadFirstOrDefault<long?>() : null;
                recordId = grid.ReadFirst<long>();
            }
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
            string heldReason = doubt ?? (twin is { } t ? "与第 " + t + " 局的落块完全相同" : "");
            bool held = heldReason.Length > 0;
            bool record = counts && !held && r.score > u.best_score;
            var w = new ResultWrite
            {
                recordId = recordId, userId = userId, score = r.score, perfects = r.perfects, max_combo = r.max_combo,
                duration_ms = r.duration_ms, revived = r.revived ? 1 : 0, coins = coins, credit = held ? 0 : coins, now = core.NowText(),
                held = held ? 1L : 0L, heldReason = heldReason, dropsHash = dropsHash, nowMs = nowMs, record = record,
                replayId = packed is not null ? recordId : 0, runId = runId, digest = digest, newRecord = record ? 1L : 0L,
                usedMs = Math.Max(nowMs, 1), skin = u.equipped_skin.Length > 0 ? u.equipped_skin : Catalog.ClassicSkin,
                rules = RunVerifier.RulesVersion, drops = packed, moveFrom = u.best_score, moveTo = r.score,
                moveShard = userId % db.Sql.CountShards,
            };
            Record(c, tx, w, ticketed, record && u.banned == 0);
            if (held)
                return new Outcome<GameResultData>(new GameResultData { record_id = recordId, coins_earned = 0, new_record = false }, 0, "ok",
                    Refusal.ArgsOf(("held", "true"), ("reason", heldReason)));
            return Outcome<GameResultData>.Done(new GameResultData { record_id = recordId, coins_earned = coins, new_record = record });
        }, (rc, done) =>
        {
            // The rank and the profile are read after the commit, outside the one-writer section.
            if (!done.Ok) return done;
            var data = done.Value!;
            var (profile, rank) = core.ReadProfile(rc, null, userId, withRank: true);
            data.user = profile ?? throw new InvalidOperationException("no user " + userId);
            data.best_score = data.user.best_score;
            data.rank = rank;
            return done;
        });
    }

    /// <summary>
    /// An earlier result with the very same drops. The second condition is the index's own, so that a plan made
    /// once for any value (a statement kept prepared) reads that index too, not the whole table.
    /// </summary>
    internal const string TwinSql = "SELECT id FROM results WHERE drops_hash = @dropsHash AND drops_hash <> '' LIMIT 1";

    /// <summary>
    /// Writes an accepted result in one round trip: its row, its stored run, its ticket spent, the player's counters,
    /// best and coins (what a refund left owed is paid first), and the move on the board when it is a new best
    /// (<paramref name="move"/>). The ticket is read back last: it must carry this result.
    /// </summary>
    // Dapper.AOT 1.1 would bind the drops (a byte array) as a list of values: Dapper maps this call.
    [DapperAot(false)]
    private void Record(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, ResultWrite w, bool ticketed, bool move)
    {
        string least = db.Sql.Least;
        string sql = """
            INSERT INTO results (id, user_id, score, perfects, max_combo, duration_ms, revived, coins, created_at, held, held_reason, drops_hash)
            VALUES (@recordId, @userId, @score, @perfects, @max_combo, @duration_ms, @revived, @coins, @now, @held, @heldReason, @dropsHash);

            """
            + (w.drops is not null ? StoredRuns.KeepSql + ";\n" : "")
            + (ticketed ? RunTickets.MarkUsedSql + ";\n" : "")
            + $"""
            UPDATE users SET games_played = games_played + 1, last_result_ms = @nowMs,
                best_score = CASE WHEN @record THEN @score ELSE best_score END,
                best_record_id = CASE WHEN @record THEN @recordId ELSE best_record_id END,
                best_replay_id = CASE WHEN @record THEN @replayId ELSE best_replay_id END,
                coins = coins + @credit - {least}(coins_owed, @credit), coins_owed = coins_owed - {least}(coins_owed, @credit)
            WHERE id = @userId;

            """
            + (move ? BoardMoves.MoveSql(db.Sql, w.moveFrom, w.moveTo) + "\n" : "");
        if (!ticketed)
        {
            c.Execute(sql, w, tx);
            return;
        }
        long? carried = c.ExecuteScalar<long?>(sql + "SELECT record_id FROM game_runs WHERE run_id = @runId", w, tx);
        if (carried != w.recordId) throw new InvalidOperationException("run ticket taken twice under the player's lock");
    }

    /// <summary>The values of <see cref="Record"/>'s statements.</summary>
    private sealed class ResultWrite
    {
        public long recordId { get; init; }
        public long userId { get; init; }
        public long score { get; init; }
        public long perfects { get; init; }
        public long max_combo { get; init; }
        public long duration_ms { get; init; }
        public long revived { get; init; }
        public long coins { get; init; }
        public long credit { get; init; }
        public string now { get; init; } = "";
        public long held { get; init; }
        public string heldReason { get; init; } = "";
        public string dropsHash { get; init; } = "";
        public long nowMs { get; init; }
        public bool record { get; init; }
        public long replayId { get; init; }
        public string runId { get; init; } = "";
        public string digest { get; init; } = "";
        public long newRecord { get; init; }
        public long usedMs { get; init; }
        public string skin { get; init; } = "";
        public long rules { get; init; }
        public byte[]? drops { get; init; }
        public long moveFrom { get; init; }
        public long moveTo { get; init; }
        public long moveShard { get; init; }
    }

    public LeaderboardData Leaderboard(int limit, UserRow? me)
    {
        using var c = db.Open();
        var data = new LeaderboardData();
        long rank = 0;
        // The top of the board from its index, and the caller's rank, in one round trip.
        bool ranked = me is not null && me.best_score > 0 && me.banned == 0;
        using var grid = c.QueryMultiple(BoardSql.Top + (ranked ? ";\n" + BoardSql.Ahead(db.Sql) : ""), new { limit, best = me?.best_score ?? 0, recordId = me?.best_record_id ?? 0 });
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
