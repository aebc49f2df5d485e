using Velmaris.Rules;

namespace Velmaris.Game;

/// <summary>
/// A recorded run played again through the world, under the control of whoever watches it: like
/// <see cref="ReplayDropSource"/> it makes every drop at exactly its recorded offset, so the world lands each
/// slab as it landed when played, and revives a failed run where the recording did; in addition it can hold
/// (pause the world) once a given number of drops is made, and seek: make drops as fast as the world takes
/// them, without waiting for their time, up to that number.
/// <para>Each drop is due the recorded time after the one before it (the run's play clock, which stands still
/// while the run fails or is paused), counted from when the world made the one before; so a pause, a hold or a
/// seek never leaves the replay behind or ahead. Starting a run on the world rewinds to the first drop.</para>
/// </summary>
public sealed class ReplayCursor : IDropSource
{
    private readonly RunDrop[] drops;
    // Recorded time minus the world's play clock at the last drop made: the replay's clock is the world's plus this.
    private long shiftMs;

    /// <summary>A replay of <paramref name="drops"/> (copied), in the order they were played.</summary>
    public ReplayCursor(IEnumerable<RunDrop> drops) => this.drops = drops.ToArray();

    public IReadOnlyList<RunDrop> Drops => drops;

    /// <summary>Drops made so far: the index of the next one.</summary>
    public int Position { get; private set; }

    public int Count => drops.Length;

    public bool Finished => Position >= drops.Length;

    /// <summary>
    /// Once this many drops are made no more are, and the world is paused (<see cref="StackGame.Paused"/>) as
    /// soon as it asks for the next; <see cref="int.MaxValue"/> (the default) plays on to the end.
    /// </summary>
    public int HoldAt { get; set; } = int.MaxValue;

    /// <summary><see cref="HoldAt"/> is reached: no further drop is made (the world is paused at its next asking).</summary>
    public bool Holding => Position >= HoldAt;

    /// <summary>
    /// Drops and revives are made as soon as the world can take them, not at their recorded time (as many a
    /// frame as the world takes, <see cref="StackGame.MaxCallsPerFrame"/> at each asking); reaching
    /// <see cref="HoldAt"/> ends the seek.
    /// </summary>
    public bool Seeking { get; set; }

    /// <summary>A run being rebuilt at once is not heard.</summary>
    public bool Silent => Seeking;

    /// <summary>Raised when the cursor has paused the world at <see cref="HoldAt"/>.</summary>
    public event Action? Held;

    /// <summary>Plays on from the current drop to <paramref name="holdAt"/> drops (or to the end), at the recorded pace.</summary>
    public void PlayTo(int holdAt = int.MaxValue)
    {
        HoldAt = holdAt;
        Seeking = false;
    }

    /// <summary>Makes drops at once, without waiting, until <paramref name="holdAt"/> are made, then holds.</summary>
    public void SeekTo(int holdAt)
    {
        HoldAt = holdAt;
        Seeking = true;
    }

    public void RunStarted(StackGame world)
    {
        Position = 0;
        shiftMs = 0;
    }

    public DropCall Next(StackGame world)
    {
        if (Finished) return DropCall.None;
        if (Position >= HoldAt)
        {
            Seeking = false;
            if (!world.Paused)
            {
                world.Paused = true;
                Held?.Invoke();
            }
            return DropCall.None;
        }
        var d = drops[Position];
        switch (world.CurrentState)
        {
            case StackGame.State.Failing:
                // At the recorded pace the miss is seen first, until the world reports it.
                return d.AfterRevive && (Seeking || !world.FailPending) ? DropCall.Revive : DropCall.None;
            case StackGame.State.Playing:
                if (!Seeking && world.PlayMs + shiftMs < d.Ms) return DropCall.None;
                Position++;
                shiftMs = d.Ms - world.PlayMs;
                return DropCall.At(d.Offset, d.Ms);
            default:
                return DropCall.None;
        }
    }
}
