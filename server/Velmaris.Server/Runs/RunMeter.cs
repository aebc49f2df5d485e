using System.Diagnostics;
using System.Diagnostics.Metrics;
using Velmaris.Net;

namespace Velmaris.Server.Runs;

/// <summary>
/// The replay time of verified runs, an instrument of the server's meter <c>Velmaris.Server</c> (exported with its
/// other instruments when metrics are on; recording costs next to nothing while no exporter listens).
/// </summary>
public static class RunMeter
{
    /// <summary>The name of the server's meter, shared by every instrument of the server.</summary>
    public const string Name = "Velmaris.Server";

    private static readonly Meter Meter = new(Name, typeof(RunMeter).Assembly.GetName().Version?.ToString());

    private static readonly Histogram<double> Replays = Meter.CreateHistogram<double>("velmaris.replay.duration", "s",
        "Time to play a submitted run again with the game's rules.", tags: null,
        // A 1,000-drop run replays in about 65 µs: buckets from 10 µs to 100 ms.
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.00001, 0.000025, 0.00005, 0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.1] });

    /// <summary>Replays a submitted run and records how long it took.</summary>
    public static RunVerdict TimedReplay(GameResultReq r)
    {
        long t0 = Stopwatch.GetTimestamp();
        var verdict = RunVerifier.Replay(r);
        Replays.Record(Stopwatch.GetElapsedTime(t0).TotalSeconds);
        return verdict;
    }
}
