using System.Globalization;
using Velmaris.App;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.Net;
using Velmaris.Payment;
using Velmaris.Texts;
using Velmaris.UI.Art;
using UText = Velmaris.Engine.UI.Text;

namespace Velmaris.UI.Screens;

/// <summary>
/// Tipping the game's maker with real money through the checkout, with an optional message for the
/// public thank-you wall: the player's own total and badge, the message box, the tiers from the server
/// and the wall of recent tips and top supporters.
/// </summary>
public sealed class TipScreen : UIScreen
{
    // The host's endpoints and payment flow, taken once with the other services.
    private Api Api { get; set; } = null!;
    private PaymentFlow pay = null!;
    private LocalClock clock = null!;

    protected override void Awake()
    {
        base.Awake();
        Api = Services.Get<Api>();
        pay = Services.Get<PaymentFlow>();
        clock = Services.Get<LocalClock>();
    }

    /// <summary>Toasts sit at the foot of the list, where the cards the player is reading are least likely to be.</summary>
    public override float ToastLift => 48f;

    /// <summary>Longest tip message, in UTF-16 units.</summary>
    public const int MessageLimit = 60;

    internal ScrollRect scroll = null!;
    internal RectTransform list = null!;
    internal InputField message = null!;
    internal UText counter = null!;
    internal UText myTotal = null!;
    internal RectTransform myBadge = null!;
    internal RectTransform tiersHost = null!;
    internal RectTransform wallHost = null!;
    internal TipProducts? products;
    internal TipWall? wall;
    private long wallOf;

    protected override void Build()
    {
        Header(Texts[TextId.TipsTitle], true);
        scroll = UIKit.Scroll(Safe, out list, 26, new RectOffset(36, 36, 10, 80), "Scroll");
        UIKit.Fill(scroll.Owner.GetComponent<RectTransform>()!, 0, 160, 0, 0);

        var card = UIKit.Card(list, out var slot, Theme.Card, 40, true, "Card");
        UIKit.Layout(slot, prefH: 430);
        var glow = UIKit.Img(card, UISprites.Glow, new Color(1f, 0.36f, 0.56f, 0.45f), "Glow");
        UIKit.Place(glow.RectTransform, UIKit.TL, UIKit.V(-30, 40), UIKit.V(360, 360));
        var heart = UIKit.Icon(card, "heart", 150);
        UIKit.Place(heart.RectTransform, UIKit.TL, UIKit.V(40, -40), UIKit.V(150, 150));
        heart.Owner.AddComponent<BreathScale>();
        UIKit.Top(UIKit.Label(card, Texts[TextId.TipsThanks], 46, Theme.Text, TextAnchor.MiddleLeft, true, "Title").RectTransform, 46, 70, 220, 30);
        var about = UIKit.Label(card, Texts[TextId.TipsAbout], 31, Theme.TextSub, TextAnchor.UpperLeft, false, "About");
        about.LineSpacing = 0.95f;
        UIKit.Top(about.RectTransform, 124, 100, 220, 36);
        UIKit.Top(UIKit.Img(card, null, Theme.Line, "Line").RectTransform, 250, 2, 40, 40);
        myTotal = UIKit.FitLabel(card, "", 36, Theme.Text, TextAnchor.MiddleLeft, true, 22, "MyTotal");
        UIKit.Top(myTotal.RectTransform, 266, 64, 40, 230);
        myBadge = UIKit.Badge(card, Texts[TextId.TipsSupporter], Theme.Pink, Theme.Text, 27, "MyBadge");
        myBadge.AnchorMin = myBadge.AnchorMax = UIKit.TR;
        myBadge.Pivot = UIKit.TR;
        myBadge.AnchoredPosition = UIKit.V(-36, -276);
        UIKit.Top(UIKit.Label(card, Texts[TextId.TipsPerk], 31, Theme.Pink, TextAnchor.MiddleLeft, true, "Perk").RectTransform, 340, 60, 40, 30);

        var box = UIKit.Card(list, out var boxSlot, Theme.Card, 36, true, "Card");
        UIKit.Layout(boxSlot, prefH: 250);
        UIKit.Top(UIKit.Label(box, Texts[TextId.TipsPrompt], 31, Theme.TextSub, TextAnchor.MiddleLeft, false, "Prompt").RectTransform, 24, 56, 36, 140);
        counter = UIKit.Label(box, CounterText(""), 27, Theme.TextDim, TextAnchor.MiddleRight, false, "Counter");
        UIKit.Top(counter.RectTransform, 24, 56, 36, 36);
        message = UIKit.Input(box, Texts[TextId.TipsMessagePlaceholder], InputContentType.Standard, MessageLimit, "Message");
        UIKit.Top(message.Owner.GetComponent<RectTransform>()!, 96, 120, 32, 32);
        message.ValueChanged += t => counter.text = CounterText(t);

        SectionTitle(list, Texts[TextId.TipsTiers]);
        tiersHost = UIKit.Rect(list, "Tiers");
        UIKit.VLayout(tiersHost, 26, null, TextAnchor.UpperCenter);
        SectionTitle(list, Texts[TextId.TipsWall]);
        wallHost = UIKit.Rect(list, "Wall");
        UIKit.VLayout(wallHost, 20, null, TextAnchor.UpperCenter);
    }

    public override void OnShow(object? arg)
    {
        pay.OrderPaid -= OnPaid;
        pay.OrderPaid += OnPaid;
        Session.ProfileChanged -= RefreshMine;
        Session.ProfileChanged += RefreshMine;
        // The wall carries the player's own total: after a logout and another login it is not shown again.
        long who = Session.Profile?.id ?? 0;
        if (who != wallOf)
        {
            wall = null;
            wallOf = who;
        }
        RefreshMine();
        Load();
    }

    public override void OnHide()
    {
        pay.OrderPaid -= OnPaid;
        Session.ProfileChanged -= RefreshMine;
    }

    // A screen torn down while shown (the app closing) must not stay on the services' events.
    protected override void OnDestroy() => OnHide();

    /// <summary>"n/60" with the length as typed, in UTF-16 units.</summary>
    public static string CounterText(string? text) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", (text ?? "").Length, MessageLimit);

    /// <summary>The message sent with a tip: trimmed, then cut to at most 60 UTF-16 units of whole text elements (an emoji or a flag is never split); empty when nothing is left.</summary>
    public static string TipMessage(string? text) =>
        Velmaris.Engine.UI.InputField.CutToLength((text ?? "").Trim(), MessageLimit);

    /// <summary>The total line: the amount in gold once the player has tipped.</summary>
    public static string MyTotalText(TipWall? w, Localizer t) =>
        w is null || string.IsNullOrEmpty(w.my_tip_text)
            ? t[TextId.TipsMyTotalNone]
            : t.Format(TextId.TipsMyTotal, ("amount", w.my_tip_text));

    /// <summary>The note under a custom-amount tier, with the gems per dollar (10 when the server gives none).</summary>
    public static string CustomNote(int gemsPerUsd, Localizer t) =>
        t.Format(TextId.TipsCustomNote, ("rate", (long)(gemsPerUsd > 0 ? gemsPerUsd : 10)));

    /// <summary>The medal colour and the colour of its number for a supporter's rank.</summary>
    public static (Color medal, Color number) MedalColors(long rank) => rank switch
    {
        1 => (Theme.Gold, Theme.TextDark),
        2 => (Theme.Silver, Theme.TextDark),
        3 => (Theme.Bronze, Theme.TextDark),
        _ => (Theme.Secondary, Theme.Text),
    };

    /// <summary>Shows the player's total and, for a supporter, the badge.</summary>
    public void RefreshMine()
    {
        myBadge.Owner.SetActive(Session.Profile is { is_supporter: true });
        myTotal.text = MyTotalText(wall, Texts);
    }

    /// <summary>Requests the tiers and the wall side by side; lists already shown stay while they refresh.</summary>
    public void Load()
    {
        if (products is null)
        {
            Clear(tiersHost);
            tiersShown = null;
            LoadingState(tiersHost);
        }
        if (wall is null)
        {
            Clear(wallHost);
            LoadingState(wallHost);
        }
        Api.SignedTipProducts(signed =>
        {
            products = signed.Data;
            // The same tiers answered again: their cards stay as they are.
            if (tiersShown is not null && signed.Signature == tiersShown) return;
            RenderTiers();
            tiersShown = signed.Signature;
        }, e =>
        {
            if (products is not null)
            {
                ShowError(e);
                return;
            }
            Clear(tiersHost);
            tiersShown = null;
            ErrorState(tiersHost, e.msg, Load);
        });
        Api.TipWall(d =>
        {
            wall = d;
            RenderWall();
            RefreshMine();
        }, e =>
        {
            // A wall on screen stays as it is: the wall is a courtesy, not worth a message.
            if (wall is not null) return;
            Clear(wallHost);
            ErrorState(wallHost, e.msg, Load);
        });
    }

    // The signature of the tiers the cards were built from; null when they were built otherwise or not at all.
    private string? tiersShown;

    public void RenderTiers()
    {
        Clear(tiersHost);
        tiersShown = null;
        if (products?.products is not { Count: > 0 } tiers)
        {
            EmptyState(tiersHost, Texts[TextId.TipsClosed]);
            return;
        }
        foreach (var p in tiers)
        {
            if (p is null) continue;
            ShopScreen.ProductCard(tiersHost, p, Tip);
            if (!p.custom_amount) continue;
            var note = UIKit.Label(tiersHost, CustomNote(products.gems_per_usd, Texts), 27, Theme.Gold, TextAnchor.MiddleLeft, false, "Note");
            note.LineSpacing = 0.95f;
            UIKit.Layout(note, prefH: 70, minH: 60);
        }
    }

    /// <summary>Starts a tip with product <paramref name="p"/> and the message as typed (trimmed and cut).</summary>
    public void Tip(Product p) => pay.Purchase(p, TipMessage(message.text));

    public void RenderWall()
    {
        Clear(wallHost);
        var w = wall;
        Heading(Texts.Format(TextId.TipsRecent, ("count", w?.total_count ?? 0)), 60);
        if (w?.recent is { Count: > 0 } recent)
            foreach (var r in recent)
            {
                if (r is not null) RecentRow(r);
            }
        else EmptyState(wallHost, Texts[TextId.TipsWallEmpty]);
        Heading(Texts[TextId.TipsTop], 72);
        if (w?.top is { Count: > 0 } top)
            foreach (var s in top)
            {
                if (s is not null) TopRow(s);
            }
        else EmptyState(wallHost, Texts[TextId.TipsTopEmpty]);
    }

    private void Heading(string text, float height)
    {
        var h = UIKit.Label(wallHost, text, 31, Theme.TextSub, TextAnchor.MiddleLeft, true, "Heading");
        UIKit.Layout(h, prefH: height);
    }

    /// <summary>One recent tip; what other players wrote is shown literally, never as markup.</summary>
    public RectTransform RecentRow(TipRecord r)
    {
        var row = UIKit.Round(wallHost, Theme.Card, 30, "Recent").RectTransform;
        UIKit.VLayout(row, 8, new RectOffset(36, 36, 26, 26), TextAnchor.UpperCenter);
        UIKit.FitHeight(row);

        var top = UIKit.Rect(row, "Top");
        UIKit.Layout(top, prefH: 52);
        var nick = UIKit.FitLabel(top, r.nickname, 36, Theme.Text, TextAnchor.MiddleLeft, true, 22, "Nickname");
        nick.SupportRichText = false;
        UIKit.Fill(nick.RectTransform, 0, 0, 330, 0);
        var amount = UIKit.Label(top, r.amount_text, 36, Theme.Pink, TextAnchor.MiddleRight, true, "Amount");
        UIKit.Place(amount.RectTransform, UIKit.MR, UIKit.V(-170, 0), UIKit.V(160, 52));
        var when = UIKit.Label(top, Fmt.Ago(Texts, r.paid_at, clock), 27, Theme.TextDim, TextAnchor.MiddleRight, false, "When");
        UIKit.Place(when.RectTransform, UIKit.MR, Vector2.Zero, UIKit.V(160, 52));

        if (!string.IsNullOrEmpty(r.message))
        {
            var m = UIKit.Label(row, Texts.Format(TextId.TipsQuoted, ("message", r.message)), 31, Theme.TextSub, TextAnchor.UpperLeft, false, "Message");
            m.LineSpacing = 0.95f;
            m.SupportRichText = false;
        }
        if (!string.IsNullOrEmpty(r.product))
            UIKit.Label(row, r.product, 27, Theme.TextDim, TextAnchor.UpperLeft, false, "Product").SupportRichText = false;
        return row;
    }

    /// <summary>One supporter with the medal of their rank.</summary>
    public RectTransform TopRow(Supporter s)
    {
        var row = UIKit.Round(wallHost, Theme.Card, 30, "Top").RectTransform;
        UIKit.Layout(row, prefH: 110);
        var (medalColor, numberColor) = MedalColors(s.rank);
        var medal = UIKit.Img(row, UISprites.Circle, medalColor, "Medal").RectTransform;
        UIKit.Place(medal, UIKit.ML, UIKit.V(28, 0), UIKit.V(70, 70));
        UIKit.Fill(UIKit.Label(medal, s.rank.ToString(CultureInfo.InvariantCulture), 31, numberColor, TextAnchor.MiddleCenter, true, "Rank").RectTransform);
        var nick = UIKit.FitLabel(row, s.nickname, 36, Theme.Text, TextAnchor.MiddleLeft, true, 22, "Nickname");
        nick.SupportRichText = false;
        UIKit.Fill(nick.RectTransform, 124, 0, 220, 0);
        UIKit.Fill(UIKit.Label(row, s.total_text, 36, Theme.Pink, TextAnchor.MiddleRight, true, "Total").RectTransform, 0, 0, 36, 0);
        return row;
    }

    /// <summary>A paid tip empties the message box; every paid order refreshes the tiers, the wall and the total.</summary>
    public void OnPaid(OrderView o)
    {
        if (o.kind == "tip")
        {
            message.text = "";
            counter.text = CounterText("");
        }
        Load();
    }
}
