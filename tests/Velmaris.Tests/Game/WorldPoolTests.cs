using Velmaris.Engine;
using Velmaris.Engine.Physics;
using Velmaris.Engine.Render;
using Velmaris.Engine.Scene;
using Velmaris.Game;

namespace Velmaris.Tests.Game;

/// <summary>Slabs, pieces and rings that come back from the world's pool look and behave as new ones.</summary>
// Counts the bytes a landing allocates on this thread: measured alone, with nothing else running.
[Collection(Velmaris.Tests.Support.AloneCollection.Name)]
public sealed class WorldPoolTests : IDisposable
{
    private readonly WorldHost w = new();
    private StackGame G => w.Game;

    public void Dispose() => w.Dispose();

    private static readonly Color Red = new(0.9f, 0.1f, 0.1f, 1f);
    private static readonly Color Blue = new(0.1f, 0.2f, 0.9f, 1f);

    /// <summary>A pool of its own, so that the test knows which box comes back.</summary>
    private static WorldPool OwnPool() => new(new SceneObject("Spares"));

    private List<BlockView> ShownBlocks()
    {
        var list = new List<BlockView>();
        foreach (var k in G.TowerRoot!.Children)
            if (k.ActiveInHierarchy && k.GetComponent<BlockView>() is { } b) list.Add(b);
        return list;
    }

    private int ShownRings()
    {
        int n = 0;
        foreach (var k in G.TowerRoot!.Children)
            if (k.ActiveInHierarchy && k.GetComponent<RingEffect>() is not null) n++;
        return n;
    }

    [Fact]
    public void A_run_fills_the_pool_over_its_first_frames_and_the_showcase_never_does()
    {
        var pool = G.Pool!;
        int made = pool.BlocksMade;
        w.Run(0.5f);
        Assert.Equal(made, pool.BlocksMade);

        G.StartRun();
        Assert.InRange(pool.ParkedBlocks, WorldPool.StartBlocks - 1, WorldPool.RunBlocks - 1); // one slides already
        G.EnterShowcase(0.12f); // left at once: the rest waits for the next run
        int parked = pool.ParkedBlocks;
        w.Run(0.5f);
        Assert.Equal(parked, pool.ParkedBlocks);

        G.StartRun();
        w.Run(0.5f);
        Assert.Equal(WorldPool.RunBlocks, pool.ParkedBlocks);
        Assert.Equal(WorldPool.RunRings, pool.ParkedRings);
        int all = pool.BlocksMade;
        G.StartRun(); // the next run finds its spares waiting
        w.Run(0.5f);
        Assert.Equal(all, pool.BlocksMade);
    }

    [Fact]
    public void A_reused_box_starts_fresh_whatever_its_last_role()
    {
        var pool = OwnPool();
        var b = pool.TakeBlock(G.TowerRoot!, "Layer3", new Vector3(2f, 5f, 0f), new Vector2(0.8f, 0.9f), 0.2f, Red);
        b.Flash(0.9f);
        b.AddStaticCollider();
        b.MakeFalling(new Vector3(0.6f, 0f, 0f), 3f);
        w.Run(0.1f); // still flashing, falling and spinning
        int lease = b.Lease;
        pool.Release(b);
        Assert.False(b.InUse);
        Assert.False(b.Renderer!.IsActiveAndEnabled, "a waiting box is drawn nowhere");
        Assert.Same(pool.Node, b.Owner.Parent);
        pool.Release(b); // twice is harmless
        Assert.Equal(1, pool.ParkedBlocks);

        var again = pool.TakeBlock(G.TowerRoot!, "Layer4", new Vector3(0.1f, 0.9f, -0.2f), new Vector2(0.5f, 0.7f), 0.2f, Blue);
        Assert.Same(b, again);
        Assert.Equal(lease + 1, again.Lease);
        Assert.Equal("Layer4", again.Owner.Name);
        Assert.Same(G.TowerRoot, again.Owner.Parent);
        Assert.Equal(new Vector3(0.1f, 0.9f, -0.2f), again.Owner.LocalPosition);
        Assert.Equal(Quaternion.Identity, again.Owner.LocalRotation);
        Assert.Equal(new Vector3(0.5f, 0.2f, 0.7f), again.Owner.LocalScale);
        Assert.Equal(Blue, again.Color);
        Assert.Equal(0f, again.FlashAmount);
        var mpb = new MaterialPropertyBlock();
        again.Renderer!.GetPropertyBlock(mpb);
        Assert.Equal(Blue, mpb.GetColor(BlockView.ColorId));
        Assert.Equal(0f, mpb.GetFloat(BlockView.FlashId));
        Assert.True(again.Renderer.IsActiveAndEnabled);
        Assert.False(again.Enabled, "a still box takes no per-frame step");
        Assert.False(again.GetComponent<BoxCollider>()!.HasStaticBody, "a sliding slab has no collider");
        Assert.False(again.GetComponent<Rigidbody>()!.Enabled);

        // It stays where it was put: nothing of its fall is left.
        w.Run(0.5f);
        Assert.Equal(new Vector3(0.1f, 0.9f, -0.2f), again.Owner.LocalPosition);
        Assert.Equal(Quaternion.Identity, again.Owner.LocalRotation);

        // A box that is not pooled is not taken in.
        var loose = BlockView.Create(G.TowerRoot!, "Loose", Vector3.Zero, Vector2.One, 0.2f, Red);
        pool.Release(loose);
        Assert.True(loose.InUse);
    }

    [Fact]
    public void A_reused_piece_falls_from_its_new_place_with_its_new_push()
    {
        var pool = OwnPool();
        var b = pool.TakeBlock(G.TowerRoot!, "Piece", new Vector3(2f, 5f, 0f), new Vector2(0.3f, 1.2f), 0.2f, Red);
        b.MakeFalling(new Vector3(0.6f, 0f, 0f), 3f);
        w.Run(1f);
        Assert.True(b.Owner.LocalPosition.Y < 4f, "the first fall happened");
        w.Run(2.1f);
        Assert.False(b.InUse, "back in the pool when its lifetime ended");

        var again = pool.TakeBlock(G.TowerRoot!, "Piece", new Vector3(-2f, 8f, 1f), new Vector2(0.4f, 1.2f), 0.2f, Blue);
        Assert.Same(b, again);
        var rb = again.MakeFalling(new Vector3(0f, 0f, -0.6f), 3f);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -0.6f), rb.Velocity) < 1e-4f, $"fresh push, got {rb.Velocity}");
        Assert.Equal(0.4f * 1.2f * 0.2f, rb.Mass, 5);
        w.Run(0.5f);
        var p = again.Owner.LocalPosition;
        Assert.Equal(-2f, p.X, 2);
        Assert.InRange(p.Y, 8f - 1.23f - 0.15f, 8f - 1.23f + 0.15f);
        Assert.Equal(1f - 0.3f, p.Z, 1);
        w.Run(2.6f);
        Assert.False(again.InUse);
    }

    [Fact]
    public void A_reused_ring_runs_again_from_the_start_in_its_own_mesh()
    {
        var pool = OwnPool();
        var ring = pool.TakeRing(G.TowerRoot!, new Vector3(0.5f, 1f, -0.5f), new Vector2(1.0f, 0.8f), Red, 0f, 0.28f);
        var mesh = ring.RingMesh!;
        w.Run(0.6f);
        Assert.Equal(1, pool.ParkedRings);
        Assert.False(ring.Renderer!.IsActiveAndEnabled);
        Assert.False(mesh.IsDestroyed, "the mesh is kept for the next ring");

        var again = pool.TakeRing(G.TowerRoot!, new Vector3(0f, 2f, 0f), new Vector2(0.6f, 0.6f), Blue, 0.12f, 0.45f);
        Assert.Same(ring, again);
        Assert.Same(mesh, again.RingMesh);
        Assert.Equal(new Vector3(0f, 2.004f, 0f), again.Owner.LocalPosition);
        Assert.False(again.Renderer!.Enabled, "hidden during its delay");
        Assert.True(Vector3.Distance(new Vector3(-0.315f, 0f, -0.315f), EffectsTests.Shown(again, 0)) < 1e-5f, $"inner corner {EffectsTests.Shown(again, 0)}");
        Assert.Equal(Blue, again.Tint);
        Assert.Equal(24, mesh.Triangles.Length);
        w.Run(0.65f);
        Assert.True(again.Renderer.Enabled);
        Assert.Equal(0, pool.ParkedRings);
        w.Run(0.05f);
        Assert.Equal(1, pool.ParkedRings);
    }

    [Fact]
    public void A_restart_and_a_revive_leave_no_stale_slab_in_the_scene()
    {
        // Sky, clouds and pillar; the 16 slabs of the demo tower are drawn as one merged run.
        int others = RenderSystem.RendererCount - 1;
        G.StartRun();
        foreach (float at in new[] { 0f, 0.3f, 0f, 0f, 0f, -0.2f }) w.DropAt(at);
        w.DropAt(1.6f);
        w.Run(1f);

        G.StartRun();
        Assert.Empty(ShownBlocks().FindAll(b => b != G.BasePillar && b != G.Moving && b.Owner.Name != "Piece"));
        w.Run(3.5f); // the last run's pieces and rings have run out
        Assert.Equal(new[] { G.BasePillar!, G.Moving! }, ShownBlocks());
        Assert.Equal(0, ShownRings());
        Assert.Equal(others + 1, RenderSystem.RendererCount); // and the sliding slab

        w.DropAt(0.2f);
        w.DropAt(-1.6f);
        var missed = G.FailedPiece!;
        w.Run(1f);
        G.Revive();
        Assert.False(missed.Owner.ActiveInHierarchy);
        w.Run(3.5f);
        Assert.Equal(new[] { G.BasePillar!, G.Tower[0], G.Moving! }, ShownBlocks());
    }

    [Fact]
    public void A_revive_long_after_the_miss_leaves_the_box_of_the_missed_slab_to_its_new_role()
    {
        G.StartRun();
        w.DropAt(0f);
        w.DropAt(1.6f);
        var missed = G.FailedPiece!;
        w.Run(3.1f);
        Assert.Null(G.FailedPiece);
        Assert.False(missed.InUse);

        // Hand the spares out until the missed slab's box comes back in another role.
        BlockView again;
        int guard = 0;
        do again = G.Pool!.TakeBlock(G.TowerRoot!, "Other", new Vector3(5f, 0f, 0f), Vector2.One, 0.2f, Red);
        while (again != missed && ++guard < 1000);
        Assert.Same(missed, again);

        G.Revive();
        Assert.Equal(StackGame.State.Playing, G.CurrentState);
        Assert.True(missed.InUse, "the revive must not take a box that now has another role");
        Assert.Equal("Other", missed.Owner.Name);
        Assert.Same(G.TowerRoot, missed.Owner.Parent);
    }

    [Fact]
    public void The_rehearsal_of_falling_pieces_runs_far_from_the_tower_and_leaves_nothing_behind()
    {
        var sys = PhysicsSystem.Current!;
        G.StartRun();
        w.Run(3f); // the first run's own rehearsal is over, the pool filled
        Assert.False(sys.Rehearsing);
        int bodies = sys.BodyCount;
        sys.Rehearse(slabs: 4, pieces: 3, steps: 30);
        Assert.Equal(bodies + 7, sys.BodyCount);
        w.DropAt(0f);
        w.DropAt(0f);
        Assert.Equal(2, G.Score); // play goes on beside it
        w.Run(0.6f);
        Assert.False(sys.Rehearsing);
        Assert.Equal(bodies, sys.BodyCount);
    }

    [Fact]
    public void Destroying_the_world_with_pooled_objects_leaves_nothing_alive()
    {
        G.StartRun();
        foreach (float at in new[] { 0f, 0f, 0f, 0.3f, 0f }) w.DropAt(at);
        w.Run(0.2f); // rings and a piece on their way
        var pool = G.Pool!;
        Assert.True(pool.ParkedBlocks > 0 && pool.ParkedRings > 0);
        var objects = new List<SceneObject>();
        foreach (var k in pool.Node.Children) objects.Add(k);
        foreach (var k in G.TowerRoot!.Children) objects.Add(k);
        var meshes = new List<Mesh>();
        foreach (var o in objects)
            if (o.GetComponent<RingEffect>() is { } r) meshes.Add(r.RingMesh!);
        Assert.Equal(pool.RingsMade, meshes.Count); // waiting and running rings
        Assert.True(PhysicsSystem.Current!.BodyCount > pool.ParkedBlocks, "the waiting boxes keep their bodies");

        SceneObject.Destroy(G.Owner);
        w.Host.Step(WorldHost.Frame);
        Assert.All(objects, o => Assert.False(o.IsAlive, o.Path));
        Assert.All(meshes, m => Assert.True(m.IsDestroyed));
        Assert.Equal(1, PhysicsSystem.Current!.BodyCount); // the simulation's own fixed anchor body
        Assert.Equal(0, RenderSystem.RendererCount);
        Assert.Null(w.Host.Services.Get<GameWorld>().Game);
    }

    [Fact]
    public void A_tower_taller_than_the_pool_reuses_the_slabs_below_the_view_and_shows_them_again_for_the_result()
    {
        const int height = WorldPool.RunBlocks + 160;
        var pool = G.Pool!;
        long allocated = 0;
        int made = 0;
        // The first run lets the simulation's own tables grow; the second is measured above the pool's size.
        for (int run = 0; run < 2; run++)
        {
            G.StartRun();
            w.Run(0.5f); // the pool is filled
            if (run == 1) made = pool.BlocksMade;
            for (int i = 0; i < height; i++)
            {
                // Three perfect drops (the slab grows back) and a small cut (a piece falls), so that layers differ.
                float at = i % 4 == 3 ? (i % 8 == 3 ? 0.07f : -0.07f) : 0f;
                // A collection first, so the reading is not charged the unused rest of this thread's allocation block.
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
                long before = GC.GetAllocatedBytesForCurrentThread();
                w.DropAt(at);
                for (int f = 0; f < 6; f++) w.Host.Step(WorldHost.Frame);
                if (run == 1 && i >= WorldPool.RunBlocks) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        // A new box would cost about 2.4 KB; the falling pieces' contacts find room made with their bodies.
        Assert.True(allocated == 0, $"{allocated} B over {height - WorldPool.RunBlocks} landings");
        Assert.Equal(height, G.Layers);
        Assert.Equal(made, pool.BlocksMade);
        Assert.InRange(G.Tower.Count, 20, 80);
        Assert.Equal(height - G.Tower.Count, G.FirstShownLayer);
        Assert.Same(G.Top, G.Tower[^1]);
        for (int k = 0; k < G.Tower.Count; k++)
        {
            int layer = G.FirstShownLayer + k;
            Assert.Equal($"Layer{layer}", G.Tower[k].Owner.Name);
            Assert.Equal(G.LayerAt(layer).Center, G.Tower[k].Center);
        }

        // The result frames the whole tower: the layers the pool has spares for are back where they were, in
        // their colour, with their collider; the rest are drawn from their places without a box (no new one is made).
        w.DropAt(1.6f);
        w.Run(1f);
        G.FinishRun();
        w.Run(3f);
        Assert.Equal(made, pool.BlocksMade);
        Assert.True(G.Lower!.Layers > 0, "the lowest layers are drawn without slabs");
        Assert.Equal(G.Lower.Layers, G.FirstShownLayer);
        Assert.Equal(height - G.FirstShownLayer, G.Tower.Count);
        for (int k = 0; k < G.Tower.Count; k++)
        {
            int layer = G.FirstShownLayer + k;
            var b = G.Tower[k];
            Assert.True(b.InUse && b.Owner.ActiveInHierarchy, $"layer {layer}");
            Assert.Equal($"Layer{layer}", b.Owner.Name);
            Assert.Equal(G.LayerAt(layer).Center, b.Center);
            Assert.Equal(G.LayerAt(layer).Size, b.Size);
            Assert.Equal(G.Palette.LayerColor(layer), b.Color);
            Assert.True(b.GetComponent<BoxCollider>()!.HasStaticBody, $"layer {layer}");
        }
        Assert.Equal(new Vector2(StackGame.BaseSize, StackGame.BaseSize), G.LayerAt(0).Size);
        Assert.Contains(Enumerable.Range(1, height - 1), l => G.LayerAt(l).Size != G.LayerAt(0).Size); // the cuts are kept
    }
}
