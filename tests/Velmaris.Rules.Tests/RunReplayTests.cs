using Velmaris.Rules;

namespace Velmaris.Rules.Tests;

public sealed class RunReplayTests
{
    /// <summary>A drop (offset) or, as NaN with revive set, a revive.</summary>
    public readonly record struct Step(float Offset, bool Revive = false, long Late = 0);

    private static Step D(float o, long late = 0) => new(o, false, late);
    private static readonly Step R = new(0f, true);

    /// <summary>
    /// Times the steps the way a quick player would: each slab dropped <c>Late</c> ms after the earliest
    /// moment it reaches its offset (negative: before it), at the speed of the score then.
    /// </summary>
    private static List<(Step s, long ms)> Timed(IEnumerable<Step> steps)
    {
        var run = new StackRun();
        var list = new List<(Step, long)>();
        long spawn = 0;
        foreach (var s in steps)
        {
            if (s.Revive) { run.Revive(); list.Add((s, spawn)); continue; }
            long ms = spawn + (long)Math.Ceiling(StackRules.TravelSeconds(s.Offset, run.Speed) * 1000) + s.Late;
            run.DropAt(s.Offset);
            list.Add((s, ms));
            spawn = ms;
        }
        return list;
    }

    private static RunReplay Replay(List<(Step s, long ms)> timed, long? duration = null)
    {
        var r = new RunReplay();
        foreach (var (s, ms) in timed)
            if (!(s.Revive ? r.Revive() : r.Drop(s.Offset, ms))) return r;
        r.End(duration ?? timed[^1].ms);
        return r;
    }

    private static readonly Step[] Honest =
    [
        D(0.01f), D(0.2f), D(0f), D(-0.03f), D(0.02f), D(-0.4f, 300), D(0f), D(1.6f), R, D(0f), D(0.05f, 20), D(-1.6f),
    ];

    [Fact]
    public void A_run_played_no_faster_than_the_slabs_travel_replays_to_its_score()
    {
        var timed = Timed(Honest);
        var r = Replay(timed);
        Assert.Equal(ReplayFault.None, r.Fault);
        Assert.Equal(-1, r.FaultAt);
        Assert.Equal((9, 7, 3, 1), (r.Run.Score, r.Run.Perfects, r.Run.MaxCombo, r.Run.Revives));
        Assert.Equal(11, r.Drops);
        Assert.InRange(r.TravelMs, timed[^1].ms - 340, timed[^1].ms);
    }

    public static TheoryData<string, Step[], long, ReplayFault, int> Forgeries => new()
    {
        // case, steps, duration change, fault, at drop
        { "offset beyond the range", [D(0f), D(1.7f), D(1.6f)], 0, ReplayFault.OutOfRange, 1 },
        { "offset not a number", [D(0f), D(float.NaN), D(1.6f)], 0, ReplayFault.OutOfRange, 1 },
        { "a drop before the slab got there", [D(0f), D(0f, -40), D(1.6f)], 0, ReplayFault.TooSoon, 1 },
        { "drops each a little early add up", [D(0f, -2), D(0f, -2), D(0f, -2), D(0f, -2), D(1.6f)], 0, ReplayFault.TooSoon, 1 },
        { "the clock runs backwards", [D(0f), D(0f, -5000), D(1.6f)], 0, ReplayFault.ClockBackwards, 1 },
        { "a drop after the miss", [D(0f), D(-1.6f), D(0f), D(1.6f)], 0, ReplayFault.DropAfterMiss, 2 },
        { "a revive without a miss", [D(0f), R, D(0f), D(1.6f)], 0, ReplayFault.BadRevive, 1 },
        { "two revives", [D(1.6f), R, D(1.6f), R, D(1.6f)], 0, ReplayFault.BadRevive, 2 },
        { "the run never misses", [D(0f), D(0f)], 0, ReplayFault.NotEnded, 2 },
        { "no drops at all", [], 0, ReplayFault.NotEnded, 0 },
        { "play time shorter than the last drop", [D(0f), D(1.6f)], -10, ReplayFault.TooShort, 2 },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void Runs_that_cannot_have_been_played_are_refused(string name, Step[] steps, long durationChange, ReplayFault fault, int at)
    {
        var timed = Timed(steps);
        var r = Replay(timed, (timed.Count > 0 ? timed[^1].ms : 0) + durationChange);
        Assert.True(fault == r.Fault, $"{name}: {r.Fault}");
        Assert.Equal(at, r.FaultAt);
        // The first fault sticks: nothing after it is taken.
        Assert.False(r.Drop(0f, long.MaxValue / 2));
        Assert.Equal(fault, r.Fault);
    }

    [Fact]
    public void The_earliest_drop_follows_the_speed_of_the_score()
    {
        // At score 70 and beyond the slab travels at 3.3 units per second: 1.6 units take 485 ms, not 1185.
        var steps = Enumerable.Range(0, 80).Select(_ => D(0f)).Append(D(1.6f)).ToArray();
        var timed = Timed(steps);
        Assert.Equal(485, timed[75].ms - timed[74].ms);
        Assert.Equal(ReplayFault.None, Replay(timed).Fault);
        // The same drop 5 ms sooner is refused.
        timed[75] = (timed[75].s, timed[75].ms - 5);
        Assert.Equal(ReplayFault.TooSoon, Replay(timed).Fault);
    }
}
