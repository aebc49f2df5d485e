namespace Velmaris.Rules;

/// <summary>
/// Plays a recorded run again, drop by drop, and checks that it could have happened: every offset lies in
/// the sliding range, and every slab was dropped no earlier than it could travel there from where it
/// appeared (at +Range, sliding towards −Range at the speed of the score), counted on the run's play clock.
/// A new slab appears when the previous one lands, and after a revive at the time of the miss (the clock
/// stands still while a run is failing). Feed <see cref="Drop"/> and <see cref="Revive"/> in order, then
/// <see cref="End"/>; the first fault stops the replay.
/// </summary>
public sealed class RunReplay
{
    /// <summary>Revives one run may use.</summary>
    public const int MaxRevives = 1;

    /// <summary>
    /// Milliseconds a drop may come before its earliest time: play-clock times are whole milliseconds cut
    /// towards zero, so a real drop can read up to 1 ms early against its slab's appearance.
    /// </summary>
    public const double ClockSlackMs = 2;

    /// <summary>Relative slack on a whole run's travel time, for the rounding of the slide in single precision.</summary>
    public const double TravelSlack = 1e-4;

    public StackRun Run { get; } = new();

    /// <summary>Play-clock time at which the current slab appeared, ms.</summary>
    public long SpawnMs { get; private set; }

    /// <summary>Play-clock time of the last drop, ms.</summary>
    public long LastMs { get; private set; }

    /// <summary>The least play time the drops so far need, ms.</summary>
    public double TravelMs { get; private set; }

    public int Drops { get; private set; }

    public ReplayFault Fault { get; private set; }

    /// <summary>Index of the drop (or of the drop after the revive) where the fault was found; -1 when none.</summary>
    public int FaultAt { get; private set; } = -1;

    public RunReplay() => Reset();

    /// <summary>Starts over for a new run.</summary>
    public void Reset()
    {
        Run.Start();
        SpawnMs = LastMs = 0;
        TravelMs = 0;
        Drops = 0;
        Fault = ReplayFault.None;
        FaultAt = -1;
    }

    private bool Refuse(ReplayFault f)
    {
        Fault = f;
        FaultAt = Drops;
        return false;
    }

    /// <summary>The drop of the current slab at <paramref name="offset"/> from the top slab's centre, at play-clock <paramref name="ms"/>.</summary>
    public bool Drop(float offset, long ms)
    {
        if (Fault != ReplayFault.None) return false;
        if (Run.Missed) return Refuse(ReplayFault.DropAfterMiss);
        if (!(MathF.Abs(offset) <= StackRules.Range)) return Refuse(ReplayFault.OutOfRange);
        if (ms < LastMs || ms < 0) return Refuse(ReplayFault.ClockBackwards);
        double travel = StackRules.TravelSeconds(offset, Run.Speed) * 1000.0;
        if (ms - SpawnMs + ClockSlackMs < travel) return Refuse(ReplayFault.TooSoon);
        TravelMs += travel;
        if (ms + ClockSlackMs < TravelMs * (1 - TravelSlack)) return Refuse(ReplayFault.TooSoon);
        Run.DropAt(offset);
        Drops++;
        LastMs = SpawnMs = ms;
        return true;
    }

    /// <summary>A revive after the last drop, which must have missed.</summary>
    public bool Revive()
    {
        if (Fault != ReplayFault.None) return false;
        if (Run.Revives >= MaxRevives || !Run.Revive()) return Refuse(ReplayFault.BadRevive);
        return true;
    }

    /// <summary>The run is over after <paramref name="durationMs"/> of play: it must end with a miss, no sooner than its last drop.</summary>
    public bool End(long durationMs)
    {
        if (Fault != ReplayFault.None) return false;
        if (!Run.Missed) return Refuse(ReplayFault.NotEnded);
        if (durationMs < LastMs) return Refuse(ReplayFault.TooShort);
        return true;
    }
}
