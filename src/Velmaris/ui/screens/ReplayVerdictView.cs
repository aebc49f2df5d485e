using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.Texts;

namespace Velmaris.UI.Screens;

/// <summary>
/// The card at the end of a replay: whether the replayed score equals the one on the leaderboard (green
/// "回放得分与排行榜一致" or red "回放得分与排行榜不一致"), the replayed and the expected score, perfect drops
/// and maximum combo side by side, and the buttons "上一步" (back to the last drop but one), "重新开始" and
/// "返回排行榜". Hidden when built.
/// </summary>
public sealed class ReplayVerdictView
{
    private const int TitleSize = 44, CaptionSize = 27, ValueSize = 46, ButtonSize = 40;

    // The host's tween runner, taken once when the card is built.
    private Tween Tween { get; }
    private readonly Localizer texts;

    private readonly RectTransform card;
    private readonly CanvasGroup group;
    private readonly Text title, replayed, expected, stats;
    private readonly UIButton leave;

    /// <summary>The keyboard focus of the card: "上一步", "重新开始" (focused when the card opens), "返回排行榜".</summary>
    public ButtonFocus Keys { get; } = new();

    /// <summary>Builds the card under <paramref name="safe"/>.</summary>
    public ReplayVerdictView(RectTransform safe, Action previous, Action restart, Action back)
    {
        Tween = safe.Owner.Services.Find<Tween>() ?? Tween.Detached();
        texts = safe.Owner.Services.Get<Localizer>();
        var img = UIKit.Round(safe, Theme.A(Theme.Card, 0.97f), 48, "Verdict", false, true);
        card = UIKit.Bottom(img.RectTransform, 36, 560, 36, 36);
        group = card.Owner.AddComponent<CanvasGroup>();
        UIKit.VLayout(card, 18, new RectOffset(48, 48, 40, 44), TextAnchor.UpperCenter).ChildForceExpandWidth = true;

        title = UIKit.Label(card, texts[TextId.ReplayMatch], TitleSize, Theme.Green, TextAnchor.MiddleCenter, true, "Title");
        UIKit.Layout(title, 70);

        var scores = UIKit.Rect(card, "Scores");
        UIKit.Layout(scores, 150);
        replayed = Cell(scores, 0, texts[TextId.ReplayReplayedScore], "Replayed");
        expected = Cell(scores, 1, texts[TextId.ReplayBoardScore], "Expected");

        stats = UIKit.Label(card, "", CaptionSize + 4, Theme.TextSub, TextAnchor.MiddleCenter, false, "Stats");
        UIKit.Layout(stats, 50);

        var row = UIKit.Rect(card, "Row");
        UIKit.Layout(row, 130);
        UIKit.HLayout(row, 24, null, TextAnchor.MiddleCenter, true).ChildForceExpandHeight = true;
        var before = UIKit.Button(row, texts[TextId.ReplayPrevious], ButtonStyle.Secondary, previous, ButtonSize, 36, null, "Previous");
        var again = UIKit.Button(row, texts[TextId.ReplayRestart], ButtonStyle.Secondary, restart, ButtonSize, 36, null, "Restart");
        leave = UIKit.Button(row, texts[TextId.ReplayBackToBoard], ButtonStyle.Primary, back, ButtonSize, 36, null, "Back");
        Keys.Add(before);
        Keys.Add(again);
        Keys.Add(leave);
        card.Owner.SetActive(false);
    }

    /// <summary>One half of the score row: a caption over a big number; returns the number's label.</summary>
    private Text Cell(RectTransform row, int col, string caption, string name)
    {
        var cell = UIKit.Round(row, Theme.CardLo, 26, name).RectTransform;
        cell.AnchorMin = new Vector2(col * 0.5f, 0f);
        cell.AnchorMax = new Vector2((col + 1) * 0.5f, 1f);
        cell.OffsetMin = new Vector2(col == 1 ? 10 : 0, 0);
        cell.OffsetMax = new Vector2(col == 0 ? -10 : 0, 0);
        var cap = UIKit.Label(cell, caption, CaptionSize, Theme.TextDim, TextAnchor.MiddleCenter, false, "Caption");
        UIKit.Top(cap.RectTransform, 12, 40);
        var value = UIKit.FitLabel(cell, "0", ValueSize, Theme.Text, TextAnchor.MiddleCenter, true, 24, "Value");
        UIKit.Top(value.RectTransform, 52, 84, 16, 16);
        return value;
    }

    /// <summary>The caption of the card's way out ("返回排行榜", or "退出回放" when the replay is all the game shows).</summary>
    public void SetBackLabel(string caption) => leave.SetLabel(caption);

    public bool Shown => card.Owner.ActiveSelf;

    /// <summary>
    /// Opens the card: <paramref name="match"/> picks the verdict; the scores, perfect drops and maximum
    /// combos are the replay's (<paramref name="got"/>) and the leaderboard's (<paramref name="want"/>).
    /// </summary>
    public void Show(bool match, (int Score, int Perfects, int MaxCombo) got, (int Score, int Perfects, int MaxCombo) want)
    {
        title.text = match ? texts[TextId.ReplayMatch] : texts[TextId.ReplayMismatch];
        title.Color = match ? Theme.Green : Theme.Red;
        replayed.text = UIKit.Num(got.Score);
        expected.text = UIKit.Num(want.Score);
        stats.text = texts.Format(TextId.ReplayStats, ("perfects", got.Perfects), ("boardPerfects", want.Perfects),
            ("combo", got.MaxCombo), ("boardCombo", want.MaxCombo));
        card.Owner.SetActive(true);
        card.Owner.SetAsLastSibling();
        Keys.Set(1);
        group.Alpha = 0;
        Tween.Fade(group, 1, 0.25f);
        card.AnchoredPosition = UIKit.V(0, -200);
        Tween.Move(card, UIKit.V(0, 36), 0.4f, Tween.OutBack);
    }

    public void Hide()
    {
        Tween.Kill(group);
        Tween.Kill(card);
        card.Owner.SetActive(false);
    }
}
