using System.Data.Common;
using Dapper;

namespace Velmaris.Server.Data;

/// <summary>
/// The drops of verified runs, one row per accepted result (<c>replays</c>, keyed by the result's id): who
/// played it, in which skin, under which version of the rules, when, and the drops in the form of
/// <see cref="Runs.DropCodec"/>. A run's score and statistics stay in <c>results</c>.
/// </summary>
internal static class StoredRuns
{
    /// <summary>The table, with <c>{key}</c> the result id's type (SQLite's rowid) and <c>{bytes}</c> a byte string.</summary>
    public const string Ddl = """
        ALTER TABLE users ADD COLUMN best_replay_id BIGINT NOT NULL DEFAULT 0;
        CREATE TABLE IF NOT EXISTS replays (
            record_id {key} PRIMARY KEY REFERENCES results(id),
            user_id BIGINT NOT NULL,
            skin TEXT NOT NULL,
            rules_version BIGINT NOT NULL,
            played_ms BIGINT NOT NULL,
            drops {bytes} NOT NULL
        );
        CREATE INDEX IF NOT EXISTS replays_age ON replays (played_ms);
        """;

    /// <summary>Keeps drops <c>@drops</c>, inside the transaction that records the result: of result <c>@recordId</c> by <c>@userId</c>, played at <c>@nowMs</c> in <c>@skin</c> under rules <c>@rules</c>.</summary>
    public const string KeepSql = """
        INSERT INTO replays (record_id, user_id, skin, rules_version, played_ms, drops)
        VALUES (@recordId, @userId, @skin, @rules, @nowMs, @drops)
        """;

    /// <summary>The stored run of result <c>@recordId</c> when there is one, else 0 (for a best that moves to it).</summary>
    public const string IdOf = "COALESCE((SELECT record_id FROM replays WHERE record_id = @recordId), 0)";

    /// <summary>Rows the sweep removes per transaction, so that it never holds locks for long.</summary>
    public const int SweepBatch = 1000;

    /// <summary>
    /// Removes up to <see cref="SweepBatch"/> stored runs played before <c>@cutoff</c> (Unix ms) that are not their
    /// player's best (banned players' bests too: they come back with their best when unbanned).
    /// </summary>
    public const string SweepSql = """
        DELETE FROM replays WHERE record_id IN (
            SELECT p.record_id FROM replays p WHERE p.played_ms < @cutoff
              AND NOT EXISTS (SELECT 1 FROM users u WHERE u.id = p.user_id AND u.best_record_id = p.record_id)
            ORDER BY p.played_ms LIMIT @batch)
        """;
}
