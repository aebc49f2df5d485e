namespace Velmaris.Game;

/// <summary>
/// Where the world's drops come from: the player's presses (<see cref="PlayerDropSource"/>), the autopilot
/// (<see cref="AutoPlayer"/>) or a recorded run (<see cref="ReplayDropSource"/>). The world asks its source at
/// the start of every frame of a run, before the slab slides, while the run is playing or failing and not
/// paused; it asks again in the same frame after every drop or revive it made on the answer, so a source
/// may answer several drops in one frame (two presses, a fast replay).
/// </summary>
public interface IDropSource
{
    /// <summary>A run starts on <paramref name="world"/> (a new one or the same run again): forget the last one's state.</summary>
    void RunStarted(StackGame world);

    /// <summary>What <paramref name="world"/> should do now; <see cref="DropCall.None"/> ends the frame's asking.</summary>
    DropCall Next(StackGame world);
}
