using Velmaris.App;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.Game;
using Velmaris.Texts;

namespace Velmaris.UI.Screens;

/// <summary>
/// Watching a recorded run (a <see cref="ReplayFile"/>, the argument of the navigation call): the world is
/// reset and plays the run again from its drops, slab for slab as it was played, with the run's skin and the
/// game screen's HUD (score, the praise pop-ups of perfect drops and combos; the world shows the cuts, the
/// rings, the miss and the revive itself). The player can pause and continue, step to the next drop (the world
/// runs until it is made, then stands still) or back to the previous one (the run is rebuilt at once up to the
/// drop before), start over, and choose 1×, 2× or 4× (the game clock's time scale). Space pauses and continues,
/// the arrow keys step (over the verdict card they move its highlight, as on every card), the back key goes
/// back to where the replay was opened from. At the end a card says whether the replayed score, perfect
/// drops and maximum combo are the ones the replay names.
/// A replay submits nothing: the world's end of run reaches only this screen.
/// </summary>
public sealed class ReplayScreen : UIScreen
{
    /// <summary>The speeds offered, as factors of the game clock.</summary>
    public static readonly IReadOnlyList<int> Speeds = new[] { 1, 2, 4 };

    private const int PlayerSize = 31;

    // What the screen takes from the rest of the game, once, when it is built.
    private StackGame? world;
    private Action goBack = static () => { };
    private Func<bool> keyboardTaken = static () => false;
    private Func<string, SkinPalette> paletteOf = static _ => SkinPalette.Classic;
    private Func<SkinPalette> equippedPalette = static () => SkinPalette.Classic;

    private GameHud hud = null!;
    private Text player = null!;
    private ReplayControls controls = null!;
    private ReplayVerdictView verdict = null!;
    private UIButton save = null!;

    // What the world was doing before the replay took it over, put back when the screen is left.
    private IDropSource? sourceBefore;
    private float showcaseTopBefore;
    private bool attached;

    public override bool ShowsWorld => true;

    /// <summary>The replay shown, or null before the first.</summary>
    public ReplayFile? Replay { get; private set; }

    /// <summary>The drops of <see cref="Replay"/> as the world takes them.</summary>
    public ReplayCursor? Cursor { get; private set; }

    /// <summary>
    /// The replay is the only screen (the game was started to play a file): back quits the game, and the file
    /// it came from is not offered for saving again.
    /// </summary>
    public bool StandsAlone { get; private set; }

    /// <summary>Where "保存回放" writes files: the replay folder of the data folder; null when the store is in memory only.</summary>
    public string? SaveFolder { get; set; }

    /// <summary>The chosen speed, a factor of <see cref="Speeds"/>.</summary>
    public int Speed { get; private set; } = 1;

    /// <summary>The world stands still (paused, or held after a step).</summary>
    public bool Paused => world is { } w && w.Paused;

    /// <summary>The replay has run to its end and the verdict shows.</summary>
    public bool Ended { get; private set; }

    /// <summary>What the replayed run came to, once <see cref="Ended"/>.</summary>
    public RunStats? Replayed { get; private set; }

    /// <summary>Once <see cref="Ended"/>: the replay reached exactly the score, perfect drops and maximum combo it names.</summary>
    public bool Matches { get; private set; }

    protected override void Build()
    {
        world = Services.Get<GameWorld>().Game;
        var skins = Services.Get<SkinCatalog>();
        goBack = () => Nav.Back();
        keyboardTaken = () => Overlay.KeyboardTaken;
        paletteOf = code => SkinPalette.From(skins.Find(code)) ?? SkinPalette.Classic;
        equippedPalette = () => skins.Current;

        hud = new GameHud(Safe, OnBack);
        player = UIKit.FitLabel(Safe, "", PlayerSize, new Color(1, 1, 1, 0.75f), TextAnchor.MiddleCenter, false, 22, "Player");
        player.SupportRichText = false; // another player's name, shown as typed
        UIKit.Top(player.RectTransform, 310, 50, 160, 160);
        UIKit.TextShadow(player, 0.35f, 2);

        controls = new ReplayControls(Safe, Speeds,
            new ReplayControls.Actions(StepPrevious, PauseOrResume, StepNext, SetSpeed, Restart));
        verdict = new ReplayVerdictView(Safe, StepPrevious, Restart, OnBack);
        save = UIKit.Button(Safe, Texts[TextId.ReplaySave], ButtonStyle.Secondary, () => Save(), 31, 30, null, "Save");
        UIKit.Place(save.GetComponent<RectTransform>()!, UIKit.TR, UIKit.V(-32, -36), UIKit.V(250, 100), UIKit.V(1, 1));
        SaveFolder ??= ReplaySaving.FolderFor(Prefs.Store.FilePath);
    }

    /// <summary>Shows the replay <paramref name="arg"/> (a <see cref="ReplayFile"/>) from its start; without one, the last replay again.</summary>
    public override void OnShow(object? arg)
    {
        var replay = arg as ReplayFile ?? Replay;
        if (replay is null || world is null || !world.IsAlive)
        {
            OnBack();
            return;
        }
        StandsAlone = Nav.Stack.Count <= 1 && Nav.Current == this;
        verdict.SetBackLabel(Texts[StandsAlone ? TextId.ReplayQuit : TextId.ReplayBackToBoard]);
        save.Owner.SetActive(!StandsAlone);
        Begin(replay);
    }

    public override void OnHide() => Leave();

    /// <summary>The back key and the back buttons: to the screen the replay was opened from.</summary>
    public override void OnBack()
    {
        if (StandsAlone) Device.Quit();
        else goBack();
    }

    /// <summary>
    /// Writes the replay shown into <see cref="SaveFolder"/> and says where in a toast; a failure is toasted with
    /// its reason. The path written, or null.
    /// </summary>
    public string? Save()
    {
        if (Replay is null) return null;
        try
        {
            if (SaveFolder is null) throw new IOException("no data folder");
            string path = ReplaySaving.Save(Replay, SaveFolder);
            Overlay.Toast(Texts.Format(TextId.ReplaySaved, ("path", path)), Overlay.ToastSeconds);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("[Replay] not saved: " + e.Message);
            Overlay.Toast(Texts.Format(TextId.ReplaySaveFailed, ("message", e.Message)), Overlay.ToastSeconds);
            return null;
        }
    }

    protected override void OnDestroy() => Leave();

    private void Begin(ReplayFile replay)
    {
        var w = world!;
        Leave();
        Replay = replay;
        var cursor = Cursor = new ReplayCursor(replay.Drops);
        sourceBefore = w.Source;
        showcaseTopBefore = w.ShowcaseTop;
        w.Source = cursor;
        w.Placed -= OnPlaced;
        w.Placed += OnPlaced;
        attached = true;
        player.text = replay.PlayerName;
        w.ApplySkin(paletteOf(replay.SkinCode), instant: false);
        SetSpeed(1);
        Restart();
    }

    /// <summary>Gives the world back as it was before the replay: its drop source, the showcase, the equipped skin, 1×.</summary>
    private void Leave()
    {
        if (!attached) return;
        attached = false;
        SetTimeScale(1f);
        if (world is not { IsAlive: true } w) return;
        w.Placed -= OnPlaced;
        if (w.Source == Cursor) w.Source = sourceBefore;
        w.EnterShowcase(showcaseTopBefore);
        w.ApplySkin(equippedPalette(), instant: false);
    }

    // ---- the controls ----

    /// <summary>Starts the replay over from its first drop, playing at the chosen speed.</summary>
    public void Restart()
    {
        if (!StartOver()) return;
        Cursor!.PlayTo();
    }

    /// <summary>Pauses, or continues to the end.</summary>
    public void PauseOrResume() => SetPaused(!Paused);

    /// <summary>Stops the world where it is, or lets it play on to the end; nothing once the replay has ended.</summary>
    public void SetPaused(bool on)
    {
        if (world is null || Cursor is null || Ended) return;
        if (!on) Cursor.PlayTo();
        world.Paused = on;
    }

    /// <summary>Plays until the next drop is made, then stands still (the last drop plays on to the end).</summary>
    public void StepNext()
    {
        if (world is null || Cursor is not { Seeking: false, Finished: false } c || Ended) return;
        c.PlayTo(c.Position + 1);
        world.Paused = false;
    }

    /// <summary>Back to just after the drop before the last one made: the run is rebuilt at once up to there, then stands still.</summary>
    public void StepPrevious()
    {
        if (Cursor is not { } c) return;
        int at = c.Seeking ? c.HoldAt : c.Position;
        if (!StartOver()) return;
        c.SeekTo(Math.Max(0, at - 1));
    }

    /// <summary>Plays at <paramref name="factor"/> times the recorded pace (one of <see cref="Speeds"/>).</summary>
    public void SetSpeed(int factor)
    {
        if (!Speeds.Contains(factor)) return;
        Speed = factor;
        if (attached) SetTimeScale(factor);
    }

    private static void SetTimeScale(float scale) => Clock.TimeScale = scale;

    /// <summary>A new run on the world for the replay, the verdict put away; false without a replay.</summary>
    private bool StartOver()
    {
        if (world is not { IsAlive: true } w || Cursor is null || !attached) return false;
        Ended = false;
        Replayed = null;
        verdict.Hide();
        controls.SetShown(true);
        hud.Reset(Texts[TextId.ReplayTitle]);
        player.Owner.SetActive(true);
        hud.ShowScore(0, first: true); // a replay has no tap hint
        w.StartRun();
        return true;
    }

    // ---- following the world ----

    private void OnPlaced(int score, bool perfect, int combo)
    {
        hud.ShowScore(score, first: false);
        // Rebuilding a run at once shows its score, not a pop-up for every perfect drop on the way.
        if (perfect && Cursor is { Seeking: false }) hud.ShowPraise(combo);
    }

    protected override void Update()
    {
        if (!Built || !attached || world is not { IsAlive: true } w || Cursor is not { } c) return;
        if (!Ended && RunIsOver(w, c)) End(w);
        if (!keyboardTaken())
        {
            // A key struck again right at the end (to pause, to step) does not press the card's button.
            if (Ended) { if (Clock.RealtimeSinceStartup - endedAt >= KeySettleSeconds()) verdict.Keys.HandleKeys(); }
            else if (Input.GetKeyDown(Key.Space)) PauseOrResume();
            else if (Input.GetKeyDown(Key.Right)) StepNext();
            else if (Input.GetKeyDown(Key.Left)) StepPrevious();
        }
        controls.Mirror(c.Position, c.Count, w.Paused, Speed);
    }

    /// <summary>
    /// The replay can go no further: every drop is made and the last miss has been seen (or the recording stops
    /// while a slab still slides), the run failed where the recording continues without a revive, or something
    /// else has ended the world's run.
    /// </summary>
    private static bool RunIsOver(StackGame w, ReplayCursor c) => w.CurrentState switch
    {
        StackGame.State.Playing => c.Finished,
        StackGame.State.Failing => !w.FailPending && (c.Finished || !c.Drops[c.Position].AfterRevive),
        _ => true,
    };

    private double endedAt;

    private static float KeySettleSeconds() => EventSystem.Current?.DoubleClickSeconds ?? 0.3f;

    private void End(StackGame w)
    {
        endedAt = Clock.RealtimeSinceStartup;
        var got = w.FinishRun();
        var want = Replay!;
        Replayed = got;
        Ended = true;
        Matches = got.score == want.Score && got.perfects == want.Perfects && got.maxCombo == want.MaxCombo;
        controls.SetShown(false);
        // As on a run's result: the tower is framed whole above the card, with nothing over it.
        hud.FadeOut();
        player.Owner.SetActive(false);
        verdict.Show(Matches, (got.score, got.perfects, got.maxCombo), (want.Score, want.Perfects, want.MaxCombo));
    }
}
