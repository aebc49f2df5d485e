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

    private static readonly Lazy<(string Head, string Tail)> Body = new(() => Template(Drops, 20));

    /// <summary>
    /// The typical runs of the <c>run-result</c> case: games of half a minute to a minute and a half (20 to 51
    /// drops), so that the results spread over the board as real ones do.
    /// </summary>
    private static readonly Lazy<(string Head, string Tail)[]> ShortBodies =
        new(() => Enumerable.Range(0, 32).Select(i => Template(20 + i, 100 + i)).ToArray());

    /// <summary>One of the typical runs' JSON body (chosen by <paramref name="player"/>) with its ticket.</summary>
    public static string ShortBodyWith(int player)
    {
        var b = ShortBodies.Value[player % ShortBodies.Value.Length];
        return b.Head + RunId(player) + b.Tail;
    }

    /// <summary>The JSON of a run of <paramref name="drops"/> drops, cut where its ticket goes.</summary>
    private static (string Head, string Tail) Template(int drops, int seed)
    {
        const string mark = "RUN-ID-HERE";
        var r = Make(drops, seed);
        r.run_id = mark;
        string json = JsonSerializer.Serialize(r, Wire<GameResultReq>.Info);
        int at = json.IndexOf(mark, StringComparison.Ordinal);
        return (json[..at], json[(at + mark.Length)..]);
    }

    /// <summary>The run's JSON body with <paramref name="runId"/> as its ticket ("" for none).</summary>
    public static string BodyWith(string runId) => Body.Value.Head + runId + Body.Value.Tail;

    public static GameResultReq Make(int drops, int seed = 20)
    {
        var rng = new Random(seed);
        var run = new StackRun();
        var r = new GameResultReq();
        long spawn = 0;
        for (int i = 0; i < drops; i++)
        {
            // Mostly within the perfect tolerance, now and then a small cut; the last drop misses.
            float o = i == drops - 1 ? StackRules.Range
                : rng.Next(10) == 0 ? (float)(rng.NextDouble() < 0.5 ? -1 : 1) * (0.061f + 0.015f * (float)rng.NextDouble())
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

    /// <summary>Seeds a ticket for each player <paramref name="from"/> … <paramref name="to"/> below <see cref="Tickets"/>.</summary>
    public const string SeedSql = """
        INSERT INTO game_runs (run_id, user_id, given_ms)
        SELECT 'load-run-' || id, id, @given FROM users WHERE id BETWEEN @from AND @to AND id <= @max
        """;
}
