using Dapper;
using Velmaris.Net;
using Velmaris.Server.Config;
using Velmaris.Server.Data;
using Velmaris.Server.Data.Postgres;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Tests;

/// <summary>
/// The board on PostgreSQL, where results append their moves and a fold adds them to the per-score counts later:
/// every rank stays the one the players' bests give, before, during and after folds.
/// </summary>
public sealed class BoardMoveTests
{
    private static readonly ServerSettings Settings = new() { ResultIntervalSeconds = 0, VerifyRuns = false };

    /// <summary>Every player's rank from the board's statements, against the order of the players' rows themselves.</summary>
    private static void AssertRanksExact(PostgresDb db, SqlCore core, StoreSet stores, IEnumerable<long> ids)
    {
        using var c = db.Open();
        var order = c.Query<long>("SELECT id FROM users WHERE best_score > 0 AND banned = 0 ORDER BY best_score DESC, best_record_id ASC").ToList();
        foreach (long id in ids)
        {
            long expected = order.IndexOf(id) + 1;
            var me = c.QueryFirst<UserRow>("SELECT * FROM users WHERE id = @id", new { id });
            Assert.Equal((id, expected), (id, core.ReadProfile(c, null, id, withRank: true).Rank));
            Assert.Equal((id, expected), (id, stores.Play.Leaderboard(1, me).me!.rank));
        }
    }

    private static long[] AddPlayers(PostgresDb db, string prefix, int count)
    {
        using var c = db.Open();
        return c.Query<long>("""
            INSERT INTO users (username, pw_hash, pw_salt, pw_iter, created_at)
            SELECT @prefix || g, ''::bytea, ''::bytea, 1, '' FROM generate_series(1, @count) g RETURNING id
            """, new { prefix, count }).Order().ToArray();
    }

    /// <summary>Stores whose clock moves on two hours at every reading, so that every result had time to be played.</summary>
    private static StoreSet Stores(PostgresDb db)
    {
        var stores = SqlStores.Create(db, Settings);
        long hours = 0;
        var start = DateTimeOffset.UtcNow;
        stores.Now = () => start.AddHours(Interlocked.Add(ref hours, 2));
        return stores;
    }

    private static Task<Outcome<GameResultData>> Result(StoreSet stores, long userId, long score) =>
        stores.Play.SubmitResult(userId, new GameResultReq { score = score, duration_ms = 3_600_000 });

    /// <summary>
    /// Results of many players at a few scores, sent at once while folds run beside them; ties counted both ways
    /// (for a best among the latest results, and for an older one).
    /// </summary>
    [PostgresFact]
    public async Task Ranks_stay_exact_while_moves_are_appended_and_folded_beside_them()
    {
        string conn = TestStore.CreateDatabase();
        try
        {
            using var db = new PostgresDb(conn);
            var stores = Stores(db);
            var core = new SqlCore(db, Settings, stores.Clock);
            long[] crowd = AddPlayers(db, "crowd_", 60);
            foreach (long id in crowd) Assert.Equal(0, (await Result(stores, id, 40)).Code);
            using (var c = db.Open()) Assert.Equal(crowd.Length, c.ExecuteScalar<long>("SELECT SUM(players) FROM board_moves WHERE score = 40"));
            AssertRanksExact(db, core, stores, crowd);
            // Many results later (their numbers far on), the same bests are old ones.
            using (var c = db.Open())
                c.Execute("""
                    INSERT INTO results (id, user_id, score, perfects, max_combo, duration_ms, revived, coins, created_at)
                    VALUES ((SELECT MAX(id) FROM results) + @gap, @user, 1, 0, 0, 1000, 0, 0, '')
                    """, new { gap = BoardSql.RecentResults + 10, user = crowd[0] });
            AssertRanksExact(db, core, stores, crowd);

            // Players climbing and falling back onto the crowd's score, with folds running all the while.
            long[] movers = AddPlayers(db, "mover_", 40);
            using var stop = new CancellationTokenSource();
            var folds = Task.Run(async () =>
            {
                int folded = 0;
                while (!stop.IsCancellationRequested) folded += await db.FoldBoardMovesAsync();
                return folded;
            });
            await Task.WhenAll(movers.Select((id, i) => Task.Run(async () =>
            {
                foreach (long score in new long[] { 10 + i % 7, 40, 41 + i % 3, 90 - i % 5 })
                    Assert.Equal(0, (await Result(stores, id, score)).Code);
            })));
            stop.Cancel();
            Assert.True(await folds > 0);
            AssertRanksExact(db, core, stores, movers.Concat(crowd.Take(2)).Concat(crowd.TakeLast(2)));
            // New bests above everyone, not folded yet: every rank below them counts them from the moves.
            foreach (long id in movers.Take(4)) Assert.Equal(0, (await Result(stores, id, 100 + id % 3)).Code);
            using (var c = db.Open()) Assert.True(c.ExecuteScalar<long>("SELECT COUNT(*) FROM board_moves WHERE score >= 100") > 0);
            AssertRanksExact(db, core, stores, movers.Concat(crowd.Take(2)).Concat(crowd.TakeLast(2)));

            // A ban takes the player's best off the board through a move too; a fold of it changes no rank.
            var o = new StringWriter();
            Assert.Equal(0, Admin.AdminCommand.Run(new[] { "admin", "ban", "crowd_1", "--postgres", conn }, o, o));
            AssertRanksExact(db, core, stores, movers.Take(5).Concat(crowd.Skip(1).Take(2)));
            await db.FoldBoardMovesAsync();
            using (var c = db.Open())
            {
                Assert.Equal(0, c.ExecuteScalar<long>("SELECT COUNT(*) FROM board_moves"));
                var counted = c.Query<(long, long)>("SELECT score, CAST(SUM(players) AS BIGINT) FROM score_counts GROUP BY score HAVING SUM(players) <> 0 ORDER BY score");
                var held = c.Query<(long, long)>("SELECT best_score, COUNT(*) FROM users WHERE best_score > 0 AND banned = 0 GROUP BY best_score ORDER BY best_score");
                Assert.Equal(held, counted);
            }
            AssertRanksExact(db, core, stores, movers.Take(5).Concat(crowd.Skip(1).Take(2)));
        }
        finally
        {
            NpgsqlClear();
            TestStore.DropDatabase(conn);
        }
    }

    /// <summary>Rebuilding the counts (a bulk load, an upgrade) takes in the moves not yet folded, and counts none twice.</summary>
    [PostgresFact]
    public async Task A_rebuild_of_the_counts_takes_in_the_pending_moves_once()
    {
        string conn = TestStore.CreateDatabase();
        try
        {
            using var db = new PostgresDb(conn);
            var stores = Stores(db);
            var core = new SqlCore(db, Settings, stores.Clock);
            long[] ids = AddPlayers(db, "rebuilt_", 12);
            for (int i = 0; i < ids.Length; i++) Assert.Equal(0, (await Result(stores, ids[i], 5 + i % 4)).Code);
            db.Write((c, tx) =>
            {
                PostgresDb.RebuildScoreCounts(c, tx);
                return 0;
            });
            using (var c = db.Open()) Assert.Equal(0, c.ExecuteScalar<long>("SELECT COUNT(*) FROM board_moves"));
            Assert.Equal(0, await db.FoldBoardMovesAsync());
            AssertRanksExact(db, core, stores, ids);
        }
        finally
        {
            NpgsqlClear();
            TestStore.DropDatabase(conn);
        }
    }

    private static void NpgsqlClear() => Npgsql.NpgsqlConnection.ClearAllPools();
}
