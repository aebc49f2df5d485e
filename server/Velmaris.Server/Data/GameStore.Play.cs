using Dapper;
using System.Data.Common;
using Velmaris.Net;
using Velmaris.Server.Api;
using Velmaris.Server.Runs;

namespace Velmaris.Server.Data;

public sealed partial class GameStore
{
    /// <summary>Highest score a result may claim; far beyond any real tower.</summary>
    public const long MaxScore = 100_000;

    /// <summary>The slab starts this far from the centre of the one below, in world units.</summary>
    private const double StartOffset = 1.6;
    /// <summary>Widest a slab can grow; it overlaps its base only once it is closer than this.</summary>
    private const double MaxSide = 1.2;
    /// <summary>Largest centre offset of a perfect drop.</summary>
    private const double PerfectTolerance = 0.06;

    /// <summary>Sliding speed at a given score, world units per second.</summary>
    private static double Speed(long score) => Math.Min(1.35 + 0.028 * score, 3.3);

    /// <summary>
    /// The shortest play time, in milliseconds, in which a run can reach <paramref name="score"/> with
    /// <paramref name="perfects"/> perfect drops: every slab travels at least 0.4 units before it can land, a
    /// perfect one at least 1.54, at the speed of its score. Perfects are counted on the fastest slabs, and 10 %
    /// is allowed for frame timing, so no real run is refused.
    /// </summary>
    public static long FastestRunMs(long score, long perfects)
    {
        double plain = StartOffset - MaxSide, perfect = StartOffset - PerfectTolerance;
        double seconds = 0;
        long firstPerfect = score - perfects;
        long cappedFrom = Math.Min(score, 70);
        for (long i = 0; i < cappedFrom; i++)
            seconds += (i >= firstPerfect ? perfect : plain) / Speed(i);
        if (score > 70)
        {
            // From score 70 on the speed is capped: the rest is a sum of equal steps.
            long rest = score - 70;
            long restPerfects = Math.Min(perfects, rest);
            seconds += ((rest - restPerfects) * plain + restPerfects * perfect) / Speed(70);
        }
        return (long)(seconds * 1000 * 0.9);
    }

    /// <summary>Coins a run earns: half a coin per layer plus one per perfect drop.</summary>
    public static long CoinsFor(long score, long perfects) => score / 2 + perfects;

    /// <summary>
    /// The highest score a run of <paramref name="durationMs"/> can reach: the inverse of
    /// <see cref="FastestRunMs"/> with no perfect drops (plain drops are the quickest).
    /// </summary>
    public static long MaxScoreIn(long durationMs)
    {
        if (durationMs <= 0) return 0;
        // One millisecond more than asked: the fastest-run bound is truncated to whole milliseconds.
        double plain = StartOffset - MaxSide, budget = (durationMs + 1) / 1000.0 / 0.9, seconds = 0;
        for (long i = 0; i < 70; i++)
        {
            seconds += plain / Speed(i);
            if (seconds > budget) return i;
        }
        return Math.Min(70 + (long)((budget - seconds) / (plain / Speed(70))), MaxScore);
    }

    /// <summary>
    /// Most coins one result of <paramref name="durationMs"/> can earn: every drop of the fastest run of that
    /// length counted as a perfect one. Generous on purpose; it bounds the money a claimed duration is worth.
    /// </summary>
    public static long MaxCoinsIn(long durationMs)
    {
        long drops = MaxScoreIn(durationMs);
        return CoinsFor(drops, drops);
    }

    /// <summary>
    /// Slack allowed between a run's own clock and the server's, in milliseconds (clocks of several servers,
    /// a login time kept in whole seconds).
    /// </summary>
    public const long ClockSlackMs = 1000;

    private long RunTicketMs => (long)(settings.RunTicketHours * 3_600_000);

    /// <summary>A ticket for a run the player starts now; its result is submitted with it.</summary>
    public Task<Outcome<RunTicket>> StartRun(long userId)
    {
        long nowMs = Now().ToUnixTimeMilliseconds();
        return db.WriteAsync((c, tx) =>
        {
            db.LockUser(c, tx, userId);
            string id = RunTickets.Give(c, tx, userId, nowMs, RunTicketMs);
            return Outcome<RunTicket>.Done(new RunTicket { run_id = id, server_time_ms = nowMs });
        });
    }

    /// <summary>
    /// Records a finished run. With verification on, a result with a ticket is played again from its drops and
    /// refused (40020) unless it is what they give, in no more time than its ticket has been out; one without a
    /// ticket is recorded but earns no coins and does not reach the board. A ticketed result that was accepted
    /// before and comes again unchanged (the game resends when an answer is lost) gets that acceptance again:
    /// the same coins and record mark, nothing credited twice. With verification off the result is taken as
    /// reported.
    /// </summary>
    /// <param name="userId">the player</param>
    /// <param name="r">the claimed run</param>
    /// <param name="loginAtMs">when the token the result came with was issued (Unix milliseconds); a run that
    /// is submitted with it cannot have been longer than the time since, nor than the time since the player's
    /// previous accepted result</param>
    public async Task<Outcome<GameResultData>> SubmitResult(long userId, GameResultReq r, long loginAtMs = 0)
    {
        string? err =
            r.score < 0 || r.perfects < 0 || r.max_combo < 0 || r.duration_ms < 0 ? "成绩数据无效：数值不能为负" :
            r.score > MaxScore ? "成绩数据无效：得分超出范围" :
            r.perfects > r.score ? "成绩数据无效：完美次数不能超过得分" :
            r.max_combo > r.perfects ? "成绩数据无效：最大连击不能超过完美次数" :
            r.duration_ms < FastestRunMs(r.score, r.perfects) ? "成绩数据无效：用时短于可能的最快用时" : null;
        if (err is not null) return Outcome<GameResultData>.Fail(Codes.InvalidResult, err);
        string runId = r.run_id ?? "";
        bool ticketed = settings.VerifyRuns && runId.Length > 0;
        bool counts = !settings.VerifyRuns || ticketed;
        var verdict = ticketed ? Ops.ServerMetrics.TimeReplay(r) : default;
        if (!verdict.Ok) return Outcome<GameResultData>.Fail(Codes.InvalidResult, verdict.Error!);

        string digest = ticketed ? RunTickets.Digest(r) : "";
        long nowMs = Now().ToUnixTimeMilliseconds();
        long intervalMs = (long)(settings.ResultIntervalSeconds * 1000);
        var done = await db.WriteAsync((c, tx) =>
        {
            var u = c.QueryFirst<UserRow>("SELECT best_score, best_record_id, banned, last_result_ms FROM users WHERE id = @userId" + db.Sql.ForUpdate,
                new { userId }, tx);
            var ticket = ticketed ? RunTickets.Load(c, tx, runId) : null;
            // The same result again (its answer was lost): the first answer, before the checks of time that its
            // own first acceptance would now fail, and with nothing credited twice.
            if (ticketed && RunTickets.Answered(c, tx, ticket, userId, digest) is { } again) return Outcome<GameResultData>.Done(again);
            if (u.last_result_ms > 0 && nowMs - u.last_result_ms < intervalMs && nowMs >= u.last_result_ms)
                return Outcome<GameResultData>.Fail(Codes.TooFrequent, "提交太频繁，请稍后再试");
            // A run is played after the login that sent it and after the previous result was answered.
            long since = Math.Max(u.last_result_ms, loginAtMs);
            if (since > 0 && r.duration_ms > nowMs - since + ClockSlackMs)
                return Outcome<GameResultData>.Fail(Codes.InvalidResult, "成绩数据无效：用时超过了距上次提交或登录的实际时间");
            if (ticketed && RunTickets.Check(ticket, userId, r.duration_ms, verdict.Revives, nowMs, RunTicketMs) is { } refused)
                return Outcome<GameResultData>.Fail(Codes.InvalidResult, refused);
            // A ticketed result is here only as its drops give it, so its coins follow from the replayed score.
            long coins = counts ? Math.Min(CoinsFor(r.score, r.perfects), MaxCoinsIn(r.duration_ms)) : 0;
            long recordId = c.ExecuteScalar<long>("""
                INSERT INTO results (user_id, score, perfects, max_combo, duration_ms, revived, coins, created_at)
                VALUES (@userId, @score, @perfects, @max_combo, @duration_ms, @revived, @coins, @now) RETURNING id
                """, new { userId, r.score, r.perfects, r.max_combo, r.duration_ms, revived = r.revived ? 1 : 0, coins, now = NowText() }, tx);
            bool record = counts && r.score > u.best_score;
            if (ticketed && !RunTickets.MarkUsed(c, tx, runId, recordId, digest, record, nowMs))
                throw new InvalidOperationException("run ticket taken twice under the player's lock");
            c.Execute("""
                UPDATE users SET coins = coins + @coins, games_played = games_played + 1, last_result_ms = @nowMs,
                    best_score = CASE WHEN @record THEN @score ELSE best_score END,
                    best_record_id = CASE WHEN @record THEN @recordId ELSE best_record_id END
                WHERE id = @userId
                """, new { coins, nowMs, record, r.score, recordId, userId }, tx);
            if (record && u.banned == 0) MoveOnBoard(c, tx, userId, u.best_score, r.score);
            return Outcome<GameResultData>.Done(new GameResultData { record_id = recordId, coins_earned = coins, new_record = record });
        });
        if (!done.Ok) return done;
        // The rank and the profile are read after the commit, outside the one-writer section.
        var data = done.Value!;
        using var rc = db.Open();
        var (profile, rank) = ReadProfile(rc, null, userId, withRank: true);
        data.user = profile ?? throw new InvalidOperationException("no user " + userId);
        data.best_score = data.user.best_score;
        data.rank = rank;
        return done;
    }

    /// <summary>
    /// Players ahead of a best score <c>@best</c> reached by result <c>@recordId</c>: those with a higher best
    /// (summed from the per-score counts, one row per distinct score) and the earlier ties (an index range).
    /// </summary>
    internal const string AheadSql = """
        SELECT (SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM score_counts WHERE score > @best)
             + (SELECT COUNT(*) FROM users WHERE best_score > 0 AND banned = 0 AND best_score = @best AND best_record_id < @recordId)
        """;

    /// <summary>The 1-based rank of player <c>@userId</c>; 0 without a score or when banned; no row for no such player.</summary>
    internal const string OwnRankSql = """
        SELECT CASE WHEN u.best_score > 0 AND u.banned = 0 THEN 1
                 + (SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM score_counts WHERE score > u.best_score)
                 + (SELECT COUNT(*) FROM users o WHERE o.best_score > 0 AND o.banned = 0
                      AND o.best_score = u.best_score AND o.best_record_id < u.best_record_id)
               ELSE 0 END
        FROM users u WHERE u.id = @userId
        """;

    /// <summary>
    /// Moves player <paramref name="userId"/> between two best scores in the per-score counts (0 means off the
    /// board), in the player's shard of each score. The lower score's row is changed first, so concurrent moves
    /// lock count rows in one order and never deadlock.
    /// </summary>
    internal void MoveOnBoard(DbConnection c, DbTransaction tx, long userId, long from, long to)
    {
        long shard = userId % db.Sql.CountShards;
        if (from > 0) c.Execute("UPDATE score_counts SET players = players - 1 WHERE score = @from AND shard = @shard", new { from, shard }, tx);
        if (to > 0)
            c.Execute("""
                INSERT INTO score_counts (score, shard, players) VALUES (@to, @shard, 1)
                ON CONFLICT (score, shard) DO UPDATE SET players = score_counts.players + 1
                """, new { to, shard }, tx);
    }

    /// <summary>The first <c>@limit</c> players on the board, read in the order of its index.</summary>
    internal const string TopSql = """
        SELECT id, username, nickname, best_score, best_record_id, is_supporter FROM users
        WHERE best_score > 0 AND banned = 0 ORDER BY best_score DESC, best_record_id ASC LIMIT @limit
        """;

    /// <summary>The top <paramref name="limit"/> players (banned accounts left out) and the caller's own entry.</summary>
    public LeaderboardData Leaderboard(int limit, UserRow? me)
    {
        using var c = db.Open();
        var data = new LeaderboardData();
        long rank = 0;
        // The top of the board from its index, and the caller's rank, in one round trip.
        bool ranked = me is not null && me.best_score > 0 && me.banned == 0;
        using var grid = c.QueryMultiple(TopSql + (ranked ? ";\n" + AheadSql : ""), new { limit, best = me?.best_score ?? 0, recordId = me?.best_record_id ?? 0 });
        foreach (var u in grid.Read<UserRow>())
            data.list.Add(new RankEntry { rank = ++rank, user_id = u.id, nickname = u.ShownName, best_score = u.best_score, is_supporter = u.is_supporter != 0 });
        if (me is not null)
        {
            data.me = new RankEntry
            {
                rank = ranked ? 1 + grid.ReadFirst<long>() : 0, user_id = me.id,
                nickname = me.ShownName, best_score = me.best_score, is_supporter = me.is_supporter != 0,
            };
        }
        return data;
    }
}
