using System.Diagnostics.CodeAnalysis;
using Velmaris.Rules;

namespace Velmaris.Game;

/// <summary>
/// The run side of the world, without any scene object: the state (showcase, playing, failing, over), the
/// rules of the run (<see cref="StackRun"/>) with score, perfects and combo, the slide of the current slab,
/// the play clock, the drops as played, the single revive and the wait between a miss and its report, and
/// the drop source it asks what to do. The world feeds it the frame's time and the slab's footprint and
/// carries out what the source answers; times are seconds of scaled game time.
/// </summary>
public sealed class RunControl
{
    private IDropSource? source;

    private readonly StackRun run = new();
    private readonly List<RunDrop> drops = new(TowerView.PlannedLayers);
    private bool reviveMark;
    private float offset, dir, speed;
    // Game time at which the last miss is reported, while it waits.
    private double failAt;
    private bool failWaiting;

    public RunControl() => Player = new PlayerDropSource(this);

    public StackGame.State State { get; private set; }

    /// <summary>The player's presses; the source unless another is set.</summary>
    public PlayerDropSource Player { get; }

    /// <summary>Where the drops come from; setting null goes back to <see cref="Player"/>.</summary>
    [AllowNull]
    public IDropSource Source
    {
        get => source ?? Player;
        set => source = value;
    }

    /// <summary>The rule state of the current (or last) run.</summary>
    public StackRun Run => run;

    /// <summary>The drops of the current (or last) run, in order.</summary>
    public IReadOnlyList<RunDrop> Drops => drops;

    /// <summary>Stops the slide, the play clock and drops.</summary>
    public bool Paused { get; set; }

    /// <summary>0 while the slab slides along world x, 1 along world z.</summary>
    public int Axis { get; private set; }

    /// <summary>Position of the sliding slab along its axis relative to the top slab's centre.</summary>
    public float Offset => offset;
    public float Direction => dir;

    /// <summary>Current sliding speed, units per second.</summary>
    public float Speed => speed;

    /// <summary>Unpaused sliding time of the run, seconds.</summary>
    public double PlaySeconds { get; private set; }

    /// <summary>The play clock in whole milliseconds, cut towards zero.</summary>
    public long PlayMs => (long)(PlaySeconds * 1000.0);

    /// <summary>Sliding slabs spawned so far.</summary>
    public int Spawns { get; private set; }

    /// <summary>A miss waits to be reported.</summary>
    public bool FailPending => failWaiting;

    /// <summary>True while a slab may be dropped (playing, not paused).</summary>
    public bool CanDrop => State == StackGame.State.Playing && !Paused;

    /// <summary>
    /// Asks the source once what <paramref name="world"/> should do: its answer when the run can take it now
    /// (a drop while playing, a revive while failing), else <see cref="DropCall.None"/>, which ends the frame's
    /// asking. Outside a run and while paused the source is not asked.
    /// </summary>
    public DropCall Ask(StackGame world)
    {
        var state = State;
        if (state is not (StackGame.State.Playing or StackGame.State.Failing) || Paused) return DropCall.None;
        var call = Source.Next(world);
        return call.Kind switch
        {
            DropCall.Kinds.Now or DropCall.Kinds.At when state == StackGame.State.Playing => call,
            DropCall.Kinds.Revive when state == StackGame.State.Failing => call,
            _ => DropCall.None,
        };
    }

    /// <summary>Leaves any run for the showcase.</summary>
    public void EnterShowcase()
    {
        failWaiting = false;
        State = StackGame.State.Showcase;
        Paused = false;
    }

    /// <summary>A new run on the bare pillar: score, clock and drops from zero.</summary>
    public void Start()
    {
        failWaiting = false;
        PlaySeconds = 0;
        run.Start();
        drops.Clear();
        reviveMark = false;
        Paused = false;
        speed = run.Speed;
        State = StackGame.State.Playing;
    }

    /// <summary>A new slab appears at +Range, sliding towards −Range along the rules' axis.</summary>
    public void Spawn()
    {
        Axis = run.Axis;
        Spawns++;
        offset = StackRules.Range;
        dir = -1f;
    }

    /// <summary>Moves the clock and the slab on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        PlaySeconds += dt;
        StackRules.Slide(ref offset, ref dir, speed, dt);
    }

    /// <summary>Puts the slab at <paramref name="slideOffset"/> from the top slab's centre.</summary>
    public void PlaceAt(float slideOffset) => offset = slideOffset;

    /// <summary>
    /// Records the drop at the current offset and play-clock <paramref name="ms"/> and lands the slab (centre
    /// and side along the axis, side across) by the rules; a miss makes the run fail.
    /// </summary>
    public Landing Drop(float center, float side, float cross, long ms)
    {
        drops.Add(new RunDrop(offset, ms, reviveMark));
        reviveMark = false;
        var l = run.Drop(center, side, cross);
        if (l.Miss) State = StackGame.State.Failing;
        else speed = run.Speed;
        return l;
    }

    /// <summary>The miss is reported <paramref name="delay"/> seconds after <paramref name="now"/>.</summary>
    public void WaitToReport(double now, double delay)
    {
        failAt = now + delay;
        failWaiting = true;
    }

    /// <summary>True once, when the waiting miss is due at <paramref name="now"/> and the run still fails.</summary>
    public bool TakeDueFail(double now)
    {
        if (!failWaiting || now < failAt) return false;
        failWaiting = false;
        return State == StackGame.State.Failing;
    }

    /// <summary>Continues a failed run; false unless it is failing.</summary>
    public bool Revive()
    {
        if (State != StackGame.State.Failing) return false;
        failWaiting = false;
        run.Revive();
        reviveMark = true;
        Paused = false;
        State = StackGame.State.Playing;
        return true;
    }

    /// <summary>The run is over.</summary>
    public void Finish()
    {
        State = StackGame.State.Over;
        failWaiting = false;
    }

    /// <summary>A new summary of the current counters.</summary>
    public RunStats Stats() => new()
    {
        score = run.Score,
        perfects = run.Perfects,
        maxCombo = run.MaxCombo,
        durationMs = PlayMs,
        revived = run.Revives > 0,
        drops = drops.ToArray(),
    };
}
