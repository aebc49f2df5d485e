/*
 * Generates 3000 answers from a fixed seed, sends one request for each and checks the results
 * afterwards. The request's index ties everything together: it is the last part of the path, by
 * which the server script finds the case, and the slot in oks, fails and failCount that its
 * callbacks write. Generation finishes before the first request, so the random sequence does not
 * depend on timing.
 */
using System.Text;
using Velmaris.Engine.Platform;
using Velmaris.Net;

namespace Velmaris.Tests.Net;

/// <summary>
/// Thousands of generated and mutated answers through the real pipeline: every request must end in
/// exactly one callback, no exception may escape, and the kind of error must match what reached the wire.
/// </summary>
[Collection(Velmaris.Tests.Support.AloneCollection.Name)]
public sealed class ApiFuzzTests : IDisposable
{
    private readonly ApiFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The well-formed answer that Mutate damages; sent unchanged with a 200 it can succeed.
    /// </summary>
    private const string Valid = "{\"code\":0,\"msg\":\"ok\",\"data\":{\"products\":[{\"id\":1,\"code\":\"gems_60\",\"kind\":\"bundle\","
        + "\"name\":\"宝石\",\"price_cents\":99,\"price_text\":\"$0.99\",\"items\":[{\"code\":\"revive_card\",\"quantity\":2}],"
        + "\"sold_out\":false}],\"items\":[{\"id\":2,\"code\":\"skin_ocean\",\"type\":\"skin\",\"price\":500,"
        + "\"meta\":{\"colors\":[\"#0000FF\",\"#00FFFF\"],\"bg_top\":\"#000010\",\"bg_bottom\":\"#000020\"},\"owned\":true}]}}";

    private sealed class Case
    {
        public Reply Reply = new();
        public bool Broken => Reply.Fault != Fault.None;
    }

    /// <summary>
    /// Repeated entries act as weights: 200 fills 4 of 13 slots, and 8 of 13 are 400 or above.
    /// </summary>
    private static readonly int[] Statuses = [200, 200, 200, 200, 201, 400, 401, 403, 404, 429, 500, 502, 503];

    /// <summary>
    /// Each entry is valid JSON spliced in as the data member, so the envelope stays readable and
    /// only the record can fail to decode. Two entries hold numbers beyond the signed 64-bit and
    /// 32-bit ranges.
    /// </summary>
    private static readonly string[] WrongTypes =
    [
        "[1,2]", "\"text\"", "5", "{\"products\":{}}", "{\"items\":[{\"price\":\"500\"}]}", "{\"items\":[{\"meta\":[]}]}",
        "{\"items\":[{\"owned\":\"yes\"}]}", "{\"products\":[{\"id\":1.5}]}", "{\"products\":[{\"id\":99999999999999999999}]}",
        "{\"items\":[{\"meta\":{\"colors\":[1]}}]}", "{\"products\":[{\"limit_per_user\":3000000000}]}", "{\"items\":[[]]}",
    ];

    /// <summary>
    /// Applies one to three edits, each to the result of the one before. The output may still be
    /// valid JSON, so the test cannot predict success from the fact that a body was mutated.
    /// </summary>
    private static string Mutate(Random rng, string s)
    {
        var sb = new StringBuilder(s);
        int edits = rng.Next(1, 4);
        // The length check matters because a truncation at position 0 empties the text, and the
        // next edit would then index into nothing.
        for (int e = 0; e < edits && sb.Length > 0; e++)
        {
            int at = rng.Next(sb.Length);
            switch (rng.Next(7))
            {
                case 0: sb.Length = at; break;                                         // truncate
                case 1: sb[at] = (char)rng.Next(32, 127); break;                      // flip a character
                case 2: sb.Insert(at, "{[\",:}]"[rng.Next(7)]); break;                // stray punctuation
                case 3: sb.Remove(at, Math.Min(rng.Next(1, 20), sb.Length - at)); break;
                case 4: sb.Insert(at, sb.ToString(at, Math.Min(30, sb.Length - at))); break;
                // Works on each digit 0 from this position on: a lone 0 becomes a string, while
                // 500 turns into 5"0""0" and breaks the syntax.
                case 5: sb.Replace("0", "\"0\"", at, sb.Length - at); break;          // numbers become strings
                case 6: sb.Replace("[", "{", at, sb.Length - at); break;              // lists become objects
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Draws a status, then a kind from 0 to 99 whose thresholds are cumulative percentages: below
    /// 30 is a mutated body, 30 to 39 the valid one, and so on. Adding or removing a random draw
    /// shifts all later cases, since they share one generator.
    /// </summary>
    private static Case Generate(Random rng, int i)
    {
        var c = new Case();
        var r = c.Reply;
        r.Status = Statuses[rng.Next(Statuses.Length)];
        int kind = rng.Next(100);
        if (kind < 30) r.Body = Mutate(rng, Valid);
        else if (kind < 40) r.Body = Valid;
        else if (kind < 48)
        {
            // Well-formed JSON whose data does not fit the record.
            r.Status = rng.Next(3) == 0 ? r.Status : 200;
            r.Body = "{\"code\":0,\"msg\":\"m\",\"data\":" + WrongTypes[rng.Next(WrongTypes.Length)] + "}";
        }
        else if (kind < 54) r.Body = "";
        else if (kind < 58) r.Body = "<html><body>" + r.Status + "</body></html>";
        else if (kind < 62) r.Body = new string('[', rng.Next(60, 3000)) + new string(']', rng.Next(0, 5));
        else if (kind < 66) r.Body = "{\"code\":0,\"data\":{\"items\":[{\"name\":\"" + new string('長', rng.Next(10_000, 200_000)) + "\"}]}}";
        else if (kind < 70) r.BodyBytes = RandomBytes(rng, rng.Next(1, 400));
        else if (kind < 74) r.Body = new[] { "null", "0", "\"text\"", "[]", "{}", "true", "{\"code\":null}", "{\"code\":1e3}", "{\"code\":99999999999}" }[rng.Next(9)];
        else if (kind < 78) r.Body = "{\"code\":" + new[] { "40101", "40301", "50000", "42900" }[rng.Next(4)] + ",\"msg\":" + (rng.Next(2) == 0 ? "\"\"" : "\"失败\"") + "}";
        else if (kind < 84)
        {
            r.Body = Valid;
            r.NoLength = true;
        }
        else if (kind < 88) r.Fault = Fault.ResetMidBody;
        else if (kind < 91) r.Fault = Fault.CloseWithoutReply;
        else if (kind < 94)
        {
            r.Fault = Fault.Garbage;
            r.BodyBytes = RandomBytes(rng, rng.Next(1, 200));
        }
        else if (kind < 96) r.Fault = Fault.Hang;
        else r.Body = Mutate(rng, Valid) + new string(' ', rng.Next(0, 100));
        // The reset branch sets only the fault, so the body to be cut off is filled in here.
        if (r.Fault is Fault.ResetMidBody) r.Body = Valid;
        // With 3000 cases this picks 3, 1000, 1997 and 2994, overriding whatever was drawn before;
        // the even two go out without a length. As their fault is cleared, the final checks demand
        // that an oversized body is not reported as a network error.
        if (i % 997 == 3)
        {
            // A few bodies beyond the size the client reads, with and without a declared length.
            r.Fault = Fault.None;
            r.BodyBytes = null;
            r.Body = "{\"code\":0,\"data\":{\"announcement\":\"" + new string('x', ApiClient.MaxBodyBytes + 1024) + "\"}}";
            r.NoLength = i % 2 == 0;
        }
        return c;
    }

    private static byte[] RandomBytes(Random rng, int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }

    [Fact]
    public void Every_generated_answer_ends_in_exactly_one_callback_of_the_right_kind()
    {
        const int N = 3000;
        const int InFlight = 64;
        var rng = new Random(20240607);
        var cases = new Case[N];
        for (int i = 0; i < N; i++) cases[i] = Generate(rng, i);
        // For "/api/v1/fuzz/17" this parses 17 and returns the reply of case 17.
        f.Server.Script = req => cases[int.Parse(req.Target[(req.Target.LastIndexOf('/') + 1)..])].Reply;
        // Only a hanging answer may end in the client's time-out: it gets a short one, which always fires because
        // that answer never comes; every other case gets one far beyond any answer's time, so that a slow machine
        // cannot turn a delivered answer into a network error. The client reads the time-out when a request starts.
        var hangTimeout = TimeSpan.FromMilliseconds(400);
        var answerTimeout = TimeSpan.FromSeconds(120);

        var oks = new int[N];
        var fails = new ApiError?[N];
        var failCount = new int[N];
        int done = 0, sent = 0;
        using var log = Log.Capture();
        Log.WriteToConsole = false;
        try
        {
            // The condition also does the sending: Pump calls it before each frame, and it tops up
            // the requests until 64 are open. The counters need no locks because callbacks run
            // inside the frames that Pump steps on this thread.
            f.Pump(() =>
            {
                while (sent < N && sent - done < InFlight)
                {
                    int i = sent++;
                    f.Client.Timeout = cases[i].Reply.Fault == Fault.Hang ? hangTimeout : answerTimeout;
                    f.Client.Get<ShopData>("/api/v1/fuzz/" + i, _ => { oks[i]++; done++; }, e => { fails[i] = e; failCount[i]++; done++; });
                }
                return done == N;
            }, seconds: 240);
            // Gives surplus callbacks time to be counted before the check for exactly one.
            f.Settle(20);
        }
        finally { Log.WriteToConsole = true; }

        for (int i = 0; i < N; i++)
        {
            Assert.True(oks[i] + failCount[i] == 1, $"request {i} ended in {oks[i]} successes and {failCount[i]} failures");
            var c = cases[i];
            var e = fails[i];
            if (c.Broken) Assert.True(e is { IsNetwork: true }, $"request {i} ({c.Reply.Fault}) should be a network error, got {e}");
            else
            {
                Assert.True(e is null || !e.IsNetwork, $"request {i} got an answer but reported {e}");
                // An error status must fail even with the valid body. Below 400 either outcome is
                // accepted, because a mutated body may still decode.
                if (c.Reply.Status >= 400) Assert.True(e is not null, $"request {i} with HTTP {c.Reply.Status} succeeded");
            }
            if (e is not null) Assert.False(string.IsNullOrEmpty(e.msg), $"request {i} failed without a message");
        }
        // An exception thrown while a callback runs is logged at this level and does not surface
        // by itself, so the log has to be searched.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Exception);
        // These last checks guard the generator: if it stopped producing successes, undecodable
        // data, unreadable answers or auth codes, the loop above could pass without having tested
        // them.
        Assert.Contains(oks, n => n == 1);
        Assert.Contains(fails, e => e is { code: ApiCodes.BadResponse } && e.msg.StartsWith("数据解析失败："));
        Assert.Contains(fails, e => e is { code: ApiCodes.BadResponse } && e.msg.StartsWith("服务器开小差了"));
        Assert.Contains(fails, e => e is { IsAuth: true, handled: true });
    }
}
