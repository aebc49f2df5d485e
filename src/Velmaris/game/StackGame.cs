using Velmaris.Engine;
using Velmaris.App;
using Velmaris.Audio;
using Velmaris.Engine.Physics;
using Velmaris.Engine.Render;
using Velmaris.Rules;

namespace Velmaris.Game;

/// <summary>
/// The game world and its rules: the tower of slabs on the base pillar, the slab sliding above it, the
/// drop with its cut and its perfect test, the combo that grows slabs again, the speed curve, the miss,
/// the single revive and the turning showcase behind the menus. One component on "World", made once.
/// Every decision of a run (the cut, the perfect test, growth, score, speed, the slide) is taken by the rules
/// core (<see cref="StackRun"/>, <see cref="StackRules"/>); the world shows it and records the drops.
/// </summary>
public sealed class StackGame : Component
{
    public enum State { Showcase = 0, Playing = 1, Failing = 2, Over = 3 }

    /// <summary>Footprint of the base pillar and the first slab, and the cap on growth (world units).</summary>
    public const float BaseSize = StackRules.BaseSize;
    public const float SlabHeight = 0.2f;
    public const float BaseHeight = 8f;
    /// <summary>Largest centre offset that still counts as a perfect drop (inclusive), world units.</summary>
    public const float PerfectTolerance = StackRules.PerfectTolerance;
    /// <summary>The sliding slab travels between −Range and +Range from the top slab's centre.</summary>
    public const float Range = StackRules.Range;
    /// <summary>Sliding speed at score 0, units per second.</summary>
    public const float StartSpeed = StackRules.StartSpeed;
    public const float SpeedPerScore = StackRules.SpeedPerScore;
    public const float MaxSpeed = StackRules.MaxSpeed;
    /// <summary>Growth of both sides on every third consecutive perfect drop.</summary>
    public const float GrowStep = StackRules.GrowStep;

    /// <summary>An overlap of this much or less is a miss.</summary>
    public const float MissOverlap = StackRules.MissOverlap;
    /// <summary>An overhang of this much or less is trimmed without a falling piece.</summary>
    public const float MinPiece = StackRules.MinPiece;
    /// <summary>Seconds of game time between a miss and <see cref="Failed"/>.</summary>
    public const float FailDelay = 0.9f;
    /// <summary>Seconds a cut-off piece or a missed slab falls before it is removed.</summary>
    public const float FallLifetime = 3f;
    /// <summary>Demo tower seed; the same tower on every build.</summary>
    public const int DemoSeed = 7;
    public const int DemoLayers = 16;

    public static readonly int FogColorId = ShaderProperty.ToId("_VelmarisFogColor");
    public static readonly int FogY0Id = ShaderProperty.ToId("_VelmarisFogY0");
    public static readonly int FogY1Id = ShaderProperty.ToId("_VelmarisFogY1");

    private static readonly Color BaseGrey = new(0.5f, 0.5f, 0.5f, 1f);

    private SceneObject? world;
    private SceneObject? towerRoot;
    private BlockView? basePillar;
    // The slabs in the scene, bottom first: tower[i] is layer firstShown + i. Layers far enough below
    // the view go back to the pool (a tall tower needs only the boxes it shows) and keep their place
    // and size in `layers`; they are taken out again when the view comes down to them (the result's
    // view of the whole tower).
    private readonly List<BlockView> tower = new(WorldPool.RunBlocks);
    private TowerBatches? batches;

    /// <summary>The merged runs of the settled tower.</summary>
    internal TowerBatches? Batches => batches;
    private LayerRect[] layers = new LayerRect[1024];
    private int layerCount;
    private int firstShown;
    private BlockView? moving;
    private BlockView? failedPiece;
    private int failedLease;
    private int axis;
    private float offset;
    private float dir;
    private float speed;
    private double playSeconds;
    private CloudLayer? clouds;
    private float showcaseTop = 0.2f;
    // Game time at which the last miss reports Failed, while it waits (a countdown of the world's own, so
    // that a miss starts no routine).
    private double failAt;
    private bool failWaiting;
    private WorldPool? pool;
    private bool filling, rehearsed;
    private PhysicsSystem? rehearsedIn;
    // The rules of the current run, and its drops as played (offset, play-clock ms, after a revive).
    private readonly StackRun run = new();
    private readonly List<RunDrop> drops = new(WorldPool.RunBlocks * 4);
    private bool reviveMark;
    private static string[] layerNames = Array.Empty<string>();

    // The host's services, taken when the world is made: the world's slot, the sounds and the feedback settings.
    private GameWorld? worldSlot;
    private SfxPlayer? sfx;
    private GameSettings? settings;

    public State CurrentState { get; private set; }
    public int Score => run.Score;
    public int Perfects => run.Perfects;
    public int Combo => run.Combo;
    public int MaxCombo => run.MaxCombo;
    public bool Revived => run.Revives > 0;

    /// <summary>The rule state of the current (or last) run.</summary>
    public StackRun Run => run;

    /// <summary>The drops of the current (or last) run, in order.</summary>
    public IReadOnlyList<RunDrop> Drops => drops;

    /// <summary>Set by the game screen: stops the sliding, the play clock and drops.</summary>
    public bool Paused { get; set; }

    public CameraRig? Rig { get; private set; }
    public SkinPalette Palette { get; private set; } = SkinPalette.Classic;

    /// <summary>Raised after every successful drop: score, perfect, combo.</summary>
    public event Action<int, bool, int>? Placed;

    /// <summary>Raised 0.9 s of game time after a miss, if the run is still failing.</summary>
    public event Action? Failed;

    /// <summary>The last slab of the tower, or the base pillar when the tower is empty.</summary>
    public BlockView Top => tower.Count > 0 ? tower[^1] : basePillar!;

    public float TopSurfaceY => layerCount * SlabHeight;
    public int Layers => layerCount;

    /// <summary>
    /// The slabs of the tower in the scene, bottom first: entry i is layer <see cref="FirstShownLayer"/> + i.
    /// Layers further below the view wait in the pool and come back when the view reaches them.
    /// </summary>
    public IReadOnlyList<BlockView> Tower => tower;

    /// <summary>The lowest layer that is in the scene (0 unless the tower reaches far below the view).</summary>
    public int FirstShownLayer => firstShown;

    /// <summary>Where layer <paramref name="i"/> (0 … <see cref="Layers"/> − 1) lies, in the scene or not.</summary>
    public (Vector3 Center, Vector2 Size) LayerAt(int i) => (layers[i].Center, layers[i].Size);

    /// <summary>The sliding slab, or null.</summary>
    public BlockView? Moving => moving;

    /// <summary>The slab that missed while it falls, or null.</summary>
    public BlockView? FailedPiece => FailedStillFalling() ? failedPiece : null;

    /// <summary>The spare slabs and rings of the world.</summary>
    public WorldPool? Pool => pool;

    /// <summary>Sliding slabs spawned so far; it moves with every new slab (bots tell slabs apart by it).</summary>
    public int Spawns { get; private set; }

    public BlockView? BasePillar => basePillar;
    public SceneObject? TowerRoot => towerRoot;
    public CloudLayer? Clouds => clouds;

    /// <summary>0 while the slab slides along world x, 1 along world z.</summary>
    public int Axis => axis;

    /// <summary>Position of the sliding slab along its axis relative to the top slab's centre.</summary>
    public float Offset => offset;
    public float Direction => dir;

    /// <summary>Current sliding speed, units per second.</summary>
    public float Speed => speed;

    /// <summary>Unpaused sliding time of the run, seconds.</summary>
    public double PlaySeconds => playSeconds;

    public float ShowcaseTop => showcaseTop;

    /// <summary>Makes "World" with the game, builds the demo tower and frames the showcase.</summary>
    public static StackGame Create()
    {
        var go = new SceneObject("World");
        var game = go.AddComponent<StackGame>();
        game.Init();
        return game;
    }

    private void Init()
    {
        worldSlot = Services.Find<GameWorld>();
        worldSlot?.Attach(this);
        sfx = Services.Find<SfxPlayer>();
        settings = Services.Find<GameSettings>();
        world = Owner;
        PhysicsSystem.Gravity = new Vector3(0f, -9.81f, 0f);
        Rig = CameraRig.Create(world);
        clouds = CloudLayer.Create(Rig.Cam!);
        towerRoot = new SceneObject("Tower", world);
        towerRoot.ReserveChildren(WorldPool.RunBlocks + WorldPool.RunRings + TowerBatches.Slots + 16);
        pool = new WorldPool(world);
        batches = new TowerBatches(towerRoot);
        // The rings are made with the world and shown once, unseen, in the showcase (see Update).
        pool.Fill(0, WorldPool.RunRings);
        basePillar = BlockView.Create(towerRoot, "Base", new Vector3(0f, -BaseHeight / 2f, 0f), new Vector2(BaseSize, BaseSize), BaseHeight, BaseGrey);
        basePillar.AddStaticCollider();
        ApplySkin(Palette, instant: true);
        EnterShowcase(0.2f);
    }

    protected override void OnDestroy()
    {
        pool?.DestroyMeshes();
        batches?.DestroyMeshes();
        rehearsedIn?.EndRehearsal();
        worldSlot?.Detach(this);
    }

    /// <summary>Recolours the pillar, the slabs, the sliding slab and the sky from <paramref name="p"/> (null: classic).</summary>
    public void ApplySkin(SkinPalette? p, bool instant)
    {
        Palette = p ?? SkinPalette.Classic;
        basePillar?.SetColor(BaseColor());
        for (int i = 0; i < tower.Count; i++) tower[i].SetColor(Palette.LayerColor(firstShown + i));
        moving?.SetColor(Palette.LayerColor(Layers));
        UpdateBackground(instant);
    }

    /// <summary>The pillar's colour: the first layer colour 45 % of the way to the sky's bottom colour.</summary>
    public Color BaseColor() => Color.LerpUnclamped(Palette.LayerColor(0), Palette.bgBottom, 0.45f);

    private void UpdateBackground(bool instant)
    {
        Palette.Background(Layers, out var top, out var bottom);
        Rig?.SetBackground(top, bottom, instant);
        float mean = (top.R + top.G + top.B + bottom.R + bottom.G + bottom.B) / 6f;
        clouds?.SetAlpha(mean > 0.7f ? 0.32f : 0.075f);
    }

    private void UpdateFog()
    {
        if (Rig is null) return;
        Shader.SetGlobalColor(FogColorId, Rig.BackgroundBottom);
        Shader.SetGlobalFloat(FogY0Id, Rig.ViewBottomY - 0.4f);
        Shader.SetGlobalFloat(FogY1Id, Rig.ViewBottomY + Rig.OrthoSize * 0.9f);
    }

    /// <summary>
    /// Leaves any run and shows the tower turning; <paramref name="topOffset"/> is where its top sits, as a
    /// fraction of the view's half height above the centre (negative: below). A tower of 2 slabs or fewer
    /// is replaced by the demo tower.
    /// </summary>
    public void EnterShowcase(float topOffset)
    {
        showcaseTop = topOffset;
        if ((CurrentState == State.Playing || CurrentState == State.Failing) && moving is not null)
        {
            Discard(moving);
            moving = null;
        }
        StopAfterFail();
        CurrentState = State.Showcase;
        Paused = false;
        if (layerCount <= 2) BuildDemoTower();
        FrameShowcase();
        Rig?.SetSpin(true, 10f);
    }

    private void FrameShowcase()
    {
        if (Rig is null) return;
        float h = Layers * SlabHeight;
        float z = MathF.Max((h + 2.2f) / 5f, 1f);
        Rig.SetFocus(h - z * Rig.BaseOrthoSize * showcaseTop / 0.866f, z, false);
    }

    private void BuildDemoTower()
    {
        ClearTower();
        var rng = new SubtractiveRandom(DemoSeed);
        float x = 0f, z = 0f, width = BaseSize, depth = BaseSize;
        for (int i = 0; i < DemoLayers; i++)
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
            var slab = BlockView.Create(towerRoot!, LayerName(i), new Vector3(x, i * SlabHeight + 0.1f, z), new Vector2(width, depth), SlabHeight, Palette.LayerColor(i));
            slab.AddStaticCollider();
            AddLayer(slab);
        }
        UpdateBackground(true);
    }

    private void ClearTower()
    {
        batches?.SplitAll();
        foreach (var b in tower) Discard(b);
        tower.Clear();
        layerCount = firstShown = 0;
        if (moving is not null) { Discard(moving); moving = null; }
        DiscardFailedPiece();
    }

    private BlockView NewBlock(string name, Vector3 center, Vector2 size, Color color) =>
        pool is not null
            ? pool.TakeBlock(towerRoot!, name, center, size, SlabHeight, color)
            : BlockView.Create(towerRoot!, name, center, size, SlabHeight, color);

    /// <summary>Removes a slab from the scene: back to the pool, or destroyed when it is not pooled.</summary>
    private void Discard(BlockView b)
    {
        if (b.pool is not null) b.pool.Release(b);
        else SceneObject.Destroy(b.Owner);
    }

    // The pool takes a missed slab back when its fall ends and may hand it out again; only the box of
    // this lease is still the missed slab.
    private bool FailedStillFalling() => failedPiece is not null && failedPiece.InUse && failedPiece.Lease == failedLease;

    private void DiscardFailedPiece()
    {
        if (FailedStillFalling()) Discard(failedPiece!);
        failedPiece = null;
    }

    /// <summary>"Layer" followed by <paramref name="i"/> in decimal, made once per height and kept.</summary>
    internal static string LayerName(int i)
    {
        // One read of the shared list: worlds of other hosts (tests side by side) may grow it meanwhile.
        var names = layerNames;
        if (i >= names.Length)
        {
            // Made for a tall tower at once, so that growing the list is not the work of a landing.
            int n = Math.Max(Math.Max(names.Length * 2, 1024), i + 1);
            var grown = new string[n];
            Array.Copy(names, grown, names.Length);
            for (int k = names.Length; k < n; k++) grown[k] = "Layer" + k;
            layerNames = names = grown;
        }
        return names[i];
    }

    /// <summary>Clears the tower and starts a new run; the first slab slides along x on the pillar.</summary>
    public void StartRun()
    {
        ClearTower();
        StopAfterFail();
        // A run is being built: the spares for a tall tower are made now and over its first frames
        // (a few at a time, so that the first frame stays cheap), not while slabs land.
        pool?.Fill(WorldPool.StartBlocks, WorldPool.RunRings);
        filling = pool is not null;
        // Over the first run's first frames, while the spares are made, the simulation's own tables grow to
        // what falling pieces need, not in the middle of the run.
        if (!rehearsed)
        {
            rehearsed = true;
            rehearsedIn = PhysicsSystem.Current;
            rehearsedIn?.Rehearse();
        }
        playSeconds = 0;
        run.Start();
        drops.Clear();
        reviveMark = false;
        Paused = false;
        speed = run.Speed;
        CurrentState = State.Playing;
        Rig?.SetSpin(false, 12f);
        Rig?.SetFocus(GameplayFocus(), 1f, false);
        UpdateBackground(false);
        SpawnNext();
    }

    private float GameplayFocus() => Layers * SlabHeight + 0.8f;

    private static float Along(Vector3 c, int ax) => ax == 0 ? c.X : c.Z;
    private static float Side(Vector2 s, int ax) => ax == 0 ? s.X : s.Y;

    private void SpawnNext()
    {
        var top = Top;
        axis = run.Axis;
        Spawns++;
        offset = Range;
        dir = -1f;
        var c = top.Center;
        var start = axis == 0
            ? new Vector3(c.X + Range, Layers * SlabHeight + 0.1f, c.Z)
            : new Vector3(c.X, Layers * SlabHeight + 0.1f, c.Z + Range);
        moving = NewBlock(LayerName(Layers), start, top.Size, Palette.LayerColor(Layers));
    }

    // Frames of the showcase seen so far, up to the one that shows the rings once.
    private int showcaseFrames;

    /// <summary>The showcase frame in which the waiting rings are shown once without colour (clear of the first frames, which build screens).</summary>
    private const int RingShowFrame = 8;

    protected override void Update()
    {
        if (showcaseFrames < RingShowFrame && CurrentState == State.Showcase && ++showcaseFrames == RingShowFrame)
            pool?.ShowRingsOnce(towerRoot!, Top.Center + new Vector3(0f, SlabHeight / 2f, 0f), Top.Size);
        // The showcase behind the menus never fills: those frames stay free of allocations.
        if (filling && CurrentState != State.Showcase)
        {
            filling = (pool!.Fill(WorldPool.RunBlocks, WorldPool.RunRings, WorldPool.FillPerFrame) | batches!.Prepare(2)) > 0;
            if (!filling) pool.ReserveRoom();
        }
        if (CurrentState == State.Playing && !Paused && moving is not null)
        {
            float dt = Clock.Delta;
            playSeconds += dt;
            StackRules.Slide(ref offset, ref dir, speed, dt);
            float tc = Along(Top.Center, axis);
            var c = moving.Center;
            var nc = axis == 0 ? new Vector3(tc + offset, c.Y, c.Z) : new Vector3(c.X, c.Y, tc + offset);
            moving.SetRect(nc, moving.Size);
        }
        UpdateFog();
        FitTowerToView();
        ReportFailWhenDue();
    }

    /// <summary>
    /// After every step of the frame (drops and skins included): the settled runs of the tower are merged,
    /// all of it when no drop or revive can follow (the showcase, the result).
    /// </summary>
    protected override void LateUpdate() =>
        batches?.Update(tower, firstShown, layerCount, CurrentState is State.Playing or State.Failing ? TowerBatches.TopLayersLeft : 0);

    private struct LayerRect
    {
        public Vector3 Center;
        public Vector2 Size;
    }

    /// <summary>Slabs whose top is this far below the view's bottom go back to the pool (world units; the
    /// footprint's corners, seen from above at 30°, reach up to about 0.7 lower on the screen).</summary>
    private const float HideBelowView = 2f;
    /// <summary>…and come back once the view is this close to them (the gap keeps them from flickering).</summary>
    private const float ShowBelowView = 1.5f;
    /// <summary>Slabs taken back out of the pool per frame (a zoom out over a tall tower spreads over frames).</summary>
    private const int ShowPerFrame = 48;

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

    /// <summary>Parks the slabs that the view has left far behind and brings back those it reaches again.</summary>
    private void FitTowerToView()
    {
        if (Rig is null || pool is null) return;
        float bottom = Rig.ViewBottomY;
        // Layer i's top is at (i + 1) × SlabHeight; the top two stay whatever the view (the top is the drop's target).
        int hideUpTo = Math.Min((int)MathF.Floor((bottom - HideBelowView) / SlabHeight), layerCount - 2);
        while (firstShown < hideUpTo && tower.Count > 0 && tower[0].pool == pool)
        {
            Discard(tower[0]);
            tower.RemoveAt(0);
            firstShown++;
        }
        int showFrom = Math.Max((int)MathF.Floor((bottom - ShowBelowView) / SlabHeight), 0);
        for (int n = 0; firstShown > showFrom && n < ShowPerFrame; n++)
        {
            int i = --firstShown;
            var slab = NewBlock(LayerName(i), layers[i].Center, layers[i].Size, Palette.LayerColor(i));
            slab.FlushSides = FlushOf(i);
            slab.AddStaticCollider();
            tower.Insert(0, slab);
        }
    }

    /// <summary>Drops the sliding slab: cut, perfect test, growth, score; a miss ends the run after 0.9 s.</summary>
    public void Drop()
    {
        if (CurrentState != State.Playing || Paused || moving is null) return;
        var m = moving;
        float cross = axis == 0 ? m.Size.Y : m.Size.X;
        drops.Add(new RunDrop(offset, PlayMs(), reviveMark));
        reviveMark = false;
        // The slab lands on the rules' top slab, which is the world's Top: the world places what they decide.
        var l = run.Drop(Along(m.Center, axis), Side(m.Size, axis), cross);
        if (l.Miss)
        {
            Fail();
            return;
        }

        bool perfect = l.Perfect;
        float newCenter = l.Center, newAlong = l.Side;
        cross = l.Cross;
        if (l.HasPiece)
        {
            float pc = l.PieceCenter, len = l.PieceLength;
            var mcv = m.Center;
            var pieceCenter = axis == 0 ? new Vector3(pc, mcv.Y, mcv.Z) : new Vector3(mcv.X, mcv.Y, pc);
            var pieceSize = axis == 0 ? new Vector2(len, m.Size.Y) : new Vector2(m.Size.X, len);
            var piece = NewBlock("Piece", pieceCenter, pieceSize, m.Color);
            float sign = pc > newCenter ? 1f : -1f;
            var push = axis == 0 ? new Vector3(0.6f * sign, 0f, 0f) : new Vector3(0f, 0f, 0.6f * sign);
            piece.MakeFalling(push, FallLifetime);
        }

        var old = m.Center;
        var center = axis == 0 ? new Vector3(newCenter, old.Y, old.Z) : new Vector3(old.X, old.Y, newCenter);
        var size = axis == 0 ? new Vector2(newAlong, cross) : new Vector2(cross, newAlong);
        m.SetRect(center, size);
        m.AddStaticCollider();
        AddLayer(m);
        moving = null;

        if (perfect)
        {
            m.Flash(0.9f);
            var ringColor = Color.LerpUnclamped(m.Color, Color.White, 0.75f);
            var ringTop = new Vector3(center.X, Layers * SlabHeight, center.Z);
            SpawnRing(ringTop, size, ringColor, 0f, 0.28f);
            if (Combo >= 3) SpawnRing(ringTop, size, ringColor, 0.12f, 0.45f);
            PlayPerfectSound(Combo);
        }
        else m.Flash(0.25f);
        PlayPlaceSound(Combo);

        speed = run.Speed;
        Rig?.SetFocus(GameplayFocus(), 1f, false);
        UpdateBackground(false);
        Placed?.Invoke(Score, perfect, Combo);
        SpawnNext();
    }

    private void SpawnRing(Vector3 top, Vector2 size, Color color, float delay, float maxGrow)
    {
        if (pool is not null) pool.TakeRing(towerRoot!, top, size, color, delay, maxGrow);
        else RingEffect.Spawn(towerRoot!, top, size, color, delay, maxGrow);
    }

    /// <summary>Puts the sliding slab at <paramref name="slideOffset"/> from the top slab's centre (tests and tools).</summary>
    internal void PlaceMovingAt(float slideOffset)
    {
        if (moving is null) return;
        offset = slideOffset;
        float tc = Along(Top.Center, axis);
        var c = moving.Center;
        moving.SetRect(axis == 0 ? new Vector3(tc + offset, c.Y, c.Z) : new Vector3(c.X, c.Y, tc + offset), moving.Size);
    }

    /// <summary>Sliding speed after <paramref name="score"/> points: 1.35 + 0.028 per point, at most 3.3.</summary>
    public static float SpeedAt(int score) => StackRules.SpeedAt(score);

    /// <summary>The play clock in whole milliseconds, cut towards zero.</summary>
    private long PlayMs() => (long)(playSeconds * 1000.0);

    private void Fail()
    {
        CurrentState = State.Failing;
        var m = moving!;
        moving = null;
        float v = dir * speed * 0.35f;
        m.MakeFalling(axis == 0 ? new Vector3(v, 0f, 0f) : new Vector3(0f, 0f, v), FallLifetime);
        failedPiece = m;
        failedLease = m.Lease;
        PlayFailSound();
        VibrateOnce();
        StopAfterFail();
        failAt = Clock.Time + FailDelay;
        failWaiting = true;
    }

    /// <summary>Raises <see cref="Failed"/> once the last miss has waited <see cref="FailDelay"/> seconds of game time.</summary>
    private void ReportFailWhenDue()
    {
        if (!failWaiting || Clock.Time < failAt) return;
        failWaiting = false;
        if (CurrentState == State.Failing) Failed?.Invoke();
    }

    private void StopAfterFail() => failWaiting = false;

    /// <summary>Continues a failed run once: the next slab slides along the axis that missed, from +1.6.</summary>
    public void Revive()
    {
        if (CurrentState != State.Failing) return;
        DiscardFailedPiece();
        StopAfterFail();
        run.Revive();
        reviveMark = true;
        Paused = false;
        CurrentState = State.Playing;
        SpawnNext();
        Top.Flash(0.6f);
        PlayRevivedSound();
    }

    /// <summary>Frames the whole tower in the upper half of the view and returns the run's summary.</summary>
    public RunStats FinishRun()
    {
        CurrentState = State.Over;
        StopAfterFail();
        if (Rig is not null)
        {
            float h = Layers * SlabHeight;
            float need = (h * 0.866f + 0.4f) / 0.62f;
            float size = MathF.Max(Rig.BaseOrthoSize, need);
            Rig.SetFocus(h - size * 0.78f / 0.866f, size / Rig.BaseOrthoSize, false);
        }
        return CurrentStats();
    }

    /// <summary>A new summary of the current counters.</summary>
    public RunStats CurrentStats() => new()
    {
        score = Score,
        perfects = Perfects,
        maxCombo = MaxCombo,
        durationMs = PlayMs(),
        revived = Revived,
        drops = drops.ToArray(),
    };

    // A missing sound player is skipped silently; the player and the vibration switch honour the settings.
    private void PlayPerfectSound(int combo) => sfx?.Perfect(combo);
    private void PlayPlaceSound(int combo) => sfx?.Place(combo);
    private void PlayFailSound() => sfx?.Fail();
    private void PlayRevivedSound() => sfx?.Revived();
    private void VibrateOnce() => settings?.VibrateOnce();
}
