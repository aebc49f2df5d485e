using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Storage;
using Velmaris.Compose;
using Velmaris.Game;

namespace Velmaris.Tests.Game;

/// <summary>A fresh headless host with the world in it; dispose after each test.</summary>
internal sealed class WorldHost : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly HeadlessBackend Backend;
    public readonly EngineHost Host;
    public readonly StackGame Game;

    /// <summary>A world on a <paramref name="width"/> × <paramref name="height"/> window; with <paramref name="sound"/> the host's sound player is made first.</summary>
    public WorldHost(int width = 540, int height = 960, bool sound = false)
    {
        Backend = new HeadlessBackend(width, height);
        Host = new EngineHost(Backend);
        SharedRandom.Seed(1234);
        Composition.AddServices(Host.Services, LaunchSettings.Default);
        if (sound) Composition.AddSound(new Velmaris.Engine.Scene.SceneObject("Sfx"));
        Game = Composition.AddWorld();
        Host.Step(Frame);
    }

    public CameraRig Rig => Game.Rig!;

    /// <summary>The host's feedback settings.</summary>
    public Velmaris.App.GameSettings Settings => Host.Services.Get<Velmaris.App.GameSettings>();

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
