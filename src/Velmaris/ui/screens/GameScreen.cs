using Velmaris.App;
using Velmaris.Audio;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.Texts;

namespace Velmaris.UI.Screens;

/// <summary>What the game screen does after a failed attempt to spend a revive card.</summary>
public enum ReviveFailure
{
    /// <summary>The request pipeline already answered the error (login lost, account banned): show nothing.</summary>
    Silent,
    /// <summary>The server says there is no card left: the local count becomes 0, "复活卡不足" is toasted and the run ends.</summary>
    OutOfCards,
    /// <summary>Any other error: "复活失败：" and the message are toasted; the offer stays for another try.</summary>
    Retry,
}

/// <summary>The screen of one run: HUD, praise pop-ups, pause, the revive offer and the result card.</summary>
public sealed class GameScreen : UIScreen
{
    private StackGame? game;

    /// <summary>What <see cref="Build"/> makes, all at once: the run's rules and the four layers over the world.</summary>
    private sealed record Parts(RunFlow Flow, GameHud Hud, PauseView Pause, ReviveView Revive, ResultView Result);

    private Parts? parts;

    private Parts Made => parts ?? throw new InvalidOperationException("the game screen is used before it is built");

    /// <summary>The rules of the run this screen shows.</summary>
    public RunFlow Flow => Made.Flow;

    private GameHud Hud => Made.Hud;
    private PauseView Pause => Made.Pause;
    private ReviveView Revive => Made.Revive;
    private ResultView Result => Made.Result;

    public override bool ShowsWorld => true;

    /// <summary>Toasts sit above the result card while it is shown, else in the usual place under the revive card.</summary>
    public override float ToastLift => Flow.ResultShown ? Result.CardTop + 24f : base.ToastLift;

    protected override void Build()
    {
        game = Services.Get<GameWorld>().Game;
        var flow = Owner.AddComponent<RunFlow>();
        Owner.AddComponent<GhostMarker>();
        flow.Game = game;
        flow.DialogOpen = () => Overlay.HasDialog;
        flow.Arriving = () => Group.Alpha < 1f;
        flow.Held = () => help is { IsOpen: true };
        celebrations = Services.Find<Celebrations>();

        var catcher = UIKit.Img(Root, null, new Color(0, 0, 0, 0), "TapCatcher", true);
        UIKit.Fill(catcher.RectTransform);
        catcher.Owner.SetAsFirstSibling();
        catcher.Owner.AddComponent<TapCatcher>().onTap = OnFreeTap;

        var hud = new GameHud(Safe, AskQuit);
        var pause = new PauseView(Root, () => SetPaused(false));
        var revive = new ReviveView(Root, UseRevive, flow.GiveUpRevive);
        var result = new ResultView(Root, new ResultView.Actions(Submit, Replay, () => Nav.Root<HomeScreen>(null), BuyRevive));
        parts = new Parts(flow, hud, pause, revive, result);

        flow.RunStarted += OnRunStarted;
        flow.Placed += OnPlaced;
        flow.ReviveOffered += ShowRevive;
        flow.RunEnded += OnRunEnded;
        flow.Changed += MirrorLayers;
        flow.QuitAsked += () => Overlay.Confirm(Texts[TextId.RunQuitTitle], Texts[TextId.RunQuitMessage],
            Texts[TextId.RunQuitOk], flow.ConfirmQuit, Texts[TextId.RunQuitStay], flow.CancelQuit, ButtonStyle.Danger);
        flow.HomeRequested += () => Nav.Root<HomeScreen>(null);
        flow.Message += m => Overlay.Toast(m, 2.4f);
        flow.Submission.Changed += MirrorSubmission;
        flow.Submission.NewRecord += result.StampNewRecord;
        flow.Submission.NewRecord += () => celebrations?.NewRecord(result.ScorePunch);
        flow.Submission.Settled += result.PulseCoins;
    }

    public override void OnShow(object? arg)
    {
        Milestones.Scene = "game";
        Flow.Show();
        if (warmUp == WarmUp.NotYet) warmUp = WarmUp.Due;
    }

    public override void OnHide()
    {
        // Leaving (a lost login) closes the help, and with it lets the world go.
        help?.Skip();
        EndWarmUp();
        Flow.Hide();
        MirrorLayers();
    }

    /// <summary>
    /// The back key: the first-run help is skipped (and nothing else happens), the pause layer resumes, the revive
    /// offer is given up, the result goes home, else the quit question.
    /// </summary>
    public override void OnBack()
    {
        if (help is not null && (help.IsOpen || help.ClosedFrame == Clock.FrameCount))
        {
            help.Skip();
            return;
        }
        Flow.OnBack();
    }

    public void StartRun() => Flow.StartRun();
    public void SetPaused(bool on) => Flow.SetPaused(on);
    public void UseRevive() => Flow.UseRevive();
    public void HideRevive() => Flow.HideRevive();
    public void EndRun() => Flow.EndRun();
    public void Submit() => Flow.Submission.Submit();
    public void Replay() => Flow.Replay();
    public void AskQuit() => Flow.AskQuit();

    private void BuyRevive()
    {
        Nav.Root<HomeScreen>(null);
        Nav.Go<ShopScreen>(1);   // the items tab
    }

    private ButtonFocus? shownKeys;
    private double shownKeysSince;

    /// <summary>The focus of the layer that covers the run (pause, revive offer, result), or null while the run is played.</summary>
    private ButtonFocus? LayerKeys =>
        Flow.ResultShown ? Result.Keys : Flow.ReviveShown ? Revive.Keys : Flow.PauseShown ? Pause.Keys : null;

    // Space or Enter drops the slab like a tap on the free screen; every press counts, also two that
    // fall into one frame. Over a layer they press its focused button and Tab moves the focus, from as
    // long after the layer appeared as a double click lasts: a key struck again right after the drop
    // that failed does not spend a revive card.
    protected override void Update()
    {
        if (!Built) return;
        StepWarmUp();
        var keys = LayerKeys;
        if (keys != shownKeys)
        {
            shownKeys = keys;
            shownKeysSince = Clock.RealtimeSinceStartup;
        }
        if (Overlay.KeyboardTaken) return;
        if (PausePressed()) Flow.TogglePause();
        if (keys is not null)
        {
            float settle = EventSystem.Current?.DoubleClickSeconds ?? 0.3f;
            if (Clock.RealtimeSinceStartup - shownKeysSince >= settle) keys.HandleKeys();
            return;
        }
        int presses = Input.GetKeyDownCount(Key.Space) + Input.GetKeyDownCount(Key.Enter) + Input.GetKeyDownCount(Key.KeypadEnter);
        for (int i = 0; i < presses; i++) Flow.Drop();
    }

    /// <summary>Whether P was struck this frame, without Control (as a key, so that an input method cannot swallow it).</summary>
    private static bool PausePressed() => !Input.Control && Input.GetKeyDown(Key.P);

    // Not yet shown, due, then one layer a frame (so that no frame draws more than a run does), then done.
    private enum WarmUp { NotYet, Due, Hud, Revive, Result, Done }

    private WarmUp warmUp;
    private int warmUpDueFrames;

    /// <summary>
    /// From the second frame the screen is first shown (still fading in, and in the frames not counted as played),
    /// the HUD with its longest texts, the revive offer, and the result card with a new record's shower are drawn
    /// once each, one a frame, without any visible pixel, so that their layouts and meshes grow to size then, not in the
    /// frame of the first combo, miss, result or record.
    /// </summary>
    private void StepWarmUp()
    {
        switch (warmUp)
        {
            case WarmUp.Due when ++warmUpDueFrames >= 2:
                warmUp = WarmUp.Hud;
                Hud.BeginWarmUp();
                break;
            case WarmUp.Hud:
                Hud.EndWarmUp();
                warmUp = WarmUp.Revive;
                if (!Flow.ReviveShown) Revive.BeginWarmUp();
                break;
            case WarmUp.Revive:
                Revive.EndWarmUp();
                warmUp = WarmUp.Result;
                if (!Flow.ResultShown)
                {
                    // The card and the shower of a record over it, as the frame of a first record draws them.
                    Result.BeginWarmUp();
                    celebrations?.BeginWarmUp();
                }
                break;
            case WarmUp.Result:
                EndWarmUp();
                break;
        }
    }

    private void EndWarmUp()
    {
        if (warmUp is WarmUp.NotYet or WarmUp.Due or WarmUp.Done) return;
        warmUp = WarmUp.Done;
        Hud.EndWarmUp();
        Revive.EndWarmUp();
        Result.EndWarmUp();
        celebrations?.EndWarmUp();
    }

    // A press that is the second half of a quick double click on the button that closed a layer never gets
    // here (the event system drops it); the flow keeps a slower one on the button that started the run, or a
    // press made while the screen came in, from dropping the first slab (it starts beside the tower).
    private void OnFreeTap() => Flow.PointerDrop();

    private void OnRunStarted()
    {
        Milestones.Scene = "game";
        Hud.Reset(BestLine(Texts, Session.Profile));
        ShowHelpOnFirstRun();
    }

    private FirstRunHelp? help;
    private Celebrations? celebrations;

    /// <summary>The first-run help over the screen, if it is open.</summary>
    public FirstRunHelp? Help => help is { IsAlive: true } ? help : null;

    /// <summary>
    /// A new player's first run opens the help over the screen before the first drop, with the world held still
    /// under it; a returning player, and the bot, never see it.
    /// </summary>
    private void ShowHelpOnFirstRun()
    {
        if (help is { IsOpen: true } || !FirstRunHelp.ShouldShow(Prefs.Store) || BotPlays()) return;
        var g = Flow.Game;
        if (g is not null) g.Paused = true;
        help = FirstRunHelp.Show(Root, Prefs.Store, FirstRunHelpLook.FromTheme(Services), () =>
        {
            if (Flow.Game is { } world && !Flow.PauseShown) world.Paused = false;
        });
    }

    /// <summary>Whether the bot plays this app (it sits on the app's object, the root of the screens).</summary>
    private bool BotPlays()
    {
        var o = Owner;
        while (o.Parent is not null) o = o.Parent;
        return o.GetComponent<ScreenAutoPilot>() is not null;
    }

    private void OnPlaced(int s, bool perfect, int combo, bool first)
    {
        Hud.ShowScore(s, first);
        if (!perfect) return;
        Hud.ShowPraise(combo);
        if (CelebrationCombo.Celebrates(combo)) celebrations?.ComboAt(Hud.Popup, combo);
    }

    /// <summary>The praise pop-up: pops in, drifts up and fades.</summary>
    public void ShowPopup(string title, string sub) => Hud.ShowPopup(title, sub);

    private void ShowRevive(long cards, int runScore) => Revive.Show(cards, runScore);

    private void OnRunEnded()
    {
        // The result card's frames are figures of their own: building it is a screen's work, not a run's.
        Milestones.Scene = "result";
        Hud.FadeOut();
        Result.Show(Flow.Stats!, Flow.OfferBuyRevive);
    }

    private void MirrorLayers()
    {
        Pause.SetShown(Flow.PauseShown);
        if (!Flow.ReviveShown) Revive.Hide();
        if (!Flow.ResultShown) Result.Hide();
        Revive.SetBusy(Flow.ReviveBusy);
    }

    private void MirrorSubmission() => Result.Mirror(Flow.Submission);

    /// <summary>
    /// What the screen can show during a run, on the revive offer and on the result card; its glyphs are
    /// rasterised ahead while the window opens, so that the first perfect drop or the first result adds none.
    /// </summary>
    public static IEnumerable<PrewarmText> PrewarmTexts(Localizer texts) =>
        GameHud.PrewarmTexts(texts).Concat(ReviveView.PrewarmTexts(texts)).Concat(ResultView.PrewarmTexts(texts));

    /// <summary>Item code of the revive card.</summary>
    public const string ReviveCode = "revive_card";

    /// <summary>Title of the praise pop-up after a perfect drop: "太完美了!" from a combo of 5 on, else "完美!".</summary>
    public static string PopupTitle(Localizer texts, int combo) => texts[combo > 4 ? TextId.RunPerfectGreat : TextId.RunPerfect];

    /// <summary>
    /// Subtitle of the praise pop-up: nothing below a combo of 2, else "连击 ×n"; every third perfect in a
    /// row (the slab grows) adds "  方块变大!".
    /// </summary>
    public static string PopupSubtitle(Localizer texts, int combo) =>
        combo < 2 ? "" : texts.Format(combo % 3 == 0 ? TextId.RunComboGrow : TextId.RunCombo, ("combo", (long)combo));

    /// <summary>The revive is offered once per run, only online, and only with at least one card.</summary>
    public static bool ShouldOfferRevive(bool alreadyRevived, long cards, bool offline) =>
        !alreadyRevived && cards > 0 && !offline;

    /// <summary>How a failed revive request is answered, from the error's code and its handled mark.</summary>
    public static ReviveFailure ClassifyReviveFailure(int code, bool handled) =>
        handled ? ReviveFailure.Silent : code == ApiCodes.ItemNotEnough ? ReviveFailure.OutOfCards : ReviveFailure.Retry;

    public static string ReviveButtonText(Localizer texts, long cards) => texts.Format(TextId.RunReviveButton, ("cards", cards));

    public static string ReviveInfoText(Localizer texts, long score) => texts.Format(TextId.RunReviveInfo, ("score", score));

    public static string ReviveSuccessToast(Localizer texts, long remaining) => texts.Format(TextId.RunReviveSuccess, ("cards", remaining));

    public static string ReviveFailedToast(Localizer texts, string? msg) => texts.Format(TextId.RunReviveFailed, ("message", msg));

    /// <summary>The HUD's best line at the start of a run: "最佳 n" when the stored best is above 0, else empty.</summary>
    public static string BestLine(Localizer texts, Profile? profile) =>
        profile is not null && profile.best_score > 0 ? texts.Format(TextId.RunBest, ("best", UIKit.Num(profile.best_score))) : "";

    /// <summary>The result card's best before the server answers: the larger of the stored best and this run's score.</summary>
    public static string ResultBest(Profile? profile, long score) =>
        profile is not null ? UIKit.Num(Math.Max(profile.best_score, score)) : score.ToString();
}
