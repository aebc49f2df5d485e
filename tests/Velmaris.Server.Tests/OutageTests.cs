/*
 * Checks how the server behaves when its database is locked or gone. One test holds a lock from a
 * separate connection while a purchase is sent, and another, for PostgreSQL, shuts the database to
 * connections while requests keep coming. Both then undo the damage and check that the server
 * recovers, which matters because they share one server. The last test needs no server and drives
 * the log limiter with a clock set by hand.
 */
using System.Diagnostics;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using Velmaris.Net;
using Velmaris.Server.Api;
using Velmaris.Server.Config;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Tests;

/// <summary>A server that gives up on a database wait after one second.</summary>
public sealed class ShortWaitServer : ServerWith
{
    /// <summary>
    /// One second keeps the refusal far below the ten seconds that the lock test allows.
    /// </summary>
    protected override void Configure(ServerSettings settings) => settings.DbLockTimeoutSeconds = 1;
}

/// <summary>Waits on the database end before the game's time-out does, and an outage answers fast, politely and with little log.</summary>
public sealed class OutageTests : IClassFixture<ShortWaitServer>
{
    private readonly TestServer s;

    public OutageTests(ShortWaitServer f) => s = f.S;

    /// <summary>Holds the player's row (PostgreSQL) or the file's write lock (SQLite) from outside the server until disposed.</summary>
    private IDisposable HoldLock(long userId)
    {
        // The connection is handed to Held and not closed here, since closing it would end the
        // transaction and free the lock.
        if (s.Postgres is not null)
        {
            var c = new NpgsqlConnection(s.Postgres);
            c.Open();
            var tx = c.BeginTransaction();
            c.Execute("SELECT id FROM users WHERE id = @userId FOR UPDATE", new { userId }, tx);
            return new Held(() => { tx.Rollback(); c.Dispose(); });
        }
        // Without pooling, disposing the connection really closes the file.
        var l = new SqliteConnection("Data Source=" + s.DbPath + ";Pooling=False");
        l.Open();
        // IMMEDIATE takes the write lock at once; a plain BEGIN would take none until the first
        // write.
        l.Execute("BEGIN IMMEDIATE");
        return new Held(() => { l.Execute("ROLLBACK"); l.Dispose(); });
    }

    /// <summary>
    /// Runs its action on each Dispose, so a holder must be disposed only once.
    /// </summary>
    private sealed class Held(Action release) : IDisposable
    {
        public void Dispose() => release();
    }

    [Fact]
    public async Task A_write_waiting_on_a_locked_player_is_answered503_well_before_the_game_gives_up_and_writes_nothing()
    {
        var p = await s.NewPlayer();
        var watch = Stopwatch.StartNew();
        (ApiResponse<Profile> Body, int Status) buy;
        using (HoldLock(p.user!.id))
            buy = await s.Send<Profile>(HttpMethod.Post, "/api/v1/store/buy", new CodeReq(Catalog.ReviveCard), p.token);
        Assert.Equal((503, ApiCodes.Unavailable, "服务暂不可用，请稍后再试"), (buy.Status, buy.Body.code, buy.Body.msg));
        // The bound is 15 - 5 = 10 seconds, and the time measured includes taking and releasing
        // the lock.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(ApiTimeoutSeconds - 5), $"answered after {watch.Elapsed}");
        // Nothing of the refused purchase was written, and the same purchase goes through once the lock is gone.
        var me = await s.Me(p.token);
        Assert.Equal((Catalog.StartCoins, Catalog.StartReviveCards), (me.coins, me.ItemCount(Catalog.ReviveCard)));
        Assert.Equal(0, (await s.Post<Profile>("/api/v1/store/buy", new CodeReq(Catalog.ReviveCard), p.token)).code);
    }

    /// <summary>The game's request time-out.</summary>
    private const int ApiTimeoutSeconds = 15;

    [PostgresFact]
    public async Task During_an_outage_every_request_is_a_503_with_retry_after_and_the_log_has_a_line_a_second()
    {
        var p = await s.NewPlayer();
        // The name goes into the ALTER DATABASE text because an identifier cannot be a parameter,
        // and it is unquoted, so it must be a plain lower-case name.
        string db = new NpgsqlConnectionStringBuilder(s.Postgres!).Database!;
        // The admin session connects to another database, so it is not cut off and can open the
        // tested one again.
        using (var admin = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(s.Postgres!) { Database = "postgres", Pooling = false }.ConnectionString))
        {
            admin.Open();
            // New connections are barred before the existing ones are ended; the other way round,
            // the server could reconnect in between.
            admin.Execute($"ALTER DATABASE {db} WITH ALLOW_CONNECTIONS false");
            admin.Execute("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = @db AND pid <> pg_backend_pid()", new { db });
            try
            {
                var watch = Stopwatch.StartNew();
                for (int i = 0; i < 40; i++)
                {
                    using var req = new HttpRequestMessage(HttpMethod.Get, s.Url + "/api/v1/me");
                    req.Headers.Authorization = new("Bearer", p.token);
                    using var me = await s.Http.SendAsync(req);
                    Assert.Equal(503, (int)me.StatusCode);
                    Assert.Equal("3", me.Headers.RetryAfter?.Delta?.TotalSeconds.ToString());
                    var env = System.Text.Json.JsonSerializer.Deserialize<ApiResponse<Empty>>(await me.Content.ReadAsStringAsync(), TestServer.Json)!;
                    Assert.Equal(ApiCodes.Unavailable, env.code);
                }
                // The log is read while the database is still shut, so it covers the 40 failed
                // requests.
                var lines = s.Lines.Where(l => l.Contains("database unavailable")).ToList();
                Assert.NotEmpty(lines);
                // Identical failures make one line a second; the outage may fail in a few different ways (a refused
                // connection, a terminated one), each of which has its own line.
                foreach (var kind in lines.GroupBy(l => l.Split(" (and ")[0]))
                    Assert.True(kind.Count() <= watch.Elapsed.TotalSeconds + 2, $"{kind.Count()} lines of \"{kind.Key}\" in {watch.Elapsed}");
                // Stack trace lines start this way, so an outage must be logged without a trace.
                Assert.DoesNotContain(lines, l => l.Contains("   at "));
            }
            finally
            {
                // Runs even when a check fails, or the database would stay shut for the tests that
                // follow.
                admin.Execute($"ALTER DATABASE {db} WITH ALLOW_CONNECTIONS true");
            }
        }
        // Pooled connections may belong to sessions that were ended, so they are dropped and the
        // next request opens a new one.
        NpgsqlConnection.ClearAllPools();
        Assert.Equal(0, (await s.Get<Profile>("/api/v1/me", p.token)).code);
    }

    [Fact]
    public void Repeated_failures_of_one_kind_are_logged_once_a_second_with_their_count()
    {
        var lines = new List<string>();
        long now = 0;
        // The clock is a function over a local variable in milliseconds, so the test moves time
        // without sleeping.
        var errors = new RepeatedErrors(lines.Add, () => now);
        for (int i = 0; i < 5; i++) errors.Report("outage", "down");
        errors.Report("other", "bug");
        // The first report of each kind is written at once; the other four of "outage" are only
        // counted, and do not hold back "other".
        Assert.Equal(new[] { "down", "bug" }, lines);
        now = 1000;
        errors.Report("outage", "down");
        // A full second has passed, so the line is written with the 4 held back: 5 reports less
        // the 1 logged.
        Assert.Equal("down (and 4 more identical errors in the second before)", lines[^1]);
        now = 2500;
        errors.Report("outage", "down");
        // Nothing was held back since the line at 1000, so the count starts afresh and no suffix
        // is added.
        Assert.Equal("down", lines[^1]);
    }
}
