/*
 * Builds the database content that the load cases rely on: players with reproducible scores, login
 * tokens and run tickets. Seed picks the store and may be called again with the following range of
 * numbers to enlarge the same board. Both paths write users first, then tokens, then the tickets
 * selected from those users, and finish by moving the id counters and refreshing the planner's
 * statistics. For PostgreSQL, CreatePostgresDatabase must come first, and its connection string
 * serves both the seeding and the final DropPostgresDatabase.
 */
using System.Globalization;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Velmaris.Server;
using Velmaris.Server.Config;
using Velmaris.Server.Data;
using Velmaris.Server.Data.Sqlite;
using Velmaris.Server.Security;
using Velmaris.Server.Data.Postgres;

namespace Velmaris.ServerLoad;

/// <summary>
/// Fills a database with players load_1 … load_N: a quarter without a score, the rest with a best between 1
/// and 399, each with 100,000 coins, the password "secret12" (hashed as a new account's would be) and a token
/// of its own ("load-token-N") that never expires.
/// </summary>
internal static class Seeder
{
    /// <summary>
    /// The login case sends this same text, so it must match the hash stored for the seeded
    /// players.
    /// </summary>
    public const string Password = "secret12";

    /// <summary>
    /// The plain token that callers send as their bearer; the database gets only its hash, from
    /// Tokens.HashOf.
    /// </summary>
    public static string Token(int user) => "load-token-" + user.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Computed once, on first use, and written to every player with the same salt: hashing anew
    /// for each of a million rows would dominate the seeding.
    /// </summary>
    private static readonly Lazy<(byte[] Hash, byte[] Salt)> Hash =
        new(() => Passwords.Hash(Password, new ServerSettings().PasswordIterations));

    private static long Best(int i)
    {
        // The same board for every store and size: a function of the player's number.
        var rng = new Random(i * 31 + 7);
        // The upper bounds are exclusive: 0 is one of four equally likely values, giving the
        // quarter without a score, and the others get 1 to 399.
        return rng.Next(0, 4) == 0 ? 0 : rng.Next(1, 400);
    }

    /// <summary>Adds players <paramref name="from"/> … <paramref name="to"/>.</summary>
    public static void Seed(Target t, int from, int to)
    {
        if (t.Postgres is null) SeedSqlite(t.File!, from, to);
        else SeedPostgres(t.Postgres, from, to);
    }

    private static void SeedSqlite(string file, int from, int to)
    {
        var (hash, salt) = Hash.Value;
        int iter = new ServerSettings().PasswordIterations;
        using var db = new SqliteDb(file); // makes the schema
        using var c = (SqliteConnection)db.Open();
        // One transaction for the whole range, because a commit for each row would make SQLite
        // sync to disk each time.
        using var tx = c.BeginTransaction();
        using var user = c.CreateCommand();
        user.CommandText = """
            INSERT INTO users (id, username, pw_hash, pw_salt, pw_iter, nickname, coins, gems, best_score, best_record_id, created_at)
            VALUES ($i, $name, $hash, $salt, $iter, $name, 100000, 0, $best, $i, '2026-01-01T00:00:00Z')
            """;
        // The parameters that change are kept, so the loop only sets new values on two commands
        // prepared once; hash, salt and iteration count stay the same.
        var pi = user.Parameters.Add("$i", SqliteType.Integer);
        var pn = user.Parameters.Add("$name", SqliteType.Text);
        user.Parameters.AddWithValue("$hash", hash);
        user.Parameters.AddWithValue("$salt", salt);
        user.Parameters.AddWithValue("$iter", iter);
        var pb = user.Parameters.Add("$best", SqliteType.Integer);
        using var token = c.CreateCommand();
        token.CommandText = "INSERT INTO tokens (hash, user_id, expires_at, created_at) VALUES ($h, $i, 4102444800, 0)";
        var th = token.Parameters.Add("$h", SqliteType.Text);
        var ti = token.Parameters.Add("$i", SqliteType.Integer);
        user.Prepare();
        token.Prepare();
        for (int i = from; i <= to; i++)
        {
            pi.Value = i;
            pn.Value = "load_" + i;
            pb.Value = Best(i);
            user.ExecuteNonQuery();
            th.Value = Tokens.HashOf(Token(i));
            ti.Value = i;
            token.ExecuteNonQuery();
        }
        // Must follow the inserts, since it selects from users; the limits from and to keep a
        // second call from adding the first call's tickets again.
        c.Execute(LoadRuns.SeedSql, new { from, to, max = LoadRuns.Tickets, given = DateTimeOffset.UtcNow.AddHours(-2).ToUnixTimeMilliseconds() }, tx);
        // The seeded bests stand for results numbered 1 … N: the results of the load come after them.
        c.Execute("DELETE FROM sqlite_sequence WHERE name = 'results'; INSERT INTO sqlite_sequence (name, seq) VALUES ('results', @to)", new { to }, tx);
        tx.Commit();
        // Gathers statistics on the full tables, from which SQLite chooses its indexes.
        c.Execute("ANALYZE;");
    }

    private static void SeedPostgres(string conn, int from, int to)
    {
        var (hash, salt) = Hash.Value;
        // A long, because the binary COPY below sends values in the column's own type and converts
        // nothing.
        long iter = new ServerSettings().PasswordIterations;
        using (new PostgresDb(conn)) { } // makes the schema
        using var c = new NpgsqlConnection(conn);
        c.Open();
        using (var w = c.BeginBinaryImport(
                   "COPY users (id, username, pw_hash, pw_salt, pw_iter, nickname, coins, gems, best_score, best_record_id, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = from; i <= to; i++)
            {
                string name = "load_" + i;
                // The writes must follow the order of the column list in the COPY command, with
                // exactly one value per column.
                w.StartRow();
                w.Write((long)i, NpgsqlDbType.Bigint);
                w.Write(name, NpgsqlDbType.Text);
                w.Write(hash, NpgsqlDbType.Bytea);
                w.Write(salt, NpgsqlDbType.Bytea);
                w.Write(iter, NpgsqlDbType.Bigint);
                w.Write(name, NpgsqlDbType.Text);
                w.Write(100_000L, NpgsqlDbType.Bigint);
                w.Write(0L, NpgsqlDbType.Bigint);
                w.Write(Best(i), NpgsqlDbType.Bigint);
                w.Write((long)i, NpgsqlDbType.Bigint);
                w.Write("2026-01-01T00:00:00Z", NpgsqlDbType.Text);
            }
            // Without this call, disposing the importer cancels the COPY and none of its rows are
            // kept.
            w.Complete();
        }
        // The first import had to be disposed before this: a connection carries only one COPY at a
        // time.
        using (var w = c.BeginBinaryImport("COPY tokens (hash, user_id, expires_at, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = from; i <= to; i++)
            {
                w.StartRow();
                w.Write(Tokens.HashOf(Token(i)), NpgsqlDbType.Text);
                w.Write((long)i, NpgsqlDbType.Bigint);
                w.Write(4102444800L, NpgsqlDbType.Bigint);
                w.Write(0L, NpgsqlDbType.Bigint);
            }
            w.Complete();
        }
        c.Execute(LoadRuns.SeedSql, new { from, to, max = LoadRuns.Tickets, given = DateTimeOffset.UtcNow.AddHours(-2).ToUnixTimeMilliseconds() });
        // The rows came with their ids: new accounts continue after them; and they came around the store, so the
        // per-score counts are built anew.
        c.Execute("SELECT setval(pg_get_serial_sequence('users', 'id'), (SELECT MAX(id) FROM users))");
        // The seeded bests stand for results numbered 1 … N: the results of the load come after them.
        c.Execute("SELECT setval(pg_get_serial_sequence('results', 'id'), GREATEST((SELECT MAX(id) FROM users), (SELECT COALESCE(MAX(id), 1) FROM results)))");
        using (var tx = c.BeginTransaction())
        {
            PostgresDb.RebuildScoreCounts(c, tx);
            tx.Commit();
        }
        // VACUUM cannot run inside a transaction, so it comes after the commit, and each table has
        // a command of its own.
        c.Execute("VACUUM ANALYZE users;");
        c.Execute("VACUUM ANALYZE tokens;");
    }

    public static string CreatePostgresDatabase(string server, string name)
    {
        // The work is done from the "postgres" database, as a database cannot be dropped over a
        // connection to itself. Pooling is off so that this connection really closes.
        var b = new NpgsqlConnectionStringBuilder(server) { Database = "postgres", Pooling = false };
        using (var c = new NpgsqlConnection(b.ConnectionString))
        {
            c.Open();
            // The name is not quoted, so PostgreSQL folds it to lower case while the connection
            // string keeps it as given: pass a plain lower-case name. FORCE ends other sessions
            // that would block the drop.
            c.Execute("DROP DATABASE IF EXISTS " + name + " WITH (FORCE)");
            c.Execute("CREATE DATABASE " + name);
        }
        b.Database = name;
        b.Pooling = true;
        return b.ConnectionString;
    }

    public static void DropPostgresDatabase(string conn)
    {
        var b = new NpgsqlConnectionStringBuilder(conn);
        string name = b.Database!;
        // Closes the idle connections this process still keeps to the database before it is
        // dropped.
        NpgsqlConnection.ClearAllPools();
        b.Database = "postgres";
        b.Pooling = false;
        using var c = new NpgsqlConnection(b.ConnectionString);
        c.Open();
        c.Execute("DROP DATABASE IF EXISTS " + name + " WITH (FORCE)");
    }
}
