namespace Velmaris.Game;

/// <summary>
/// The host's one game world, for the screens that show and drive it: empty until the world is made,
/// and again once it is destroyed. One per host, made by the composition root before the world.
/// </summary>
public sealed class GameWorld
{
    private StackGame? game;

    /// <summary>The living world, or null.</summary>
    public StackGame? Game => game is not null && game.IsAlive ? game : null;

    /// <summary>Makes <paramref name="world"/> the host's world (the world does this when it is made).</summary>
    public void Attach(StackGame world) => game = world;

    /// <summary>Forgets <paramref name="world"/> when it is the host's world (the world does this when it is destroyed).</summary>
    public void Detach(StackGame world)
    {
        if (game == world) game = null;
    }
}
