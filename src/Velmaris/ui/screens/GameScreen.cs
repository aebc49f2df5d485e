using Velmaris.App;
using Velmaris.Audio;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.Game;
using Velmaris.Net;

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
    private Text score = null!, bestLine = null!, hint = null!, comboTitle = null!, comboSub = null!;
    private RectTransform popup = null!, scoreRt = null!;
    private CanvasGroup popupGroup = null!, hudGroup = null!;
    private UIButton backBtn = null!;
    private RectTransform pausePanel = null!;
    private RectTransform revivePanel = null!, reviveSlot = null!;
    private CanvasGroup reviveGroup = null!;
    private UIButton reviveBtn = null!;
    private Text reviveInfo = null!;
    private RectTransform resultPanel = null!, resultCard = null!, newRecord = null!;
    private CanvasGroup resultGroup = null!;
    private Text rScore = null!, rBest = null!, rRank = null!, rPerfects = null!, rCombo = null!, rCoins = null!, rStatus = null!;
    private SceneObject rSpinner = null!;
    private UIButton rRetry = null!, rReplay = null!, rHome = null!, rBuyRevive = null!;
    private RectTransform rCoinsRow = null!, rStatusRow = null!;

    /// <summary>The rules of the run this screen shows.</summary>
    public RunFlow Flow { get; private set; } = null!;

    public override bool ShowsWorld => true;

    protected override void Build()
    {
        _ = ShownSubtitle(0); // the praise texts are made with the screen, not on the first perfect drop
        game = StackGame.I;
        Flow = Owner.AddComponent<RunFlow>();
        Flow.Game = game;
        Flow.DialogOpen = static () => Overlay.HasDialog;

        var catcher = UIKit.Img(Root, null, new Color(0, 0, 0, 0), "TapCatcher", true);
        UIKit.Fill(catcher.RectTransform);
        catcher.Owner.SetAsFirstSibling();
        catcher.Owner.AddComponent<TapCatcher>().onTap = OnFreeTap;

        BuildHud();
        BuildPause();
        BuildRevive();
        BuildResult();

        Flow.RunStarted += OnRunStarted;
        Flow.Placed += OnPlaced;
        Flow.ReviveOffered += ShowRevive;
        Flow.RunEnded += OnRunEnded;
        Flow.Changed += MirrorLayers;
        Flow.QuitAsked += () => Overlay.Confirm("放弃本局？", "返回主页后本局不计分，也不会提交成绩。",
            "返回主页", Flow.ConfirmQuit, "继续游戏", Flow.CancelQuit, ButtonStyle.Danger);
        Flow.HomeRequested += () => Nav.Root<HomeScreen>(null);
        Flow.Message += m => Overlay.Toast(m, 2.4f);
        Flow.Submission.Changed += MirrorSubmission;
        Flow.Submission.NewRecord += () =>
        {
            newRecord.Owner.SetActive(true);
            newRecord.Owner.LocalScale = new Vector3(2f, 2f, 1f);
            Tween.Scale(newRecord, Vector3.One, 0.45f, Tween.EaseOutBack);
        };
        Flow.Submission.Settled += () =>
            Tween.Scale(rCoinsRow, new Vector3(1.05f, 1.05f, 1f), 0.15f, null, () => Tween.Scale(rCoinsRow, Vector3.One, 0.2f));
    }

    private void BuildHud()
    {
        var hud = UIKit.Rect(Safe, "HUD");
        UIKit.Fill(hud);
        hudGroup = hud.Owner.AddComponent<CanvasGroup>();

        backBtn = UIKit.IconButton(hud, "back", new Color(0, 0, 0, 0.25f), AskQuit, 112, 0.46f, "Back");
        UIKit.Place(backBtn.GetComponent<RectTransform>()!, UIKit.TL, UIKit.V(32, -32), UIKit.V(112, 112), UIKit.V(0, 1));

        score = UIKit.Label(hud, "0", 150, Theme.Text, TextAnchor.MiddleCenter, true, "Score");
        scoreRt = score.RectTransform;
        UIKit.Top(scoreRt, 70, 190, 160, 160);
        score.HorizontalOverflow = HorizontalWrapMode.Overflow;
        UIKit.TextShadow(score, 0.35f, 6);

        bestLine = UIKit.Label(hud, "", 31, new Color(1, 1, 1, 0.75f), TextAnchor.MiddleCenter, false, "Best");
        UIKit.Top(bestLine.RectTransform, 260, 50, 160, 160);
        UIKit.TextShadow(bestLine, 0.35f, 2);

        hint = UIKit.Label(hud, "点击屏幕放置方块", 40, Theme.Text, TextAnchor.MiddleCenter, true, "Hint");
        UIKit.Bottom(hint.RectTransform, 300, 80, 40, 40);
        UIKit.TextShadow(hint, 0.6f, 3);
        var o = hint.Owner.AddComponent<Outline>();
        o.EffectColor = new Color(0, 0, 0, 0.35f);
        o.EffectDistance = new Vector2(2, -2);
        hint.Owner.AddComponent<CanvasGroup>();
        hint.Owner.AddComponent<Pulse>().min = 0.55f;

        popup = UIKit.Rect(hud, "Popup");
        UIKit.Place(popup, UIKit.TC, UIKit.V(0, -420), UIKit.V(800, 220));
        popupGroup = popup.Owner.AddComponent<CanvasGroup>();
        popupGroup.Alpha = 0;
        popupGroup.BlocksRaycasts = false;
        comboTitle = UIKit.Label(popup, "完美!", 92, Theme.Gold, TextAnchor.MiddleCenter, true, "Title");
        UIKit.Top(comboTitle.RectTransform, 0, 130);
        comboTitle.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var to = comboTitle.Owner.AddComponent<Outline>();
        to.EffectColor = new Color(0.6f, 0.25f, 0f, 0.6f);
        to.EffectDistance = new Vector2(3, -3);
        UIKit.TextShadow(comboTitle, 0.35f, 6);
        comboSub = UIKit.Label(popup, "", 46, Theme.Text, TextAnchor.MiddleCenter, true, "Sub");
        UIKit.Top(comboSub.RectTransform, 130, 80);
        UIKit.TextShadow(comboSub, 0.4f, 3);
    }

    private void BuildPause()
    {
        var img = UIKit.Img(Root, null, Theme.Dim, "Pause", true);
        pausePanel = img.RectTransform;
        UIKit.Fill(pausePanel);
        var t = UIKit.Label(pausePanel, "游戏已暂停", 56, Theme.Text, TextAnchor.MiddleCenter, true, "Title");
        UIKit.Place(t.RectTransform, UIKit.MC, UIKit.V(0, 120), UIKit.V(800, 100));
        var resume = UIKit.Button(pausePanel, "继续游戏", ButtonStyle.Primary, () => SetPaused(false), 40, 40, "play", "Resume");
        UIKit.Place(resume.GetComponent<RectTransform>()!, UIKit.MC, UIKit.V(0, -60), UIKit.V(480, 150));
        pausePanel.Owner.SetActive(false);
    }

    private void BuildRevive()
    {
        var img = UIKit.Img(Root, null, new Color(0.02f, 0.03f, 0.08f, 0.6f), "Revive", true);
        revivePanel = img.RectTransform;
        UIKit.Fill(revivePanel);
        reviveGroup = revivePanel.Owner.AddComponent<CanvasGroup>();
        var safe = UIKit.Rect(revivePanel, "Safe");
        UIKit.Fill(safe);
        safe.Owner.AddComponent<SafeArea>();

        var card = UIKit.Card(safe, out reviveSlot, Theme.Card, 44, true, "Card");
        UIKit.Place(reviveSlot, UIKit.MC, UIKit.V(0, -40), UIKit.V(860, 760));

        var glow = UIKit.Img(card, UISprites.Glow, new Color(1f, 0.4f, 0.55f, 0.35f), "Glow");
        UIKit.Place(glow.RectTransform, UIKit.TC, UIKit.V(0, -40), UIKit.V(360, 300));
        var icon = UIKit.Icon(card, "revive", 170);
        UIKit.Place(icon.RectTransform, UIKit.TC, UIKit.V(0, -70), UIKit.V(170, 170));
        icon.Owner.AddComponent<BreathScale>();

        var title = UIKit.Label(card, "差一点点！", 56, Theme.Text, TextAnchor.MiddleCenter, true, "Title");
        UIKit.Top(title.RectTransform, 260, 80);
        reviveInfo = UIKit.Label(card, "", 36, Theme.TextSub, TextAnchor.MiddleCenter, false, "Info");
        UIKit.Top(reviveInfo.RectTransform, 350, 60, 40, 40);

        reviveBtn = UIKit.Button(card, "使用复活卡继续", ButtonStyle.Pink, UseRevive, 40, 40, "revive", "Use");
        UIKit.Top(reviveBtn.GetComponent<RectTransform>()!, 450, 140, 56, 56);
        var giveUp = UIKit.Button(card, "放弃，查看结算", ButtonStyle.Ghost, Flow.GiveUpRevive, 36, 36, null, "GiveUp");
        UIKit.Top(giveUp.GetComponent<RectTransform>()!, 612, 112, 56, 56);
        revivePanel.Owner.SetActive(false);
    }

    private void BuildResult()
    {
        resultPanel = UIKit.Rect(Root, "Result");
        UIKit.Fill(resultPanel);
        resultGroup = resultPanel.Owner.AddComponent<CanvasGroup>();
        var shade = UIKit.Gradient(resultPanel, new Color(0.02f, 0.03f, 0.1f, 0f), new Color(0.02f, 0.03f, 0.1f, 0.7f), "Shade");
        UIKit.Fill(shade.RectTransform);
        shade.RaycastTarget = true;

        var safe = UIKit.Rect(resultPanel, "Safe");
        UIKit.Fill(safe);
        safe.Owner.AddComponent<SafeArea>();

        resultCard = UIKit.Bottom(UIKit.Rect(safe, "CardSlot"), 36, 1200, 36, 36);
        var slotLayout = UIKit.VLayout(resultCard, 0);
        slotLayout.ChildForceExpandWidth = true;
        UIKit.FitHeight(resultCard);
        UIKit.Shadow(resultCard, 48, 0.5f, 14);
        var cardImg = UIKit.Round(resultCard, Theme.A(Theme.Card, 0.97f), 48, "Card", false, true);
        var card = cardImg.RectTransform;
        UIKit.VLayout(card, 20, new RectOffset(48, 48, 44, 48), TextAnchor.UpperCenter);

        var scoreArea = UIKit.Rect(card, "ScoreArea");
        UIKit.Layout(scoreArea, 250);
        var cap = UIKit.Label(scoreArea, "本局得分", 36, Theme.TextSub, TextAnchor.MiddleCenter, false, "Caption");
        UIKit.Top(cap.RectTransform, 0, 56);
        rScore = UIKit.Label(scoreArea, "0", 150, Theme.Text, TextAnchor.MiddleCenter, true, "Score");
        UIKit.Top(rScore.RectTransform, 50, 190);
        rScore.HorizontalOverflow = HorizontalWrapMode.Overflow;
        newRecord = UIKit.Badge(scoreArea, "★ 新纪录!", Theme.Red, Theme.Text, 31, "NewRecord");
        newRecord.AnchorMin = newRecord.AnchorMax = UIKit.TC;
        newRecord.Pivot = new Vector2(0.5f, 1f);
        newRecord.AnchoredPosition = UIKit.V(250, -40);
        newRecord.Owner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -10f * MathF.PI / 180f);

        var coinsImg = UIKit.Round(card, new Color(1f, 0.81f, 0.27f, 0.12f), 30, "Coins");
        rCoinsRow = coinsImg.RectTransform;
        UIKit.Layout(rCoinsRow, 104);
        var coin = UIKit.Icon(rCoinsRow, "coin", 70);
        UIKit.Place(coin.RectTransform, UIKit.ML, UIKit.V(28, 0), UIKit.V(70, 70), UIKit.V(0, 0.5f));
        rCoins = UIKit.Label(rCoinsRow, ResultSubmission.PendingCoins, 40, Theme.Gold, TextAnchor.MiddleLeft, true, "Text");
        UIKit.Fill(rCoins.RectTransform, 116, 0, 24, 0);

        var stats = UIKit.Rect(card, "Stats");
        UIKit.Layout(stats, 230);
        rBest = StatCell(stats, 0, 0, "最佳");
        rRank = StatCell(stats, 1, 0, "排名");
        rPerfects = StatCell(stats, 0, 1, "完美");
        rCombo = StatCell(stats, 1, 1, "最大连击");

        rStatusRow = UIKit.Rect(card, "Status");
        UIKit.Layout(rStatusRow, 64);
        rSpinner = UIKit.Spinner(rStatusRow, 52, Theme.Primary);
        UIKit.Place(rSpinner.GetComponent<RectTransform>()!, UIKit.MC, UIKit.V(-170, 0), UIKit.V(52, 52));
        rStatus = UIKit.Label(rStatusRow, "", 31, Theme.TextSub, TextAnchor.MiddleCenter, false, "Text");
        UIKit.Fill(rStatus.RectTransform);

        rRetry = UIKit.Button(card, "重新提交成绩", ButtonStyle.Secondary, Submit, 36, 32, null, "Retry");
        UIKit.Layout(rRetry.GetComponent<RectTransform>()!, 110);
        rReplay = UIKit.Button(card, "再来一局", ButtonStyle.Primary, Replay, 52, 44, "play", "Replay");
        UIKit.Layout(rReplay.GetComponent<RectTransform>()!, 150);

        var row = UIKit.Rect(card, "Row");
        UIKit.Layout(row, 120);
        UIKit.HLayout(row, 24, null, TextAnchor.MiddleCenter, true).ChildForceExpandHeight = true;
        rHome = UIKit.Button(row, "返回主页", ButtonStyle.Secondary, () => Nav.Root<HomeScreen>(null), 40, 36, null, "Home");
        rBuyRevive = UIKit.Button(row, "去商店买复活卡", ButtonStyle.Accent, BuyRevive, 36, 36, null, "BuyRevive");
        if (rBuyRevive.label is not null)
        {
            rBuyRevive.label.ResizeTextForBestFit = true;
            rBuyRevive.label.ResizeTextMinSize = 24;
            rBuyRevive.label.ResizeTextMaxSize = 36;
            rBuyRevive.label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        }
        resultPanel.Owner.SetActive(false);
    }

    /// <summary>One quarter of the statistics grid with its caption; returns the value label ("-").</summary>
    private static Text StatCell(RectTransform grid, int col, int row, string caption)
    {
        var cell = UIKit.Round(grid, Theme.CardLo, 26, "Cell");
        var rt = cell.RectTransform;
        rt.AnchorMin = new Vector2(col * 0.5f, 1f - (row + 1) * 0.5f);
        rt.AnchorMax = new Vector2((col + 1) * 0.5f, 1f - row * 0.5f);
        rt.OffsetMin = new Vector2(col == 1 ? 10 : 0, row == 0 ? 10 : 0);
        rt.OffsetMax = new Vector2(col == 0 ? -10 : 0, row == 1 ? -10 : 0);
        var cap = UIKit.Label(rt, caption, 27, Theme.TextDim, TextAnchor.MiddleLeft, false, "Caption");
        UIKit.Fill(cap.RectTransform, 28, 0, 0, 0);
        var value = UIKit.FitLabel(rt, "-", 40, Theme.Text, TextAnchor.MiddleRight, true, 22, "Value");
        UIKit.Fill(value.RectTransform, 150, 0, 28, 0);
        return value;
    }

    public override void OnShow(object? arg)
    {
        Milestones.Scene = "game";
        Flow.Show();
    }

    public override void OnHide()
    {
        Flow.Hide();
        MirrorLayers();
    }

    /// <summary>The back key: the pause layer resumes, the revive offer is given up, the result goes home, else the quit question.</summary>
    public override void OnBack() => Flow.OnBack();

    public void StartRun() => Flow.StartRun();
    public void SetPaused(bool on) => Flow.SetPaused(on);
    public void UseRevive() => Flow.UseRevive();
    public void HideRevive() => Flow.HideRevive();
    public void EndRun() => Flow.EndRun();
    public void Submit() => Flow.Submission.Submit();
    public void Replay() => Flow.Replay();
    public void AskQuit() => Flow.AskQuit();

    private static void BuyRevive()
    {
        Nav.Root<HomeScreen>(null);
        Nav.Go<ShopScreen>(1);   // the items tab
    }

    // Space or Enter drops the slab like a tap on the free screen.
    protected override void Update()
    {
        if (!Built || Overlay.HasDialog) return;
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)) Flow.Drop();
    }

    /// <summary>
    /// Seconds of real time after a run starts or a layer over the run closes during which a press on the free
    /// screen drops nothing: it is the second half of a double click on the button that did it. The first slab
    /// starts beside the tower, so such a press would end the run at once.
    /// </summary>
    public const float ClickTailSeconds = 0.3f;

    private double tapsFrom;
    private bool covered;

    private void OnFreeTap()
    {
        if (Clock.RealtimeSinceStartup < tapsFrom) return;
        Flow.Drop();
    }

    private void OnRunStarted()
    {
        tapsFrom = Clock.RealtimeSinceStartup + ClickTailSeconds;
        hudGroup.Alpha = 1;
        Tween.Kill(hudGroup);
        score.text = "0";
        bestLine.text = BestLine(Session.Profile);
        hint.Owner.SetActive(true);
        Tween.Kill(popupGroup);
        popupGroup.Alpha = 0;
        backBtn.Owner.SetActive(true);
    }

    private void OnPlaced(int s, bool perfect, int combo, bool first)
    {
        if (first) hint.Owner.SetActive(false);
        score.text = s.ToString();
        scoreRt.Owner.LocalScale = new Vector3(1.22f, 1.22f, 1f);
        Tween.Scale(scoreRt, Vector3.One, 0.3f, Tween.EaseOutBack);
        if (perfect) ShowPopup(PopupTitle(combo), ShownSubtitle(combo));
    }

    /// <summary>The praise pop-up: pops in, drifts up and fades.</summary>
    public void ShowPopup(string title, string sub)
    {
        comboTitle.text = title;
        comboSub.text = sub;
        Tween.Kill(popupGroup);
        Tween.Kill(popup);
        popup.AnchoredPosition = UIKit.V(0, -420);
        popupGroup.Alpha = 1;
        popup.Owner.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        Tween.Scale(popup, Vector3.One, 0.3f, Tween.EaseOutBack);
        Tween.Move(popup, UIKit.V(0, -360), 0.5f, Tween.EaseOutCubic, null, 0.45f);
        Tween.Fade(popupGroup, 0, 0.4f, null, 0.55f);
    }

    private void ShowRevive(long cards, int runScore)
    {
        reviveBtn.SetLoading(false);
        reviveBtn.SetLabel(ReviveButtonText(cards));
        reviveInfo.text = ReviveInfoText(runScore);
        revivePanel.Owner.SetActive(true);
        revivePanel.Owner.SetAsLastSibling();
        reviveGroup.Alpha = 0;
        Tween.Fade(reviveGroup, 1, 0.2f);
        reviveSlot.Owner.LocalScale = new Vector3(0.85f, 0.85f, 1f);
        Tween.Scale(reviveSlot, Vector3.One, 0.32f, Tween.EaseOutBack);
    }

    private void OnRunEnded()
    {
        backBtn.Owner.SetActive(false);
        hint.Owner.SetActive(false);
        Tween.Fade(hudGroup, 0, 0.3f);
        var s = Flow.Stats!;
        rScore.text = s.score.ToString();
        rPerfects.text = s.perfects.ToString();
        rCombo.text = s.maxCombo.ToString();
        newRecord.Owner.SetActive(false);
        rBuyRevive.Owner.SetActive(Flow.OfferBuyRevive);
        resultPanel.Owner.SetActive(true);
        resultPanel.Owner.SetAsLastSibling();
        resultGroup.Alpha = 0;
        Tween.Fade(resultGroup, 1, 0.25f, null, 0.15f);
        resultCard.AnchoredPosition = UIKit.V(0, -300);
        Tween.Move(resultCard, UIKit.V(0, 36), 0.45f, Tween.EaseOutBack, null, 0.15f);
    }

    private void MirrorLayers()
    {
        bool nowCovered = Flow.PauseShown || Flow.ReviveShown || Flow.ResultShown;
        if (covered && !nowCovered) tapsFrom = Clock.RealtimeSinceStartup + ClickTailSeconds;
        covered = nowCovered;
        pausePanel.Owner.SetActive(Flow.PauseShown);
        if (Flow.PauseShown) pausePanel.Owner.SetAsLastSibling();
        if (!Flow.ReviveShown) revivePanel.Owner.SetActive(false);
        if (!Flow.ResultShown) resultPanel.Owner.SetActive(false);
        if (reviveBtn.Loading != Flow.ReviveBusy) reviveBtn.SetLoading(Flow.ReviveBusy, "使用中…");
    }

    private void MirrorSubmission()
    {
        var sub = Flow.Submission;
        rStatus.text = sub.Status;
        rCoins.text = sub.Coins;
        rBest.text = sub.Best;
        rRank.text = sub.Rank;
        rSpinner.SetActive(sub.SpinnerShown);
        rStatusRow.Owner.SetActive(sub.StatusRowShown);
        rRetry.Owner.SetActive(sub.RetryShown);
    }

    /// <summary>Item code of the revive card.</summary>
    public const string ReviveCode = "revive_card";

    /// <summary>Title of the praise pop-up after a perfect drop: "太完美了!" from a combo of 5 on, else "完美!".</summary>
    public static string PopupTitle(int combo) => combo > 4 ? "太完美了!" : "完美!";

    /// <summary>
    /// Subtitle of the praise pop-up: nothing below a combo of 2, else "连击 ×n"; every third perfect in a
    /// row (the slab grows) adds "  方块变大!".
    /// </summary>
    public static string PopupSubtitle(int combo) =>
        combo >= 0 && combo < Subtitles.Length ? Subtitles[combo] : BuildSubtitle(combo);

    // Made once with the screen (see Build), so that a perfect drop shows its praise without making a
    // text: the shown ones already carry the no-break spaces the label would put in on every change.
    private static readonly string[] Subtitles = BuildSubtitles(128, false);
    private static readonly string[] ShownSubtitles = BuildSubtitles(128, true);

    private static string ShownSubtitle(int combo) =>
        combo >= 0 && combo < ShownSubtitles.Length ? ShownSubtitles[combo] : BuildSubtitle(combo);

    private static string[] BuildSubtitles(int n, bool shown)
    {
        var all = new string[n];
        for (int i = 0; i < n; i++) all[i] = shown ? CjkText.Prepare(BuildSubtitle(i)) : BuildSubtitle(i);
        return all;
    }

    private static string BuildSubtitle(int combo)
    {
        string sub = combo < 2 ? "" : "连击 ×" + combo;
        if (combo > 0 && combo % 3 == 0) sub += "  方块变大!";
        return sub;
    }

    /// <summary>The revive is offered once per run, only online, and only with at least one card.</summary>
    public static bool ShouldOfferRevive(bool alreadyRevived, long cards, bool offline) =>
        !alreadyRevived && cards > 0 && !offline;

    /// <summary>How a failed revive request is answered, from the error's code and its handled mark.</summary>
    public static ReviveFailure ClassifyReviveFailure(int code, bool handled) =>
        handled ? ReviveFailure.Silent : code == ApiCodes.ItemNotEnough ? ReviveFailure.OutOfCards : ReviveFailure.Retry;

    public static string ReviveButtonText(long cards) => "使用复活卡继续（剩余 " + cards + "）";

    public static string ReviveInfoText(long score) => "本局 " + score + " 层，使用复活卡在原塔顶继续（每局 1 次）";

    public static string ReviveSuccessToast(long remaining) => "复活成功！剩余复活卡 " + remaining + " 张";

    public static string ReviveFailedToast(string? msg) => "复活失败：" + msg;

    /// <summary>The HUD's best line at the start of a run: "最佳 n" when the stored best is above 0, else empty.</summary>
    public static string BestLine(Profile? profile) =>
        profile is not null && profile.best_score > 0 ? "最佳 " + UIKit.Num(profile.best_score) : "";

    /// <summary>The result card's best before the server answers: the larger of the stored best and this run's score.</summary>
    public static string ResultBest(Profile? profile, long score) =>
        profile is not null ? UIKit.Num(Math.Max(profile.best_score, score)) : score.ToString();
}
