namespace Velmaris.Server.Data;

/// <summary>The tables; created when missing, so a new file is ready at once.</summary>
internal static class Schema
{
    /// <summary>Rebuilds the per-score counts from the users table (at every start, so they can never drift).</summary>
    public const string RebuildScoreCounts = """
        DELETE FROM score_counts;
        INSERT INTO score_counts (score, players)
            SELECT best_score, COUNT(*) FROM users WHERE best_score > 0 AND banned = 0 GROUP BY best_score;
        """;

    public const string Sql = """
        CREATE TABLE IF NOT EXISTS users (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            username TEXT NOT NULL COLLATE NOCASE UNIQUE,
            pw_hash BLOB NOT NULL,
            pw_salt BLOB NOT NULL,
            pw_iter INTEGER NOT NULL,
            nickname TEXT NOT NULL DEFAULT '',
            email TEXT NOT NULL DEFAULT '',
            coins INTEGER NOT NULL DEFAULT 0 CHECK (coins >= 0),
            gems INTEGER NOT NULL DEFAULT 0 CHECK (gems >= 0),
            best_score INTEGER NOT NULL DEFAULT 0,
            best_record_id INTEGER NOT NULL DEFAULT 0,
            games_played INTEGER NOT NULL DEFAULT 0,
            is_supporter INTEGER NOT NULL DEFAULT 0,
            tip_cents INTEGER NOT NULL DEFAULT 0 CHECK (tip_cents >= 0),
            equipped_skin TEXT NOT NULL DEFAULT '',
            banned INTEGER NOT NULL DEFAULT 0,
            last_result_ms INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL
        );
        -- The board: higher best first, then whoever reached that score first (the smaller result id).
        CREATE INDEX IF NOT EXISTS users_rank ON users (best_score DESC, best_record_id ASC) WHERE best_score > 0 AND banned = 0;
        -- Players on the board per best score: a rank is the sum over the higher scores plus the earlier ties,
        -- so it costs the number of distinct scores, not the number of players.
        CREATE TABLE IF NOT EXISTS score_counts (
            score INTEGER PRIMARY KEY,
            players INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS users_tips ON users (tip_cents DESC, id ASC) WHERE tip_cents > 0;

        CREATE TABLE IF NOT EXISTS tokens (
            hash TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            expires_at INTEGER NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS tokens_user ON tokens (user_id);

        CREATE TABLE IF NOT EXISTS inventory (
            user_id INTEGER NOT NULL REFERENCES users(id),
            code TEXT NOT NULL,
            type TEXT NOT NULL,
            name TEXT NOT NULL,
            quantity INTEGER NOT NULL CHECK (quantity >= 0),
            PRIMARY KEY (user_id, code)
        );

        CREATE TABLE IF NOT EXISTS results (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL REFERENCES users(id),
            score INTEGER NOT NULL,
            perfects INTEGER NOT NULL,
            max_combo INTEGER NOT NULL,
            duration_ms INTEGER NOT NULL,
            revived INTEGER NOT NULL,
            coins INTEGER NOT NULL,
            created_at TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS results_user ON results (user_id, id);

        CREATE TABLE IF NOT EXISTS orders (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            order_no TEXT NOT NULL UNIQUE,
            user_id INTEGER NOT NULL REFERENCES users(id),
            product_code TEXT NOT NULL,
            kind TEXT NOT NULL,
            product_name TEXT NOT NULL,
            amount_cents INTEGER NOT NULL,
            currency TEXT NOT NULL,
            custom_amount INTEGER NOT NULL,
            paid_cents INTEGER NOT NULL DEFAULT 0,
            status TEXT NOT NULL,
            tip_message TEXT NOT NULL DEFAULT '',
            rewards TEXT NOT NULL,
            created_at TEXT NOT NULL,
            expire_at TEXT NOT NULL,
            paid_at TEXT NOT NULL DEFAULT '',
            paid_seq INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS orders_user ON orders (user_id, id);
        CREATE INDEX IF NOT EXISTS orders_tips ON orders (kind, status, paid_seq);
        CREATE INDEX IF NOT EXISTS orders_paid_seq ON orders (paid_seq);
        """;
}
