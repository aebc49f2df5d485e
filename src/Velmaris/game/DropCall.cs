namespace Velmaris.Game;

/// <summary>What a drop source answers the world in a frame: nothing, a drop now, a recorded drop, or a revive.</summary>
public readonly record struct DropCall(DropCall.Kinds Kind, float Offset = 0f, long Ms = 0)
{
    public enum Kinds
    {
        /// <summary>Nothing this frame.</summary>
        None = 0,
        /// <summary>Drop the sliding slab where it is, at the play clock's time.</summary>
        Now,
        /// <summary>Drop the sliding slab at <see cref="Offset"/> from the top slab's centre, at play-clock <see cref="Ms"/>.</summary>
        At,
        /// <summary>Continue the failed run (the run's one revive).</summary>
        Revive,
    }

    public static DropCall None => default;
    public static DropCall Now => new(Kinds.Now);
    public static DropCall Revive => new(Kinds.Revive);

    /// <summary>A recorded drop: the slab is put at <paramref name="offset"/> and dropped with the time <paramref name="ms"/>.</summary>
    public static DropCall At(float offset, long ms) => new(Kinds.At, offset, ms);
}
