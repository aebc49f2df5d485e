using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Storage;
using Velmaris.Game;

namespace Velmaris.Tests.Game;

/// <summary>A fresh headless host with the world in it; dispose after each test.</summary>
internal sealed class WorldHost : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly HeadlessBackend Backend;
    public readonly EngineHost Host;
    public readonly StackGame Game;

    public WorldHost(int width = 540, int height = 960)
    {
        Backend = new HeadlessBackend(width, height);
        Host = new EngineHost(Backend);
        SharedRandom.Seed(1234);
        Game = StackGame.Create();
        Host.Step(Frame);
    }

    public CameraRig Rig => Game.Rig!;

    /// <summary>Runs frames of 1/60 s for about <paramref name="seconds"/>.</summary>
    public void Run(float seconds)
    {
        int n = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < n; i++) Host.Step(Frame);
    }

    /// <summary>Drops the sliding slab at <paramref name="offset"/> from the top slab's centre.</summary>
    public void DropAt(float offset)
    {
        Game.PlaceMovingAt(offset);
        Game.Drop();
    }

    public void Dispose() => Host.Dispose();
}
