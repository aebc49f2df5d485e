namespace Velmaris.Game;

/// <summary>
/// Where the world's drops come from: the player's presses (<see cref="PlayerDropSource"/>), the autopilot
/// (<see cref="AutoPlayer"/>) or a recorded run (<see cref="ReplayDropSource"/>). While the run is playing or
/// failing and not paused, the world asks its source twice a frame: at the start of its update, before the
/// slab slides (what was fed before the frame's updates, such as a tap, drops where the slab was), and after
/// every component's update (what was fed during them, such as a key a screen read, drops in the same frame).
/// Each time it asks again after every drop or revive it made on the answer, so a source may answer several
/// drops at once (two presses, a fast replay).
/// </summary>
public interface IDropSource
{
    /// <summary>A run starts on <paramref name="world"/> (a new one or the same run again): forget the last one's state.</summary>
    void RunStarted(StackGame world);

    /// <summary>What <paramref name="world"/> should do now; <see cref="DropCall.None"/> ends the frame's asking.</summary>
    DropCall Next(StackGame world);

    /// <summary>
    /// True while the source's drops are not to be heard or felt: a replay rebuilding a run at once, many drops a
    /// frame, would otherwise play a burst of landings and shake the pad on its miss.
    /// </summary>
    bool Silent => false;
}
