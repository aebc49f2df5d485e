using Velmaris.App;
using Velmaris.Audio;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.Payment;
using Velmaris.Texts;
using Velmaris.UI.Art;
using UText = Velmaris.Engine.UI.Text;

namespace Velmaris.UI.Screens;

/// <summary>The three ways a skin card can stand.</summary>
public enum SkinState
{
    /// <summary>The skin the player uses now: a "✓ 使用中" badge and a disabled "已装备".</summary>
    Equipped,
    /// <summary>Not owned and not free: the price button, which asks before buying.</summary>
    ToBuy,
    /// <summary>Owned (or free): "装备".</summary>
    Owned,
}

/// <summary>
/// The shop: gem packs for real money through the external checkout, consumable items and skins for
/// coins or gems, with equipping skins. The product card and the glow colour are shared with the tip screen.
/// </summary>
public sealed class ShopScreen : UIScreen
{
    // The host's endpoints, payment flow, shop listing, skins and world, taken once with the other services.
    private Api Api { get; set; } = null!;
    private PaymentFlow pay = null!;
    private ShopListing listing = null!;
    private SkinCatalog SkinCatalog { get; set; } = null!;
    private GameWorld world = null!;

    protected override void Awake()
    {
        base.Awake();
        Api = Services.Get<Api>();
        pay = Services.Get<PaymentFlow>();
        listing = Services.Get<ShopListing>();
        SkinCatalog = Services.Get<SkinCatalog>();
        world = Services.Get<GameWorld>();
    }

    /// <summary>Toasts sit at the foot of the list, where the cards the player is reading are least likely to be.</summary>
    public override float ToastLift => 48f;

    public const int TabGems = 0;
    public const int TabItems = 1;
    public const int TabSkins = 2;

    /// <summary>Width and height of the button on every card, in reference units; its right edge 28 from the card's.</summary>
    private static readonly Vector2 CardButtonSize = new(206, 112);

    /// <summary>The glow colour behind a product icon.</summary>
    public static Color IconGlow(string? icon) => icon switch
    {
        "gift" => new Color(1f, 0.4f, 0.6f, 0.45f),
        "coffee" or "lunch" => new Color(1f, 0.7f, 0.35f, 0.4f),
        "heart" => new Color(1f, 0.35f, 0.55f, 0.45f),
        "star" => new Color(1f, 0.85f, 0.3f, 0.45f),
        _ => new Color(0.3f, 0.8f, 1f, 0.4f),
    };

    /// <summary>The ribbon colour for a badge text: red for limits ("限购" or "Limited", tested first), purple for bargains ("超值" or "Best value"), else pink.</summary>
    public static Color RibbonColor(string badge) =>
        badge.Contains("限购", StringComparison.Ordinal) || badge.Contains("Limited", StringComparison.OrdinalIgnoreCase) ? Theme.Red
        : badge.Contains("超值", StringComparison.Ordinal) || badge.Contains("Best value", StringComparison.OrdinalIgnoreCase) ? Theme.Purple
        : Theme.Pink;

    /// <summary>The caption of a product's button and whether it can be tapped.</summary>
    public static (string text, bool tappable) ProductButton(Product p, Localizer t) =>
        !p.available ? (t[TextId.ShopNotOpen], false)
        : p.sold_out ? (t[TextId.ShopSoldOut], false)
        : (p.price_text, true);

    /// <summary>"钻石" for a gem price, "金币" for any other.</summary>
    public static string Currency(string? priceType, Localizer t) => t[priceType == "gems" ? TextId.ShopGems : TextId.ShopCoins];

    /// <summary>How a skin card stands for the equipped skin code and the player's profile (when there is one).</summary>
    public static SkinState SkinStateOf(StoreItem it, string equippedCode, Profile? profile)
    {
        if (it.code == equippedCode) return SkinState.Equipped;
        bool owned = it.owned || it.price == 0 || (profile is not null && profile.OwnsSkin(it.code));
        return owned ? SkinState.Owned : SkinState.ToBuy;
    }

    /// <summary>The held count shown on an item card: the profile's count for the granted code (or the item's own code), else the item's count.</summary>
    public static long OwnedCount(StoreItem it, Profile? profile) =>
        profile is null ? it.count : profile.ItemCount(string.IsNullOrEmpty(it.grant_code) ? it.code : it.grant_code);

    /// <summary>The question before buying an item or (with <paramref name="skin"/>) a skin, as title and message.</summary>
    public static (string title, string message) BuyQuestion(StoreItem it, bool skin, Localizer t)
    {
        string cost = t.Format(TextId.ShopCost, ("price", UIKit.Num(it.price)), ("currency", Currency(it.price_type, t)));
        return skin
            ? (t[TextId.ShopBuySkinTitle], t.Format(TextId.ShopBuySkinQuestion, ("cost", cost), ("name", it.name)))
            : (t[TextId.ShopBuyItemTitle], t.Format(TextId.ShopBuyItemQuestion, ("cost", cost), ("name", it.name)));
    }

    internal SegmentTabs tabs = null!;
    internal ScrollRect scroll = null!;
    internal RectTransform list = null!;
    internal ShopData? data;
    internal bool loading;
    private long dataOf;
    internal int tab;

    /// <summary>The tab shown: <see cref="TabGems"/>, <see cref="TabItems"/> or <see cref="TabSkins"/>.</summary>
    public int Tab => tab;

    protected override void Build()
    {
        var right = Header(Texts[TextId.ShopTitle], true);
        WalletView.Create(right, null, 214);

        tabs = SegmentTabs.Create(Safe, new[] { Texts[TextId.ShopTabGems], Texts[TextId.ShopTabItems], Texts[TextId.ShopTabSkins] }, i =>
        {
            tab = i;
            Render();
            ScrollToTop();
        }, 104);
        UIKit.Top(tabs.Owner.GetComponent<RectTransform>()!, 170, 108, 36, 36);

        scroll = UIKit.Scroll(Safe, out list, 30, new RectOffset(36, 36, 34, 60), "Scroll");
        UIKit.Fill(scroll.Owner.GetComponent<RectTransform>()!, 0, 300, 0, 0);
    }

    /// <summary>An integer argument selects that tab; anything else keeps the tab shown last.</summary>
    public override void OnShow(object? arg)
    {
        if (arg is int i) tab = i;
        tabs.Select(tab, false);
        pay.OrderPaid -= OnPaid;
        pay.OrderPaid += OnPaid;
        Session.ProfileChanged -= OnProfile;
        Session.ProfileChanged += OnProfile;
        // A listing marks what its player owns and has bought: another player's is never shown.
        long who = Session.Profile?.id ?? 0;
        if (data is not null && dataOf != who) data = null;
        if (listing.Shop is { } shop && listing.ShopOf == who)
        {
            if (!ReferenceEquals(shop, data)) signature = listing.Signature;
            data = shop;
            dataOf = who;
            RenderIfChanged();
        }
        Load();
    }

    public override void OnHide()
    {
        pay.OrderPaid -= OnPaid;
        Session.ProfileChanged -= OnProfile;
    }

    // A screen torn down while shown (the app closing) must not stay on the services' events.
    protected override void OnDestroy() => OnHide();

    /// <summary>Fetches the listing; a second call while one is under way is dropped.</summary>
    public void Load()
    {
        if (loading) return;
        loading = true;
        if (data is null)
        {
            Forget();
            LoadingState(list);
        }
        Api.SignedShop(signed =>
        {
            loading = false;
            var d = signed.Data;
            listing.Set(d, signed.Signature);
            data = d;
            signature = signed.Signature;
            dataOf = listing.ShopOf;
            RenderIfChanged();
        }, e =>
        {
            loading = false;
            if (data is not null)
            {
                ShowError(e);
                return;
            }
            Forget();
            ErrorState(list, e.msg, Load);
        });
    }

    // What the list was last built from: the listing (and its signature when it came with one), the tab, the
    // profile whose owned marks it shows and the equipped skin. A listing shown again as it is, or answered again
    // with the same signature, leaves the list as it stands: its cards are not made again.
    private string? signature;
    private (ShopData? Data, string? Signature, int Tab, string? Profile, string? Equipped) shown;

    // The profile as stored: its owned items and marks, compared as text (a profile answered again is a new object).
    private static string StoredProfile() => Prefs.GetString(Session.ProfileKey, "");

    private void RenderIfChanged()
    {
        var (d, sig, t, p, equipped) = shown;
        bool same = t == tab && d is not null && p == StoredProfile() && equipped == SkinCatalog.EquippedCode
            && (ReferenceEquals(d, data) || (sig is not null && sig == signature));
        if (same) shown.Data = data;
        else Render();
    }

    /// <summary>Empties the list: whatever is shown next is built anew.</summary>
    private void Forget()
    {
        Clear(list);
        shown = default;
    }

    /// <summary>Rebuilds the list of the current tab; nothing before the first listing.</summary>
    public void Render()
    {
        if (data is null) return;
        Forget();
        shown = (data, signature, tab, StoredProfile(), SkinCatalog.EquippedCode);
        if (tab == TabGems) RenderProducts();
        else if (tab == TabItems) RenderItems();
        else RenderSkins();
    }

    private void RenderProducts()
    {
        var note = UIKit.Label(list, Texts[TextId.ShopPayNote], 27, Theme.TextDim, TextAnchor.MiddleCenter, false, "Note");
        UIKit.Layout(note, prefH: 56);
        if (data!.products is not { Count: > 0 } products)
        {
            EmptyState(list, Texts[TextId.ShopNoProducts]);
            return;
        }
        foreach (var p in products)
            if (p is not null) ProductCard(list, p, null);
    }

    private void RenderItems()
    {
        int n = 0;
        if (data!.items is { } items)
            foreach (var it in items)
            {
                if (it is null || it.type == "skin") continue;
                ItemCard(list, it, Session.Profile, BuyItem);
                n++;
            }
        if (n == 0) EmptyState(list, Texts[TextId.ShopNoItems]);
    }

    private void RenderSkins()
    {
        int n = 0;
        if (data!.items is { } items)
            foreach (var it in items)
            {
                if (it is null || it.type != "skin") continue;
                SkinCard(list, it, SkinCatalog.EquippedCode, Session.Profile, BuySkin, x => Equip(x, false));
                n++;
            }
        if (n == 0) EmptyState(list, Texts[TextId.ShopNoSkins]);
    }

    private void ScrollToTop()
    {
        scroll.StopMovement();
        scroll.VerticalNormalizedPosition = 1f;
    }

    /// <summary>Asks before buying an item for coins or gems.</summary>
    public void BuyItem(StoreItem it)
    {
        var (title, message) = BuyQuestion(it, false, Texts);
        Overlay.Confirm(title, message, Texts[TextId.ShopBuy], () => DoBuy(it, false));
    }

    /// <summary>Asks before buying a skin, which is then equipped at once.</summary>
    public void BuySkin(StoreItem it)
    {
        var (title, message) = BuyQuestion(it, true, Texts);
        Overlay.Confirm(title, message, Texts[TextId.ShopBuy], () => DoBuy(it, true));
    }

    /// <summary>Buys <paramref name="it"/>; the server decides whether the wallet suffices.</summary>
    public void DoBuy(StoreItem it, bool equipAfter)
    {
        Overlay.ShowLoading(Texts[TextId.ShopBuying]);
        Api.StoreBuy(it.code, p =>
        {
            Overlay.HideLoading();
            Session.SetProfile(p);
            Sfx?.Success();
            if (equipAfter) Equip(it, true);
            else Overlay.Toast(Texts.Format(TextId.ShopBought, ("name", it.name)));
            Load();
        }, e =>
        {
            Overlay.HideLoading();
            if (e.handled) return;
            if (e.code != ApiCodes.Insufficient)
            {
                ShowError(e);
                return;
            }
            Overlay.Toast(e.msg);
            if (it.price_type == "gems")
                Overlay.Confirm(Texts[TextId.ShopGemsShortTitle], Texts[TextId.ShopGemsShortQuestion], Texts[TextId.ShopGemsShortOk], () => tabs.Select(TabGems, true));
            else
                Overlay.Alert(Texts[TextId.ShopCoinsShortTitle], Texts[TextId.ShopCoinsShortMessage], Texts[TextId.DialogGotIt]);
        });
    }

    /// <summary>Equips skin <paramref name="it"/> and recolours the world.</summary>
    public void Equip(StoreItem it, bool justBought)
    {
        Overlay.ShowLoading(Texts[TextId.ShopEquipping]);
        Api.EquipSkin(it.code, p =>
        {
            Overlay.HideLoading();
            Session.SetProfile(p);
            world.Game?.ApplySkin(SkinCatalog.Current, false);
            Overlay.Toast(Texts.Format(justBought ? TextId.ShopBoughtEquipped : TextId.ShopEquippedToast, ("name", it.name)));
            Render();
        }, e =>
        {
            Overlay.HideLoading();
            ShowError(e, Texts[TextId.ShopEquipFailed]);
            Render();
        });
    }

    /// <summary>A paid order can change sold-out flags and limits: the listing is fetched again.</summary>
    public void OnPaid(OrderView o) => Load();

    /// <summary>The owned counts on the item tab follow the profile.</summary>
    public void OnProfile()
    {
        if (tab == TabItems && data is not null) Render();
    }

    // ---- cards ---------------------------------------------------------------------------------

    /// <summary>
    /// Adds the 260-high card of real-money product <paramref name="p"/> to <paramref name="parent"/>; its
    /// button calls <paramref name="onBuy"/>, or starts the purchase without a tip message when that is null.
    /// Returns the card's outer rect.
    /// </summary>
    public static RectTransform ProductCard(RectTransform parent, Product p, Action<Product>? onBuy)
    {
        var body = UIKit.Card(parent, out var slot, Theme.Card, 36, true, "Card");
        UIKit.Layout(slot, prefH: 260);

        var iconBg = UIKit.Round(body, Theme.CardLo, 30, "IconBg").RectTransform;
        UIKit.Place(iconBg, UIKit.ML, UIKit.V(28, 0), UIKit.V(180, 180));
        var glow = UIKit.Img(iconBg, UIKit.Sprites(iconBg).Glow, IconGlow(p.icon), "Glow");
        UIKit.Fill(glow.RectTransform, -10, -10, -10, -10);
        var icon = UIKit.Icon(iconBg, p.icon, 140);
        UIKit.Place(icon.RectTransform, UIKit.MC, Vector2.Zero, UIKit.V(140, 140));

        UIKit.Top(UIKit.FitLabel(body, p.name, 40, Theme.Text, TextAnchor.MiddleLeft, true, 26, "Name").RectTransform, 34, 58, 236, 250);
        UIKit.Top(Desc(body, p.description).RectTransform, 98, 76, 236, 250);
        UIKit.Top(UIKit.FitLabel(body, Fmt.ProductRewards(body.Owner.Services.Get<Velmaris.Texts.Localizer>(), p), 31, Theme.Text, TextAnchor.MiddleLeft, true, 20, "Rewards").RectTransform, 176, 52, 236, 250);

        var t = parent.Owner.Services.Get<Localizer>();
        var (text, tappable) = ProductButton(p, t);
        var style = p.kind == "tip" ? ButtonStyle.Pink : ButtonStyle.Primary;
        var pay = parent.Owner.Services.Find<PaymentFlow>();
        var button = UIKit.Button(body, text, style, () =>
        {
            if (onBuy is not null) onBuy(p);
            else pay?.Purchase(p, null);
        }, 40, 34);
        PlaceCardButton(button);
        if (button.label is not null)
        {
            button.label.ResizeTextForBestFit = true;
            button.label.ResizeTextMinSize = 22;
            button.label.ResizeTextMaxSize = 40;
            button.label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        }
        button.SetInteractable(tappable);

        if (!string.IsNullOrEmpty(p.badge))
        {
            var ribbon = UIKit.Badge(slot, p.badge, RibbonColor(p.badge), Theme.Text, 27, "Ribbon");
            ribbon.AnchorMin = ribbon.AnchorMax = UIKit.TL;
            ribbon.Pivot = UIKit.TL;
            ribbon.AnchoredPosition = UIKit.V(10, 16);
            ribbon.Owner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 8f * MathF.PI / 180f);
        }
        return slot;
    }

    /// <summary>
    /// The price button of items and skins: the price with thousands separators, on <see cref="ButtonStyle.Accent"/>
    /// with the gem icon for a gem price, else on <see cref="ButtonStyle.Gold"/> with the coin icon.
    /// </summary>
    public static UIButton PriceButton(RectTransform parent, string? priceType, long price, Action? onClick)
    {
        bool gems = priceType == "gems";
        return UIKit.Button(parent, UIKit.Num(price), gems ? ButtonStyle.Accent : ButtonStyle.Gold, onClick, 40, 34, gems ? "gem" : "coin");
    }

    /// <summary>Adds the card of consumable <paramref name="it"/>; its price button calls <paramref name="onBuy"/>.</summary>
    public static RectTransform ItemCard(RectTransform parent, StoreItem it, Profile? profile, Action<StoreItem> onBuy)
    {
        var body = UIKit.Card(parent, out var slot, Theme.Card, 36, true, "Card");
        UIKit.Layout(slot, prefH: 250);

        var iconBg = UIKit.Round(body, Theme.CardLo, 30, "IconBg").RectTransform;
        UIKit.Place(iconBg, UIKit.ML, UIKit.V(28, 0), UIKit.V(160, 160));
        var icon = UIKit.Icon(iconBg, string.IsNullOrEmpty(it.icon) ? "revive" : it.icon, 120);
        UIKit.Place(icon.RectTransform, UIKit.MC, Vector2.Zero, UIKit.V(120, 120));

        UIKit.Top(UIKit.FitLabel(body, it.name, 40, Theme.Text, TextAnchor.MiddleLeft, true, 26, "Name").RectTransform, 34, 58, 216, 250);
        UIKit.Top(Desc(body, it.description).RectTransform, 96, 76, 216, 250);
        var t = parent.Owner.Services.Get<Localizer>();
        var owned = UIKit.Label(body, t.Format(TextId.ShopOwned, ("count", UIKit.Num(OwnedCount(it, profile)))), 27, Theme.Gold, TextAnchor.MiddleLeft, true, "Owned");
        UIKit.Top(owned.RectTransform, 182, 40, 216, 250);

        PlaceCardButton(PriceButton(body, it.price_type, it.price, () => onBuy(it)));
        return slot;
    }

    /// <summary>
    /// Adds the card of skin <paramref name="it"/> with its colour preview; the button buys (after
    /// <paramref name="onBuy"/>'s question) or equips (<paramref name="onEquip"/>) as <see cref="SkinStateOf"/> says.
    /// </summary>
    public static RectTransform SkinCard(RectTransform parent, StoreItem it, string equippedCode, Profile? profile, Action<StoreItem> onBuy, Action<StoreItem> onEquip)
    {
        var body = UIKit.Card(parent, out var slot, Theme.Card, 36, true, "Card");
        UIKit.Layout(slot, prefH: 250);
        var palette = SkinPalette.From(it) ?? SkinPalette.Classic;
        var t = parent.Owner.Services.Get<Localizer>();

        // The preview clips the gradient and the bars to its rounded shape without drawing the shape itself.
        var preview = UIKit.Round(body, Color.White, 28, "Preview");
        var mask = preview.Owner.AddComponent<Mask>();
        mask.ShowMaskGraphic = false;
        var prt = preview.RectTransform;
        UIKit.Place(prt, UIKit.ML, UIKit.V(28, 0), UIKit.V(300, 190));
        UIKit.Fill(UIKit.Gradient(prt, palette.bgTop, palette.bgBottom, "Bg").RectTransform);
        int n = Math.Min(palette.colors.Length, 6);
        float w = n < 2 ? 260f : 260f / n;
        for (int i = 0; i < n; i++)
        {
            var bar = UIKit.Round(prt, palette.colors[i], 8, "C" + i).RectTransform;
            UIKit.Place(bar, UIKit.BL, UIKit.V(w * i + 20, 16 * i + 24), UIKit.V(w - 8, 48));
        }

        UIKit.Top(UIKit.FitLabel(body, it.name, 40, Theme.Text, TextAnchor.MiddleLeft, true, 26, "Name").RectTransform, 40, 58, 356, 250);
        UIKit.Top(Desc(body, it.description).RectTransform, 104, 76, 356, 250);

        switch (SkinStateOf(it, equippedCode, profile))
        {
            case SkinState.Equipped:
                var badge = UIKit.Badge(body, t[TextId.ShopInUse], Theme.Green, Theme.Text, 27, "Badge");
                badge.AnchorMin = badge.AnchorMax = UIKit.BL;
                badge.Pivot = UIKit.BL;
                badge.AnchoredPosition = UIKit.V(356, 36);
                var done = UIKit.Button(body, t[TextId.ShopEquipped], ButtonStyle.Success, null, 40, 34);
                PlaceCardButton(done);
                done.SetInteractable(false);
                break;
            case SkinState.ToBuy:
                PlaceCardButton(PriceButton(body, it.price_type, it.price, () => onBuy(it)));
                break;
            default:
                PlaceCardButton(UIKit.Button(body, t[TextId.ShopEquip], ButtonStyle.Secondary, () => onEquip(it), 40, 34));
                break;
        }
        return slot;
    }

    /// <summary>The two-line description of a card, cut off below its box; its lines break between clauses.</summary>
    private static UText Desc(RectTransform body, string text)
    {
        var d = UIKit.Label(body, Fmt.KeepClauses(text), 27, Theme.TextSub, TextAnchor.UpperLeft, false, "Desc");
        d.LineSpacing = 0.92f;
        d.VerticalOverflow = VerticalWrapMode.Truncate;
        return d;
    }

    private static void PlaceCardButton(UIButton b) =>
        UIKit.Place(b.Owner.GetComponent<RectTransform>()!, UIKit.MR, UIKit.V(-28, 0), CardButtonSize);
}
