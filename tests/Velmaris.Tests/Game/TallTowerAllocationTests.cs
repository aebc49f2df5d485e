using Velmaris.Game;

namespace Velmaris.Tests.Game;

/// <summary>What the world allocates on this thread as a tower grows to thousands of layers and is then seen whole.</summary>
// Counts the bytes of whole frames on this thread: measured alone, with nothing else running.
[Collection(Velmaris.Tests.Support.AloneCollection.Name)]
public sealed class TallTowerAllocationTests : IDisposable
{
    private readonly WorldHost w = new();
    private StackGame G => w.Game;

    public void Dispose() => w.Dispose();

    /// <summary>A run of <paramref name="height"/> drops, a small cut every eighth (pieces fall), <paramref name="frames"/> frames after each; the bytes of the drops from <paramref name="measureFrom"/> on.</summary>
    private long Play(int height, int frames, int measureFrom)
    {
        G.StartRun();
        w.Run(0.5f); // the pool is filled
        long allocated = 0;
        for (int i = 0; i < height; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.DropAt(i % 8 == 7 ? 0.05f : 0f);
            for (int f = 0; f < frames; f++) w.Host.Step(WorldHost.Frame);
            if (i >= measureFrom) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return allocated;
    }

    /// <summary>Bytes of <paramref name="seconds"/> of frames.</summary>
    private long Frames(float seconds)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Run(seconds);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Five_thousand_drops_grow_no_list_and_the_whole_tower_seen_on_the_result_and_in_the_showcase_makes_no_box()
    {
        // As in the game, the showcase comes first, and a first run, its miss and its result let the
        // simulation's own tables grow to what falling pieces need.
        w.Run(0.5f);
        Play(300, 2, int.MaxValue);
        w.DropAt(1.6f);
        w.Run(1f);
        G.FinishRun();
        w.Run(4f);
        const int height = 5000;
        // Past the heights at which the drops, the layers and their names used to be grown (960 / 1,024 and doubling).
        long run = Play(height, 2, 300);
        Assert.Equal(height, G.Layers);
        Assert.True(run == 0, $"{run} B over drops 300–{height}");

        int made = G.Pool!.BlocksMade;
        w.DropAt(1.6f);
        w.Run(1f);
        G.FinishRun(); // shows the lower part: its meshes are made here, once
        // Not counted, as the benches' warm-up frames: the first second of the card, while the view zooms out.
        w.Run(1f);
        long result = Frames(3f);
        Assert.True(result == 0, $"{result} B in 3 s of the result");
        Assert.Equal(made, G.Pool.BlocksMade);
        Assert.Equal(G.Lower!.Layers, G.FirstShownLayer);
        Assert.InRange(G.Lower.Layers, height - WorldPool.RunBlocks - 100, height - WorldPool.RunBlocks / 2);
        Assert.Equal((G.Lower.Boxes + LowerTower.ChunkLayers - 1) / LowerTower.ChunkLayers, G.Lower.Drawn);
        // Layers share boxes, so that a tower seen whole gives the GL a bounded number of them.
        Assert.InRange(G.Lower.Boxes, LowerTower.MostBoxesMerged / 2, LowerTower.MostBoxesMerged);

        G.EnterShowcase(0.12f);
        w.Run(1f);
        long showcase = Frames(3f);
        Assert.True(showcase == 0, $"{showcase} B in 3 s of the showcase");
    }
}
