using BenchmarkDotNet.Attributes;
using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Storage;
using Velmaris.Game;
using System.Numerics;

namespace Velmaris.Bench;

/// <summary>
/// One frame of the world during a run (sliding, fog, camera, clouds, physics, culling and draw
/// submission on the headless renderer) on towers of different heights, with five pieces falling.
/// Goal: no bytes allocated per frame, and a cost that does not grow with the tower.
/// </summary>
[MemoryDiagnoser]
public class WorldBench
{
    private EngineHost host = null!;

    [Params(30, 300)]
    public int TowerHeight;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new HeadlessBackend());
        SharedRandom.Seed(5);
        Velmaris.Compose.Composition.AddServices(host.Services, Velmaris.Compose.LaunchSettings.Default);
        var game = StackGame.Create();
        game.StartRun();
        for (int i = 0; i < TowerHeight; i++)
        {
            game.PlaceMovingAt(i % 4 == 0 ? 0.001f : 0f);
            game.Drop();
        }
        // Pieces that fall for the whole measurement.
        float y = game.TopSurfaceY + 1f;
        for (int i = 0; i < 5; i++)
        {
            var piece = BlockView.Create(game.TowerRoot!, "Piece", new Vector3(3f + i, y + i * 0.3f, 0f), new Vector2(0.3f, 0.3f), 0.2f, Color.White);
            piece.MakeFalling(new Vector3(0.6f, 0f, 0f), 1e9f);
        }
        // Let the rings, flashes and camera settle, so that the frame measured is the steady one.
        for (int i = 0; i < 240; i++) host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step(1f / 60f);
}
