using Velmaris.Engine;
using Velmaris.Engine.Physics;
using Velmaris.Engine.Render;
using Velmaris.Rules;

namespace Velmaris.Game;

/// <summary>
/// What the world shows, apart from the rules of the run: the base pillar, the slabs of the tower (those far
/// below the view wait in the pool), the sliding slab, the cut-off pieces and the missed slab as they fall,
/// the rings of perfect drops, the camera with the sky and the fog, the clouds, the skin's colours, the
/// demo tower of the showcase, the merged runs of the settled tower and, for a finished tower taller than the
/// pool can show, its lower part drawn without slabs (<see cref="LowerTower"/>). Made once with the world under its
/// scene object; the world tells it what the run did.
/// </summary>
public sealed class TowerView
{
    private static readonly Color BaseGrey = new(0.5f, 0.5f, 0.5f, 1f);

    private readonly SceneObject towerRoot;
    private readonly BlockView basePillar;
    // The slabs in the scene, bottom first: tower[i] is layer firstShown + i. Layers far enough below
    // the view go back to the pool (a tall tower needs only the boxes it shows) and keep their place
    // and size in `layers`; they are taken out again when the view comes down to them (the result's
    // view of the whole tower).
    private readonly List<BlockView> tower = new(WorldPool.RunBlocks * 2);
    private readonly TowerBatches batches;
    // Below the slabs in the scene, a finished tower taller than the pool can show is drawn from `layers`.
    private readonly LowerTower lower;
    private LayerRect[] layers = new LayerRect[PlannedLayers];
    private int layerCount;
    private int firstShown;
    private BlockView? moving;
    private BlockView? failedPiece;
    private int failedLease;
    private readonly WorldPool pool;
    private bool filling, rehearsed;
    private PhysicsSystem? rehearsedIn;

    // Frames of the showcase seen so far, up to the one that shows the rings once.
    private int showcaseFrames;

    /// <summary>The showcase frame in which the waiting rings are shown once without colour (clear of the first frames, which build screens).</summary>
    private const int RingShowFrame = 8;

    /// <summary>Slabs whose top is this far below the view's bottom go back to the pool (world units; the
    /// footprint's corners, seen from above at 30°, reach up to about 0.7 lower on the screen).</summary>
    private const float HideBelowView = 2f;
    /// <summary>…and come back once the view is this close to them (the gap keeps them from flickering).</summary>
    private const float ShowBelowView = 1.5f;
    /// <summary>Slabs taken back out of the pool per frame (a zoom out over a tall tower spreads over frames).</summary>
    private const int ShowPerFrame = 48;

    /// <summary>
    /// The tallest run the world plans for: its layers and drops are kept in room made with the world, so
    /// that a run up to this height never grows a list in the frame of a landing.
    /// </summary>
    public const int PlannedLayers = 8192;

    /// <summary>Makes the camera, the clouds, the tower's root, the pool and the base pillar under <paramref name="world"/>.</summary>
    public TowerView(SceneObject world)
    {
        PhysicsSystem.Gravity = new Vector3(0f, -9.81f, 0f);
        Rig = CameraRig.Create(world);
        Clouds = CloudLayer.Create(Rig.Cam!);
        towerRoot = new SceneObject("Tower", world);
        // Room for every box the pool makes (a tall tower seen whole holds them all), the rings, the merged runs
        // and the lower part's meshes, so that taking them out of the pool never grows the list of children.
        towerRoot.ReserveChildren(2 * WorldPool.RunBlocks + WorldPool.RunRings + TowerBatches.Slots + LowerTower.MostChunks + 16);
        pool = new WorldPool(world);
        batches = new TowerBatches(towerRoot);
        lower = new LowerTower(towerRoot);
        // The rings are made with the world and shown once, unseen, in the showcase (see BeginFrame).
        pool.Fill(0, WorldPool.RunRings);
        basePillar = BlockView.Create(towerRoot, "Base", new Vector3(0f, -StackGame.BaseHeight / 2f, 0f),
            new Vector2(StackGame.BaseSize, StackGame.BaseSize), StackGame.BaseHeight, BaseGrey);
        basePillar.AddStaticCollider();
        ApplySkin(Palette, instant: true);
    }

    public CameraRig Rig { get; }
    public CloudLayer Clouds { get; }
    public SceneObject TowerRoot => towerRoot;
    public BlockView BasePillar => basePillar;
    public WorldPool Pool => pool;
    internal TowerBatches Batches => batches;
    internal LowerTower Lower => lower;
    public SkinPalette Palette { get; private set; } = SkinPalette.Classic;

    /// <summary>Where the showcase puts the tower's top, as a fraction of the view's half height above the centre.</summary>
    public float ShowcaseTop { get; private set; } = 0.2f;

    /// <summary>The last slab of the tower, or the base pillar when the tower is empty.</summary>
    public BlockView Top => tower.Count > 0 ? tower[^1] : basePillar;

    public int Layers => layerCount;
    public IReadOnlyList<BlockView> Tower => tower;
    public int FirstShownLayer => firstShown;
    public (Vector3 Center, Vector2 Size) LayerAt(int i) => (layers[i].Center, layers[i].Size);

    /// <summary>The sliding slab, or null.</summary>
    public BlockView? Moving => moving;

    /// <summary>The slab that missed while it falls, or null.</summary>
    public BlockView? FailedPiece => FailedStillFalling() ? failedPiece : null;

    /// <summary>Ends the meshes of the pool and the merged runs, and the simulation's rehearsal.</summary>
    public void Destroy()
    {
        pool.DestroyMeshes();
        batches.DestroyMeshes();
        lower.DestroyMeshes();
        rehearsedIn?.EndRehearsal();
    }

    // ---- skin, sky and fog ------------------------------------------------------------------------

    /// <summary>Recolours the pillar, the slabs, the sliding slab and the sky from <paramref name="p"/> (null: classic).</summary>
    public void ApplySkin(SkinPalette? p, bool instant)
    {
        Palette = p ?? SkinPalette.Classic;
        basePillar.SetColor(BaseColor());
        for (int i = 0; i < tower.Count; i++) tower[i].SetColor(Palette.LayerColor(firstShown + i));
        moving?.SetColor(Palette.LayerColor(Layers));
        if (lower.Layers > 0) lower.Show(layers, lower.Layers, Palette);
        UpdateBackground(instant);
    }

    /// <summary>The pillar's colour: the first layer colour 45 % of the way to the sky's bottom colour.</summary>
    public Color BaseColor() => Color.LerpUnclamped(Palette.LayerColor(0), Palette.bgBottom, 0.45f);

    /// <summary>The sky of the tower's height, and the clouds' strength over it.</summary>
    public void UpdateBackground(bool instant)
    {
        Palette.Background(Layers, out var top, out var bottom);
        Rig.SetBackground(top, bottom, instant);
        float mean = (top.R + top.G + top.B + bottom.R + bottom.G + bottom.B) / 6f;
        Clouds.SetAlpha(mean > 0.7f ? 0.32f : 0.075f);
    }

    private void UpdateFog()
    {
        Shader.SetGlobalColor(StackGame.FogColorId, Rig.BackgroundBottom);
        Shader.SetGlobalFloat(StackGame.FogY0Id, Rig.ViewBottomY - 0.4f);
        Shader.SetGlobalFloat(StackGame.FogY1Id, Rig.ViewBottomY + Rig.OrthoSize * 0.9f);
    }

    // ---- showcase -------------------------------------------------------------------------------

    /// <summary>
    /// Shows the tower turning with its top at <paramref name="topOffset"/> (see <see cref="ShowcaseTop"/>): the
    /// sliding slab of a run left behind is taken away (<paramref name="dropMoving"/>), and a tower of 2 slabs or
    /// fewer is replaced by the demo tower.
    /// </summary>
    public void ShowShowcase(float topOffset, bool dropMoving)
    {
        ShowcaseTop = topOffset;
        if (dropMoving && moving is not null)
        {
            Discard(moving);
            moving = null;
        }
        if (layerCount <= 2) BuildDemoTower();
        ShowLowerTower();
        FrameShowcase();
        Rig.SetSpin(true, 10f);
    }

    private void FrameShowcase()
    {
        float h = Layers * StackGame.SlabHeight;
        float z = MathF.Max((h + 2.2f) / 5f, 1f);
        Rig.SetFocus(h - z * Rig.BaseOrthoSize * ShowcaseTop / 0.866f, z, false);
    }

    private void BuildDemoTower()
    {
        ClearTower();
        var rng = new SubtractiveRandom(StackGame.DemoSeed);
        float x = 0f, z = 0f, width = StackGame.BaseSize, depth = StackGame.BaseSize;
        for (int i = 0; i < StackGame.DemoLayers; i++)
        {
            double u1 = rng.NextDouble();
            if (u1 < 0.45)
            {
                double u2 = rng.NextDouble();
                double u3 = rng.NextDouble();
                float b = (float)(u2 * 0.09 + 0.02);
                float sign = u3 < 0.5 ? -1f : 1f;
                if (i % 2 == 0 && width > 0.5f)
                {
                    x += sign * b * 0.5f;
                    width -= b;
                }
                else if (i % 2 == 1 && depth > 0.5f)
                {
                    depth -= b;
                    z += sign * b * 0.5f;
                }
            }
            // Made for the showcase, not taken from the pool: their bodies stay static boxes, which keeps
            // the menu frames free of the small allocation the simulation makes a second after a pooled
            // body is shaped again as a static one. A run destroys them when it clears the tower.
            var slab = BlockView.Create(towerRoot, LayerName(i), new Vector3(x, i * StackGame.SlabHeight + 0.1f, z),
                new Vector2(width, depth), StackGame.SlabHeight, Palette.LayerColor(i));
            slab.AddStaticCollider();
            AddLayer(slab);
        }
        UpdateBackground(true);
    }

    // ---- the run's slabs ----------------------------------------------------------------------------

    private void ClearTower()
    {
        batches.SplitAll();
        lower.Hide();
        foreach (var b in tower) Discard(b);
        tower.Clear();
        layerCount = firstShown = 0;
        if (moving is not null) { Discard(moving); moving = null; }
        DiscardFailedPiece();
    }

    /// <summary>Clears the tower for a new run and has the spares for a tall tower made over its first frames.</summary>
    public void PrepareRun()
    {
        ClearTower();
        // A run is being built: the spares for a tall tower are made now and over its first frames
        // (a few at a time, so that the first frame stays cheap), not while slabs land.
        pool.Fill(WorldPool.StartBlocks, WorldPool.RunRings);
        filling = true;
        // Over the first run's first frames, while the spares are made, the simulation's own tables grow to
        // what falling pieces need, not in the middle of the run.
        if (!rehearsed)
        {
            rehearsed = true;
            rehearsedIn = PhysicsSystem.Current;
            rehearsedIn?.Rehearse();
        }
    }

    /// <summary>The camera of a run starting: no spin, the focus over the top, the sky of the height.</summary>
    public void FrameRun()
    {
        Rig.SetSpin(false, 12f);
        FocusGameplay();
        UpdateBackground(false);
    }

    /// <summary>The focus over the top slab while a run is played.</summary>
    public void FocusGameplay() => Rig.SetFocus(Layers * StackGame.SlabHeight + 0.8f, 1f, false);

    private BlockView NewBlock(string name, Vector3 center, Vector2 size, Color color) =>
        pool.TakeBlock(towerRoot, name, center, size, StackGame.SlabHeight, color);

    /// <summary>Removes a slab from the scene: back to the pool, or destroyed when it is not pooled.</summary>
    private static void Discard(BlockView b)
    {
        if (b.pool is not null) b.pool.Release(b);
        else SceneObject.Destroy(b.Owner);
    }

    // The pool takes a missed slab back when its fall ends and may hand it out again; only the box of
    // this lease is still the missed slab.
    private bool FailedStillFalling() => failedPiece is not null && failedPiece.InUse && failedPiece.Lease == failedLease;

    /// <summary>Takes the missed slab away if it is still falling.</summary>
    public void DiscardFailedPiece()
    {
        if (FailedStillFalling()) Discard(failedPiece!);
        failedPiece = null;
    }

    /// <summary>"Layer" followed by <paramref name="i"/> in decimal (made ahead for the planned heights).</summary>
    internal static string LayerName(int i) => LayerNames.Of(i);

    private static float Along(Vector3 c, int ax) => ax == 0 ? c.X : c.Z;

    /// <summary>The sliding slab's centre along <paramref name="axis"/>.</summary>
    public float MovingAlong(int axis) => Along(moving!.Center, axis);

    /// <summary>A new sliding slab over the top at +Range along <paramref name="axis"/>, with the top's footprint.</summary>
    public void SpawnMoving(int axis)
    {
        var top = Top;
        var c = top.Center;
        float y = Layers * StackGame.SlabHeight + 0.1f;
        var start = axis == 0 ? new Vector3(c.X + StackGame.Range, y, c.Z) : new Vector3(c.X, y, c.Z + StackGame.Range);
        moving = NewBlock(LayerName(Layers), start, top.Size, Palette.LayerColor(Layers));
    }

    /// <summary>Puts the sliding slab at <paramref name="offset"/> from the top slab's centre along <paramref name="axis"/>.</summary>
    public void SlideMoving(int axis, float offset)
    {
        if (moving is null) return;
        float tc = Along(Top.Center, axis);
        var c = moving.Center;
        moving.SetRect(axis == 0 ? new Vector3(tc + offset, c.Y, c.Z) : new Vector3(c.X, c.Y, tc + offset), moving.Size);
    }

    /// <summary>
    /// Lands the sliding slab as <paramref name="l"/> decided along <paramref name="axis"/>: the cut-off piece
    /// falls, the slab takes its new place and joins the tower and flashes; a perfect drop adds its ring, and
    /// from a combo of 3 a second one.
    /// </summary>
    public void Land(in Landing l, int axis)
    {
        var m = moving!;
        float newCenter = l.Center, newAlong = l.Side, cross = l.Cross;
        if (l.HasPiece)
        {
            float pc = l.PieceCenter, len = l.PieceLength;
            var mcv = m.Center;
            var pieceCenter = axis == 0 ? new Vector3(pc, mcv.Y, mcv.Z) : new Vector3(mcv.X, mcv.Y, pc);
            var pieceSize = axis == 0 ? new Vector2(len, m.Size.Y) : new Vector2(m.Size.X, len);
            var piece = NewBlock("Piece", pieceCenter, pieceSize, m.Color);
            float sign = pc > newCenter ? 1f : -1f;
            var push = axis == 0 ? new Vector3(0.6f * sign, 0f, 0f) : new Vector3(0f, 0f, 0.6f * sign);
            piece.MakeFalling(push, StackGame.FallLifetime);
        }

        var old = m.Center;
        var center = axis == 0 ? new Vector3(newCenter, old.Y, old.Z) : new Vector3(old.X, old.Y, newCenter);
        var size = axis == 0 ? new Vector2(newAlong, cross) : new Vector2(cross, newAlong);
        m.SetRect(center, size);
        m.AddStaticCollider();
        AddLayer(m);
        moving = null;

        if (l.Perfect)
        {
            m.Flash(0.9f);
            var ringColor = Color.LerpUnclamped(m.Color, Color.White, 0.75f);
            var ringTop = new Vector3(center.X, Layers * StackGame.SlabHeight, center.Z);
            pool.TakeRing(towerRoot, ringTop, size, ringColor, 0f, 0.28f);
            if (l.Combo >= 3) pool.TakeRing(towerRoot, ringTop, size, ringColor, 0.12f, 0.45f);
        }
        else m.Flash(0.25f);
    }

    /// <summary>The sliding slab missed: it falls with <paramref name="velocity"/> along <paramref name="axis"/>.</summary>
    public void Miss(int axis, float velocity)
    {
        var m = moving!;
        moving = null;
        m.MakeFalling(axis == 0 ? new Vector3(velocity, 0f, 0f) : new Vector3(0f, 0f, velocity), StackGame.FallLifetime);
        failedPiece = m;
        failedLease = m.Lease;
    }

    /// <summary>Frames the whole tower in the upper half of the view (the result).</summary>
    public void FrameResult()
    {
        float h = Layers * StackGame.SlabHeight;
        float need = (h * 0.866f + 0.4f) / 0.62f;
        float size = MathF.Max(Rig.BaseOrthoSize, need);
        Rig.SetFocus(h - size * 0.78f / 0.866f, size / Rig.BaseOrthoSize, false);
        ShowLowerTower();
    }

    /// <summary>
    /// The view is about to take in the whole tower (the result, the showcase): the layers below the view
    /// that the pool's spares cannot bring back as slabs are drawn from their places in merged meshes,
    /// until the next run clears the tower.
    /// </summary>
    private void ShowLowerTower()
    {
        // Once shown it stays as it is: the slabs above it have come back out of the pool meanwhile.
        if (lower.Layers > 0) return;
        int below = Math.Max(0, firstShown - pool.ParkedBlocks);
        if (below > 0) lower.Show(layers, below, Palette);
    }

    private void AddLayer(BlockView slab)
    {
        if (layerCount == layers.Length) Array.Resize(ref layers, layers.Length * 2);
        layers[layerCount++] = new LayerRect { Center = slab.Center, Size = slab.Size };
        slab.FlushSides = FlushOf(layerCount - 1);
        tower.Add(slab);
    }

    /// <summary>The upright faces of layer <paramref name="i"/> that stand flush on layer i − 1 (see <see cref="BlockView.FlushSides"/>).</summary>
    private Vector4 FlushOf(int i) =>
        i > 0 ? BlockView.FlushWith(layers[i].Center, layers[i].Size, layers[i - 1].Center, layers[i - 1].Size) : Vector4.Zero;

    // ---- per frame ------------------------------------------------------------------------------

    /// <summary>
    /// The frame's first work: in the showcase the waiting rings are shown once; during a run the spares are
    /// made a few a frame (the showcase behind the menus never fills: those frames stay free of allocations).
    /// </summary>
    public void BeginFrame(bool showcase)
    {
        if (showcaseFrames < RingShowFrame && showcase && ++showcaseFrames == RingShowFrame)
            pool.ShowRingsOnce(towerRoot, Top.Center + new Vector3(0f, StackGame.SlabHeight / 2f, 0f), Top.Size);
        if (filling && !showcase)
        {
            filling = (pool.Fill(WorldPool.RunBlocks, WorldPool.RunRings, WorldPool.FillPerFrame) | batches.Prepare(2)) > 0;
            if (!filling) pool.ReserveRoom();
        }
    }

    /// <summary>The frame's last work of the update: the fog follows the view, the tower's slabs fit it, the lower part's meshes are written.</summary>
    public void EndFrame()
    {
        UpdateFog();
        FitTowerToView();
        lower.Step();
    }

    /// <summary>Merges the settled runs of the tower, all but the top <paramref name="topLeft"/> layers.</summary>
    public void MergeSettled(int topLeft) => batches.Update(tower, firstShown, layerCount, topLeft);

    /// <summary>Parks the slabs that the view has left far behind and brings back those it reaches again.</summary>
    private void FitTowerToView()
    {
        float bottom = Rig.ViewBottomY;
        // Layer i's top is at (i + 1) × SlabHeight; the top two stay whatever the view (the top is the drop's target).
        int hideUpTo = Math.Min((int)MathF.Floor((bottom - HideBelowView) / StackGame.SlabHeight), layerCount - 2);
        while (firstShown < hideUpTo && tower.Count > 0 && tower[0].pool == pool)
        {
            Discard(tower[0]);
            tower.RemoveAt(0);
            firstShown++;
        }
        // Never below what the merged meshes draw, and only while the pool has a spare: a new box is
        // about 2.4 KB, and the tower's lower part is drawn without boxes.
        int showFrom = Math.Max((int)MathF.Floor((bottom - ShowBelowView) / StackGame.SlabHeight), lower.Layers);
        for (int n = 0; firstShown > showFrom && n < ShowPerFrame && pool.ParkedBlocks > 0; n++)
        {
            int i = --firstShown;
            var slab = NewBlock(LayerName(i), layers[i].Center, layers[i].Size, Palette.LayerColor(i));
            slab.FlushSides = FlushOf(i);
            slab.AddStaticCollider();
            tower.Insert(0, slab);
        }
    }
}
