/*
 * Builds single shop cards straight from the shop screen's static methods, without a server or
 * navigation, and checks captions, colours, button states and callbacks. A fresh UI host supplies
 * the parent list for each test that needs objects. The data tables spell out which condition wins
 * when several apply at once, so a change to the order of those checks in the shop screen shows up
 * here.
 */
using Velmaris.Texts;
using Velmaris.Engine;
using Velmaris.Engine.UI;
using Velmaris.Net;
using Velmaris.UI;
using Velmaris.UI.Screens;
using Xunit;

namespace Velmaris.Tests.Screens;

public class MoneyShopCardsTests
{
    /// <summary>
    /// Availability is decided before sold out: a product that is both unavailable and sold out
    /// reads 暂未开放, not 已购买. The price is the caption only when the product can be bought, and a tip
    /// differs from gems just in its pink style.
    /// </summary>
    public static TheoryData<bool, bool, string, string, bool, ButtonStyle> ProductStates => new()
    {
        // available, sold out, kind → caption, tappable, style
        { true, false, "gems", "$4.99", true, ButtonStyle.Primary },
        { true, true, "gems", "已购买", false, ButtonStyle.Primary },
        { false, false, "gems", "暂未开放", false, ButtonStyle.Primary },
        { false, true, "gems", "暂未开放", false, ButtonStyle.Primary },
        { true, false, "tip", "$4.99", true, ButtonStyle.Pink },
    };

    [Theory]
    [MemberData(nameof(ProductStates))]
    public void Product_button_follows_availability_and_sold_out(bool available, bool soldOut, string kind, string caption, bool tappable, ButtonStyle style)
    {
        using var ui = new MoneyUiHost();
        // The card shows 300 + 30 = 330 gems as the total and names the 30 bonus gems separately.
        var p = new Product { code = "gems_330", kind = kind, name = "一箱钻石", price_text = "$4.99", available = available, sold_out = soldOut, gems = 300, bonus_gems = 30 };
        Product? bought = null;
        var card = ShopScreen.ProductCard(ui.List, p, x => bought = x);
        ui.Frame();

        var button = MoneyUiHost.Get<UIButton>(card, "Body/Button");
        Assert.Equal(caption, button.labelText);
        Assert.Equal(tappable, button.Interactable);
        Assert.Equal(style, button.Style);
        Assert.Equal("一箱钻石", MoneyUiHost.TextAt(card, "Body/Name"));
        Assert.Equal("<color=#7FDFFF>◆ 330</color>（含赠送 30）", MoneyUiHost.TextAt(card, "Body/Rewards"));
        // The product has no badge, so no ribbon may be created.
        Assert.Null(card.Owner.Find("Ribbon"));

        // The click is sent in the disabled cases too, where the callback must not run and bought
        // stays null.
        GameAppHost.Click(button);
        Assert.Equal(tappable ? p : null, bought);
    }

    /// <summary>
    /// The limit word outranks the value word: 超值·限购 contains both and must be red. A badge with
    /// neither is pink.
    /// </summary>
    [Theory]
    [InlineData("限购 1 次", "Red")]
    [InlineData("超值", "Purple")]
    [InlineData("超值·限购", "Red")]
    [InlineData("热卖", "Pink")]
    public void Ribbon_colour_follows_the_badge_text(string badge, string colour)
    {
        using var ui = new MoneyUiHost();
        var card = ShopScreen.ProductCard(ui.List, new Product { name = "礼包", badge = badge, available = true, price_text = "$1.99" }, _ => { });
        var ribbon = MoneyUiHost.Get<Image>(card, "Ribbon");
        // Attribute arguments must be constants, so the rows name the colour and it is looked up
        // here.
        var expected = colour switch { "Red" => Theme.Red, "Purple" => Theme.Purple, _ => Theme.Pink };
        Assert.Equal(expected, ribbon.Color);
        Assert.Equal(badge, MoneyUiHost.TextAt(card, "Ribbon/Text"));
    }

    /// <summary>
    /// A missing icon gets the same blue glow as the large gem, while coffee and lunch share one
    /// colour.
    /// </summary>
    [Theory]
    [InlineData("gift", 1f, 0.4f, 0.6f, 0.45f)]
    [InlineData("coffee", 1f, 0.7f, 0.35f, 0.4f)]
    [InlineData("lunch", 1f, 0.7f, 0.35f, 0.4f)]
    [InlineData("heart", 1f, 0.35f, 0.55f, 0.45f)]
    [InlineData("star", 1f, 0.85f, 0.3f, 0.45f)]
    [InlineData("gem_l", 0.3f, 0.8f, 1f, 0.4f)]
    [InlineData(null, 0.3f, 0.8f, 1f, 0.4f)]
    public void Glow_colour_by_icon(string? icon, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), ShopScreen.IconGlow(icon));

    /// <summary>
    /// Gives a gem-priced skin with three preview colours; the preview test relies on that count.
    /// </summary>
    private static StoreItem Skin(string code, long price, bool owned = false) => new()
    {
        code = code, type = "skin", name = "霓虹", price = price, price_type = "gems", owned = owned,
        meta = new SkinMeta { colors = { "#FF0000", "#00FF00", "#0000FF" }, bg_top = "#101010", bg_bottom = "#202020" },
    };

    /// <summary>
    /// The equipped code wins over everything else: the first skin is neither marked as owned nor
    /// in the profile, yet counts as equipped. Otherwise a skin is owned if its own flag is set, if
    /// the profile holds its code, or if its price is 0. What remains is for sale, with the price
    /// as caption.
    /// </summary>
    public static TheoryData<StoreItem, bool, SkinState, string, bool, ButtonStyle> SkinStates => new()
    {
        // item, profile owns it → state, caption, tappable, style
        { Skin("skin_neon", 120), false, SkinState.Equipped, "已装备", false, ButtonStyle.Success },
        { Skin("skin_forest", 80), false, SkinState.ToBuy, "80", true, ButtonStyle.Accent },
        { Skin("skin_forest", 80, owned: true), false, SkinState.Owned, "装备", true, ButtonStyle.Secondary },
        { Skin("skin_forest", 80), true, SkinState.Owned, "装备", true, ButtonStyle.Secondary },
        { Skin("skin_free", 0), false, SkinState.Owned, "装备", true, ButtonStyle.Secondary },
    };

    [Theory]
    [MemberData(nameof(SkinStates))]
    public void Skin_card_shows_its_state(StoreItem it, bool profileOwns, SkinState state, string caption, bool tappable, ButtonStyle style)
    {
        using var ui = new MoneyUiHost();
        var profile = new Profile { id = 1 };
        if (profileOwns) profile.items.Add(new InvItem { code = it.code, type = "skin", quantity = 1 });
        Assert.Equal(state, ShopScreen.SkinStateOf(it, "skin_neon", profile));

        // Both callbacks write to one list, so a wrong callback, a double call or a call from an
        // equipped card would all break the comparison.
        var asked = new List<string>();
        var card = ShopScreen.SkinCard(ui.List, it, "skin_neon", profile, x => asked.Add("buy " + x.code), x => asked.Add("equip " + x.code));
        ui.Frame();
        var button = MoneyUiHost.Get<UIButton>(card, "Body/Button");
        Assert.Equal((caption, tappable, style), (button.labelText, button.Interactable, button.Style));
        // The badge marks the equipped skin alone.
        Assert.Equal(state == SkinState.Equipped, card.Owner.Find("Body/Badge") is not null);
        GameAppHost.Click(button);
        var expected = state switch { SkinState.ToBuy => new[] { "buy " + it.code }, SkinState.Owned => new[] { "equip " + it.code }, _ => Array.Empty<string>() };
        Assert.Equal(expected, asked);
    }

    [Fact]
    public void Skin_preview_bars_rise_like_a_staircase()
    {
        using var ui = new MoneyUiHost();
        // The profile may be null, as before login; the card must still be built.
        var card = ShopScreen.SkinCard(ui.List, Skin("skin_forest", 80), "skin_neon", null, _ => { }, _ => { });
        var bars = Enumerable.Range(0, 3).Select(i => card.Owner.Find("Body/Preview/C" + i)!.GetComponent<RectTransform>()!).ToList();
        // The width of 260 is split among three colours, about 86.67 each. The bars then start at
        // x = 20, 106.67 and 193.33 and y = 24, 40 and 56, and each is 78.67 wide, which leaves a
        // gap of 8.
        float w = 260f / 3;
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(new System.Numerics.Vector2(w * i + 20, 16 * i + 24), bars[i].AnchoredPosition);
            Assert.Equal(new System.Numerics.Vector2(w - 8, 48), bars[i].SizeDelta);
        }
        // There is one bar per colour, so a fourth must not exist.
        Assert.Null(card.Owner.Find("Body/Preview/C3"));
        // The mask clips the bars to the preview without drawing its own graphic.
        Assert.False(card.Owner.Find("Body/Preview")!.GetComponent<Mask>()!.ShowMaskGraphic);
    }

    [Fact]
    public void Item_card_counts_from_the_profile_and_asks_with_the_price()
    {
        using var ui = new MoneyUiHost();
        // The pack's own code differs from the code of what it grants. The held count is looked up
        // by the granted code, so the card shows the profile's 3 and not the listing's 9.
        var it = new StoreItem { code = "revive_card_x5", grant_code = "revive_card", name = "复活卡 ×5", price = 1200, price_type = "coins", count = 9 };
        var profile = new Profile { id = 1, items = { new InvItem { code = "revive_card", quantity = 3 } } };
        var card = ShopScreen.ItemCard(ui.List, it, profile, _ => { });
        Assert.Equal("已拥有 3", MoneyUiHost.TextAt(card, "Body/Owned"));
        var price = MoneyUiHost.Get<UIButton>(card, "Body/Button");
        Assert.Equal(("1,200", ButtonStyle.Gold), (price.labelText, price.Style));
        // Without a profile the count from the listing is used instead.
        Assert.Equal(9, ShopScreen.OwnedCount(it, null));

        // The flag selects the skin wording, which also promises to equip at once. The currency
        // name follows price_type, and prices get a thousands separator.
        Assert.Equal(("购买道具", "花费 1,200 金币 购买「复活卡 ×5」？"), ShopScreen.BuyQuestion(it, false, ui.Host.Services.Get<Localizer>()));
        var skin = Skin("skin_neon", 1500);
        Assert.Equal(("购买皮肤", "花费 1,500 钻石 购买皮肤「霓虹」并立即装备？"), ShopScreen.BuyQuestion(skin, true, ui.Host.Services.Get<Localizer>()));
    }
}
