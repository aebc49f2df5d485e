/*
 * Prints how a target's database plans the two leaderboard queries, the top fifty and one player's
 * own rank, using the server's own SQL text. Board first looks up a player with a mid-range score,
 * then takes each query through the target's engine. The two engines report differently: SQLite's
 * plan carries no timing, so the query is run separately for that, while PostgreSQL executes and
 * times it inside EXPLAIN. The database must be seeded beforehand.
 */
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using Velmaris.Server.Data;

namespace Velmaris.ServerLoad;

/// <summary>The plans each store chooses for the board's queries on the seeded database.</summary>
internal static class Explain
{
    public static void Board(Target t, int players)
    {
        // A player in the middle of the board: about half the players are ahead, and the middle one of those
        // who share its score.
        const string Middle = """
            SELECT id FROM users WHERE best_score = 200 ORDER BY best_record_id
            LIMIT 1 OFFSET (SELECT COUNT(*) / 2 FROM users WHERE best_score = 200)
            """;
        long me;
        using (var db = Velmaris.Server.Databases.Connect(new Velmaris.Server.Config.ServerSettings { Database = t.File ?? "", Postgres = t.Postgres ?? "" }))
        using (var c = db.Open())
            me = c.ExecuteScalar<long>(Middle);
        var queries = new (string Name, string Sql, object Args)[]
        {
            ("top 50", BoardSql.Top, new { limit = 50 }),
            ("own rank", BoardSql.OwnRank(t.Postgres is null ? SqlDialect.Sqlite : SqlDialect.Postgres), new { userId = me }),
        };
        foreach (var (name, sql, a) in queries)
        {
            Console.WriteLine($"--- {t.Name}: {name}");
            if (t.Postgres is null)
            {
                using var c = new SqliteConnection("Data Source=" + t.File);
                c.Open();
                foreach (var row in c.Query("EXPLAIN QUERY PLAN " + sql, a))
                {
                    // Dapper's untyped rows are also dictionaries by column name; the parent
                    // column refers to another row's id, which gives the plan its tree.
                    var d = (IDictionary<string, object>)row;
                    Console.WriteLine($"  {d["id"]} {d["parent"]} {d["detail"]}");
                }
                // EXPLAIN QUERY PLAN did not execute the query, so this single run supplies the
                // time, mapping of the rows included.
                var clock = System.Diagnostics.Stopwatch.StartNew();
                c.Query(sql, a).AsList();
                Console.WriteLine($"  ({clock.Elapsed.TotalMilliseconds:0.00} ms)");
            }
            else
            {
                using var c = new NpgsqlConnection(t.Postgres);
                c.Open();
                // ANALYZE really executes the query; each returned row is one line of the plan's
                // text.
                foreach (string line in c.Query<string>("EXPLAIN (ANALYZE, BUFFERS) " + sql, a)) Console.WriteLine("  " + line);
            }
        }
    }
}
