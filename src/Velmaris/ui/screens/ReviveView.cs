using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.Texts;
using Velmaris.UI.Art;

namespace Velmaris.UI.Screens;

/// <summary>The revive offer of the game screen: a card with the run's height, the card button and give-up; hidden when built.</summary>
public sealed class ReviveView
{
    // The host's tween runner, taken once when the view is built.
    private Tween Tween { get; }
    private readonly Localizer texts;

    private readonly RectTransform panel, slot;
    private readonly CanvasGroup group;
    private readonly UnseenShowing unseen;
    private readonly UIButton useBtn;
    private readonly Text info;

    /// <summary>The keyboard focus of the offer: the card button first, then give-up.</summary>
    public ButtonFocus Keys { get; } = new();

    private const int TitleSize = 56, InfoSize = 36, UseSize = 40, GiveUpSize = 36;
    /// <summary>What the offer can show (the counts by their digits and separator).</summary>
    internal static PrewarmText[] PrewarmTexts(Localizer texts) => new PrewarmText[]
    {
        new(texts.Glyphs(TextId.RunReviveTitle), TitleSize, true),
        new(texts.Glyphs(TextId.RunReviveInfo) + "0123456789,", InfoSize, false),
        new(texts.Glyphs(TextId.RunReviveButton, TextId.RunReviveBusy) + "0123456789,", UseSize, true),
        new(texts.Glyphs(TextId.RunReviveGiveUp), GiveUpSize, true),
    };

    /// <summary>Builds the layer under <paramref name="root"/>; <paramref name="onUse"/> spends a card, <paramref name="onGiveUp"/> ends the run.</summary>
    public ReviveView(RectTransform root, Action onUse, Action onGiveUp)
    {
        Tween = root.Owner.Services.Find<Tween>() ?? Tween.Detached();
        texts = root.Owner.Services.Get<Localizer>();
        var img = UIKit.Img(root, null, new Color(0.02f, 0.03f, 0.08f, 0.6f), "Revive", true);
        panel = img.RectTransform;
        UIKit.Fill(panel);
        group = panel.Owner.AddComponent<CanvasGroup>();
        unseen = new UnseenShowing(panel, group);
        var safe = UIKit.Rect(panel, "Safe");
        UIKit.Fill(safe);
        safe.Owner.AddComponent<SafeArea>();

        var card = UIKit.Card(safe, out slot, Theme.Card, 44, true, "Card");
        UIKit.Place(slot, UIKit.MC, UIKit.V(0, -40), UIKit.V(860, 760));

        var glow = UIKit.Img(card, UIKit.Sprites(card).Glow, new Color(1f, 0.4f, 0.55f, 0.35f), "Glow");
        UIKit.Place(glow.RectTransform, UIKit.TC, UIKit.V(0, -40), UIKit.V(360, 300));
        var icon = UIKit.Icon(card, "revive", 170);
        UIKit.Place(icon.RectTransform, UIKit.TC, UIKit.V(0, -70), UIKit.V(170, 170));
        icon.Owner.AddComponent<BreathScale>();

        var title = UIKit.Label(card, texts[TextId.RunReviveTitle], TitleSize, Theme.Text, TextAnchor.MiddleCenter, true, "Title");
        UIKit.Top(title.RectTransform, 260, 80);
        // One line: a long run's height shrinks the line rather than wrapping it inside a word.
        info = UIKit.FitLabel(card, "", InfoSize, Theme.TextSub, TextAnchor.MiddleCenter, false, 24, "Info");
        UIKit.Top(info.RectTransform, 350, 60, 40, 40);

        useBtn = UIKit.Button(card, texts[TextId.RunReviveUse], ButtonStyle.Pink, onUse, UseSize, 40, "revive", "Use");
        UIKit.Top(useBtn.GetComponent<RectTransform>()!, 450, 140, 56, 56);
        var giveUp = UIKit.Button(card, texts[TextId.RunReviveGiveUp], ButtonStyle.Ghost, onGiveUp, GiveUpSize, 36, null, "GiveUp");
        UIKit.Top(giveUp.GetComponent<RectTransform>()!, 612, 112, 56, 56);
        Keys.Add(useBtn);
        Keys.Add(giveUp);
        panel.Owner.SetActive(false);
    }

    /// <summary>Opens the offer for a player with <paramref name="cards"/> cards after a run of <paramref name="runScore"/>: fades and pops in.</summary>
    public void Show(long cards, int runScore)
    {
        unseen.Stop();
        useBtn.SetLoading(false);
        useBtn.SetLabel(GameScreen.ReviveButtonText(texts, cards));
        info.text = GameScreen.ReviveInfoText(texts, runScore);
        panel.Owner.SetActive(true);
        panel.Owner.SetAsLastSibling();
        Keys.Set(0);
        group.Alpha = 0;
        Tween.Fade(group, 1, 0.2f);
        slot.Owner.LocalScale = new Vector3(0.85f, 0.85f, 1f);
        Tween.Scale(slot, Vector3.One, 0.32f, Tween.OutBack);
    }


    /// <summary>
    /// For one frame, unseen and not blocking the pointer: the offer is up with long texts, so that its layout and
    /// meshes are built before the first miss. <see cref="EndWarmUp"/> hides it again.
    /// </summary>
    public void BeginWarmUp()
    {
        useBtn.SetLabel(GameScreen.ReviveButtonText(texts, 88));
        info.text = GameScreen.ReviveInfoText(texts, 8888);
        Keys.Set(0);
        unseen.Begin();
    }

    /// <summary>Hides the offer after <see cref="BeginWarmUp"/>.</summary>
    public void EndWarmUp()
    {
        if (!unseen.End()) return;
        useBtn.SetLabel(texts[TextId.RunReviveUse]);
        info.text = "";
        Keys.Set(-1);
    }

    /// <summary>Hides the offer.</summary>
    public void Hide() => panel.Owner.SetActive(false);

    /// <summary>The card button shows "使用中…" while a card is being spent.</summary>
    public void SetBusy(bool busy)
    {
        if (useBtn.Loading != busy) useBtn.SetLoading(busy, texts[TextId.RunReviveBusy]);
    }
}
