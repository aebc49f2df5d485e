using BenchmarkDotNet.Attributes;
using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Storage;
using Velmaris.Game;

namespace Velmaris.Bench;

/// <summary>
/// One landing and the quarter second of frames after it, in a run on the headless host: a perfect
/// drop (the slab flashes and one or two rings spread), a cut (a piece starts falling) or the bot's mix
/// of both. Each operation also carries its share of the ends of earlier pieces and rings, and every
/// 24 landings a new run clears the tower, so the figures are those of a run going on for ever.
/// Goal: no bytes allocated per landing once the first run has been played.
/// </summary>
[MemoryDiagnoser]
public class LandingBench
{
    public enum Drop { Perfect, Cut, Mixed }

    private const int RunLength = 24;
    private const int FramesAfter = 15;

    private EngineHost host = null!;
    private StackGame game = null!;
    private int landed;

    [Params(Drop.Perfect, Drop.Cut, Drop.Mixed)]
    public Drop Kind;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new HeadlessBackend());
        SharedRandom.Seed(5);
        Velmaris.Compose.Composition.AddServices(host.Services, Velmaris.Compose.LaunchSettings.Default);
        game = StackGame.Create();
        // A first run of the same kind warms everything up (pools, lists, the simulation's own caches).
        for (int i = 0; i < 3 * RunLength; i++) Land();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Landing() => Land();

    private void Land()
    {
        if (landed % RunLength == 0) game.StartRun();
        // Cuts of 0.07 alternate sides; a run is short enough that the slab never runs out.
        bool cut = Kind switch
        {
            Drop.Cut => true,
            Drop.Mixed => landed % 4 == 1,
            _ => false,
        };
        float at = cut ? (landed % 4 < 2 ? 0.07f : -0.07f) : 0f;
        game.PlaceMovingAt(at);
        game.Drop();
        landed++;
        for (int i = 0; i < FramesAfter; i++) host.Step(1f / 60f);
    }
}
