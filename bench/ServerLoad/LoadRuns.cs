using System.Diagnostics;
using System.Text.Json;
using Velmaris.Net;
using Velmaris.Rules;
using Velmaris.Server.Runs;

namespace Velmaris.ServerLoad;

/// <summary>
/// The verified-result cases: one run of <see cref="Drops"/> drops made with the game's rules at the pace a
/// quick player could drop them, sent with a ticket of its own (seeded for the first <see cref="Tickets"/>
/// players, handed out two hours before the load starts) or without one. Every call takes a player of its own
/// from the lower half of the board (<see cref="Ticketed"/>), where no other case submits results, so that no
/// result comes within a run's length of the same player's last.
/// </summary>
internal static class LoadRuns
{
    public const int Drops = 1000;

    /// <summary>Players with a seeded ticket ("load-run-N").</summary>
    public const int Tickets = 500_000;

    private static int next;

    /// <summary>Players 1 … this, of <paramref name="seeded"/>, are kept for the runs with drops.</summary>
    public static int Ticketed(int seeded) => Math.Max(1, Math.Min(Tickets, seeded / 2));

    /// <summary>A player with a ticket whom no call used before (until they run out).</summary>
    public static int FreshPlayer(int seeded) => (Interlocked.Increment(ref next) - 1) % Ticketed(seeded) + 1;

    public static string RunId(int player) => "load-run-" + player;

    /// <summary>The run as the game would submit it (without its ticket).</summary>
    public static readonly GameResultReq Run = Make(Drops);

    private static readonly Lazy<string> Body = new(() => Template(Drops, 20));

    private static readonly Lazy<string[]> ShortBodies =
        new(() => Enumerable.Range(0, 32).Select(i => Template(20 + i, 100 + i)).ToArray());

    private const string RunMark = "RUN-ID-HERE", OffsetMark = "FIRST-OFFSET-HERE";

    /// <summary>One of the typical runs' JSON body (chosen by <paramref name="player"/>) with its ticket.</summary>
    public static string ShortBodyWith(int player) => Fill(ShortBodies.Value[player % ShortBodies.Value.Length], RunId(player), player);

    /// <summary>
    /// The JSON of a run of <paramref name="drops"/> drops, with marks where its ticket and its first drop's offset
    /// go: the first drop is a perfect one at the centre, so any offset between it and 0.05 lands the same way
    /// (and no later than its time), and each player's run differs in it, as two players' runs never share their
    /// drops (a copy of an earlier run's drops would be held).
    /// </summary>
    private static string Template(int drops, int seed)
    {
        var r = Make(drops, seed);
        if (Velmaris.Server.Runs.RunPlausibility.Doubt(r.drops) is { } doubt)
            throw new InvalidOperationException("the canned run would be held: " + doubt);
        r.run_id = RunMark;
        string json = JsonSerializer.Serialize(r, Wire<GameResultReq>.Info);
        int at = json.IndexOf("\"offset\":0,", StringComparison.Ordinal);
        if (at < 0) throw new InvalidOperationException("the canned run's first drop is not at the centre");
        return json[..at] + "\"offset\":" + OffsetMark + "," + json[(at + "\"offset\":0,".Length)..];
    }

    private static string Fill(string template, string runId, int player) =>
        template.Replace(RunMark, runId).Replace(OffsetMark,
            (0.05f * (player % 1_000_000) / 1_000_000f).ToString("R", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The run's JSON body with <paramref name="runId"/> as its ticket ("" for none), as <paramref name="player"/> played it.</summary>
    public static string BodyWith(string runId, int player) => Fill(Body.Value, runId, player);

    public static GameResultReq Make(int drops, int seed = 20)
    {
        var rng = new Random(seed);
        var run = new StackRun();
        var r = new GameResultReq();
        long spawn = 0;
        for (int i = 0; i < drops; i++)
        {
            // Mostly within the perfect tolerance, now and then a small cut; the last drop misses.
            // A cut now and then, and always within 30 drops, as a player's hand does: a canned run no person
            // could play would be held off the board.
            float o = i == 0 ? 0f : i == drops - 1 ? StackRules.Range
                : rng.Next(8) == 0 || i % 30 == 29 ? (float)(rng.NextDouble() < 0.5 ? -1 : 1) * (0.061f + 0.015f * (float)rng.NextDouble())
                : (float)(rng.NextDouble() * 0.1 - 0.05);
            long ms = spawn + (long)Math.Ceiling(StackRules.TravelSeconds(o, run.Speed) * 1000) + rng.Next(0, 150);
            if (run.DropAt(o).Miss && i != drops - 1) throw new InvalidOperationException("the canned run missed at drop " + i);
            r.drops.Add(new DropRec { offset = o, ms = ms });
            spawn = ms;
        }
        r.score = run.Score;
        r.perfects = run.Perfects;
        r.max_combo = run.MaxCombo;
        r.duration_ms = spawn;
        return r;
    }

    /// <summary>Microseconds one replay of <see cref="Run"/> takes in this process (the mean of many).</summary>
    public static double ReplayMicroseconds()
    {
        var r = Make(Drops);
        r.run_id = "x";
        for (int i = 0; i < 300; i++)
            if (!RunVerifier.Replay(r).Ok) throw new InvalidOperationException("the canned run does not verify: " + RunVerifier.Replay(r).Error);
        const int n = 5000;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) RunVerifier.Replay(r);
        return clock.Elapsed.TotalMilliseconds * 1000 / n;
    }

    /// <summary>
    /// Microseconds packing the drops of <see cref="Run"/> into their stored form takes (the mean of many), and the
    /// packed bytes.
    /// </summary>
    public static (double Microseconds, int Bytes) PackMicroseconds()
    {
        var r = Make(Drops);
        int bytes = 0;
        for (int i = 0; i < 300; i++) bytes = DropCodec.Encode(r.drops).Length;
        const int n = 5000;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) DropCodec.Encode(r.drops);
        return (clock.Elapsed.TotalMilliseconds * 1000 / n, bytes);
    }

    /// <summary>Seeds a ticket for each player <paramref name="from"/> … <paramref name="to"/> below <see cref="Tickets"/>.</summary>
    public const string SeedSql = """
        INSERT INTO game_runs (run_id, user_id, given_ms)
        SELECT 'load-run-' || id, id, @given FROM users WHERE id BETWEEN @from AND @to AND id <= @max
        """;
}
