/*
 * Follows StackRun through whole sequences of drops, where each result depends on the state the
 * drops before it left. The tests cover the turning axis and the new top, the combo counters, and
 * the cycle of miss, revive and restart. Offsets are measured from the current top, so the same
 * number lands the same way wherever the tower has moved.
 */
using Velmaris.Rules;

namespace Velmaris.Rules.Tests;

public sealed class StackRunTests
{
    [Fact]
    public void Placed_slabs_turn_the_axis_and_become_the_top()
    {
        var r = new StackRun();
        Assert.Equal((0, 1.35f), (r.Axis, r.Speed));
        r.DropAt(0.3f); // along x: cut to 0.9 wide, centred at 0.15
        Assert.Equal(1, r.Axis);
        Assert.Equal(0.15f, r.TopX, 5);
        Assert.Equal(0.9f, r.TopWidth, 5);
        Assert.Equal(1.2f, r.TopDepth);
        // TopSide is the length along the axis of the next drop and TopCross the other one, so
        // after the turn they read depth and width.
        Assert.Equal(1.2f, r.TopSide);
        Assert.Equal(0.9f, r.TopCross, 5);

        r.DropAt(-0.2f); // along z
        Assert.Equal(0, r.Axis);
        Assert.Equal(-0.1f, r.TopZ, 5);
        Assert.Equal(1.0f, r.TopDepth, 5);
        Assert.Equal(0.15f, r.TopX, 5);
        Assert.Equal(2, r.Score);
        Assert.Equal(StackRules.SpeedAt(2), r.Speed);
    }

    [Fact]
    public void Combos_count_perfects_grow_both_sides_and_break_on_a_cut()
    {
        var r = new StackRun();
        // The cut to 0.9 makes room for growth; at the full 1.2 the third perfect would change
        // nothing, as the depth shows.
        r.DropAt(0.3f);
        for (int i = 0; i < 3; i++) r.DropAt(0.01f);
        Assert.Equal((3, 3, 3), (r.Perfects, r.Combo, r.MaxCombo));
        Assert.Equal(0.96f, r.TopWidth, 5);
        Assert.Equal(1.2f, r.TopDepth);
        r.DropAt(0.2f);
        Assert.Equal((0, 3), (r.Combo, r.MaxCombo));
        r.DropAt(0f);
        r.DropAt(0f);
        Assert.Equal((2, 3, 5), (r.Combo, r.MaxCombo, r.Perfects));
    }

    [Fact]
    public void A_miss_stops_the_run_until_a_revive_which_keeps_the_axis_speed_and_score()
    {
        var r = new StackRun();
        r.DropAt(0f);
        r.DropAt(0f);
        // A revive is refused while the run has not missed.
        Assert.False(r.Revive());
        // The slab is 1.2 long, so at 1.6 from the top's centre nothing overlaps.
        var l = r.DropAt(-1.6f);
        Assert.True(l.Miss);
        Assert.True(r.Missed);
        Assert.Equal(0, r.Combo);
        Assert.True(r.DropAt(0f).Miss); // nothing lands while the run has missed
        Assert.Equal(2, r.Score);

        Assert.True(r.Revive());
        // Two placed slabs brought the axis back to 0, and neither the miss nor the refused drop
        // turned it.
        Assert.Equal((0, 2, 1), (r.Axis, r.Score, r.Revives));
        Assert.Equal(StackRules.SpeedAt(2), r.Speed);
        Assert.False(r.DropAt(0f).Miss);
        Assert.Equal(3, r.Score);

        r.Start();
        Assert.Equal((0, 0, 0, 0), (r.Score, r.Perfects, r.Revives, r.Axis));
        Assert.Equal((0f, 0f, 1.2f, 1.2f), (r.TopX, r.TopZ, r.TopWidth, r.TopDepth));
    }
}
