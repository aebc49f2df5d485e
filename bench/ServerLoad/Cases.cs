using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;

namespace Velmaris.ServerLoad;

/// <summary>What one caller knows while it sends requests: its random source, the seeded players, a unique prefix.</summary>
internal sealed class CallContext(Random rng, int players, string prefix)
{
    public Random Rng { get; } = rng;
    public int Players { get; } = players;
    public string Prefix { get; } = prefix;
    public int Sequence { get; set; }

    private int next = -1;

    /// <summary>A random seeded player.</summary>
    public int Player() => Rng.Next(1, Players + 1);

    /// <summary>
    /// The next player of this caller's own walk through the seeded ones (from a random start, 997 apart):
    /// a player comes round again only after the others, as real players' results do.
    /// </summary>
    public int NextPlayer()
    {
        if (next < 0) next = Rng.Next(Players);
        next = (int)((next + 997L) % Players);
        return next + 1;
    }

    private int nextResult = -1;

    /// <summary>
    /// The same walk through the players above the ones kept for the runs with drops, for the results without
    /// drops: a player's result may not claim more play time than passed since their last one.
    /// </summary>
    public int NextResultPlayer()
    {
        int low = LoadRuns.Ticketed(Players), span = Math.Max(1, Players - low);
        if (nextResult < 0) nextResult = Rng.Next(span);
        nextResult = (int)((nextResult + 997L) % span);
        return low + nextResult + 1;
    }
}

/// <summary>
/// One kind of call. <see cref="Call"/> sends it to <c>http</c> (and, for a second step, to <c>next</c>, the
/// next instance in turn) and returns null when the answer is the success it expects, else what went wrong.
/// </summary>
internal sealed record Case(string Name, Func<HttpClient, HttpClient, CallContext, Task<string?>> Call)
{
    public static readonly Case[] All =
    {
        new("ping", (h, _, _) => Expect(h, Get("/api/v1/ping"))),
        new("register", (h, _, x) => Expect(h, Json("/api/v1/auth/register",
            $$"""{"username":"{{("r" + x.Prefix + x.Sequence)[..Math.Min(20, ("r" + x.Prefix + x.Sequence).Length)]}}","password":"{{Seeder.Password}}"}"""))),
        new("login", (h, _, x) => Expect(h, Json("/api/v1/auth/login", $$"""{"username":"load_{{x.Player()}}","password":"{{Seeder.Password}}"}"""))),
        new("result", (h, _, x) =>
        {
            // A short run, lasting a little longer than the fastest one of its score: a player's results must
            // not claim more time than passed since their previous one.
            int score = x.Rng.Next(1, 60), perfects = score / 4;
            long ms = Velmaris.Server.Runs.ResultLimits.FastestRunMs(score, perfects) + 500;
            return Expect(h, Authed(Json("/api/v1/game/result",
                $$"""{"score":{{score}},"perfects":{{perfects}},"max_combo":{{perfects / 2}},"duration_ms":{{ms}},"revived":false}"""), x.NextResultPlayer()));
        }),
        // A result as the game sends it: a run of a minute or so with its drops and its ticket, played again on the
        // server, paid and put on the board.
        new("run-result", (h, _, x) =>
        {
            int p = LoadRuns.FreshPlayer(x.Players);
            return Expect(h, Authed(Json("/api/v1/game/result", LoadRuns.ShortBodyWith(p)), p));
        }),
        // The same 1,000-drop run: with its ticket it is played again on the server; without one it is kept unverified.
        new("result-verified", (h, _, x) =>
        {
            int p = LoadRuns.FreshPlayer(x.Players);
            return Expect(h, Authed(Json("/api/v1/game/result", LoadRuns.BodyWith(LoadRuns.RunId(p), p)), p));
        }),
        new("result-unverified", (h, _, x) =>
        {
            int p = LoadRuns.FreshPlayer(x.Players);
            return Expect(h, Authed(Json("/api/v1/game/result", LoadRuns.BodyWith("", p)), p));
        }),
        new("leaderboard", (h, _, x) => Expect(h, Authed(Get("/api/v1/leaderboard?limit=50"), x.Player()))),
        new("buy", (h, _, x) => Expect(h, Authed(Json("/api/v1/store/buy", """{"code":"revive_card"}"""), x.NextPlayer()))),
        new("order+pay", async (h, next, x) =>
        {
            using var res = await h.SendAsync(Authed(Json("/api/v1/orders", """{"product_code":"gems_60"}"""), x.NextPlayer()));
            string body = await res.Content.ReadAsStringAsync();
            var m = Regex.Match(body, "\"pay_url\":\"([^\"]+)\"");
            if (!body.Contains("\"code\":0") || !m.Success) return "order: " + Cut(body);
            // The checkout is paid through the next instance, as a browser behind a load balancer would.
            var pay = new Uri(Regex.Unescape(m.Groups[1].Value));
            using var form = new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("action", "pay") });
            using var paid = await next.PostAsync(pay.PathAndQuery, form);
            return (int)paid.StatusCode == 303 ? null : "pay: " + (int)paid.StatusCode;
        }),
    };

    private static HttpRequestMessage Get(string path) => new(HttpMethod.Get, path);

    private static HttpRequestMessage Json(string path, string body) =>
        new(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    private static HttpRequestMessage Authed(HttpRequestMessage m, int player)
    {
        m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Seeder.Token(player));
        return m;
    }

    private static async Task<string?> Expect(HttpClient h, HttpRequestMessage m)
    {
        using (m)
        {
            using var res = await h.SendAsync(m);
            string body = await res.Content.ReadAsStringAsync();
            return res.IsSuccessStatusCode && body.Contains("\"code\":0") ? null : (int)res.StatusCode + " " + Cut(body);
        }
    }

    private static string Cut(string s) => s.Length > 160 ? s[..160] : s;
}
