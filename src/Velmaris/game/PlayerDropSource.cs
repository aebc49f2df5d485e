namespace Velmaris.Game;

/// <summary>
/// The player's drops: the game screen feeds every tap on the free screen and every Space or Enter to
/// <see cref="Press"/>, and the world drops once per press the next time it asks (two presses in one frame
/// drop two slabs): a tap, which the event system hands out before the frame's updates, at the start of the
/// world's update, before the slab slides; a key read in a screen's update right after the updates. Either
/// way the slab drops where it was at the press, in the frame of the press. A press while no slab can be dropped (not playing, or paused)
/// counts for nothing, as does one left over when the run stops playing (a press dropped the slab that missed).
/// </summary>
public sealed class PlayerDropSource : IDropSource
{
    private readonly RunControl run;
    private int presses;

    /// <summary>The presses for the run of <paramref name="run"/>, which tells whether a slab can be dropped.</summary>
    public PlayerDropSource(RunControl run) => this.run = run;

    /// <summary>Presses waiting for the world's next frame.</summary>
    public int Pending => presses;

    /// <summary>A press that drops the sliding slab; ignored while no slab can be dropped.</summary>
    public void Press()
    {
        if (run.CanDrop) presses++;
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
