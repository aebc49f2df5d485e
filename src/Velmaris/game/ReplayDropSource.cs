using Velmaris.Rules;

namespace Velmaris.Game;

/// <summary>
/// Plays recorded drops again through the world: each drop is made once the run's play clock has reached its
/// time, at exactly its recorded offset and time, so the world lands every slab as it landed when played
/// and records the same drops. A drop marked as after a revive revives the failed run first, once its miss
/// has been reported (<see cref="StackGame.Failed"/>). Starting a run rewinds to the first drop.
/// </summary>
public sealed class ReplayDropSource : IDropSource
{
    private readonly RunDrop[] drops;

    /// <summary>A replay of <paramref name="drops"/> (copied), in the order they were played.</summary>
    public ReplayDropSource(IEnumerable<RunDrop> drops) => this.drops = drops.ToArray();

    /// <summary>The recorded drops.</summary>
    public IReadOnlyList<RunDrop> Drops => drops;

    /// <summary>Index of the next drop to make; <see cref="Drops"/>.Count once all are made.</summary>
    public int Position { get; private set; }

    public bool Finished => Position >= drops.Length;

    public void RunStarted(StackGame world) => Position = 0;

    public DropCall Next(StackGame world)
    {
        if (Finished) return DropCall.None;
        var d = drops[Position];
        switch (world.CurrentState)
        {
            case StackGame.State.Failing:
                return d.AfterRevive && !world.FailPending ? DropCall.Revive : DropCall.None;
            case StackGame.State.Playing:
                if (world.PlayMs < d.Ms) return DropCall.None;
                Position++;
                return DropCall.At(d.Offset, d.Ms);
            default:
                return DropCall.None;
        }
    }
}
