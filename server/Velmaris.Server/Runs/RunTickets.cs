using System.Data.Common;
using System.Security.Cryptography;
using Dapper;
using Velmaris.Server.Data;

namespace Velmaris.Server.Runs;

/// <summary>One run ticket as stored.</summary>
public sealed class TicketRow
{
    public string run_id { get; set; } = "";
    public long user_id { get; set; }
    public long given_ms { get; set; }
    public long revives { get; set; }
    public long used_ms { get; set; }
    public long record_id { get; set; }
}

/// <summary>
/// Run tickets, kept in the database so that any server instance can check a ticket another handed out. A
/// ticket is handed out when a run starts, counts the revive cards the player spends while it is the newest
/// open one, and is used up by the one result submitted with it. Tickets live for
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
    /// revive cards counted as the run revived. Reads only; <see cref="MarkUsed"/> spends it.
    /// </summary>
    public static string? Check(DbConnection c, DbTransaction tx, string runId, long userId, long durationMs, int revives, long nowMs, long lifetimeMs)
    {
        var t = runId.Length is > 0 and <= MaxIdLength
            ? c.QueryFirstOrDefault<TicketRow>("SELECT * FROM game_runs WHERE run_id = @runId", new { runId }, tx)
            : null;
        return Check(t, userId, durationMs, revives, nowMs, lifetimeMs);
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

    /// <summary>Spends the ticket on result <paramref name="recordId"/>; false when another result took it first.</summary>
    public static bool MarkUsed(DbConnection c, DbTransaction tx, string runId, long recordId, long nowMs) =>
        c.Execute("UPDATE game_runs SET used_ms = @nowMs, record_id = @recordId WHERE run_id = @runId AND used_ms = 0",
            new { runId, recordId, nowMs = Math.Max(nowMs, 1) }, tx) == 1;
}
