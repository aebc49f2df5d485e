namespace Velmaris.Game;

/// <summary>
/// The player's drops: the game screen feeds every tap on the free screen and every Space or Enter to
/// <see cref="Press"/>, and the world drops once per press at the start of its next frame (two presses in
/// one frame drop two slabs). A press while no slab can be dropped (not playing, paused, no sliding slab)
/// counts for nothing, as does one left over when the run stops playing.
/// </summary>
public sealed class PlayerDropSource : IDropSource
{
    private readonly StackGame world;
    private int presses;

    public PlayerDropSource(StackGame world) => this.world = world;

    /// <summary>Presses waiting for the world's next frame.</summary>
    public int Pending => presses;

    /// <summary>A press that drops the sliding slab; ignored while no slab can be dropped.</summary>
    public void Press()
    {
        if (world.CurrentState == StackGame.State.Playing && !world.Paused && world.Moving is not null) presses++;
    }

    public void RunStarted(StackGame world) => presses = 0;

    public DropCall Next(StackGame world)
    {
        if (presses == 0) return DropCall.None;
        if (world.CurrentState != StackGame.State.Playing)
        {
            presses = 0;
            return DropCall.None;
        }
        presses--;
        return DropCall.Now;
    }
}
