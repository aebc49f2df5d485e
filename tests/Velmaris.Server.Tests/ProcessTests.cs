/*
 * Runs the server three ways: as a `dotnet velmaris-server.dll` child process, through
 * EmbeddedServer inside the test process, and by direct calls to its admin command and settings
 * loader. The kill tests start children with StartServer, load them from sixteen callers, wait in
 * WaitFor for enough confirmed purchases, kill a process, then read the database directly and
 * check that coins, cards and results still add up. The callers and the test method share counters
 * and flags, touched through Interlocked and Volatile, and the callers must have ended before the
 * totals are compared. Files go into a directory that belongs to the one test running.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Dapper;
using Velmaris.Net;
using Velmaris.Server.Config;
using Velmaris.Server.Data;
using Velmaris.Server.Data.Sqlite;
using Velmaris.Server.Runs;
using Velmaris.Server.Security;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Tests;

/// <summary>The server as its own process (`velmaris-server`), and embedded in another program.</summary>
public sealed class ProcessTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test, so the Guid gives every test its own
    /// directory and equal file names, such as e.db, cannot meet across runs.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "velmaris-server-tests", Guid.NewGuid().ToString("N"));

    public ProcessTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file still held open makes the delete throw an IOException; that is swallowed so that
        // cleaning up cannot turn a passed test into a failed one.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Waits until <paramref name="done"/> holds, for at most a minute; then the servers are stopped and the test
    /// fails with <paramref name="what"/>, instead of waiting for ever on load that no longer arrives.
    /// </summary>
    private static async Task WaitFor(Func<bool> done, string what, params Process[] servers)
    {
        // The condition is polled every 5 ms. It is tested before the deadline, so a condition
        // that already holds returns at once, and one that comes true during the last delay still
        // counts.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                // The processes are killed before Assert.Fail because that call throws: a caller
                // without a finally block of its own, like the SQLite kill test, would otherwise
                // leave its server running.
                foreach (var p in servers)
                    if (!p.HasExited) p.Kill(entireProcessTree: true);
                Assert.Fail("timed out waiting for " + what);
            }
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// Starts a server child and returns once it has printed its address, which is handed back in
    /// `url`. The caller owns the process and has to kill it. `extra` is appended after the fixed
    /// options, which is how the two-instance test adds --postgres.
    /// </summary>
    private static Process StartServer(string db, out string url, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "velmaris-server.dll"));
        // Port 0 lets the system pick a free port, so servers can run side by side; the real port
        // is known only from the output. The low iteration count keeps registration quick, and the
        // interval of 0 lets the callers send results back to back.
        foreach (var a in new[] { "--listen", "http://127.0.0.1:0", "--database", db, "--password-iterations", "1000", "--result-interval", "0" }.Concat(extra))
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            string? line = p.StandardOutput.ReadLine();
            // A null line means that the child closed its output, usually because it exited during
            // startup. It is killed before its error stream is read, since ReadToEnd returns only
            // when the stream has been closed.
            if (line is null || DateTime.UtcNow > deadline)
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                Assert.Fail("the server did not report its address: " + p.StandardError.ReadToEnd());
            }
            var m = Regex.Match(line, @"(http://127\.0\.0\.1:\d+)");
            if (m.Success)
            {
                url = m.Groups[1].Value;
                return p;
            }
        }
    }

    /// <summary>
    /// Kills a SQLite-backed server under load and reopens its file. Two things must hold: a
    /// purchase confirmed to a client is in the database, and coins, inventory and results agree
    /// with one another.
    /// </summary>
    [Fact]
    public async Task The_database_survives_the_process_being_killed_mid_request()
    {
        string db = Path.Combine(dir, "killed.db");
        var proc = StartServer(db, out string url);
        using var http = new HttpClient { BaseAddress = new Uri(url) };
        var reg = await http.PostAsync("/api/v1/auth/register",
            new StringContent("{\"username\":\"survivor\",\"password\":\"secret12\"}", System.Text.Encoding.UTF8, "application/json"));
        var auth = System.Text.Json.JsonSerializer.Deserialize<ApiResponse<AuthData>>(await reg.Content.ReadAsStringAsync(), TestServer.Json)!.data!;
        long price = Catalog.FindWare(Catalog.ReviveCard)!.Price;
        // The balance is set directly in the file while the server runs, so that purchases do not
        // stop for lack of coins. It also replaces the starting balance, which is why the sum at
        // the end begins at price * 1000 and not at the catalog's starting coins.
        using (var c = new SqliteDb(db).Open())
            c.Execute("UPDATE users SET coins = @coins", new { coins = price * 1000 });
        http.DefaultRequestHeaders.Authorization = new("Bearer", auth.token);

        // Sixteen callers keep purchases and results going, so that the kill lands while requests are in flight.
        int acknowledged = 0;
        bool killed = false;
        var load = Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
        {
            for (int i = 0; !Volatile.Read(ref killed); i++)
            {
                // Each caller alternates between buying and sending a result, and neighbours are
                // out of step: caller 0 buys at i = 0, 2, 4 while caller 1 buys at i = 1, 3, 5.
                // Both kinds of write are therefore under way at any moment.
                bool buy = (i + w) % 2 == 0;
                try
                {
                    var res = await http.PostAsync(buy ? "/api/v1/store/buy" : "/api/v1/game/result",
                        new StringContent(buy ? "{\"code\":\"revive_card\"}" : "{\"score\":3,\"perfects\":1,\"max_combo\":1,\"duration_ms\":9000}",
                            System.Text.Encoding.UTF8, "application/json"));
                    string body = await res.Content.ReadAsStringAsync();
                    // Counted only after the whole answer has been read, so the number is what
                    // clients know to be done. Error codes such as 40000 do not match, because the
                    // text asks for a 0 right after the colon.
                    if (buy && body.Contains("\"code\":0")) Interlocked.Increment(ref acknowledged);
                }
                catch (HttpRequestException) { }
                catch (TaskCanceledException) { }
            }
        })).ToArray();
        await WaitFor(() => Volatile.Read(ref acknowledged) >= 50, "50 confirmed purchases before the kill", proc);
        proc.Kill(entireProcessTree: true);
        await proc.WaitForExitAsync();
        // Set only after the process has exited, so the callers go on sending right through the
        // kill; their failed requests are caught above. Waiting for them next makes `acknowledged`
        // final before it is compared.
        Volatile.Write(ref killed, true);
        await Task.WhenAll(load);
        Assert.True(acknowledged >= 50);

        // Reopen the file as the next start would, after the WAL was left behind.
        using var reopened = new SqliteDb(db);
        using var conn = reopened.Open();
        Assert.Equal("ok", conn.ExecuteScalar<string>("PRAGMA integrity_check"));
        var u = conn.QueryFirst<(long Coins, long Games)>("SELECT coins, games_played FROM users WHERE username = 'survivor'");
        long cards = conn.ExecuteScalar<long>("SELECT quantity FROM inventory WHERE code = 'revive_card'");
        // A new account already holds some revive cards, which were not bought and have to be left
        // out.
        long bought = cards - Catalog.StartReviveCards;
        // At least, not equal: a purchase can be committed and its answer lost in the kill. With
        // 50 confirmed, 53 in the database is fine, but 49 means that a confirmed purchase
        // vanished.
        Assert.True(bought >= acknowledged, $"{acknowledged} purchases were confirmed but only {bought} are in the database");
        long earned = conn.ExecuteScalar<long>("SELECT COALESCE(SUM(coins), 0) FROM results");
        // Fails if a purchase took coins without giving the card, or the reverse, or if a result
        // was stored without its coins being paid. With 53 bought and 20 coins earned, the balance
        // must be 947 * price + 20.
        Assert.Equal(price * 1000 - bought * price + earned, u.Coins);
        // The player's counter and the result rows must have been written together; a kill between
        // two separate commits would leave them one apart.
        Assert.Equal(conn.ExecuteScalar<long>("SELECT COUNT(*) FROM results"), u.Games);
    }

    /// <summary>
    /// Runs two servers on one PostgreSQL database and kills the first under load. Beyond the sums
    /// of the SQLite test, the second server has to confirm at least 50 more purchases after the
    /// first is gone.
    /// </summary>
    [PostgresFact]
    public async Task With_two_instances_on_one_database_killing_one_mid_burst_loses_nothing_and_the_other_goes_on()
    {
        string pg = TestStore.CreateDatabase();
        var procs = new List<Process>();
        try
        {
            var urls = new string[2];
            for (int i = 0; i < 2; i++)
            {
                // StartServer always passes --database, so a path is needed here even though
                // --postgres is what makes the two instances share their data.
                procs.Add(StartServer(Path.Combine(dir, "unused.db"), out urls[i], "--postgres", pg));
            }
            // A request left hanging by the kill ends after ten seconds as a
            // TaskCanceledException, which the callers catch, so none of them waits for the
            // default timeout.
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            // Registered at the second instance, while the token is then sent to both.
            var reg = await http.PostAsync(urls[1] + "/api/v1/auth/register",
                new StringContent("{\"username\":\"survivor\",\"password\":\"secret12\"}", System.Text.Encoding.UTF8, "application/json"));
            var auth = System.Text.Json.JsonSerializer.Deserialize<ApiResponse<AuthData>>(await reg.Content.ReadAsStringAsync(), TestServer.Json)!.data!;
            long price = Catalog.FindWare(Catalog.ReviveCard)!.Price;
            using (var c = new Data.Postgres.PostgresDb(pg).Open())
                c.Execute("UPDATE users SET coins = @coins", new { coins = price * 1000 });
            http.DefaultRequestHeaders.Authorization = new("Bearer", auth.token);

            // Sixteen callers send purchases and results to the two instances in turn; the first one is killed
            // while they run, and the second must keep confirming purchases afterwards.
            int acknowledged = 0, afterKill = 0;
            bool killed = false, stop = false;
            var load = Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
            {
                for (int i = 0; !Volatile.Read(ref stop); i++)
                {
                    bool buy = (i + w) % 2 == 0;
                    // Halving w keeps the choice of server apart from the choice of request. With
                    // (i + w) % 2 here too, every purchase would go to urls[0], the one that is
                    // killed, and `afterKill` would never rise. As it is, callers 0 and 3 buy at
                    // urls[0] and callers 1 and 2 at urls[1], and so on in groups of four, so
                    // eight callers go on buying at the survivor.
                    string url = urls[(i + w / 2) % 2];
                    try
                    {
                        var res = await http.PostAsync(url + (buy ? "/api/v1/store/buy" : "/api/v1/game/result"),
                            new StringContent(buy ? "{\"code\":\"revive_card\"}" : "{\"score\":3,\"perfects\":1,\"max_combo\":1,\"duration_ms\":9000}",
                                System.Text.Encoding.UTF8, "application/json"));
                        string body = await res.Content.ReadAsStringAsync();
                        if (buy && body.Contains("\"code\":0"))
                        {
                            Interlocked.Increment(ref acknowledged);
                            // `killed` is set only once the first process has exited, so purchases
                            // confirmed while it was dying count as acknowledged but not as made
                            // after the kill.
                            if (Volatile.Read(ref killed)) Interlocked.Increment(ref afterKill);
                        }
                    }
                    catch (HttpRequestException) { await Task.Delay(1); }
                    catch (TaskCanceledException) { }
                }
            })).ToArray();
            await WaitFor(() => Volatile.Read(ref acknowledged) >= 50, "50 confirmed purchases before the kill", procs.ToArray());
            procs[0].Kill(entireProcessTree: true);
            await procs[0].WaitForExitAsync();
            Volatile.Write(ref killed, true);
            // This wait has its own deadline and does not fail by itself: the callers are stopped
            // and awaited first, and the assertion after them then reports how many purchases came
            // through.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (Volatile.Read(ref afterKill) < 50 && DateTime.UtcNow < deadline) await Task.Delay(5);
            Volatile.Write(ref stop, true);
            await Task.WhenAll(load);
            Assert.True(afterKill >= 50, $"the surviving instance confirmed only {afterKill} purchases after the kill");

            using var check = new Data.Postgres.PostgresDb(pg);
            using var conn = check.Open();
            var u = conn.QueryFirst<(long Coins, long Games)>("SELECT coins, games_played FROM users WHERE username = 'survivor'");
            long bought = conn.ExecuteScalar<long>("SELECT quantity FROM inventory WHERE code = 'revive_card'") - Catalog.StartReviveCards;
            Assert.True(bought >= acknowledged, $"{acknowledged} purchases were confirmed but only {bought} are in the database");
            long earned = conn.ExecuteScalar<long>("SELECT COALESCE(SUM(coins), 0) FROM results");
            // The same sum as in the SQLite test, now over purchases made through two servers: an
            // update lost between them would leave the balance too high or too low.
            Assert.Equal(price * 1000 - bought * price + earned, u.Coins);
            Assert.Equal(conn.ExecuteScalar<long>("SELECT COUNT(*) FROM results"), u.Games);
        }
        finally
        {
            // Runs on failure too. The servers are stopped before the database is dropped because
            // PostgreSQL normally refuses to drop one that still has connections.
            foreach (var p in procs)
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            TestStore.DropDatabase(pg);
        }
    }

    [Fact]
    public void A_new_database_and_its_journal_are_readable_by_the_servers_user_only()
    {
        if (OperatingSystem.IsWindows()) return; // no Unix file modes there
        // The "new" directory does not exist yet, so opening the store has to create it as well as
        // the file.
        string db = Path.Combine(dir, "new", "server.db");
        var store = new SqliteDb(db);
        // The journal lives only while a connection is open: another test clearing the pools would otherwise
        // close the last one, and SQLite removes the journal with it.
        using var c = store.Open();
        // Matches no user, since the table is empty; the statement is there to bring the journal
        // into use, not to change data.
        c.Execute("UPDATE users SET coins = coins WHERE id = 0");
        const UnixFileMode own = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(own, File.GetUnixFileMode(db));
        // GetUnixFileMode throws for a missing file, so this also shows that the journal exists.
        // The comparison is exact: any further bit, such as group read, fails it.
        Assert.Equal(own, File.GetUnixFileMode(db + "-wal"));
    }

    [Fact]
    public void The_admin_command_reports_usage_and_refusals()
    {
        // One writer takes both streams, so the test does not depend on which of them the usage
        // text goes to.
        var o = new StringWriter();
        Assert.Equal(2, Admin.AdminCommand.Run(new[] { "admin", "pay" }, o, o));
        Assert.Contains("usage", o.ToString());
        string db = Path.Combine(dir, "admin.db");
        // Exit code 1 is for a well-formed command that is refused, here for an order number that
        // does not exist; 2 is for a command line that makes no sense.
        Assert.Equal(1, Admin.AdminCommand.Run(new[] { "admin", "pay", "VMNOTANORDER", "--database", db }, o, o));
        Assert.Equal(2, Admin.AdminCommand.Run(new[] { "admin", "frobnicate", "x", "--database", db }, o, o));
        // An unknown verb or option is refused before a database is made.
        string fresh = Path.Combine(dir, "never.db");
        // The first case has an unknown verb, the second a known verb with an unknown option, so
        // the options too must be checked before the database is opened.
        foreach (var args in new[] { new[] { "admin", "frob", "X", "--database", fresh }, new[] { "admin", "ban", "someone", "--database", fresh, "--frobnicate", "7" } })
        {
            // A new writer for each case, or the usage text of the first would satisfy the check
            // for the second.
            var e = new StringWriter();
            Assert.Equal(2, Admin.AdminCommand.Run(args, e, e));
            Assert.Contains("usage", e.ToString());
            Assert.False(File.Exists(fresh), string.Join(" ", args) + " made a database");
        }
    }

    [Theory]
    [InlineData(2, "--frobnicate", "7")]
    [InlineData(2, "--listen")]
    [InlineData(2, "stray")]
    [InlineData(0, "--version")]
    public void The_server_refuses_what_its_command_line_cannot_mean_before_making_anything(int exit, params string[] args)
    {
        // The child gets an empty working directory of its own, so any file found there at the end
        // was made by the child through a relative path.
        string cwd = Path.Combine(dir, "cwd-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(cwd);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = cwd };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "velmaris-server.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd(), error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "the server did not stop");
        Assert.Equal(exit, p.ExitCode);
        if (exit == 2) Assert.Contains("usage", error);
        else Assert.Matches(@"^velmaris-server \d+\.\d+", output);
        Assert.Empty(Directory.GetFiles(cwd));
    }

    [Fact]
    public async Task The_embedded_server_listens_on_loopback_only_and_reports_a_taken_port()
    {
        await Assert.ThrowsAsync<ArgumentException>(() => EmbeddedServer.StartAsync(Path.Combine(dir, "e.db"), "http://0.0.0.0:47999"));
        await Assert.ThrowsAsync<ArgumentException>(() => EmbeddedServer.StartAsync(Path.Combine(dir, "e.db"), "http://example.com:47999"));

        // Port 0 picks a free port, and the listener holds on to it so that the next start must
        // find it taken.
        var blocker = new TcpListener(IPAddress.Loopback, 0);
        blocker.Start();
        int port = ((IPEndPoint)blocker.LocalEndpoint).Port;
        try
        {
            // ThrowsAnyAsync also accepts types derived from IOException, whereas ThrowsAsync
            // would insist on that exact type.
            await Assert.ThrowsAnyAsync<IOException>(() => EmbeddedServer.StartAsync(Path.Combine(dir, "e.db"), "http://127.0.0.1:" + port));
        }
        finally
        {
            blocker.Stop();
        }

        // The port is free again: the same call now serves the game's requests.
        await using (var server = await EmbeddedServer.StartAsync(Path.Combine(dir, "e.db"), "http://localhost:" + port))
        {
            using var http = new HttpClient();
            string text = await http.GetStringAsync("http://127.0.0.1:" + port + "/api/v1/config");
            Assert.Contains("\"tip_gems_per_usd\":10", text);
        }
        using var after = new HttpClient();
        // Leaving the block above disposed the server, so the connection must now be refused; this
        // shows that disposal really closes the port.
        await Assert.ThrowsAsync<HttpRequestException>(() => after.GetStringAsync("http://127.0.0.1:" + port + "/api/v1/config"));
    }

    /// <summary>
    /// Later sources win over earlier ones. TipGemsPerUsd is 12 in the file and 15 in the
    /// environment, so 15 holds; the interval is 5 in the file and 1.5 on the command line, so 1.5
    /// holds. Announcement is set only in the file, and Listen nowhere, which leaves its default.
    /// </summary>
    [Fact]
    public void Settings_come_from_the_file_the_environment_and_the_command_line_in_that_order()
    {
        File.WriteAllText(Path.Combine(dir, "appsettings.json"), """{"Announcement":"from file","TipGemsPerUsd":12,"ResultIntervalSeconds":5}""");
        Environment.SetEnvironmentVariable("VELMARIS_TipGemsPerUsd", "15");
        try
        {
            var s = ServerSettings.Load(new[] { "--result-interval", "1.5", "--database", "x.db" }, dir);
            Assert.Equal("from file", s.Announcement);
            Assert.Equal(15, s.TipGemsPerUsd);
            Assert.Equal(1.5, s.ResultIntervalSeconds);
            Assert.Equal("x.db", s.Database);
            Assert.Equal("http://127.0.0.1:47615", s.Listen);
            Assert.Throws<ArgumentException>(() => ServerSettings.Load(new[] { "--tip-gems-per-usd", "many" }, dir));
            // The checkout stays local and logins are limited unless the operator says otherwise; a bare switch is "on".
            Assert.False(s.CheckoutAllowRemote);
            Assert.Equal((5, 20), (s.LoginFailuresPerAccount, s.LoginFailuresPerAddress));
            // --checkout-allow-remote is followed directly by another option, so the parser must
            // not take that option as the switch's value.
            var open = ServerSettings.Load(new[] { "--checkout-allow-remote", "--login-failures-per-address", "0", "--password-hashes", "3" }, dir);
            Assert.True(open.CheckoutAllowRemote);
            Assert.Equal((0, 3), (open.LoginFailuresPerAddress, open.PasswordHashesAtOnce));
            // Results are verified unless the operator turns it off (for old game versions).
            Assert.True(s.VerifyRuns);
            Assert.False(ServerSettings.Load(new[] { "--verify-runs", "false" }, dir).VerifyRuns);
            Assert.Throws<ArgumentException>(() => ServerSettings.Load(new[] { "--verify-runs", "maybe" }, dir));
        }
        finally
        {
            // The variable belongs to the whole test process, so it is removed even after a
            // failure; otherwise settings loaded by later tests would see 15.
            Environment.SetEnvironmentVariable("VELMARIS_TipGemsPerUsd", null);
        }
    }
}
