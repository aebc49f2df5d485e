using Dapper;
using Velmaris.Server.Data.Postgres;

namespace Velmaris.Server.Tests;

/// <summary>How the PostgreSQL store's statements are planned on a connection that keeps them prepared.</summary>
public sealed class PostgresPlanTests
{
    private const string TwinLookup = Data.SqlPlay.TwinSql;

    /// <summary>
    /// The check for repeated drops first runs while the results table is empty, then the table fills: the
    /// lookup must still read the index of drops digests, not the whole table (which a plan made once for any
    /// value does, the index covering only the runs that have a digest).
    /// </summary>
    [PostgresFact]
    public void The_lookup_of_repeated_drops_keeps_reading_its_index_as_the_results_grow()
    {
        string conn = TestStore.CreateDatabase();
        try
        {
            using var db = new PostgresDb(conn);
            using var c = db.Open();
            long user = c.ExecuteScalar<long>(
                "INSERT INTO users (username, pw_hash, pw_salt, pw_iter, created_at) VALUES ('plan', ''::bytea, ''::bytea, 1, '') RETURNING id");
            for (int i = 0; i < 12; i++) c.ExecuteScalar<long?>(TwinLookup, new { dropsHash = "early" + i });
            c.Execute("""
                INSERT INTO results (user_id, score, perfects, max_combo, duration_ms, revived, coins, created_at, drops_hash)
                SELECT @user, 1, 0, 0, 1000, 0, 0, '', CASE WHEN g % 2 = 0 THEN md5(g::text) ELSE '' END FROM generate_series(1, 20000) g
                """, new { user });
            using var tx = c.BeginTransaction();
            long Scans() => c.ExecuteScalar<long>("SELECT seq_scan FROM pg_stat_xact_user_tables WHERE relname = 'results'", transaction: tx);
            long before = Scans();
            for (int i = 0; i < 12; i++) Assert.Null(c.ExecuteScalar<long?>(TwinLookup, new { dropsHash = "late" + i }, tx));
            Assert.Equal(before, Scans());
            Assert.NotNull(c.ExecuteScalar<long?>(TwinLookup, new { dropsHash = c.ExecuteScalar<string>("SELECT md5('2')", transaction: tx) }, tx));
        }
        finally
        {
            TestStore.DropDatabase(conn);
        }
    }
}
