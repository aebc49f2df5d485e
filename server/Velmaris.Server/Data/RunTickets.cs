using System.Buffers.Binary;
using System.Data.Common;
using System.Security.Cryptography;
using Dapper;
using Velmaris.Net;

namespace Velmaris.Server.Data;

/// <summary>One run ticket as stored.</summary>
public sealed class TicketRow
{
    public string run_id { get; set; } = "";
    public long user_id { get; set; }
    public long given_ms { get; set; }
    public long revives { get; set; }
    public long used_ms { get; set; }
    public long record_id { get; set; }
    /// <summary>Digest of the result that used the ticket (<see cref="RunTickets.Digest"/>); empty while unused.</summary>
    public string result_hash { get; set; } = "";
    /// <summary>1 when that result set a new best score.</summary>
    public long new_record { get; set; }
}

/// <summary>
/// Run tickets, kept in the database so that any server instance can check a ticket another handed out. A
/// ticket is handed out when a run starts, counts the revive cards the player spends while it is the newest
/// open one, and is used up by the one result submitted with it (<see cref="MarkUsedSql"/>); that same result sent again gets the same
/// answer, without a second credit. Tickets live for
/// <see cref="ServerSettings.RunTicketHours"/>; a player holds at most <see cref="MaxOpen"/> unused ones.
/// </summary>
public static class RunTickets
{
    /// <summary>Unused tickets kept per player; asking for more drops the oldest.</summary>
    public const int MaxOpen = 8;

    /// <summary>Longest run id a request may name.</summary>
    public const int MaxIdLength = 64;

    /// <summary>
    /// How much longer than the ticket's age a run's play time may be: the game starts its play clock when it
    /// asks for the ticket, so the ticket is handed out up to one request's way later.
    /// </summary>
    public const long ClockSlackMs = 5_000;

    /// <summary>The table, created when missing (a schema step).</summary>
    public const string Ddl = """
        CREATE TABLE IF NOT EXISTS game_runs (
            run_id TEXT PRIMARY KEY,
            user_id BIGINT NOT NULL REFERENCES users(id),
            given_ms BIGINT NOT NULL,
            revives BIGINT NOT NULL DEFAULT 0,
            used_ms BIGINT NOT NULL DEFAULT 0,
            record_id BIGINT NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS game_runs_user ON game_runs (user_id, given_ms);
        """;

    /// <summary>
    /// What a used ticket keeps of the result that used it, so that the same result sent again (its answer was
    /// lost on the way) gets the first answer instead of a refusal (a schema step).
    /// </summary>
    public const string AnswerDdl = """
        ALTER TABLE game_runs ADD COLUMN result_hash TEXT NOT NULL DEFAULT '';
        ALTER TABLE game_runs ADD COLUMN new_record BIGINT NOT NULL DEFAULT 0;
        """;

    /// <summary>A new ticket for <paramref name="userId"/>; expired and surplus unused tickets of the player go.</summary>
    public static string Give(DbConnection c, DbTransaction tx, long userId, long nowMs, long lifetimeMs)
    {
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        c.Execute("""
            DELETE FROM game_runs WHERE user_id = @userId AND (given_ms < @expired OR (used_ms = 0 AND run_id NOT IN (
                SELECT run_id FROM game_runs WHERE user_id = @userId AND used_ms = 0 ORDER BY given_ms DESC, run_id LIMIT @keep)))
            """, new { userId, expired = nowMs - lifetimeMs, keep = MaxOpen - 1 }, tx);
        c.Execute("INSERT INTO game_runs (run_id, user_id, given_ms) VALUES (@id, @userId, @nowMs)", new { id, userId, nowMs }, tx);
        return id;
    }

    /// <summary>Counts a spent revive card on the player's newest open ticket (none: nothing to count it on).</summary>
    public static void CountRevive(DbConnection c, DbTransaction tx, long userId, long nowMs, long lifetimeMs) =>
        c.Execute("""
            UPDATE game_runs SET revives = revives + 1 WHERE run_id = (
                SELECT run_id FROM game_runs WHERE user_id = @userId AND used_ms = 0 AND given_ms >= @since
                ORDER BY given_ms DESC, run_id LIMIT 1)
            """, new { userId, since = nowMs - lifetimeMs }, tx);

    /// <summary>
    /// Why the ticket <paramref name="runId"/> cannot carry this result of <paramref name="userId"/>, or null:
    /// it must be the player's own, unused, not expired, older than the run's play time, and have as many
    /// revive cards counted as the run revived. Reads only; <see cref="MarkUsedSql"/> spends it.
    /// </summary>
    public static string? Check(DbConnection c, DbTransaction tx, string runId, long userId, long durationMs, int revives, long nowMs, long lifetimeMs) =>
        Check(Load(c, tx, runId), userId, durationMs, revives, nowMs, lifetimeMs);

    /// <summary>The ticket <c>@runId</c>'s row (none when there is no such ticket).</summary>
    public const string LoadSql = "SELECT * FROM game_runs WHERE run_id = @runId";

    /// <summary>The ticket <paramref name="runId"/>, or null when there is none by that id.</summary>
    public static TicketRow? Load(DbConnection c, DbTransaction tx, string runId) =>
        runId.Length is > 0 and <= MaxIdLength
            ? c.QueryFirstOrDefault<TicketRow>(LoadSql, new { runId }, tx)
            : null;

    /// <summary>
    /// The answer once given to this very result, when ticket <paramref name="t"/> was used by it: same player,
    /// same digest (<see cref="Digest"/>). The game sends a result again when its answer did not arrive; the
    /// coins were credited then and are not credited again. Null for anything else (an unused ticket, another
    /// player's, or another result on it, which <see cref="Check(TicketRow?, long, long, int, long, long)"/> refuses).
    /// The profile, best score and rank are the caller's to add, read as they are now.
    /// </summary>
    public static GameResultData? Answered(DbConnection c, DbTransaction tx, TicketRow? t, long userId, string digest)
    {
        if (t is null || t.user_id != userId || t.used_ms == 0 || t.result_hash.Length == 0 || t.result_hash != digest) return null;
        // A held run earned nothing yet.
        long coins = c.ExecuteScalar<long?>("SELECT CASE WHEN held = 0 THEN coins ELSE 0 END FROM results WHERE id = @record_id AND user_id = @userId",
            new { t.record_id, userId }, tx) ?? 0;
        return new GameResultData { record_id = t.record_id, coins_earned = coins, new_record = t.new_record != 0 };
    }

    /// <summary>
    /// A digest of everything a result claims (score, perfects, combo, play time, revive and every drop), as
    /// lower-case hex: two results with the same digest are the same result.
    /// </summary>
    public static string Digest(GameResultReq r)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> b = stackalloc byte[17];
        void Add(Span<byte> buf, long a, long z, bool flag)
        {
            BinaryPrimitives.WriteInt64LittleEndian(buf, a);
            BinaryPrimitives.WriteInt64LittleEndian(buf[8..], z);
            buf[16] = flag ? (byte)1 : (byte)0;
            h.AppendData(buf);
        }
        Add(b, r.score, r.perfects, r.revived);
        Add(b, r.max_combo, r.duration_ms, false);
        var drops = r.drops ?? new List<DropRec>();
        Add(b, drops.Count, 0, false);
        foreach (var d in drops)
            if (d is null) Add(b, -1, -1, false);
            else Add(b, BitConverter.SingleToInt32Bits(d.offset), d.ms, d.revive);
        return Convert.ToHexStringLower(h.GetHashAndReset());
    }

    /// <summary>The checks of <see cref="Check(DbConnection, DbTransaction, string, long, long, int, long, long)"/> on a loaded ticket.</summary>
    public static string? Check(TicketRow? t, long userId, long durationMs, int revives, long nowMs, long lifetimeMs)
    {
        const string prefix = "成绩校验未通过：";
        if (t is null || t.user_id != userId) return prefix + "本局凭证无效";
        if (t.used_ms != 0) return prefix + "这一局的成绩已经提交过了";
        long age = nowMs - t.given_ms;
        if (age > lifetimeMs) return prefix + "本局凭证已过期";
        if (durationMs > age + ClockSlackMs) return prefix + "用时超过了本局开始至今的时间";
        if (revives > t.revives) return prefix + "本局没有使用复活卡的记录";
        return null;
    }

    /// <summary>Spends ticket <c>@runId</c> on result <c>@recordId</c> at <c>@usedMs</c> (at least 1), when it is unused.</summary>
    public const string MarkUsedSql = """
        UPDATE game_runs SET used_ms = @usedMs, record_id = @recordId, result_hash = @digest, new_record = @newRecord
        WHERE run_id = @runId AND used_ms = 0
        """;
}
