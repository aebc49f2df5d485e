namespace Velmaris.Game;

/// <summary>
/// Keeps the world coloured with the equipped skin: a newly equipped skin is applied, but never during a
/// run (playing or failing); then the change waits for the next call after the run. One per host.
/// </summary>
public sealed class WorldSkin
{
    private readonly GameWorld world;
    private readonly SkinCatalog skins;

    /// <summary>Code of the skin last applied to the world.</summary>
    private string lastSkin = "";

    public WorldSkin(GameWorld world, SkinCatalog skins)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.skins = skins ?? throw new ArgumentNullException(nameof(skins));
    }

    /// <summary>Colours the world at once with the equipped skin (the world was just made).</summary>
    public void ApplyNow()
    {
        if (world.Game is not { } game) return;
        game.ApplySkin(skins.Current, instant: true);
        lastSkin = skins.EquippedCode;
    }

    /// <summary>Applies the equipped skin when it changed and no run is under way.</summary>
    public void Follow()
    {
        var game = world.Game;
        string code = skins.EquippedCode;
        if (game is null || code == lastSkin) return;
        if (game.CurrentState is StackGame.State.Playing or StackGame.State.Failing) return;
        lastSkin = code;
        game.ApplySkin(skins.Current, instant: false);
    }
}
