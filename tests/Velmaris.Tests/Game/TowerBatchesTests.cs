using System.Numerics;
using Velmaris.Engine.Render;
using Velmaris.Engine.Scene;
using Velmaris.Game;
using Color = Velmaris.Engine.Color;

namespace Velmaris.Tests.Game;

/// <summary>The settled runs of the tower are drawn merged, and every slab is drawn exactly once, merged or not.</summary>
public sealed class TowerBatchesTests : IDisposable
{
    private readonly WorldHost w = new();
    private StackGame G => w.Game;

    public void Dispose() => w.Dispose();

    /// <summary>A box as drawn: centre and size in the tower's space (rounded), colour and the upright faces that stand flush on the slab below.</summary>
    private readonly record struct Box(int X, int Y, int Z, int W, int H, int D, Color Color, Vector4 Flush)
    {
        public static Box Of(Vector3 lo, Vector3 hi, Color c, Vector4 flush)
        {
            static int R(float v) => (int)MathF.Round(v * 1000f);
            var m = (lo + hi) / 2f;
            var s = hi - lo;
            return new Box(R(m.X), R(m.Y), R(m.Z), R(s.X), R(s.Y), R(s.Z), c, flush);
        }
    }

    private static Box BoxOf(BlockView b) => Box.Of(
        b.Center - new Vector3(MathF.Max(b.Size.X, 0.001f), b.Height, MathF.Max(b.Size.Y, 0.001f)) / 2f,
        b.Center + new Vector3(MathF.Max(b.Size.X, 0.001f), b.Height, MathF.Max(b.Size.Y, 0.001f)) / 2f,
        b.Color, b.FlushSides);

    /// <summary>Every box the tower's root draws now: slabs drawn on their own and the slabs inside merged runs (read from their meshes).</summary>
    private (List<Box> Alone, List<Box> Merged) Drawn()
    {
        var alone = new List<Box>();
        var merged = new List<Box>();
        foreach (var o in G.TowerRoot!.Children)
        {
            var r = o.GetComponent<MeshRenderer>();
            if (r is null || !r.IsActiveAndEnabled || r.Mesh is null) continue;
            if (o.GetComponent<BlockView>() is { } b)
            {
                if (b != G.BasePillar && b != G.Moving && b != G.FailedPiece && b.Owner.Name != "Piece") alone.Add(BoxOf(b));
                continue;
            }
            if (o.GetComponent<RingEffect>() is not null) continue;
            var v = r.Mesh.Vertices;
            var col = r.Mesh.Colors;
            Assert.Equal(0, v.Length % 24);
            for (int s = 0; s < v.Length; s += 24)
            {
                var lo = v[s];
                var hi = v[s];
                for (int i = 1; i < 24; i++) { lo = Vector3.Min(lo, v[s + i]); hi = Vector3.Max(hi, v[s + i]); }
                if (lo == hi) continue; // a place left empty: its triangles have no area
                // The colour is the slab's; its alpha is 0 on the upright faces that stand flush on the slab below.
                for (int i = 1; i < 24; i++) Assert.Equal(col[s] with { A = 1f }, col[s + i] with { A = 1f });
                var normals = r.Mesh.Normals;
                var flush = Vector4.Zero;
                for (int i = 0; i < 24; i++)
                {
                    if (col[s + i].A > 0.5f) continue;
                    var n = normals[s + i];
                    if (n.X < 0f) flush.X = 1f; else if (n.X > 0f) flush.Y = 1f; else if (n.Z < 0f) flush.Z = 1f; else if (n.Z > 0f) flush.W = 1f;
                }
                merged.Add(Box.Of(lo, hi, col[s] with { A = 1f }, flush));
            }
        }
        return (alone, merged);
    }

    /// <summary>
    /// Slabs in merged runs: the runs of 16 layers from layer 0 up that lie wholly in the scene (the view
    /// keeps the layers far below it in the pool) and, during play, below the two top layers.
    /// </summary>
    private int MergeableSlabs()
    {
        bool play = G.CurrentState is StackGame.State.Playing or StackGame.State.Failing;
        int first = (G.FirstShownLayer + TowerBatches.RunLayers - 1) / TowerBatches.RunLayers;
        int end = (G.Layers - (play ? TowerBatches.TopLayersLeft : 0)) / TowerBatches.RunLayers;
        return Math.Max(0, end - first) * TowerBatches.RunLayers;
    }

    /// <summary>A layer below the slabs in the scene as the tower's lower part draws it: its place, the skin's colour, its flush sides.</summary>
    private Box LowerBox(int i)
    {
        var (c, size) = G.LayerAt(i);
        var half = new Vector3(size.X, StackGame.SlabHeight, size.Y) / 2f;
        var flush = i > 0 ? BlockView.FlushWith(c, size, G.LayerAt(i - 1).Center, G.LayerAt(i - 1).Size) : Vector4.Zero;
        return Box.Of(c - half, c + half, G.Palette.LayerColor(i), flush);
    }

    /// <summary>
    /// The slabs in the scene, and the layers of the tower's lower part drawn without slabs, are drawn once
    /// each, as they are, and nothing else is drawn.
    /// </summary>
    private void AssertEachSlabDrawnOnce(string when)
    {
        var (alone, merged) = Drawn();
        int lower = G.Lower!.Layers;
        Assert.True(lower == 0 || lower == G.FirstShownLayer, $"{when}: the lower part ends at layer {lower}, the slabs start at {G.FirstShownLayer}");
        var expected = Enumerable.Range(0, lower).Select(LowerBox).Concat(G.Tower.Select(BoxOf)).OrderBy(b => b.Y).ToList();
        var all = alone.Concat(merged).OrderBy(b => b.Y).ToList();
        Assert.True(expected.SequenceEqual(all), $"{when}: {lower} layers below and {G.Tower.Count} slabs in the scene, {alone.Count} drawn alone and {merged.Count} merged");
    }

    [Fact]
    public void Runs_below_the_top_are_merged_and_every_slab_stays_drawn_once_through_cuts_flashes_a_revive_the_result_and_a_restart()
    {
        // The showcase's tower does not change: all 16 of its layers are one run.
        w.Host.Step(WorldHost.Frame);
        AssertEachSlabDrawnOnce("in the showcase");
        Assert.Equal(16, Drawn().Merged.Count);

        G.StartRun();
        w.Run(0.5f);
        for (int i = 0; i < 40; i++)
        {
            // Perfect drops (the top flashes) and cuts (pieces fall), so that slabs differ in size.
            w.DropAt(i % 5 == 4 ? 0.06f : 0f);
            for (int f = 0; f < 4; f++) w.Host.Step(WorldHost.Frame);
            if (i % 5 == 0) AssertEachSlabDrawnOnce($"after drop {i + 1}");
        }
        w.Run(0.5f);
        AssertEachSlabDrawnOnce("at 40 layers");
        Assert.True(MergeableSlabs() >= TowerBatches.RunLayers, $"{MergeableSlabs()} slabs to merge");
        Assert.Equal(MergeableSlabs(), Drawn().Merged.Count);

        // A miss and a revive: the top flashes again, the runs below stay merged.
        w.DropAt(-1.6f);
        w.Run(1f);
        G.Revive();
        w.Host.Step(WorldHost.Frame);
        AssertEachSlabDrawnOnce("after the revive");
        Assert.Equal(MergeableSlabs(), Drawn().Merged.Count);

        // A new skin recolours every slab: the merged runs follow.
        var skin = SkinPalette.Create("t", "t", ["#102030", "#A0B0C0"], "#000000", "#FFFFFF")!;
        G.ApplySkin(skin, instant: true);
        w.Host.Step(WorldHost.Frame);
        Assert.Equal(skin.LayerColor(G.FirstShownLayer + 1), G.Tower[1].Color);
        AssertEachSlabDrawnOnce("after the skin");

        w.DropAt(-1.6f);
        w.Run(1f);
        G.FinishRun();
        w.Run(1f);
        AssertEachSlabDrawnOnce("on the result");
        // The whole tower in view, and no drop to come: 41 layers, of which 0–31 are merged.
        Assert.Equal(0, G.FirstShownLayer);
        Assert.Equal(32, Drawn().Merged.Count);

        // A restart clears the tower in the middle of a frame: no merged run outlives it.
        G.StartRun();
        Assert.Empty(Drawn().Merged);
        w.Host.Step(WorldHost.Frame);
        AssertEachSlabDrawnOnce("after the restart");
        Assert.Empty(Drawn().Merged);
    }

    [Fact]
    public void A_tower_taller_than_the_pool_keeps_each_slab_drawn_once_as_slabs_leave_the_view_and_come_back_for_the_result()
    {
        G.StartRun();
        w.Run(0.5f);
        int height = WorldPool.RunBlocks + 60;
        for (int i = 0; i < height; i++)
        {
            w.DropAt(0f);
            for (int f = 0; f < 4; f++) w.Host.Step(WorldHost.Frame);
            if (i % 37 == 0) AssertEachSlabDrawnOnce($"after drop {i + 1}");
        }
        Assert.True(G.FirstShownLayer > 0, "the lowest slabs went back to the pool");
        AssertEachSlabDrawnOnce("at the top");

        w.DropAt(-1.6f);
        w.Run(1f);
        int made = G.Pool!.BlocksMade;
        G.FinishRun();
        w.Run(2f);
        AssertEachSlabDrawnOnce("on the result");
        // The whole tower is in view: the pool's spares come back as slabs, no new box is made for the rest,
        // which is drawn from the layers' places, and all but a few slabs are drawn merged.
        Assert.Equal(made, G.Pool.BlocksMade);
        Assert.InRange(G.Lower!.Layers, 1, height - WorldPool.RunBlocks / 2);
        Assert.Equal(G.Lower.Layers + MergeableSlabs(), Drawn().Merged.Count);
        Assert.InRange(Drawn().Merged.Count, height - 2 * TowerBatches.RunLayers, height);

        // The showcase after it keeps the same picture; a new run clears the lower part with the tower.
        G.EnterShowcase(0.12f);
        w.Run(1f);
        AssertEachSlabDrawnOnce("in the showcase");
        G.ApplySkin(SkinPalette.Create("t", "t", ["#102030", "#A0B0C0"], "#000000", "#FFFFFF")!, instant: true);
        w.Host.Step(WorldHost.Frame);
        AssertEachSlabDrawnOnce("after a new skin in the showcase");
        G.StartRun();
        w.Host.Step(WorldHost.Frame);
        Assert.Equal(0, G.Lower.Layers);
        Assert.Equal(0, G.Lower.Drawn);
        AssertEachSlabDrawnOnce("after the restart");
    }
    [Theory]
    [InlineData(600, 1)]   // every layer a box of its own
    [InlineData(3000, 6)]  // thinner than a pixel seen whole: six layers a box, 500 boxes
    public void A_lower_part_covers_every_layer_with_boxes_of_its_layers_and_a_tall_one_with_few_boxes(int count, int each)
    {
        // Runs of ten layers on one footprint; a cut between runs moves and narrows the next.
        var layers = new LayerRect[count];
        for (int i = 0; i < count; i++)
            layers[i] = new LayerRect
            {
                Center = new Vector3(0.01f * (i / 10 % 5), (i + 0.5f) * StackGame.SlabHeight, 0f),
                Size = new Vector2(1.2f - 0.001f * (i / 10 % 7), 1.2f),
            };
        var lower = G.Lower!;
        lower.Show(layers, count, SkinPalette.Create("t", "t", ["#102030", "#A0B0C0"], "#000000", "#FFFFFF")!);
        while (lower.Writing) lower.Step();

        Assert.Equal(count, lower.Layers);
        Assert.Equal((count + each - 1) / each, lower.Boxes);
        Assert.InRange(lower.Boxes, 1, Math.Max(LowerTower.MostLayersAlone, LowerTower.MostBoxesMerged));
        for (int b = 0; b <= lower.Boxes; b++) Assert.Equal(Math.Min(b * each, count), lower.FirstLayerOf(b));
        Assert.Equal((lower.Boxes + LowerTower.ChunkLayers - 1) / LowerTower.ChunkLayers, lower.Drawn);

        // The meshes reach from the foot of the lowest layer to the top of the highest, and as wide as the widest.
        float bottom = float.MaxValue, top = float.MinValue, left = float.MaxValue, right = float.MinValue;
        var renderers = new List<MeshRenderer>();
        G.TowerRoot!.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
            if (r.Enabled && r.Owner.Name.StartsWith("LowerTower", StringComparison.Ordinal))
            {
                bottom = MathF.Min(bottom, r.Mesh!.BoundsMin.Y);
                top = MathF.Max(top, r.Mesh.BoundsMax.Y);
                left = MathF.Min(left, r.Mesh.BoundsMin.X);
                right = MathF.Max(right, r.Mesh.BoundsMax.X);
            }
        Assert.Equal(0f, bottom, 3);
        Assert.Equal(count * StackGame.SlabHeight, top, 2);
        Assert.Equal(-0.6f, left, 3);
        Assert.Equal(0.04f + 0.6f, right, 3);
    }
}
