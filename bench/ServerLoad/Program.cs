// Load figures for the reference server: start-up, then requests per second and latency percentiles for a
// bare endpoint, result submission and the leaderboard, with a database of many players.
//   dotnet run -c Release --project bench/ServerLoad -- [--players 100000] [--seconds 10] [--workers 64]
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Dapper;
using Velmaris.Server;
using Velmaris.Server.Data;

int players = Arg("--players", 100_000), seconds = Arg("--seconds", 10), workers = Arg("--workers", 64);
string dir = Path.Combine(Path.GetTempPath(), "velmaris-server-load-" + Environment.ProcessId);
Directory.CreateDirectory(dir);
string dbPath = Path.Combine(dir, "load.db");

var startClock = Stopwatch.StartNew();
await using (var first = await EmbeddedServer.StartAsync(Path.Combine(dir, "startup.db"), "http://127.0.0.1:0"))
{
    double started = startClock.Elapsed.TotalMilliseconds;
    var url = ((ServerApp)first).BaseUrl;
    using var h = new HttpClient();
    var t = Stopwatch.StartNew();
    (await h.GetAsync(url + "/api/v1/config")).Dispose();
    Console.WriteLine($"start-up: listening after {started:0} ms, first /config answered {t.Elapsed.TotalMilliseconds:0} ms later");
}

Console.WriteLine($"seeding {players:N0} players ...");
var seedClock = Stopwatch.StartNew();
using (var db = new SqliteDb(dbPath))
{
    var rng = new Random(7);
    db.Write((c, tx) =>
    {
        byte[] blob = new byte[16];
        for (int i = 1; i <= players; i++)
        {
            long best = rng.Next(0, 4) == 0 ? 0 : rng.Next(1, 400);
            c.Execute("""
                INSERT INTO users (id, username, pw_hash, pw_salt, pw_iter, nickname, coins, gems, best_score, best_record_id, created_at)
                VALUES (@i, @name, @blob, @blob, 1, @name, 1000, 0, @best, @i, '2026-01-01T00:00:00Z')
                """, new { i, name = "load_" + i, blob, best }, tx);
            c.Execute("INSERT INTO tokens (hash, user_id, expires_at, created_at) VALUES (@h, @i, 4102444800, 0)",
                new { h = Tokens.HashOf(Token(i)), i }, tx);
        }
        return 0;
    });
}
Console.WriteLine($"seeded in {seedClock.Elapsed.TotalSeconds:0.0} s");

var settings = new ServerSettings { Database = dbPath, Listen = "http://127.0.0.1:0", ResultIntervalSeconds = 0 };
await using var server = await ServerApp.StartAsync(settings);
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = workers }) { BaseAddress = new Uri(server.BaseUrl) };

Console.WriteLine($"{workers} workers, {seconds} s per case, {Environment.ProcessorCount} cores");
Console.WriteLine("case                 requests     req/s   p50 ms   p99 ms  errors");
await Case("ping", (_, _) => new HttpRequestMessage(HttpMethod.Get, "/api/v1/ping"));
await Case("game/result", (rng, _) =>
{
    int u = rng.Next(1, players + 1);
    int score = rng.Next(1, 300);
    var m = new HttpRequestMessage(HttpMethod.Post, "/api/v1/game/result")
    {
        Content = new StringContent($"{{\"score\":{score},\"perfects\":{score / 4},\"max_combo\":{score / 8},\"duration_ms\":{score * 2000},\"revived\":false}}",
            Encoding.UTF8, "application/json"),
    };
    m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token(u));
    return m;
});
await Case("leaderboard?limit=50", (rng, _) =>
{
    var m = new HttpRequestMessage(HttpMethod.Get, "/api/v1/leaderboard?limit=50");
    m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token(rng.Next(1, players + 1)));
    return m;
});

try { Directory.Delete(dir, true); } catch (IOException) { }
return 0;

async Task Case(string name, Func<Random, int, HttpRequestMessage> make)
{
    // A short warm-up, then the measured run.
    await Run(make, TimeSpan.FromSeconds(1));
    var (lat, errors, elapsed) = await Run(make, TimeSpan.FromSeconds(seconds));
    lat.Sort();
    double P(double q) => lat.Count == 0 ? 0 : lat[Math.Min(lat.Count - 1, (int)(q * lat.Count))];
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-20} {1,9:N0} {2,9:N0} {3,8:0.00} {4,8:0.00} {5,7}",
        name, lat.Count, lat.Count / elapsed, P(0.50), P(0.99), errors));
}

async Task<(List<double>, int, double)> Run(Func<Random, int, HttpRequestMessage> make, TimeSpan length)
{
    var all = new List<double>[workers];
    int errors = 0;
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
    {
        var rng = new Random(w * 7919 + 1);
        var mine = all[w] = new List<double>(100_000);
        while (clock.Elapsed < length)
        {
            using var req = make(rng, w);
            long t0 = Stopwatch.GetTimestamp();
            using var res = await http.SendAsync(req);
            string body = await res.Content.ReadAsStringAsync();
            mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (!res.IsSuccessStatusCode || !body.Contains("\"code\":0")) Interlocked.Increment(ref errors);
        }
    })));
    double elapsed = clock.Elapsed.TotalSeconds;
    var merged = new List<double>();
    foreach (var l in all) merged.AddRange(l);
    return (merged, errors, elapsed);
}

static string Token(int user) => "load-token-" + user.ToString(CultureInfo.InvariantCulture);

int Arg(string name, int dflt)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : dflt;
}
