// Load figures for the reference server: start-up, then requests per second and latency percentiles per case,
// for SQLite with one server process and PostgreSQL with one, four or any number ("pgN"), on a database of many
// players, in one run. The servers are real `velmaris-server` processes; the callers spread their requests over
// the processes in turn, as a load balancer would.
//   dotnet run -c Release --project bench/ServerLoad -- [--players 1000000] [--seconds 10] [--workers 64]
//       [--postgres "Host=…;Username=…;Password=…"] [--stores sqlite,pg1,pg2,pg4] [--cases ping,register,…] [--explain] [--sizes]
//       [--server-cpus 4-5,6-7,8-9,10-11]
// --explain prints each store's query plans of the board (the top, a player's rank) on the full database;
// --sizes what the results and their stored runs take on disk after the cases.
// Without --postgres the connection string comes from VELMARIS_TEST_POSTGRES (as set by .ci/with-postgres);
// without either only SQLite is measured.
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Velmaris.Server;
using Velmaris.Server.Config;
using Velmaris.ServerLoad;

int players = Arg("--players", 1_000_000), seconds = Arg("--seconds", 10), workers = Arg("--workers", 64);
// Never above the full size: with 50,000 players the small board is 50,000 too, and no second size
// is measured.
int smallBoard = Math.Min(players, Arg("--small-board", 100_000));
// Each server process on cores of its own: "4-5,6-7,8-9,10-11" pins the first to 4–5, the second to 6–7, … (taskset).
string[] serverCpus = (Str("--server-cpus") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
string? pgServer = Str("--postgres") ?? Environment.GetEnvironmentVariable("VELMARIS_TEST_POSTGRES");
// A set, so a store named twice is still measured once.
var stores = (Str("--stores") ?? "sqlite,pg1,pg4").Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
var caseNames = (Str("--cases") ?? string.Join(",", Case.All.Select(c => c.Name))).Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
var cases = Case.All.Where(c => caseNames.Contains(c.Name)).ToArray();
// RemoveWhere tells how many stores it dropped, so the message appears only if PostgreSQL had been
// asked for, which the default list does.
if (pgServer is null && stores.RemoveWhere(s => s.StartsWith("pg", StringComparison.Ordinal)) > 0)
    Console.WriteLine("no PostgreSQL given (--postgres or VELMARIS_TEST_POSTGRES): SQLite only");

// The process id keeps the files of two load runs at the same time apart; the PostgreSQL database
// below is named the same way.
string dir = Path.Combine(Path.GetTempPath(), "velmaris-server-load-" + Environment.ProcessId);
Directory.CreateDirectory(dir);
// Filled by RunCase in the order of measuring, which Summary keeps for its columns and rows.
var results = new List<(string Config, string Case, Figures F)>();
try
{
    await StartUp();
    Console.WriteLine($"{players:N0} players, {workers} callers, {seconds} s per case, {Environment.ProcessorCount} cores");
    Console.WriteLine("store      case                 requests     req/s   p50 ms   p99 ms  errors  cpu/req  db cpu/req (ms)");

    if (stores.Contains("sqlite"))
    {
        string file = Path.Combine(dir, "load.db");
        var target = new Target("SQLite", file, null);
        await Measure(target, new[] { "sqlite" });
    }
    // Fewest instances first, whatever the order on the command line: "pg4,pg1" runs pg1, then
    // pg4. They share one database, so a later configuration also finds the rows that the earlier
    // ones wrote.
    var pgConfigs = stores.Where(s => PgCount(s) > 0).OrderBy(PgCount).ToArray();
    if (pgConfigs.Length > 0)
    {
        string conn = Seeder.CreatePostgresDatabase(pgServer!, "velmaris_load_" + Environment.ProcessId);
        try
        {
            var target = new Target("PostgreSQL", null, conn);
            await Measure(target, pgConfigs);
        }
        finally
        {
            // Reached after a failed case too, so that an aborted run does not leave its large
            // database on the server.
            Seeder.DropPostgresDatabase(conn);
        }
    }
    Summary();
}
finally
{
    // A file that cannot be deleted must not replace the exception that may have led here.
    try { Directory.Delete(dir, true); } catch (IOException) { }
}
return 0;

// Seeds the board to the smaller size and measures the leaderboard there (to see that it does not grow with the
// players), then seeds the rest and runs every case on each configuration.
async Task Measure(Target t, string[] configs)
{
    var seedClock = Stopwatch.StartNew();
    Seeder.Seed(t, 1, smallBoard);
    Console.WriteLine($"{t.Name}: seeded {smallBoard:N0} players in {seedClock.Elapsed.TotalSeconds:0.0} s");
    if (smallBoard < players && cases.Any(c => c.Name == "leaderboard"))
    {
        // The block ends before the next seeding starts, so this server is stopped by then and
        // does not compete with it.
        await using (var farm = await Farm.Start(t, 1, serverCpus))
            await RunCase(farm, $"{Label(t, 1)}@{smallBoard / 1000}k", Case.All.Single(c => c.Name == "leaderboard"), smallBoard);
        seedClock.Restart();
        Seeder.Seed(t, smallBoard + 1, players);
        Console.WriteLine($"{t.Name}: seeded up to {players:N0} players in {seedClock.Elapsed.TotalSeconds:0.0} s");
    }
    if (args.Contains("--explain")) Explain.Board(t, players);
    foreach (string config in configs)
    {
        // PgCount gives 0 for "sqlite", which becomes one process here.
        int n = Math.Max(1, PgCount(config));
        // Fresh processes for each configuration, stopped at the end of each turn of the loop, so
        // that none runs on beside the next configuration's.
        await using var farm = await Farm.Start(t, n, serverCpus);
        foreach (var c in cases) await RunCase(farm, Label(t, n), c, players);
    }
    if (args.Contains("--sizes")) Sizes.Report(t);
}

// "pg2" is two PostgreSQL instances; 0 for anything else.
static int PgCount(string config) => config.StartsWith("pg", StringComparison.Ordinal) && int.TryParse(config[2..], out int n) && n > 0 ? n : 0;

// Summary looks up "SQLite x1" and "PG x4" by these exact texts; change them together.
static string Label(Target t, int n) => (t.Postgres is null ? "SQLite" : "PG") + " x" + n;

async Task RunCase(Farm farm, string config, Case c, int seeded)
{
    // One client per server process, each allowed as many connections as there are callers, so
    // that no request waits inside the client for a free one. Redirects are not followed because
    // the payment case takes the 303 itself as its success.
    var clients = farm.Urls.Select(u => new HttpClient(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = workers, AllowAutoRedirect = false,
    }) { BaseAddress = new Uri(u), Timeout = TimeSpan.FromSeconds(30) }).ToArray();
    try
    {
        // A short warm-up, then the measured run.
        await Drive(clients, c, TimeSpan.FromSeconds(1), config + "w", seeded);
        // Read after the warm-up and again after the measured run, so the difference leaves the
        // warm-up out. The database figure covers all PostgreSQL processes on this machine, and
        // stays zero if the database runs elsewhere.
        var cpu0 = (farm.Cpu(), Cpu.Postgres());
        var f = await Drive(clients, c, TimeSpan.FromSeconds(seconds), config, seeded);
        var cpu1 = (farm.Cpu(), Cpu.Postgres());
        // Processor time shared out over the calls, failed ones included: 30,000 ms over 60,000
        // calls gives 0.5 ms each. The lower bound of 1 avoids dividing by zero.
        f = f with { ServerCpuMs = (cpu1.Item1 - cpu0.Item1).TotalMilliseconds / Math.Max(1, f.Count), DbCpuMs = (cpu1.Item2 - cpu0.Item2).TotalMilliseconds / Math.Max(1, f.Count) };
        results.Add((config, c.Name, f));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-10} {1,-20} {2,9:N0} {3,9:N0} {4,8:0.00} {5,8:0.00} {6,7} {7,8:0.000} {8,8:0.000}",
            config, c.Name, f.Count, f.PerSecond, f.P50, f.P99, f.Errors, f.ServerCpuMs, f.DbCpuMs));
    }
    finally
    {
        foreach (var h in clients) h.Dispose();
    }
}

// Each worker sends its next call only after the last was answered, so the rate depends on the
// latency: 64 workers at 2 ms a call reach at most 32,000 calls a second.
async Task<Figures> Drive(HttpClient[] clients, Case c, TimeSpan length, string run, int seeded)
{
    // Each worker writes only its own slot and list, so the timings need no lock; they are merged
    // after all workers have ended.
    var all = new List<double>[workers];
    int errors = 0;
    string? firstError = null;
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
    {
        // The seed depends on the length of the run's name: "PG x1" and "PG x4" give a worker the
        // same random numbers, while the warm-up, one letter longer, gets others. The prefix goes
        // into new user names, so it must differ per run and worker: "PGx4_3_" is worker 3's,
        // "PGx4w_3_" the same worker's in the warm-up.
        var ctx = new CallContext(new Random(w * 7919 + run.Length), seeded, $"{run.Replace(" ", "").Replace("@", "")}_{w}_");
        var mine = all[w] = new List<double>(100_000);
        // The time is checked only between calls: one already under way at the end is finished and
        // counted.
        for (int i = 0; clock.Elapsed < length; i++)
        {
            ctx.Sequence = i;
            // Worker 1 of a four-process farm goes to 1, 2, 3, 0, and so on, so the workers start
            // spread out and each visits all processes. With a single process, http and next are
            // the same client.
            var http = clients[(w + i) % clients.Length];
            var next = clients[(w + i + 1) % clients.Length];
            long t0 = Stopwatch.GetTimestamp();
            string? error;
            // A timeout of HttpClient arrives as TaskCanceledException. These two kinds count as
            // failed calls; any other exception ends the whole run.
            try { error = await c.Call(http, next, ctx); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { error = e.GetType().Name + ": " + e.Message; }
            // Failed calls are timed as well, so they enter the count, the rate and the
            // percentiles. A case of two steps gives one time for both.
            mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (error is not null)
            {
                Interlocked.Increment(ref errors);
                // Stores the error only while the field is still null, so the first one to get
                // here stays.
                Interlocked.CompareExchange(ref firstError, error, null);
            }
        }
    })));
    // Taken after the last worker has finished rather than assumed to be the length asked for,
    // since late answers stretch the run.
    double elapsed = clock.Elapsed.TotalSeconds;
    var merged = new List<double>();
    foreach (var l in all) merged.AddRange(l);
    merged.Sort();
    // Picks a measured value without interpolating: of 1,000 sorted times, P(0.50) is the one at
    // index 500. The Min keeps a q of 1 inside the list.
    double P(double q) => merged.Count == 0 ? 0 : merged[Math.Min(merged.Count - 1, (int)(q * merged.Count))];
    if (firstError is not null) Console.WriteLine($"  first error ({errors} in all): {firstError}");
    return new Figures(merged.Count, merged.Count / elapsed, P(0.50), P(0.99), errors);
}

void Summary()
{
    var configs = results.Select(r => r.Config).Distinct().ToList();
    Console.WriteLine();
    Console.WriteLine("| case | " + string.Join(" | ", configs.Select(c => c + " req/s | p50 | p99")) + " |");
    Console.WriteLine("|---|" + string.Concat(configs.Select(_ => "---|---|---|")));
    foreach (var name in results.Select(r => r.Case).Distinct())
    {
        var cells = configs.Select(cfg =>
        {
            // Not every case ran on every configuration: the small board's column has only the
            // leaderboard. The dashes fill the same three columns as the figures would.
            var hit = results.Where(r => r.Config == cfg && r.Case == name).ToList();
            if (hit.Count == 0) return "– | – | –";
            var f = hit[0].F;
            return string.Format(CultureInfo.InvariantCulture, "{0:N0} | {1:0.0} | {2:0.0}", f.PerSecond, f.P50, f.P99) + (f.Errors > 0 ? $" ({f.Errors} errors)" : "");
        });
        Console.WriteLine($"| {name} | " + string.Join(" | ", cells) + " |");
    }
    foreach (var cfg in configs)
    {
        // The entries are value tuples, so a missing one comes back with all its fields at their
        // defaults; the test of F for null below is what detects it.
        var with = results.FirstOrDefault(r => r.Config == cfg && r.Case == "result-verified");
        var without = results.FirstOrDefault(r => r.Config == cfg && r.Case == "result-unverified");
        if (with.F is not null && without.F is not null)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: 1,000-drop results/s verified {1:N0}, unverified {2:N0} ({3:0.00}x); server cpu/result {4:0.000} vs {5:0.000} ms",
                cfg, with.F.PerSecond, without.F.PerSecond, with.F.PerSecond / without.F.PerSecond, with.F.ServerCpuMs, without.F.ServerCpuMs));
    }
    foreach (string name in new[] { "run-result", "result" })
    {
        // This comparison is printed only if both configurations and the case were measured in
        // this run.
        var sqlite = results.FirstOrDefault(r => r.Config == "SQLite x1" && r.Case == name);
        var pg4 = results.FirstOrDefault(r => r.Config == "PG x4" && r.Case == name);
        if (sqlite.F is not null && pg4.F is not null)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}/s, PG x4 over SQLite x1: {1:0.0}x (p99 {2:0.0} ms)",
                name, pg4.F.PerSecond / sqlite.F.PerSecond, pg4.F.P99));
    }
}

async Task StartUp()
{
    var startClock = Stopwatch.StartNew();
    // Runs inside this process on a new database file. Port 0 lets the system choose a free port,
    // so the address has to be read from the server afterwards.
    await using var first = await EmbeddedServer.StartAsync(Path.Combine(dir, "startup.db"), "http://127.0.0.1:0");
    double started = startClock.Elapsed.TotalMilliseconds;
    var url = ((ServerApp)first).BaseUrl;
    using var h = new HttpClient();
    // Timed apart from the start, because the first request also pays for whatever is loaded or
    // compiled on first use.
    var t = Stopwatch.StartNew();
    (await h.GetAsync(url + "/api/v1/config")).Dispose();
    Console.WriteLine($"start-up: listening after {started:0} ms, first /config answered {t.Elapsed.TotalMilliseconds:0} ms later");
    Console.WriteLine($"replay of a {LoadRuns.Drops:N0}-drop run ({LoadRuns.Run.score} points): {LoadRuns.ReplayMicroseconds():0.0} µs");
    var (packUs, packed) = LoadRuns.PackMicroseconds();
    Console.WriteLine($"packing its drops for storage: {packUs:0.0} µs, {packed:N0} bytes ({(packed - 1) / (double)LoadRuns.Drops:0.00} per drop)");
}

// Falls back to the default without a message if the option is absent, is the last argument or is
// followed by something that is no whole number.
int Arg(string name, int dflt)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : dflt;
}

// Null if the option is absent or nothing follows it; the callers put their defaults behind it
// with ??.
string? Str(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

namespace Velmaris.ServerLoad
{
    /// <summary>The database a configuration runs on: a SQLite file or a PostgreSQL database.</summary>
    internal sealed record Target(string Name, string? File, string? Postgres);

    /// <summary>
    /// Drive leaves the two processor times at zero; RunCase fills them in with a copy, as it alone
    /// reads the clocks around the run.
    /// </summary>
    internal sealed record Figures(int Count, double PerSecond, double P50, double P99, int Errors, double ServerCpuMs = 0, double DbCpuMs = 0);

    /// <summary>Processor time used so far by this machine's PostgreSQL processes (zero where /proc cannot tell).</summary>
    internal static class Cpu
    {
        public static TimeSpan Postgres()
        {
            long ticks = 0;
            try
            {
                foreach (var d in Directory.EnumerateDirectories("/proc"))
                {
                    // Only the directories of /proc with a number for a name are processes.
                    if (!int.TryParse(Path.GetFileName(d), out _)) continue;
                    try
                    {
                        string stat = File.ReadAllText(Path.Combine(d, "stat"));
                        // The process name stands in parentheses and may itself hold spaces or
                        // parentheses, so the fields are split only after the last closing one.
                        int close = stat.LastIndexOf(')');
                        if (close < 0 || !stat.AsSpan(0, close).Contains("(postgres", StringComparison.Ordinal)) continue;
                        // The text now starts at the third field of stat, the state, so indexes 11
                        // and 12 are fields 14 and 15: user and system time in clock ticks. A
                        // process that ends before its file is read is skipped by the catch below.
                        var f = stat[(close + 2)..].Split(' ');
                        ticks += long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
                    }
                    catch (IOException) { }
                    catch (UnauthorizedAccessException) { }
                }
            }
            catch (IOException) { }
            // Counts 100 clock ticks to the second, the usual Linux value: 250 ticks are 2.5 s.
            return TimeSpan.FromSeconds(ticks / 100.0);
        }
    }

    /// <summary>Server processes on one database.</summary>
    internal sealed class Farm : IAsyncDisposable
    {
        private readonly List<Process> procs = new();
        public List<string> Urls { get; } = new();

        public static async Task<Farm> Start(Target t, int count, string[] cpus)
        {
            var farm = new Farm();
            try
            {
                // One at a time: the first makes or upgrades the schema, the others find it ready.
                for (int i = 0; i < count; i++) farm.Urls.Add(await farm.StartOne(t, cpus.Length > i ? cpus[i] : null));
            }
            catch
            {
                // If a later server fails to start, the caller never receives the farm, so the
                // ones already running are stopped here.
                await farm.DisposeAsync();
                throw;
            }
            return farm;
        }

        private async Task<string> StartOne(Target t, string? cpus)
        {
            // With cores given the command becomes "taskset -c 4-5 dotnet velmaris-server.dll …",
            // otherwise plain "dotnet velmaris-server.dll …".
            var psi = new ProcessStartInfo(cpus is null ? "dotnet" : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (cpus is not null) foreach (var a in new[] { "-c", cpus, "dotnet" }) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "velmaris-server.dll"));
            // Every caller of the load comes from one address: no per-address registration limit.
            foreach (var a in new[] { "--listen", "http://127.0.0.1:0", "--result-interval", "0", "--registrations-per-address", "0" }) psi.ArgumentList.Add(a);
            if (t.Postgres is null) { psi.ArgumentList.Add("--database"); psi.ArgumentList.Add(t.File!); }
            else { psi.ArgumentList.Add("--postgres"); psi.ArgumentList.Add(t.Postgres); }
            var p = Process.Start(psi)!;
            // Listed before anything is awaited, so that Start's clean-up also finds a process
            // that never reports its address.
            procs.Add(p);
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("  server: " + e.Data); };
            p.BeginErrorReadLine();
            // The waiting code continues on another thread instead of inside the output handler,
            // which has to go on reading.
            var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Read all it writes (so that it never blocks on a full pipe): the address, and failures.
            p.OutputDataReceived += (_, e) =>
            {
                // Null marks the end of the output. Once the address is set this has no effect, so
                // a normal stop later on raises nothing.
                if (e.Data is null) { address.TrySetException(new InvalidOperationException("a server stopped before it listened")); return; }
                var m = Regex.Match(e.Data, @"(http://127\.0\.0\.1:\d+)");
                if (m.Success) address.TrySetResult(m.Groups[1].Value);
                else if (e.Data.Contains("失败")) Console.Error.WriteLine("  server: " + e.Data);
            };
            p.BeginOutputReadLine();
            string url = await address.Task.WaitAsync(TimeSpan.FromSeconds(120));
            using var h = new HttpClient();
            // Retries only while the connection fails, 50 ms apart; an answer of any status ends
            // the wait.
            for (int i = 0; i < 100; i++)
            {
                try { (await h.GetAsync(url + "/api/v1/ping")).Dispose(); break; }
                catch (HttpRequestException) { await Task.Delay(50); }
            }
            return url;
        }

        /// <summary>Processor time the server processes used so far.</summary>
        public TimeSpan Cpu()
        {
            var sum = TimeSpan.Zero;
            foreach (var p in procs)
                if (!p.HasExited) { p.Refresh(); sum += p.TotalProcessorTime; }
            return sum;
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var p in procs)
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                // Waits for the real end, so that the database is no longer in use when the next
                // farm starts or the files are deleted.
                await p.WaitForExitAsync();
                p.Dispose();
            }
        }
    }
}
