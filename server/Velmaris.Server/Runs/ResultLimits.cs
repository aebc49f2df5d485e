namespace Velmaris.Server.Runs;

/// <summary>
/// What a result can claim at all, from the arithmetic of the slide: the fastest run to a score, the highest
/// score and the most coins of a run of a given length. Every result is checked against these, verified or not.
/// </summary>
public static class ResultLimits
{
    /// <summary>Highest score a result may claim; far beyond any real tower.</summary>
    public const long MaxScore = 100_000;

    /// <summary>The slab starts this far from the centre of the one below, in world units.</summary>
    private const double StartOffset = 1.6;
    /// <summary>Widest a slab can grow; it overlaps its base only once it is closer than this.</summary>
    private const double MaxSide = 1.2;
    /// <summary>Largest centre offset of a perfect drop.</summary>
    private const double PerfectTolerance = 0.06;

    /// <summary>Sliding speed at a given score, world units per second.</summary>
    private static double Speed(long score) => Math.Min(1.35 + 0.028 * score, 3.3);

    /// <summary>
    /// The shortest play time, in milliseconds, in which a run can reach <paramref name="score"/> with
    /// <paramref name="perfects"/> perfect drops: every slab travels at least 0.4 units before it can land, a
    /// perfect one at least 1.54, at the speed of its score. Perfects are counted on the fastest slabs, and 10 %
    /// is allowed for frame timing, so no real run is refused.
    /// </summary>
    public static long FastestRunMs(long score, long perfects)
    {
        double plain = StartOffset - MaxSide, perfect = StartOffset - PerfectTolerance;
        double seconds = 0;
        long firstPerfect = score - perfects;
        long cappedFrom = Math.Min(score, 70);
        for (long i = 0; i < cappedFrom; i++)
            seconds += (i >= firstPerfect ? perfect : plain) / Speed(i);
        if (score > 70)
        {
            // From score 70 on the speed is capped: the rest is a sum of equal steps.
            long rest = score - 70;
            long restPerfects = Math.Min(perfects, rest);
            seconds += ((rest - restPerfects) * plain + restPerfects * perfect) / Speed(70);
        }
        return (long)(seconds * 1000 * 0.9);
    }

    /// <summary>Coins a run earns: half a coin per layer plus one per perfect drop.</summary>
    public static long CoinsFor(long score, long perfects) => score / 2 + perfects;

    /// <summary>
    /// The highest score a run of <paramref name="durationMs"/> can reach: the inverse of
    /// <see cref="FastestRunMs"/> with no perfect drops (plain drops are the quickest).
    /// </summary>
    public static long MaxScoreIn(long durationMs)
    {
        if (durationMs <= 0) return 0;
        // One millisecond more than asked: the fastest-run bound is truncated to whole milliseconds.
        double plain = StartOffset - MaxSide, budget = (durationMs + 1) / 1000.0 / 0.9, seconds = 0;
        for (long i = 0; i < 70; i++)
        {
            seconds += plain / Speed(i);
            if (seconds > budget) return i;
        }
        return Math.Min(70 + (long)((budget - seconds) / (plain / Speed(70))), MaxScore);
    }

    /// <summary>
    /// Most coins one result of <paramref name="durationMs"/> can earn: every drop of the fastest run of that
    /// length counted as a perfect one. Generous on purpose; it bounds the money a claimed duration is worth.
    /// </summary>
    public static long MaxCoinsIn(long durationMs)
    {
        long drops = MaxScoreIn(durationMs);
        return CoinsFor(drops, drops);
    }

    /// <summary>
    /// Slack allowed between a run's own clock and the server's, in milliseconds (clocks of several servers,
    /// a login time kept in whole seconds).
    /// </summary>
    public const long ClockSlackMs = 1000;
}
