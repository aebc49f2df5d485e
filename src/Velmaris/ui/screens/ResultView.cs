using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.Game;
using Velmaris.Texts;

namespace Velmaris.UI.Screens;

/// <summary>
/// The result layer of the game screen: the card with the score, the coins, the statistics grid, the
/// submission status and the buttons to resubmit, replay, go home or buy revive cards; hidden when built.
/// </summary>
public sealed class ResultView
{
    // The host's tween runner, taken once when the view is built.
    private Tween Tween { get; }
    private readonly Localizer texts;

    private readonly RectTransform panel, card, newRecord, coinsRow, statusRow;
    private readonly CanvasGroup group;
    private readonly UnseenShowing unseen;
    private readonly Text score, best, rank, perfects, combo, coins, status;
    private readonly SceneObject spinner;
    private readonly UIButton retry, buyRevive;

    /// <summary>The four actions of the card's buttons.</summary>
    /// <summary>The keyboard focus of the card: "再来一局" first; the resubmit button while it shows, home, the shop.</summary>
    public ButtonFocus Keys { get; } = new();

    public readonly record struct Actions(Action Resubmit, Action Replay, Action Home, Action BuyRevive);

    private const int CaptionSize = 36, ScoreSize = 150, BadgeSize = 31, CoinsSize = 40, CellCaptionSize = 27, CellValueSize = 40,
        StatusSize = 31, RetrySize = 36, ReplaySize = 52, HomeSize = 40, BuyReviveSize = 36;

    /// <summary>The captions of the statistics grid, in the order of its cells.</summary>
    private static readonly TextId[] CellCaptions = { TextId.ResultCellBest, TextId.ResultCellRank, TextId.ResultCellPerfects, TextId.ResultCellCombo };

    /// <summary>What the card can show (amounts, ranks and counts by their digits and separator).</summary>
    internal static PrewarmText[] PrewarmTexts(Localizer texts) => new PrewarmText[]
    {
        new(texts.Glyphs(TextId.ResultCaption), CaptionSize, false),
        new("0123456789", ScoreSize, true),
        new(texts.Glyphs(TextId.ResultNewRecord), BadgeSize, true),
        new(texts.Glyphs(TextId.ResultPendingCoins, TextId.ResultNoCoins, TextId.ResultOfflineCoins, TextId.ResultCoinsLost, TextId.ResultCoins)
            + "0123456789,", CoinsSize, true),
        new(texts.Glyphs(CellCaptions), CellCaptionSize, false),
        new(texts.Glyphs(TextId.ResultRank) + "-0123456789,", CellValueSize, true),
        new(texts.Glyphs(TextId.ResultSending, TextId.ResultUnverified, TextId.ResultTooFrequent, TextId.ResultOffline, TextId.ResultSubmitFailed),
            StatusSize, false),
        new(texts.Glyphs(TextId.ResultResubmit), RetrySize, true),
        new(texts.Glyphs(TextId.ResultReplay), ReplaySize, true),
        new(texts.Glyphs(TextId.ResultHome), HomeSize, true),
        new(texts.Glyphs(TextId.ResultBuyRevive), BuyReviveSize, true),
    };

    /// <summary>Builds the layer under <paramref name="root"/>.</summary>
    public ResultView(RectTransform root, Actions on)
    {
        Tween = root.Owner.Services.Find<Tween>() ?? Tween.Detached();
        texts = root.Owner.Services.Get<Localizer>();
        panel = UIKit.Rect(root, "Result");
        UIKit.Fill(panel);
        group = panel.Owner.AddComponent<CanvasGroup>();
        unseen = new UnseenShowing(panel, group);
        var shade = UIKit.Gradient(panel, new Color(0.02f, 0.03f, 0.1f, 0f), new Color(0.02f, 0.03f, 0.1f, 0.7f), "Shade");
        UIKit.Fill(shade.RectTransform);
        shade.RaycastTarget = true;

        var safe = UIKit.Rect(panel, "Safe");
        UIKit.Fill(safe);
        safe.Owner.AddComponent<SafeArea>();

        card = UIKit.Bottom(UIKit.Rect(safe, "CardSlot"), 36, 1200, 36, 36);
        var slotLayout = UIKit.VLayout(card, 0);
        slotLayout.ChildForceExpandWidth = true;
        UIKit.FitHeight(card);
        UIKit.Shadow(card, 48, 0.5f, 14);
        var cardImg = UIKit.Round(card, Theme.A(Theme.Card, 0.97f), 48, "Card", false, true);
        var body = cardImg.RectTransform;
        UIKit.VLayout(body, 20, new RectOffset(48, 48, 44, 48), TextAnchor.UpperCenter);

        var scoreArea = UIKit.Rect(body, "ScoreArea");
        UIKit.Layout(scoreArea, 250);
        var cap = UIKit.Label(scoreArea, texts[TextId.ResultCaption], CaptionSize, Theme.TextSub, TextAnchor.MiddleCenter, false, "Caption");
        UIKit.Top(cap.RectTransform, 0, 56);
        score = UIKit.Label(scoreArea, "0", ScoreSize, Theme.Text, TextAnchor.MiddleCenter, true, "Score");
        UIKit.Top(score.RectTransform, 50, 190);
        score.HorizontalOverflow = HorizontalWrapMode.Overflow;
        ScorePunch = score.Owner.AddComponent<CelebrationPunch>();
        newRecord = UIKit.Badge(scoreArea, texts[TextId.ResultNewRecord], Theme.Red, Theme.Text, BadgeSize, "NewRecord");
        newRecord.AnchorMin = newRecord.AnchorMax = UIKit.TC;
        newRecord.Pivot = new Vector2(0.5f, 1f);
        newRecord.AnchoredPosition = UIKit.V(250, -40);
        newRecord.Owner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -10f * MathF.PI / 180f);

        var coinsImg = UIKit.Round(body, new Color(1f, 0.81f, 0.27f, 0.12f), 30, "Coins");
        coinsRow = coinsImg.RectTransform;
        pulseBack = PulseBack;
        UIKit.Layout(coinsRow, 104);
        var coin = UIKit.Icon(coinsRow, "coin", 70);
        UIKit.Place(coin.RectTransform, UIKit.ML, UIKit.V(28, 0), UIKit.V(70, 70), UIKit.V(0, 0.5f));
        coins = UIKit.Label(coinsRow, texts[TextId.ResultPendingCoins], CoinsSize, Theme.Gold, TextAnchor.MiddleLeft, true, "Text");
        UIKit.Fill(coins.RectTransform, 116, 0, 24, 0);

        var stats = UIKit.Rect(body, "Stats");
        UIKit.Layout(stats, 230);
        best = StatCell(stats, 0, 0, texts[CellCaptions[0]]);
        rank = StatCell(stats, 1, 0, texts[CellCaptions[1]]);
        perfects = StatCell(stats, 0, 1, texts[CellCaptions[2]]);
        combo = StatCell(stats, 1, 1, texts[CellCaptions[3]]);

        statusRow = UIKit.Rect(body, "Status");
        UIKit.Layout(statusRow, 64);
        spinner = UIKit.Spinner(statusRow, 52, Theme.Primary);
        UIKit.Place(spinner.GetComponent<RectTransform>()!, UIKit.MC, UIKit.V(-170, 0), UIKit.V(52, 52));
        status = UIKit.Label(statusRow, "", StatusSize, Theme.TextSub, TextAnchor.MiddleCenter, false, "Text");
        UIKit.Fill(status.RectTransform);

        retry = UIKit.Button(body, texts[TextId.ResultResubmit], ButtonStyle.Secondary, on.Resubmit, RetrySize, 32, null, "Retry");
        UIKit.Layout(retry.GetComponent<RectTransform>()!, 110);
        var replay = UIKit.Button(body, texts[TextId.ResultReplay], ButtonStyle.Primary, on.Replay, ReplaySize, 44, "play", "Replay");
        UIKit.Layout(replay.GetComponent<RectTransform>()!, 150);

        var row = UIKit.Rect(body, "Row");
        UIKit.Layout(row, 120);
        UIKit.HLayout(row, 24, null, TextAnchor.MiddleCenter, true).ChildForceExpandHeight = true;
        var home = UIKit.Button(row, texts[TextId.ResultHome], ButtonStyle.Secondary, on.Home, HomeSize, 36, null, "Home");
        buyRevive = UIKit.Button(row, texts[TextId.ResultBuyRevive], ButtonStyle.Accent, on.BuyRevive, BuyReviveSize, 36, null, "BuyRevive");
        if (buyRevive.label is not null)
        {
            buyRevive.label.ResizeTextForBestFit = true;
            buyRevive.label.ResizeTextMinSize = 24;
            buyRevive.label.ResizeTextMaxSize = BuyReviveSize;
            buyRevive.label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        }
        Keys.Add(retry);
        Keys.Add(replay);
        Keys.Add(home);
        Keys.Add(buyRevive);
        panel.Owner.SetActive(false);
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
        var cap = UIKit.Label(rt, caption, CellCaptionSize, Theme.TextDim, TextAnchor.MiddleLeft, false, "Caption");
        UIKit.Fill(cap.RectTransform, 28, 0, 0, 0);
        var value = UIKit.FitLabel(rt, "-", CellValueSize, Theme.Text, TextAnchor.MiddleRight, true, 22, "Value");
        UIKit.Fill(value.RectTransform, 150, 0, 28, 0);
        return value;
    }

    /// <summary>Opens the card for a finished run with <paramref name="stats"/>; the buy button only when <paramref name="offerBuyRevive"/>.</summary>
    public void Show(RunStats stats, bool offerBuyRevive)
    {
        unseen.Stop();
        score.text = stats.score.ToString();
        perfects.text = stats.perfects.ToString();
        combo.text = stats.maxCombo.ToString();
        newRecord.Owner.SetActive(false);
        buyRevive.Owner.SetActive(offerBuyRevive);
        panel.Owner.SetActive(true);
        panel.Owner.SetAsLastSibling();
        Keys.Set(1);
        group.Alpha = 0;
        Tween.Fade(group, 1, 0.25f, null, 0.15f);
        card.AnchoredPosition = UIKit.V(0, -300);
        Tween.Move(card, UIKit.V(0, 36), 0.45f, Tween.OutBack, null, 0.15f);
    }

    /// <summary>
    /// For one frame, unseen and not blocking the pointer: the card is up with every row and badge and its longest
    /// texts, so that its layout and meshes are built before the first result. <see cref="EndWarmUp"/> hides it again.
    /// Meant for the card as built, before its first result (every row is shown then).
    /// </summary>
    public void BeginWarmUp()
    {
        score.text = perfects.text = combo.text = "8888";
        best.text = "88,888";
        rank.text = texts.Format(TextId.ResultRank, ("rank", "8,888"));
        coins.text = texts.Format(TextId.ResultCoins, ("coins", "88,888"));
        status.text = texts[TextId.ResultUnverified];
        newRecord.Owner.SetActive(true);
        buyRevive.Owner.SetActive(true);
        retry.Owner.SetActive(true);
        spinner.SetActive(true);
        statusRow.Owner.SetActive(true);
        Keys.Set(1);
        unseen.Begin();
    }

    /// <summary>Hides the card after <see cref="BeginWarmUp"/> with the texts and rows it was built with.</summary>
    public void EndWarmUp()
    {
        if (!unseen.End()) return;
        score.text = "0";
        perfects.text = combo.text = best.text = rank.text = "-";
        coins.text = texts[TextId.ResultPendingCoins];
        status.text = "";
        Keys.Set(-1);
    }


    /// <summary>Height of the card's top edge above the safe area's bottom once it has slid in, in canvas units.</summary>
    public float CardTop => 36f + card.Rect.Height;

    /// <summary>Hides the card.</summary>
    public void Hide() => panel.Owner.SetActive(false);

    /// <summary>Shows what the result's submission says now.</summary>
    public void Mirror(ResultSubmission sub)
    {
        status.text = sub.Status;
        coins.text = sub.Coins;
        best.text = sub.Best;
        rank.text = sub.Rank;
        spinner.SetActive(sub.SpinnerShown);
        statusRow.Owner.SetActive(sub.StatusRowShown);
        retry.Owner.SetActive(sub.RetryShown);
    }

    /// <summary>The punch of the score, for a new record.</summary>
    public CelebrationPunch ScorePunch { get; private set; } = null!;

    /// <summary>The "★ 新纪录!" badge stamps onto the score.</summary>
    public void StampNewRecord()
    {
        newRecord.Owner.SetActive(true);
        newRecord.Owner.LocalScale = new Vector3(2f, 2f, 1f);
        Tween.Scale(newRecord, Vector3.One, 0.45f, Tween.OutBack);
    }

    /// <summary>The coins row pulses once when the coins are known.</summary>
    public void PulseCoins() => Tween.Scale(coinsRow, new Vector3(1.05f, 1.05f, 1f), 0.15f, null, pulseBack ??= PulseBack);

    private void PulseBack() => Tween.Scale(coinsRow, Vector3.One, 0.2f);

    // Made with the card and kept, so that a pulse makes no delegate.
    private Action? pulseBack;
}
