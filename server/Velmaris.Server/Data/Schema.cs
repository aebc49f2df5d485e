using System.Data.Common;
using Dapper;

namespace Velmaris.Server.Data;

/// <summary>
/// The tables, as numbered steps written once for both stores (<c>{id}</c> and <c>{bytes}</c> become each
/// store's types, see <see cref="SqlDialect.Ddl"/>). A database records the steps it has had in
/// <c>schema_steps</c>; at every start the missing ones run in order, in one transaction, so a new database
/// is ready at once, an old one is brought up to date, and running it again changes nothing. A later
/// change is a new step at the end (never an edit of an applied one).
/// </summary>
internal static class Schema
{
    /// <param name="Sql">The step for both stores.</param>
    /// <param name="SqliteOnly">Run after it on SQLite only.</param>
    /// <param name="PostgresOnly">Run after it on PostgreSQL only.</param>
    internal sealed record Step(int Version, string Sql, string SqliteOnly = "", string PostgresOnly = "");

    internal static readonly Step[] Steps =
    {
        new(1, """
            CREATE TABLE IF NOT EXISTS users (
                id {id},
                username TEXT NOT NULL COLLATE NOCASE UNIQUE,
                pw_hash {bytes} NOT NULL,
                pw_salt {bytes} NOT NULL,
                pw_iter BIGINT NOT NULL,
                nickname TEXT NOT NULL DEFAULT '',
                email TEXT NOT NULL DEFAULT '',
                coins BIGINT NOT NULL DEFAULT 0 CHECK (coins >= 0),
                gems BIGINT NOT NULL DEFAULT 0 CHECK (gems >= 0),
                best_score BIGINT NOT NULL DEFAULT 0,
                best_record_id BIGINT NOT NULL DEFAULT 0,
                games_played BIGINT NOT NULL DEFAULT 0,
                is_supporter BIGINT NOT NULL DEFAULT 0,
                tip_cents BIGINT NOT NULL DEFAULT 0 CHECK (tip_cents >= 0),
                equipped_skin TEXT NOT NULL DEFAULT '',
                banned BIGINT NOT NULL DEFAULT 0,
                last_result_ms BIGINT NOT NULL DEFAULT 0,
                created_at TEXT NOT NULL
            );
            -- The board: higher best first, then whoever reached that score first (the smaller result id).
            CREATE INDEX IF NOT EXISTS users_rank ON users (best_score DESC, best_record_id ASC) WHERE best_score > 0 AND banned = 0;
            -- Players on the board per best score: a rank is the sum over the higher scores plus the earlier ties,
            -- so it costs the number of distinct scores, not the number of players.
            CREATE TABLE IF NOT EXISTS score_counts (
                score BIGINT PRIMARY KEY,
                players BIGINT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS users_tips ON users (tip_cents DESC, id ASC) WHERE tip_cents > 0;

            CREATE TABLE IF NOT EXISTS tokens (
                hash TEXT PRIMARY KEY,
                user_id BIGINT NOT NULL REFERENCES users(id),
                expires_at BIGINT NOT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS tokens_user ON tokens (user_id);

            CREATE TABLE IF NOT EXISTS inventory (
                user_id BIGINT NOT NULL REFERENCES users(id),
                code TEXT NOT NULL,
                type TEXT NOT NULL,
                name TEXT NOT NULL,
                quantity BIGINT NOT NULL CHECK (quantity >= 0),
                PRIMARY KEY (user_id, code)
            );

            CREATE TABLE IF NOT EXISTS results (
                id {id},
                user_id BIGINT NOT NULL REFERENCES users(id),
                score BIGINT NOT NULL,
                perfects BIGINT NOT NULL,
                max_combo BIGINT NOT NULL,
                duration_ms BIGINT NOT NULL,
                revived BIGINT NOT NULL,
                coins BIGINT NOT NULL,
                created_at TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS results_user ON results (user_id, id);

            CREATE TABLE IF NOT EXISTS orders (
                id {id},
                order_no TEXT NOT NULL UNIQUE,
                user_id BIGINT NOT NULL REFERENCES users(id),
                product_code TEXT NOT NULL,
                kind TEXT NOT NULL,
                product_name TEXT NOT NULL,
                amount_cents BIGINT NOT NULL,
                currency TEXT NOT NULL,
                custom_amount BIGINT NOT NULL,
                paid_cents BIGINT NOT NULL DEFAULT 0,
                status TEXT NOT NULL,
                tip_message TEXT NOT NULL DEFAULT '',
                rewards TEXT NOT NULL,
                created_at TEXT NOT NULL,
                expire_at TEXT NOT NULL,
                paid_at TEXT NOT NULL DEFAULT '',
                paid_seq BIGINT NOT NULL DEFAULT 0
            );
            CREATE INDEX IF NOT EXISTS orders_user ON orders (user_id, id);
            CREATE INDEX IF NOT EXISTS orders_tips ON orders (kind, status, paid_seq);
            CREATE INDEX IF NOT EXISTS orders_paid_seq ON orders (paid_seq);
            """,
            // SQLite orders inventory rows by their rowid; PostgreSQL has none, so it gets a column for it.
            PostgresOnly: """
                ALTER TABLE inventory ADD COLUMN IF NOT EXISTS seq BIGINT GENERATED BY DEFAULT AS IDENTITY;
                CREATE SEQUENCE IF NOT EXISTS orders_paid_numbers;
                """),
        // Expired tokens are swept by their expiry.
        new(2, """
            CREATE INDEX IF NOT EXISTS tokens_expiry ON tokens (expires_at);
            """),
        // Failed logins per account ("user:name") and per caller address ("addr:…"), shared by every server process.
        new(3, """
            CREATE TABLE IF NOT EXISTS login_failures (
                subject TEXT PRIMARY KEY,
                failures BIGINT NOT NULL,
                last_ms BIGINT NOT NULL,
                locked_until_ms BIGINT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS login_failures_age ON login_failures (last_ms);
            """),
        // Each order's checkout key; orders made before it get one of their own.
        new(4, """
            ALTER TABLE orders ADD COLUMN pay_secret TEXT NOT NULL DEFAULT '';
            """,
            SqliteOnly: "UPDATE orders SET pay_secret = lower(hex(randomblob(32))) WHERE pay_secret = '';",
            PostgresOnly: "UPDATE orders SET pay_secret = replace(gen_random_uuid()::text || gen_random_uuid()::text, '-', '') WHERE pay_secret = '';"),
        // Run tickets: a result is verified against the ticket of its run.
        new(5, Runs.RunTickets.Ddl),
        // PostgreSQL writes a changed row anew; room left on each page of players keeps the new row beside the old
        // one, so a change of balance updates no index (a heap-only update).
        new(6, "", PostgresOnly: "ALTER TABLE users SET (fillfactor = 85);"),
        // A used run ticket keeps what the answer to its result needs, for that result sent again.
        new(7, Runs.RunTickets.AnswerDdl),
        // The per-score counts get a row per score and shard (see SqlDialect.CountShards); they are rebuilt from
        // the players at once.
        new(8, """
            DROP TABLE IF EXISTS score_counts;
            CREATE TABLE score_counts (
                score BIGINT NOT NULL,
                shard BIGINT NOT NULL,
                players BIGINT NOT NULL,
                PRIMARY KEY (score, shard)
            );
            """),
    };

    /// <summary>Rebuilds the per-score counts from the users table.</summary>
    public static string RebuildScoreCounts(SqlDialect sql) => $"""
        DELETE FROM score_counts;
        INSERT INTO score_counts (score, shard, players)
            SELECT best_score, id % {sql.CountShards}, COUNT(*) FROM users WHERE best_score > 0 AND banned = 0
            GROUP BY best_score, id % {sql.CountShards};
        """;

    /// <summary>Runs the steps the database has not had yet, inside the caller's transaction; returns how many ran.</summary>
    public static int Upgrade(DbConnection c, DbTransaction tx, SqlDialect sql)
    {
        c.Execute("CREATE TABLE IF NOT EXISTS schema_steps (version BIGINT PRIMARY KEY, applied_at TEXT NOT NULL)", transaction: tx);
        var done = c.Query<long>("SELECT version FROM schema_steps", transaction: tx).ToHashSet();
        int ran = 0;
        foreach (var step in Steps)
        {
            if (done.Contains(step.Version)) continue;
            string text = sql.Ddl(step.Sql) + "\n" + (sql == SqlDialect.Sqlite ? step.SqliteOnly : step.PostgresOnly);
            if (!string.IsNullOrWhiteSpace(text)) c.Execute(text, transaction: tx);
            c.Execute("INSERT INTO schema_steps (version, applied_at) VALUES (@v, @at)",
                new { v = (long)step.Version, at = GameStore.Rfc3339(DateTimeOffset.UtcNow) }, tx);
            ran++;
        }
        return ran;
    }
}
