/*
 * Tests what surrounds the game API: log lines, service settings, the admin command, readiness,
 * metrics, graceful stop, and backup with restore. The log tests drive ServerLog through
 * LogFixture, with writers in memory and a clock they set by hand. Tests of metrics and stopping
 * start the real program through ServerProcess, read its address from its output and end it with
 * SIGTERM. The backup tests run the admin command in this process on database files in a folder
 * that the constructor creates and Dispose deletes.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Dapper;
using Microsoft.Extensions.Logging;
using Velmaris.Net;
using Velmaris.Server.Config;
using Velmaris.Server.Data;
using Velmaris.Server.Data.Sqlite;
using Velmaris.Server.Ops;

namespace Velmaris.Server.Tests;

/// <summary>The server as an operator runs it: its log, health, metrics, stop and backups.</summary>
public sealed class OpsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives every test its own
    /// folder and fixed file names such as server.db do not collide.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "velmaris-server-tests", Guid.NewGuid().ToString("N"));

    public OpsTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that is already gone or a file still in use raises an IOException, which must
        // not turn a passed test into a failure.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // ---- the log ----

    private sealed class LogFixture
    {
        public readonly StringWriter Out = new(), Err = new();
        /// <summary>
        /// The log reads this field through the lambda passed below, so assigning to it moves the
        /// log's time.
        /// </summary>
        public DateTimeOffset Now = new(2027, 1, 4, 1, 2, 3, 456, TimeSpan.Zero);
        public readonly ServerLog Log;

        /// <summary>
        /// With sweep off, the tests call Sweep themselves after moving the clock, so counts come
        /// out at a known moment.
        /// </summary>
        public LogFixture(string format = "text", bool journal = false) =>
            Log = new ServerLog(format, Out, Err, journal, () => Now, TimeSpan.FromSeconds(60), sweep: false);

        public string[] OutLines => Lines(Out);
        public string[] ErrLines => Lines(Err);
        /// <summary>
        /// StringWriter ends lines with the platform's newline, hence the trimmed carriage return.
        /// The text is split afresh on every read, so a stored array does not see later lines.
        /// </summary>
        private static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
    }

    [Theory]
    [InlineData("[Server] listening on http://127.0.0.1:1", false, "2027-01-04T01:02:03.456Z info  [Server] listening on http://127.0.0.1:1")]
    [InlineData("[Server] warning: PublicUrl is not set", true, "2027-01-04T01:02:03.456Z warn  [Server] warning: PublicUrl is not set")]
    [InlineData("[Server] error: GET /x failed", true, "2027-01-04T01:02:03.456Z error [Server] error: GET /x failed")]
    public void EveryLineCarriesTimeAndLevelAndProblemsGoToStandardError(string line, bool toErr, string expected)
    {
        var f = new LogFixture();
        f.Log.Line(line);
        Assert.Equal(new[] { expected }, toErr ? f.ErrLines : f.OutLines);
        // The other stream must stay empty, which rules out a line written to both.
        Assert.Empty(toErr ? f.OutLines : f.ErrLines);
    }

    [Fact]
    public void Json_lines_and_journal_priorities_carry_the_level_and_the_trace_stays_on_standard_error()
    {
        var f = new LogFixture("json", journal: true);
        Exception caught;
        // The exception is thrown rather than just created because a stack trace is filled in by
        // the throw, and the test later looks for its own method name there.
        try { throw new InvalidOperationException("disk gone"); }
        catch (Exception e) { caught = e; }
        f.Log.Write(LogLevel.Error, "Microsoft.AspNetCore.Server.Kestrel", "connection failed", caught);
        f.Log.Line("[Server] listening on http://127.0.0.1:1");

        // The message holds a stack trace of several lines, yet it must come out as a single line,
        // with its line breaks escaped inside the JSON.
        string err = Assert.Single(f.ErrLines);
        Assert.StartsWith("<3>{", err);
        // The first three characters are the journal's priority prefix, 3 for an error and 6 for
        // information, and are not part of the JSON.
        using var doc = JsonDocument.Parse(err[3..]);
        Assert.Equal("error", doc.RootElement.GetProperty("level").GetString());
        Assert.Equal("2027-01-04T01:02:03.456Z", doc.RootElement.GetProperty("time").GetString());
        Assert.Equal("Microsoft.AspNetCore.Server.Kestrel", doc.RootElement.GetProperty("category").GetString());
        string message = doc.RootElement.GetProperty("message").GetString()!;
        Assert.Contains("connection failed", message);
        Assert.Contains("disk gone", message);
        Assert.Contains(nameof(Json_lines_and_journal_priorities_carry_the_level_and_the_trace_stays_on_standard_error), message); // the stack trace

        string info = Assert.Single(f.OutLines);
        Assert.StartsWith("<6>{", info);
        Assert.Equal("info", JsonDocument.Parse(info[3..]).RootElement.GetProperty("level").GetString());
    }

    [Fact]
    public void A_repeated_failure_is_written_once_and_its_count_follows_when_the_window_ends()
    {
        var f = new LogFixture();
        // The first of the five is written at once and the other four are held back, which gives
        // the "4 more times" expected below.
        for (int i = 0; i < 5; i++) f.Log.Line("[Server] error: POST /api/v1/game/result failed: database is locked");
        f.Log.Line("[Server] error: GET /api/v1/me failed: database is locked"); // another failure is its own line
        for (int i = 0; i < 3; i++) f.Log.Line("[Server] listening again"); // information is never collapsed
        Assert.Equal(2, f.ErrLines.Length);
        Assert.Equal(3, f.OutLines.Length);

        f.Now += TimeSpan.FromSeconds(59);
        f.Log.Sweep();
        Assert.Equal(2, f.ErrLines.Length); // still inside the window

        // Now 61 seconds have passed since the first failure, just over the 60 second window. The
        // count line carries the time of the sweep: 01:02:03.456 plus 61 seconds is 01:03:04.456.
        f.Now += TimeSpan.FromSeconds(2);
        f.Log.Sweep();
        var errs = f.ErrLines;
        Assert.Equal(3, errs.Length);
        Assert.Equal("2027-01-04T01:03:04.456Z error (4 more times within 60 s) [Server] error: POST /api/v1/game/result failed: database is locked", errs[2]);

        // After its window the same failure is written again, and a stop writes counts still pending.
        f.Log.Line("[Server] error: POST /api/v1/game/result failed: database is locked");
        // The line before opened a new window and was written as the fourth; this repeat is only
        // counted until Flush writes it as the fifth.
        f.Log.Line("[Server] error: POST /api/v1/game/result failed: database is locked");
        Assert.Equal(4, f.ErrLines.Length);
        f.Log.Flush();
        Assert.Contains("(1 more time within 60 s)", f.ErrLines[4]);
    }

    // ---- settings and the operator's language ----

    [Theory]
    [InlineData("--drain-seconds", "soon", "DrainSeconds")]
    [InlineData("--drain-seconds", "-1", "DrainSeconds")]
    [InlineData("--log-format", "xml", "LogFormat")]
    [InlineData("--metrics-listen", "127.0.0.1:9464", "MetricsListen")]
    [InlineData("--metrics-listen", "https://127.0.0.1:9464/", "MetricsListen")]
    public void An_unusable_service_setting_is_refused_naming_its_key(string flag, string value, string key)
    {
        // The message must name the setting's key rather than the flag. An address without a
        // scheme and an https one are both refused for the metrics listener.
        var e = Assert.Throws<ArgumentException>(() => ServerSettings.Load(new[] { flag, value }, dir));
        Assert.Contains(key, e.Message);
    }

    [Fact]
    public void Service_settings_come_from_the_command_line_and_the_environment_with_defaults_otherwise()
    {
        var d = ServerSettings.Load(Array.Empty<string>(), dir).Ops;
        Assert.Equal((30.0, "text", ""), (d.DrainSeconds, d.LogFormat, d.MetricsListen));
        // Values are normalised on loading: the format is turned to lower case and the address
        // gains a trailing slash.
        var s = ServerSettings.Load(new[] { "--drain-seconds", "45", "--log-format", "JSON", "--metrics-listen", "http://127.0.0.1:9464" }, dir).Ops;
        Assert.Equal((45.0, "json", "http://127.0.0.1:9464/"), (s.DrainSeconds, s.LogFormat, s.MetricsListen));
    }

    /// <summary>
    /// Finds Chinese characters. The messages sent to players are in Chinese, so one that leaks
    /// into the admin output is caught by this pattern.
    /// </summary>
    private static readonly Regex Han = new(@"\p{IsCJKUnifiedIdeographs}");

    [Fact]
    public void The_admin_command_speaks_the_operators_language()
    {
        string db = Path.Combine(dir, "lang.db");
        // Constructing the database creates the file with its schema, so the commands below fail
        // on the missing player and order and not on a missing database.
        new SqliteDb(db).Dispose();
        var o = new StringWriter();
        Assert.Equal(1, Admin.AdminCommand.Run(new[] { "admin", "ban", "nobody", "--database", db }, o, o));
        Assert.Equal(1, Admin.AdminCommand.Run(new[] { "admin", "pay", "VMNOSUCHORDER", "--database", db }, o, o));
        // The exit code is 2 for a command line that cannot be carried out and 1 for a valid
        // command that failed.
        Assert.Equal(2, Admin.AdminCommand.Run(new[] { "admin" }, o, o));
        string all = o.ToString();
        Assert.Contains("ban nobody: not found (40400)", all);
        Assert.Contains("admin backup FILE", all);
        Assert.False(Han.IsMatch(all), "admin output mixes languages: " + all);
    }

    // ---- readiness ----

    /// <summary>A database that cannot be reached, as PostgreSQL is when it is stopped.</summary>
    private sealed class AwayDb : Db
    {
        /// <summary>
        /// DbException is abstract, so the stub needs a type of its own; IsUnavailable recognises
        /// exactly this type, which marks the failure as an absent database.
        /// </summary>
        private sealed class Refused() : DbException("connection refused");
        public override string Describe => "away";
        public override SqlDialect Sql => SqlDialect.Postgres;
        public override DbConnection Open() => throw new Refused();
        public override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work) => throw new Refused();
        public override T Write<T>(Func<DbConnection, DbTransaction, T> work) => throw new Refused();
        public override bool IsUnavailable(Exception e) => e is Refused;
        public override void Dispose() { }
    }

    [Fact]
    public async Task Readiness_fails_when_the_database_is_away_or_behind_the_servers_schema()
    {
        // The check is called directly with the stub, so this half needs no running server.
        var (ok, body) = await OpsEndpoints.Check(new AwayDb());
        Assert.False(ok);
        Assert.Contains("database unavailable", body);
        Assert.Contains("connection refused", body);

        // This half damages the schema table, so it starts a server of its own instead of sharing
        // one.
        var s = TestServer.OnSqlite();
        await s.InitializeAsync();
        try
        {
        using var http = new HttpClient();
        var live = await http.GetAsync(s.Url + "/healthz");
        var ready = await http.GetAsync(s.Url + "/readyz");
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (live.StatusCode, ready.StatusCode));
        int newest = Schema.Steps.Max(x => x.Version);
        Assert.Contains($"\"schema\":{newest}", await ready.Content.ReadAsStringAsync());

        // Removing the newest step's row makes the recorded version lower than the one this server
        // knows, as if an upgrade had not been applied.
        using (var c = s.App.Db.Open()) c.Execute("DELETE FROM schema_steps WHERE version = @newest", new { newest });
        var behind = await http.GetAsync(s.Url + "/readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, behind.StatusCode);
        Assert.Contains("schema behind", await behind.Content.ReadAsStringAsync());
        // Liveness must stay good while readiness fails: a supervisor that restarts on a failed
        // /healthz would gain nothing, since a restart is no cure for an absent database.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(s.Url + "/healthz")).StatusCode);
        }
        finally
        {
            await s.DisposeAsync();
        }
    }

    // ---- the standalone process: metrics, log and stop ----

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>
    /// Process.Kill ends a Unix process with a signal it cannot handle, so a graceful stop has to
    /// be requested through libc with this signal. Tests that use it need a Unix system.
    /// </summary>
    private const int SigTerm = 15;

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is stopped before the number is
        // returned so that the server can bind to it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private sealed class ServerProcess : IDisposable
    {
        public readonly Process P;
        public readonly string Url;
        public readonly StringBuilder Out = new();

        /// <summary>
        /// Returns once the server has printed its address, so a caller can send requests straight
        /// away. It listens on port 0, which is why the real port has to be read from the output.
        /// </summary>
        public ServerProcess(params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "velmaris-server.dll"));
            foreach (var a in new[] { "--listen", "http://127.0.0.1:0", "--result-interval", "0" }.Concat(args)) psi.ArgumentList.Add(a);
            P = Process.Start(psi)!;
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (true)
            {
                string? line = P.StandardOutput.ReadLine();
                // A null line means that standard output was closed, in practice because the
                // process ended during its start.
                if (line is null || DateTime.UtcNow > deadline)
                {
                    // The process must be dead before its standard error is read to the end, as
                    // that read does not finish while the stream is open.
                    if (!P.HasExited) P.Kill(entireProcessTree: true);
                    Assert.Fail("the server did not report its address: " + P.StandardError.ReadToEnd());
                }
                // The lines consumed here are kept so that Stop can return the whole output from
                // its beginning.
                Out.AppendLine(line);
                var m = Regex.Match(line, @"(http://127\.0\.0\.1:\d+)");
                if (!m.Success) continue;
                Url = m.Groups[1].Value;
                break;
            }
        }

        /// <summary>Sends SIGTERM and returns the exit code and the rest of standard output.</summary>
        public async Task<(int Code, string Out)> Stop()
        {
            // Reading starts before the signal is sent: a process that fills the output pipe with
            // nobody reading would block on its next write and not exit.
            var rest = P.StandardOutput.ReadToEndAsync();
            Assert.Equal(0, kill(P.Id, SigTerm));
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await P.WaitForExitAsync(cts.Token);
            return (P.ExitCode, Out + await rest);
        }

        public void Dispose()
        {
            // Covers a test that failed before calling Stop, which would otherwise leave the
            // server running.
            if (!P.HasExited) P.Kill(entireProcessTree: true);
            P.Dispose();
        }
    }

    /// <summary>
    /// The HTTP status is not checked, because a refusal also carries a JSON body whose code the
    /// tests compare.
    /// </summary>
    private static async Task<ApiResponse<T>> Post<T>(HttpClient http, string url, string json, string? token = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (token is not null) req.Headers.Authorization = new("Bearer", token);
        using var res = await http.SendAsync(req);
        return JsonSerializer.Deserialize<ApiResponse<T>>(await res.Content.ReadAsStringAsync(), TestServer.Json)!;
    }

    /// <summary>The value of one series in a Prometheus scrape: the metric's name and every label given must match.</summary>
    private static double Series(string scrape, string name, params string[] labels)
    {
        foreach (string line in scrape.Split('\n'))
        {
            // The name must be followed by a brace or a space, so a longer metric name with the
            // same beginning does not match, nor do the comment lines that start with a hash sign.
            if (!line.StartsWith(name + "{", StringComparison.Ordinal) && !line.StartsWith(name + " ", StringComparison.Ordinal)) continue;
            if (labels.Any(l => !line.Contains(l, StringComparison.Ordinal))) continue;
            // The value is what follows the last space, read with a point as the decimal sign
            // whatever the machine's culture.
            return double.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        }
        Assert.Fail($"no series {name} {string.Join(",", labels)} in:\n{scrape}");
        return 0;
    }

    [Fact]
    public async Task The_metrics_address_counts_results_logins_and_replays_and_the_games_port_has_no_metrics()
    {
        int port = FreePort();
        using var server = new ServerProcess("--database", Path.Combine(dir, "metrics.db"), "--password-iterations", "1000",
            "--login-failures-per-account", "1", "--password-hashes", "3", "--metrics-listen", $"http://127.0.0.1:{port}/", "--log-format", "json");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var auth = (await Post<AuthData>(http, server.Url + "/api/v1/auth/register", "{\"username\":\"meter\",\"password\":\"secret12\"}")).data!;
        // Wrong passwords until the account is locked (the second failure locks it for 1 s, a slow machine may see
        // that lock end and the next one begin).
        var codes = new List<int>();
        // With one free failure the usual run is two bad logins and then a refusal, so three
        // codes. The limit of eight stops the loop if no lock is ever met.
        while (!codes.Contains(ApiCodes.TooFrequent) && codes.Count < 8)
            codes.Add((await Post<AuthData>(http, server.Url + "/api/v1/auth/login", "{\"username\":\"meter\",\"password\":\"wrong-one\"}")).code);
        Assert.Equal(ApiCodes.TooFrequent, codes[^1]);
        Assert.All(codes.SkipLast(1), c => Assert.Equal(ApiCodes.BadLogin, c));

        var ticket = (await Post<RunTicket>(http, server.Url + "/api/v1/game/start", "{}", auth.token)).data!;
        // This result names a run, so it is replayed before it is refused. The next one has a
        // negative score and no run, and is refused without a replay, hence two refusals but one
        // replay in the scrape.
        var replayed = await Post<GameResultData>(http, server.Url + "/api/v1/game/result",
            $"{{\"run_id\":\"{ticket.run_id}\",\"score\":0,\"perfects\":0,\"max_combo\":0,\"duration_ms\":1000,\"drops\":[]}}", auth.token);
        var negative = await Post<GameResultData>(http, server.Url + "/api/v1/game/result", "{\"score\":-1,\"duration_ms\":1000}", auth.token);
        Assert.Equal((ApiCodes.InvalidResult, ApiCodes.InvalidResult), (replayed.code, negative.code));

        string scrape = await http.GetStringAsync($"http://127.0.0.1:{port}/metrics");
        Assert.Equal(2, Series(scrape, "velmaris_results_total", "outcome=\"refused\""));
        Assert.Equal(1, Series(scrape, "velmaris_replay_duration_seconds_count"));
        // Every code but the last was a checked, wrong password; the last was turned away by the
        // lock and is counted under its own outcome.
        Assert.Equal(codes.Count - 1, Series(scrape, "velmaris_logins_total", "outcome=\"failed\""));
        Assert.Equal(1, Series(scrape, "velmaris_logins_total", "outcome=\"locked\""));
        Assert.Equal(3, Series(scrape, "velmaris_password_hash_width"));
        Assert.Equal(0, Series(scrape, "velmaris_password_hash_waiting"));
        Assert.Equal(0, Series(scrape, "velmaris_orders", "state=\"pending\""));
        Assert.Contains("http_server_request_duration_seconds", scrape);

        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.Url + "/metrics")).StatusCode);

        var (code, output) = await server.Stop();
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Problems go to standard error, so standard output should hold information alone, with
        // each line a complete JSON document.
        Assert.All(lines, l => Assert.Equal("info", JsonDocument.Parse(l).RootElement.GetProperty("level").GetString()));
        Assert.Contains("[Server] stopped", lines[^1]);
    }

    [Fact]
    public async Task A_stop_answers_every_registration_under_way_before_the_process_ends()
    {
        // One hash at a time at a high iteration count: the burst takes several seconds longer than a 5 s drain.
        string db = Path.Combine(dir, "drain.db");
        using var server = new ServerProcess("--database", db, "--password-iterations", "1000000", "--password-hashes", "1");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        const int burst = 60;
        var answers = Enumerable.Range(0, burst).Select(async i =>
        {
            try
            {
                return (await Post<AuthData>(http, server.Url + "/api/v1/auth/register", $"{{\"username\":\"drain{i}\",\"password\":\"secret12\"}}")).code;
            }
            catch (HttpRequestException)
            {
                // Turning a broken connection into a marker value lets WhenAll collect the other
                // answers and leaves the verdict to the assertion below.
                return int.MinValue; // the answer was lost
            }
        }).ToArray();
        // The first answer shows that hashing has begun; with one hash at a time, the rest of the
        // burst is then still queued.
        await Task.WhenAny(answers);
        await Task.Delay(1000); // every request of the burst has reached the server, most still wait to hash
        // The stop is started but not awaited, so the answers are collected while the server
        // drains.
        var stopping = server.Stop();
        var codes = await Task.WhenAll(answers);
        var (exit, _) = await stopping;

        Assert.Equal(0, exit);
        Assert.DoesNotContain(int.MinValue, codes);
        // A refusal for frequency is also a proper answer; what must not happen is a lost
        // connection or another error.
        Assert.All(codes, c => Assert.True(c is ApiCodes.Ok or ApiCodes.TooFrequent, "code " + c));
        using var store = new SqliteDb(db);
        using var conn = store.Open();
        // The numbers must match both ways: no client was told of an account that was not stored,
        // and no account was stored without its client hearing of it.
        Assert.Equal(codes.Count(c => c == ApiCodes.Ok), conn.ExecuteScalar<long>("SELECT COUNT(*) FROM users"));
    }

    // ---- backup and restore ----

    [Fact]
    public async Task A_backup_taken_while_the_server_writes_restores_that_moment_and_keeps_the_database_it_replaced()
    {
        string backup = Path.Combine(dir, "nightly.db"), db = Path.Combine(dir, "server.db");
        var settings = new ServerSettings { Listen = "http://127.0.0.1:0", Database = db, PasswordIterations = 1000,
            RegistrationsPerAddressPerHour = 0 }; // the writers register far more players than one address may in an hour
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        int seq = 0;
        async Task<Profile> Register(ServerApp app)
        {
            // Four writers call this at once, so the counter is raised atomically to keep the user
            // names distinct.
            var r = await Post<AuthData>(http, app.BaseUrl + "/api/v1/auth/register", $"{{\"username\":\"backup{Interlocked.Increment(ref seq)}\",\"password\":\"secret12\"}}");
            Assert.True(r.code == 0, r.msg);
            return r.data!.user!;
        }
        Profile before, after;
        var o = new StringWriter();
        // The block ends the server before the files are examined and restored; the same settings
        // start it again at the end.
        await using (var server = await ServerApp.StartAsync(settings))
        {
            before = await Register(server);
            // Registrations go on while the backup is taken; it holds exactly the ones committed before its moment.
            bool stop = false;
            var writers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
            {
                while (!Volatile.Read(ref stop)) await Register(server);
            })).ToArray();
            await Task.Delay(100);
            Assert.True(Admin.AdminCommand.Run(new[] { "admin", "backup", backup, "--database", db }, o, o) == 0, o.ToString());
            Volatile.Write(ref stop, true);
            await Task.WhenAll(writers);
            // Registered after the backup has finished, so this player has to be missing once it
            // is restored.
            after = await Register(server);
        }

        var (ok, why, players, _) = Backup.Examine(backup);
        Assert.True(ok, why);
        // A leftover write-ahead log would mean that copying the one file could lose part of the
        // data.
        Assert.False(File.Exists(backup + "-wal"), "a backup is one file");
        // Only the owner may read or write the file, since it contains the players' accounts.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(backup));
        long total;
        using (var store = new SqliteDb(db))
        using (var c = store.Open())
            total = c.ExecuteScalar<long>("SELECT COUNT(*) FROM users");
        // The backup holds at least the player registered before it and lacks at least the one
        // registered after it.
        Assert.InRange(players, 1, total - 1);

        Assert.True(Admin.AdminCommand.Run(new[] { "admin", "restore", backup, "--database", db }, o, o) == 0, o.ToString());
        using (var store = new SqliteDb(db))
        using (var c = store.Open())
        {
            Assert.Equal(players, c.ExecuteScalar<long>("SELECT COUNT(*) FROM users"));
            Assert.Equal(1, c.ExecuteScalar<long>("SELECT COUNT(*) FROM users WHERE id = @id", new { id = before.id }));
            Assert.Equal(0, c.ExecuteScalar<long>("SELECT COUNT(*) FROM users WHERE id = @id", new { id = after.id }));
        }
        string kept = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(db)!, "server.db.before-restore-*"));
        // The replaced database is set aside whole, including the players that the restored one no
        // longer has.
        Assert.Equal(total, Backup.Examine(kept).Players);

        // The restored database serves: the player from before the backup logs in.
        await using var app = await ServerApp.StartAsync(settings);
        var login = await Post<AuthData>(http, app.BaseUrl + "/api/v1/auth/login", $"{{\"username\":\"{before.username}\",\"password\":\"secret12\"}}");
        Assert.True(login.code == 0, login.msg);
    }

    [Fact]
    public void Restore_refuses_what_is_not_a_backup_and_leaves_the_database_alone()
    {
        string db = Path.Combine(dir, "live.db");
        new SqliteDb(db).Dispose();
        string garbage = Path.Combine(dir, "garbage.db"), empty = Path.Combine(dir, "empty.db"), newer = Path.Combine(dir, "newer.db");
        File.WriteAllText(garbage, "not a database at all, but long enough to look like a header to nobody");
        // A valid SQLite file without the server's tables, which must be told apart from a file
        // that is no database at all.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + empty)) { c.Open(); c.Execute("CREATE TABLE t (x)"); }
        File.Copy(db, newer);
        // Without pooling the connection is really closed on disposal, so no handle to the file
        // lingers when the restore examines it.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + newer + ";Pooling=false"))
        {
            c.Open();
            c.Execute("INSERT INTO schema_steps (version, applied_at) VALUES (9999, 'later')");
        }
        byte[] original = File.ReadAllBytes(db);
        foreach (var (file, says) in new[] { (garbage, "not a usable backup"), (empty, "not a velmaris-server database"), (newer, "newer than this server"),
                     (Path.Combine(dir, "missing.db"), "there is no file") })
        {
            var o = new StringWriter();
            Assert.Equal(1, Admin.AdminCommand.Run(new[] { "admin", "restore", file, "--database", db }, o, o));
            Assert.Contains(says, o.ToString());
        }
        // The live file must be unchanged byte for byte, and no set-aside copy may exist, so each
        // refusal has to come before anything is moved.
        Assert.Equal(original, File.ReadAllBytes(db));
        Assert.Empty(Directory.GetFiles(dir, "live.db.before-restore-*"));

        var pg = new StringWriter();
        // A PostgreSQL database is not backed up by this command, which answers with exit code 2
        // and points to pg_dump.
        Assert.Equal(2, Admin.AdminCommand.Run(new[] { "admin", "backup", Path.Combine(dir, "x.db"), "--postgres", "Host=db.internal;Database=velmaris" }, pg, pg));
        Assert.Contains("pg_dump", pg.ToString());
    }
}
