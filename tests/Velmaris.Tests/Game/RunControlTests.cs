/*
 * Drives RunControl by hand through starting, spawning, dropping, failing, reviving and finishing,
 * passing in each time itself. A drop needs a spawned slab, so the tests call Spawn before DropAt,
 * also after a landing or a revive. A miss leads to the failing state, from which the run is
 * revived, finished or left for the showcase. A scripted source stands in for a player where Ask
 * is tested.
 */
using Velmaris.Game;
using Velmaris.Rules;

namespace Velmaris.Tests.Game;

/// <summary>The run's state machine and its clock, without a host or a scene.</summary>
public sealed class RunControlTests
{
    /// <summary>
    /// Places the slab relative to the top's centre, then drops it at the matching absolute
    /// position. The time goes into the recorded drop and does not move the run's clock.
    /// </summary>
    private static Landing DropAt(RunControl c, float offset, long ms)
    {
        c.PlaceAt(offset);
        return c.Drop(c.Run.TopCenter + offset, c.Run.TopSide, c.Run.TopCross, ms);
    }

    [Fact]
    public void A_run_plays_fails_waits_to_report_revives_once_and_ends()
    {
        var c = new RunControl();
        Assert.False(c.Revive(), "nothing to revive outside a failing run");
        c.Start();
        c.Spawn();
        Assert.Equal((StackGame.State.Playing, 0, StackGame.Range, -1f), (c.State, c.Axis, c.Offset, c.Direction));
        c.Advance(0.5f);
        Assert.Equal((500L, StackGame.Range - 0.5f * StackGame.StartSpeed), (c.PlayMs, c.Offset));

        Assert.True(DropAt(c, 0f, c.PlayMs).Perfect);
        Assert.Equal((StackGame.State.Playing, StackGame.SpeedAt(1)), (c.State, c.Speed));
        c.Spawn();
        Assert.Equal(1, c.Axis);
        Assert.True(DropAt(c, 1.5f, 600).Miss);
        Assert.Equal(StackGame.State.Failing, c.State);
        Assert.Equal(StackGame.SpeedAt(1), c.Speed); // a miss keeps the speed the slab fell with

        c.WaitToReport(10.0, StackGame.FailDelay);
        Assert.True(c.FailPending);
        // The wait began at 10.0 and lasts 0.9 s, so 10.89 is just too early and 10.9 is due.
        // Taking the report uses it up.
        Assert.False(c.TakeDueFail(10.89));
        Assert.True(c.TakeDueFail(10.9));
        Assert.False(c.TakeDueFail(20), "reported once");

        Assert.True(c.Revive());
        Assert.False(c.Revive(), "the run plays again");
        c.Spawn();
        Assert.Equal(1, c.Axis); // the revived slab slides along the axis that missed
        DropAt(c, 0.3f, 900);
        Assert.Equal(new[] { new RunDrop(0f, 500), new RunDrop(1.5f, 600), new RunDrop(0.3f, 900, AfterRevive: true) }, c.Drops);

        c.Finish();
        // The duration is 500 although the last drop says 900, since only Advance moved the clock.
        // The score is 2: the perfect drop and the cut one, not the miss.
        var stats = c.Stats();
        Assert.Equal((StackGame.State.Over, 2, 1, true, 500L), (c.State, stats.score, stats.perfects, stats.revived, stats.durationMs));
    }

    [Fact]
    public void A_miss_that_is_left_for_the_showcase_or_revived_is_never_reported()
    {
        foreach (var leave in new Action<RunControl>[] { c => c.EnterShowcase(), c => c.Revive(), c => c.Finish() })
        {
            var c = new RunControl();
            c.Start();
            c.Spawn();
            DropAt(c, StackGame.Range, 0);
            c.WaitToReport(0, StackGame.FailDelay);
            leave(c);
            Assert.False(c.FailPending);
            // Time 5 is well past the delay, so only the cancelled wait can make this false.
            Assert.False(c.TakeDueFail(5));
        }
    }

    [Fact]
    public void The_source_is_asked_only_in_a_run_and_its_answers_count_only_where_the_run_can_take_them()
    {
        var c = new RunControl();
        var source = new Scripted();
        c.Source = source;
        // The scripted source ignores the world, so null will do.
        Assert.Equal(DropCall.None, c.Ask(null!));
        Assert.Equal(0, source.Asked);
        c.Start();
        source.Answer = DropCall.Revive;
        Assert.Equal(DropCall.None, c.Ask(null!));   // a revive while playing
        source.Answer = DropCall.At(0.2f, 40);
        Assert.Equal(DropCall.At(0.2f, 40), c.Ask(null!));
        c.Paused = true;
        Assert.Equal(DropCall.None, c.Ask(null!));
        // The two calls while playing reached the source; those before the start and during the
        // pause did not.
        Assert.Equal(2, source.Asked);
        c.Paused = false;
        c.Spawn();
        DropAt(c, StackGame.Range, 50);
        Assert.Equal(DropCall.None, c.Ask(null!));   // a drop while failing
        source.Answer = DropCall.Revive;
        Assert.Equal(DropCall.Revive, c.Ask(null!));
    }

    private sealed class Scripted : IDropSource
    {
        /// <summary>
        /// Stays the same for each call until a test changes it.
        /// </summary>
        public DropCall Answer;
        public int Asked;
        public void RunStarted(StackGame world) { }
        public DropCall Next(StackGame world) { Asked++; return Answer; }
    }
}
