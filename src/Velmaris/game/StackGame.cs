using System.Diagnostics.CodeAnalysis;
using Velmaris.Engine;
using Velmaris.App;
using Velmaris.Audio;
using Velmaris.Engine.Render;
using Velmaris.Rules;

namespace Velmaris.Game;

/// <summary>
/// The game world: the tower of slabs on the base pillar, the slab sliding above it, the drop with its cut
/// and its perfect test, the combo that grows slabs again, the speed curve, the miss, the single revive and
/// the turning showcase behind the menus. One component on "World", made once. It owns the run's control
/// (<see cref="RunControl"/>: state, score, slide, clock, drops) and the tower's view (<see cref="TowerView"/>:
/// slabs, pieces, camera, sky), and takes its drops from a <see cref="Source"/> it asks every frame.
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

    /// <summary>Most drops and revives the world makes on its source's answers in one frame.</summary>
    public const int MaxCallsPerFrame = 16;

    public static readonly int FogColorId = ShaderProperty.ToId("_VelmarisFogColor");
    public static readonly int FogY0Id = ShaderProperty.ToId("_VelmarisFogY0");
    public static readonly int FogY1Id = ShaderProperty.ToId("_VelmarisFogY1");

    private readonly RunControl control = new();
    private TowerView? view;

    // The host's services, taken when the world is made: the world's slot, the sounds and the feedback settings.
    private GameWorld? worldSlot;
    private SfxPlayer? sfx;
    private GameSettings? settings;

    /// <summary>The run's state machine, score, slide and drops.</summary>
    public RunControl Control => control;

    /// <summary>What the world shows; null until the world is made.</summary>
    public TowerView? View => view;

    /// <summary>The player's presses; the world's source unless another is set.</summary>
    public PlayerDropSource Player => control.Player;

    /// <summary>Where the drops come from, asked every frame of a run; setting null goes back to <see cref="Player"/>.</summary>
    [AllowNull]
    public IDropSource Source
    {
        get => control.Source;
        set => control.Source = value;
    }

    public State CurrentState => control.State;
    public int Score => control.Run.Score;
    public int Perfects => control.Run.Perfects;
    public int Combo => control.Run.Combo;
    public int MaxCombo => control.Run.MaxCombo;
    public bool Revived => control.Run.Revives > 0;

    /// <summary>The rule state of the current (or last) run.</summary>
    public StackRun Run => control.Run;

    /// <summary>The drops of the current (or last) run, in order.</summary>
    public IReadOnlyList<RunDrop> Drops => control.Drops;

    /// <summary>Set by the game screen: stops the sliding, the play clock and drops.</summary>
    public bool Paused { get => control.Paused; set => control.Paused = value; }

    public CameraRig? Rig => view?.Rig;
    public SkinPalette Palette => view?.Palette ?? SkinPalette.Classic;

    /// <summary>Raised after every successful drop: score, perfect, combo.</summary>
    public event Action<int, bool, int>? Placed;

    /// <summary>Raised 0.9 s of game time after a miss, if the run is still failing.</summary>
    public event Action? Failed;

    /// <summary>A miss waits for its <see cref="Failed"/> (the 0.9 s after it have not passed yet).</summary>
    public bool FailPending => control.FailPending;

    /// <summary>The merged runs of the settled tower.</summary>
    internal TowerBatches? Batches => view?.Batches;

    /// <summary>The lower part of a finished tall tower, drawn without slabs.</summary>
    internal LowerTower? Lower => view?.Lower;

    /// <summary>The last slab of the tower, or the base pillar when the tower is empty.</summary>
    public BlockView Top => view!.Top;

    public float TopSurfaceY => Layers * SlabHeight;
    public int Layers => view?.Layers ?? 0;

    /// <summary>
    /// The slabs of the tower in the scene, bottom first: entry i is layer <see cref="FirstShownLayer"/> + i.
    /// Layers further below the view wait in the pool and come back when the view reaches them.
    /// </summary>
    public IReadOnlyList<BlockView> Tower => view?.Tower ?? Array.Empty<BlockView>();

    /// <summary>The lowest layer that is in the scene (0 unless the tower reaches far below the view).</summary>
    public int FirstShownLayer => view?.FirstShownLayer ?? 0;

    /// <summary>Where layer <paramref name="i"/> (0 … <see cref="Layers"/> − 1) lies, in the scene or not.</summary>
    public (Vector3 Center, Vector2 Size) LayerAt(int i) => view!.LayerAt(i);

    /// <summary>The sliding slab, or null.</summary>
    public BlockView? Moving => view?.Moving;

    /// <summary>The slab that missed while it falls, or null.</summary>
    public BlockView? FailedPiece => view?.FailedPiece;

    /// <summary>The spare slabs and rings of the world.</summary>
    public WorldPool? Pool => view?.Pool;

    /// <summary>Sliding slabs spawned so far; it moves with every new slab (bots tell slabs apart by it).</summary>
    public int Spawns => control.Spawns;

    public BlockView? BasePillar => view?.BasePillar;
    public SceneObject? TowerRoot => view?.TowerRoot;
    public CloudLayer? Clouds => view?.Clouds;

    /// <summary>0 while the slab slides along world x, 1 along world z.</summary>
    public int Axis => control.Axis;

    /// <summary>Position of the sliding slab along its axis relative to the top slab's centre.</summary>
    public float Offset => control.Offset;
    public float Direction => control.Direction;

    /// <summary>Current sliding speed, units per second.</summary>
    public float Speed => control.Speed;

    /// <summary>Unpaused sliding time of the run, seconds.</summary>
    public double PlaySeconds => control.PlaySeconds;

    /// <summary>The play clock in whole milliseconds, cut towards zero (the time a drop now records).</summary>
    public long PlayMs => control.PlayMs;

    public float ShowcaseTop => view?.ShowcaseTop ?? 0.2f;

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
        view = new TowerView(Owner);
        EnterShowcase(0.2f);
    }

    protected override void OnDestroy()
    {
        view?.Destroy();
        worldSlot?.Detach(this);
    }

    /// <summary>Recolours the pillar, the slabs, the sliding slab and the sky from <paramref name="p"/> (null: classic).</summary>
    public void ApplySkin(SkinPalette? p, bool instant) => view?.ApplySkin(p, instant);

    /// <summary>The pillar's colour: the first layer colour 45 % of the way to the sky's bottom colour.</summary>
    public Color BaseColor() => view?.BaseColor() ?? Color.LerpUnclamped(Palette.LayerColor(0), Palette.bgBottom, 0.45f);

    /// <summary>
    /// Leaves any run and shows the tower turning; <paramref name="topOffset"/> is where its top sits, as a
    /// fraction of the view's half height above the centre (negative: below). A tower of 2 slabs or fewer
    /// is replaced by the demo tower.
    /// </summary>
    public void EnterShowcase(float topOffset)
    {
        bool inRun = CurrentState is State.Playing or State.Failing;
        control.EnterShowcase();
        view?.ShowShowcase(topOffset, dropMoving: inRun);
    }

    /// <summary>"Layer" followed by <paramref name="i"/> in decimal (made ahead for the planned heights).</summary>
    internal static string LayerName(int i) => LayerNames.Of(i);

    /// <summary>Clears the tower and starts a new run; the first slab slides along x on the pillar.</summary>
    public void StartRun()
    {
        if (view is null) return;
        view.PrepareRun();
        control.Start();
        view.FrameRun();
        Source.RunStarted(this);
        SpawnNext();
    }

    private void SpawnNext()
    {
        control.Spawn();
        view!.SpawnMoving(control.Axis);
    }

    protected override void Update()
    {
        if (view is null) return;
        AskSource(); // before the slide: what was fed before the frame's updates drops where the slab was
        view.BeginFrame(CurrentState == State.Showcase);
        if (CurrentState == State.Playing && !Paused && view.Moving is not null)
        {
            control.Advance(Clock.Delta);
            view.SlideMoving(control.Axis, control.Offset);
        }
        view.EndFrame();
        ReportFailWhenDue();
    }

    /// <summary>
    /// Asks the source what to do: drops and revives as it answers, until it answers nothing or the run can
    /// take no more this frame.
    /// </summary>
    private void AskSource()
    {
        for (int n = 0; n < MaxCallsPerFrame; n++)
        {
            var call = control.Ask(this);
            switch (call.Kind)
            {
                case DropCall.Kinds.Now: Drop(); break;
                case DropCall.Kinds.At: DropAt(call.Offset, call.Ms); break;
                case DropCall.Kinds.Revive: Revive(); break;
                default: return;
            }
        }
    }

    /// <summary>
    /// After every step of the frame: the source is asked again (for drops fed to it during the frame, such as
    /// a key a screen read), then the settled runs of the tower are merged, all of it when no drop or revive
    /// can follow (the showcase, the result).
    /// </summary>
    protected override void LateUpdate()
    {
        if (view is null) return;
        AskSource();
        view.MergeSettled(CurrentState is State.Playing or State.Failing ? TowerBatches.TopLayersLeft : 0);
    }

    /// <summary>Drops the sliding slab: cut, perfect test, growth, score; a miss ends the run after 0.9 s.</summary>
    public void Drop()
    {
        if (!control.CanDrop || view?.Moving is null) return;
        Land(control.PlayMs);
    }

    /// <summary>
    /// Drops the sliding slab as a recorded drop: at <paramref name="slideOffset"/> from the top slab's centre,
    /// recorded with play-clock <paramref name="ms"/> (the world's own clock runs on).
    /// </summary>
    public void DropAt(float slideOffset, long ms)
    {
        if (!control.CanDrop || view?.Moving is null) return;
        PlaceMovingAt(slideOffset);
        Land(ms);
    }

    private void Land(long ms)
    {
        var v = view!;
        var m = v.Moving!;
        int axis = control.Axis;
        float cross = axis == 0 ? m.Size.Y : m.Size.X;
        float side = axis == 0 ? m.Size.X : m.Size.Y;
        // The slab lands on the rules' top slab, which is the world's Top: the world places what they decide.
        var l = control.Drop(v.MovingAlong(axis), side, cross, ms);
        if (l.Miss)
        {
            Fail();
            return;
        }
        v.Land(l, axis);
        if (l.Perfect) PlayPerfectSound(Combo);
        PlayPlaceSound(Combo);
        v.FocusGameplay();
        v.UpdateBackground(false);
        Placed?.Invoke(Score, l.Perfect, Combo);
        SpawnNext();
    }

    /// <summary>Puts the sliding slab at <paramref name="slideOffset"/> from the top slab's centre (tests, tools and replays).</summary>
    internal void PlaceMovingAt(float slideOffset)
    {
        if (view?.Moving is null) return;
        control.PlaceAt(slideOffset);
        view.SlideMoving(control.Axis, slideOffset);
    }

    /// <summary>Sliding speed after <paramref name="score"/> points: 1.35 + 0.028 per point, at most 3.3.</summary>
    public static float SpeedAt(int score) => StackRules.SpeedAt(score);

    private void Fail()
    {
        view!.Miss(control.Axis, control.Direction * control.Speed * 0.35f);
        PlayFailSound();
        VibrateOnce();
        control.WaitToReport(Clock.Time, FailDelay);
    }

    /// <summary>Raises <see cref="Failed"/> once the last miss has waited <see cref="FailDelay"/> seconds of game time.</summary>
    private void ReportFailWhenDue()
    {
        if (control.TakeDueFail(Clock.Time)) Failed?.Invoke();
    }

    /// <summary>Continues a failed run once: the next slab slides along the axis that missed, from +1.6.</summary>
    public void Revive()
    {
        if (CurrentState != State.Failing || view is null) return;
        view.DiscardFailedPiece();
        control.Revive();
        SpawnNext();
        Top.Flash(0.6f);
        PlayRevivedSound();
    }

    /// <summary>Frames the whole tower in the upper half of the view and returns the run's summary.</summary>
    public RunStats FinishRun()
    {
        control.Finish();
        view?.FrameResult();
        return CurrentStats();
    }

    /// <summary>A new summary of the current counters.</summary>
    public RunStats CurrentStats() => control.Stats();

    // A missing sound player is skipped silently; the player and the vibration switch honour the settings.
    // Nothing is heard or felt while the drop source says so (a replay rebuilding a run at once).
    private SfxPlayer? Sounds => Source.Silent ? null : sfx;
    private void PlayPerfectSound(int combo) => Sounds?.Perfect(combo);
    private void PlayPlaceSound(int combo) => Sounds?.Place(combo);
    private void PlayFailSound() => Sounds?.Fail();
    private void PlayRevivedSound() => Sounds?.Revived();
    private void VibrateOnce()
    {
        if (!Source.Silent) settings?.VibrateOnce();
    }
}
