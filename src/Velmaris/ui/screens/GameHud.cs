using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.Texts;

namespace Velmaris.UI.Screens;

/// <summary>The game screen's heads-up display: back button, score, best line, the tap hint and the praise pop-up.</summary>
public sealed class GameHud
{
    // The host's tween runner, taken once when the view is built.
    private Tween Tween { get; }
    private readonly Localizer texts;

    private readonly Text score, bestLine, hint, comboTitle, comboSub;
    private readonly RectTransform popup, scoreRt;
    private readonly CanvasGroup popupGroup, group;
    private readonly UIButton backBtn;

    /// <summary>Combos whose praise subtitle is made with the HUD; a longer combo has its text made when it comes.</summary>
    internal const int PraisedCombos = 128;

    // Made once with the HUD, so that a perfect drop shows its praise without making a text: they already
    // carry the no-break spaces the label would put in on every change.
    private readonly string[] subtitles;

    /// <summary>Font sizes of the score, the best line, the hint, and the praise pop-up's title and subtitle.</summary>
    private const int ScoreSize = 150, BestSize = 31, HintSize = 40, TitleSize = 92, SubSize = 46;

    /// <summary>What the HUD can show during a run (the score and the combo count by their digits).</summary>
    internal static PrewarmText[] PrewarmTexts(Localizer texts) => new PrewarmText[]
    {
        new("0123456789", ScoreSize, true),
        new(texts.Glyphs(TextId.RunBest) + "0123456789,", BestSize, false),
        new(texts.Glyphs(TextId.RunHint), HintSize, true),
        new(texts.Glyphs(TextId.RunPerfect, TextId.RunPerfectGreat), TitleSize, true),
        new(texts.Glyphs(TextId.RunCombo, TextId.RunComboGrow) + "0123456789", SubSize, true),
    };

    /// <summary>Builds the HUD under <paramref name="safe"/>; <paramref name="onBack"/> runs on the back button.</summary>
    public GameHud(RectTransform safe, Action onBack)
    {
        Tween = safe.Owner.Services.Find<Tween>() ?? Tween.Detached();
        texts = safe.Owner.Services.Get<Localizer>();
        subtitles = new string[PraisedCombos];
        for (int i = 0; i < subtitles.Length; i++) subtitles[i] = CjkText.Prepare(GameScreen.PopupSubtitle(texts, i));
        var hud = UIKit.Rect(safe, "HUD");
        UIKit.Fill(hud);
        group = hud.Owner.AddComponent<CanvasGroup>();

        backBtn = UIKit.IconButton(hud, "back", new Color(0, 0, 0, 0.25f), onBack, 112, 0.46f, "Back");
        UIKit.Place(backBtn.GetComponent<RectTransform>()!, UIKit.TL, UIKit.V(32, -32), UIKit.V(112, 112), UIKit.V(0, 1));

        score = UIKit.Label(hud, "0", ScoreSize, Theme.Text, TextAnchor.MiddleCenter, true, "Score");
        scoreRt = score.RectTransform;
        UIKit.Top(scoreRt, 70, 190, 160, 160);
        score.HorizontalOverflow = HorizontalWrapMode.Overflow;
        UIKit.TextShadow(score, 0.35f, 6);

        bestLine = UIKit.Label(hud, "", BestSize, new Color(1, 1, 1, 0.75f), TextAnchor.MiddleCenter, false, "Best");
        UIKit.Top(bestLine.RectTransform, 260, 50, 160, 160);
        UIKit.TextShadow(bestLine, 0.35f, 2);

        hint = UIKit.Label(hud, texts[TextId.RunHint], HintSize, Theme.Text, TextAnchor.MiddleCenter, true, "Hint");
        UIKit.Bottom(hint.RectTransform, 300, 80, 40, 40);
        UIKit.TextShadow(hint, 0.6f, 3);
        var o = hint.Owner.AddComponent<Outline>();
        o.EffectColor = new Color(0, 0, 0, 0.35f);
        o.EffectDistance = new Vector2(2, -2);
        hint.Owner.AddComponent<CanvasGroup>();
        hint.Owner.AddComponent<Pulse>().min = 0.55f;
        // The hint lies over the tower and breathes down to 0.55: a steady backing keeps it readable throughout.
        TextBacking.Add(hint);

        popup = UIKit.Rect(hud, "Popup");
        UIKit.Place(popup, UIKit.TC, UIKit.V(0, -420), UIKit.V(800, 220));
        popupGroup = popup.Owner.AddComponent<CanvasGroup>();
        popupGroup.Alpha = 0;
        popupGroup.BlocksRaycasts = false;
        comboTitle = UIKit.Label(popup, GameScreen.PopupTitle(texts, 0), TitleSize, Theme.Gold, TextAnchor.MiddleCenter, true, "Title");
        UIKit.Top(comboTitle.RectTransform, 0, 130);
        comboTitle.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var to = comboTitle.Owner.AddComponent<Outline>();
        to.EffectColor = new Color(0.6f, 0.25f, 0f, 0.6f);
        to.EffectDistance = new Vector2(3, -3);
        UIKit.TextShadow(comboTitle, 0.35f, 6);
        comboSub = UIKit.Label(popup, "", SubSize, Theme.Text, TextAnchor.MiddleCenter, true, "Sub");
        UIKit.Top(comboSub.RectTransform, 130, 80);
        UIKit.TextShadow(comboSub, 0.4f, 3);
    }

    /// <summary>A new run: score 0, the given best line, the hint and the back button shown, no pop-up.</summary>
    public void Reset(string best)
    {
        group.Alpha = 1;
        Tween.Kill(group);
        score.SetNumber(0); // the digits' buffer is made here, not at the first landing
        bestLine.text = best;
        hint.Owner.SetActive(true);
        Tween.Kill(popupGroup);
        popupGroup.Alpha = 0;
        backBtn.Owner.SetActive(true);
    }

    /// <summary>A slab was placed: the score pops to <paramref name="value"/>; the hint goes after the <paramref name="first"/> drop.</summary>
    public void ShowScore(int value, bool first)
    {
        if (first) hint.Owner.SetActive(false);
        score.SetNumber(value);
        scoreRt.Owner.LocalScale = new Vector3(1.22f, 1.22f, 1f);
        Tween.Scale(scoreRt, Vector3.One, 0.3f, Tween.OutBack);
    }

    /// <summary>Where the praise pop-up shows.</summary>
    public RectTransform Popup => popup;

    /// <summary>The praise of a perfect drop at <paramref name="combo"/> in a row, from the texts made with the HUD.</summary>
    public void ShowPraise(int combo) =>
        ShowPopup(GameScreen.PopupTitle(texts, combo),
            combo >= 0 && combo < subtitles.Length ? subtitles[combo] : GameScreen.PopupSubtitle(texts, combo));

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
        Tween.Scale(popup, Vector3.One, 0.3f, Tween.OutBack);
        Tween.Move(popup, UIKit.V(0, -360), 0.5f, Tween.OutCubic, null, 0.45f);
        Tween.Fade(popupGroup, 0, 0.4f, null, 0.55f);
    }

    /// <summary>Alpha of a layer drawn once for its meshes only: above zero, so that it is built and drawn, yet no pixel changes.</summary>
    internal const float UnseenAlpha = 1e-3f;

    private const string WarmScore = "8888";
    private string? scoreBeforeWarmUp;

    /// <summary>
    /// For one frame, unseen: the HUD shows a four-digit score and the pop-up its longest praise, so that their
    /// meshes are built to that size before a run needs them. <see cref="EndWarmUp"/> puts back what it changed.
    /// </summary>
    public void BeginWarmUp()
    {
        scoreBeforeWarmUp = score.text;
        score.text = WarmScore;
        group.Alpha = UnseenAlpha;
        comboTitle.text = GameScreen.PopupTitle(texts, 5);
        comboSub.text = GameScreen.PopupSubtitle(texts, 99);
        popupGroup.Alpha = UnseenAlpha;
    }

    /// <summary>Undoes <see cref="BeginWarmUp"/> where the run has not changed the same thing since.</summary>
    public void EndWarmUp()
    {
        if (scoreBeforeWarmUp is null) return;
        if (score.text == WarmScore) score.text = scoreBeforeWarmUp;
        scoreBeforeWarmUp = null;
        if (group.Alpha == UnseenAlpha) group.Alpha = 1;
        if (popupGroup.Alpha == UnseenAlpha)
        {
            popupGroup.Alpha = 0;
            comboTitle.text = GameScreen.PopupTitle(texts, 0);
            comboSub.text = "";
        }
    }

    /// <summary>The run is over: the back button and the hint go, the rest fades out in 0.3 s.</summary>
    public void FadeOut()
    {
        backBtn.Owner.SetActive(false);
        hint.Owner.SetActive(false);
        Tween.Fade(group, 0, 0.3f);
    }
}
