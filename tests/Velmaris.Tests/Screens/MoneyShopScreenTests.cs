/*
 * Runs the whole shop screen against a scripted server: choosing tabs, loading and reloading the
 * listing, and buying and equipping. Each test sets up the answers, opens the screen on a tab and
 * runs frames until loading ends, then acts through the screen's methods or the dialog buttons.
 * Purchases go from a confirmation dialog to a loading text, then to a toast or a further dialog,
 * and the tests wait for these stages in that order. Session, skins and listing live in the host,
 * so the tests also check that the screen and this shared state agree.
 */
using Velmaris.App;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.Payment;
using Velmaris.Tests.Payment;
using Velmaris.UI;
using Velmaris.UI.Screens;
using Xunit;

namespace Velmaris.Tests.Screens;

public class MoneyShopScreenTests
{
    private const string ShopPath = "/api/v1/shop";

    /// <summary>
    /// Two gem products, one of them sold out, two items priced in different currencies, and a skin
    /// on request. Tests depend on these counts and on there being just one item per currency
    /// outside the skins. Both items grant the same code, so they share one held count.
    /// </summary>
    private static ShopData Listing(bool skins = true)
    {
        var d = new ShopData
        {
            products =
            {
                new Product { code = "gems_60", kind = "gems", name = "一小袋钻石", price_text = "$0.99", available = true, icon = "gem_s", gems = 60 },
                new Product { code = "gems_330", kind = "gems", name = "一箱钻石", price_text = "$4.99", available = true, sold_out = true, badge = "超值" },
            },
            items =
            {
                new StoreItem { code = "revive_card", type = "consumable", name = "复活卡", price = 50, price_type = "gems", grant_code = "revive_card" },
                new StoreItem { code = "revive_card_x5", type = "consumable", name = "复活卡 ×5", price = 1200, price_type = "coins", grant_code = "revive_card" },
            },
        };
        if (skins) d.items.Add(new StoreItem { code = "skin_neon", type = "skin", name = "霓虹", price = 120, price_type = "gems", meta = new SkinMeta { colors = { "#FF00FF", "#00FFFF" } } });
        return d;
    }

    /// <summary>
    /// The tab is passed on as the navigation argument. The listing's answer must be set up first.
    /// </summary>
    private static ShopScreen Open(GameAppHost h, object? tab)
    {
        var shop = h.Nav.Go<ShopScreen>(tab);
        h.RunUntil(() => !shop.loading, "the listing");
        return shop;
    }

    [Fact]
    public void Tab_from_the_argument_is_kept_when_coming_back_without()
    {
        using var h = GameAppHost.Storefront();
        h.Server.Always(ShopPath, ScriptedServer.OkJson(Listing()));
        var shop = Open(h, ShopScreen.TabSkins);
        Assert.Equal(ShopScreen.TabSkins, shop.tabs.Selected);
        Assert.Equal(new[] { "Card" }, GameAppHost.Children(shop.list));
        // The screen uses the very listing object that the shop service holds, not a copy.
        Assert.Same(h.Shop.Shop, shop.data);

        h.Nav.Go<OrdersScreen>();
        h.Server.Always("/api/v1/orders", ScriptedServer.OkJson(new OrderList()));
        h.Run(0.1f);
        // Going back passes no tab, so the skin tab must come from what the screen remembered,
        // even after the refresh.
        h.Nav.Back();
        h.RunUntil(() => !shop.loading, "the refresh");
        Assert.Equal(ShopScreen.TabSkins, shop.Tab);

        // An explicit argument replaces the remembered tab.
        shop = Open(h, ShopScreen.TabGems);
        var texts = GameAppHost.Texts(shop.list);
        Assert.Equal("通过 Payhip 安全支付，付款完成后返回游戏自动到账", texts[0]);
        // Both product names begin with 一, so this filter leaves the names, in listing order, and
        // drops prices and captions.
        Assert.Equal(new[] { "一小袋钻石", "一箱钻石" }, texts.Where(t => t.StartsWith("一", StringComparison.Ordinal)));
    }

    [Fact]
    public void Listing_without_skins_shows_the_empty_skin_tab_and_all_other_items()
    {
        using var h = GameAppHost.Storefront();
        h.Server.Always(ShopPath, ScriptedServer.OkJson(Listing(skins: false)));
        var shop = Open(h, ShopScreen.TabSkins);
        Assert.Contains("暂时没有皮肤", GameAppHost.Texts(shop.list));
        // The cards are checked with no frame in between, so selecting a tab has to rebuild the
        // list within the call.
        shop.tabs.Select(ShopScreen.TabItems, true);
        Assert.Equal(new[] { "Card", "Card" }, GameAppHost.Children(shop.list));
    }

    [Fact]
    public void Held_counts_on_the_item_tab_follow_the_profile()
    {
        using var h = GameAppHost.Storefront();
        h.Server.Always(ShopPath, ScriptedServer.OkJson(Listing()));
        var shop = Open(h, ShopScreen.TabItems);
        Assert.Equal("已拥有 0", MoneyUiHost.TextAt(shop.list, "Card/Body/Owned"));
        // No reload and no frame follows: the profile change itself must update the label.
        h.Session.SetProfile(new Profile { id = 7, username = "player07", items = { new InvItem { code = "revive_card", type = "consumable", quantity = 7 } } });
        Assert.Equal("已拥有 7", MoneyUiHost.TextAt(shop.list, "Card/Body/Owned"));
    }

    [Fact]
    public void First_load_failure_shows_retry_and_a_later_failure_only_a_toast()
    {
        using var h = GameAppHost.Storefront();
        h.Server.Queue(ShopPath, ScriptedServer.Error(50000, "服务器维护中"));
        var shop = Open(h, ShopScreen.TabGems);
        Assert.Equal(new[] { "Error" }, GameAppHost.Children(shop.list));
        Assert.Contains("服务器维护中", GameAppHost.Texts(shop.list));

        h.Server.Queue(ShopPath, ScriptedServer.OkJson(Listing()));
        GameAppHost.Click(shop.list.Owner.Find("Error/Button")!.GetComponent<UIButton>()!);
        h.RunUntil(() => !shop.loading, "the retry");
        Assert.Equal(2, h.Server.Count(ShopPath));
        // The payment hint and the two product cards.
        Assert.Equal(3, GameAppHost.Children(shop.list).Count);

        h.Server.Queue(ShopPath, ScriptedServer.Error(50000, "服务器维护中"));
        // A listing is already on screen now, so a failure must leave its rows alone and report
        // through the toast.
        shop.Load();
        h.RunUntil(() => !shop.loading, "the failed refresh");
        Assert.Equal(3, GameAppHost.Children(shop.list).Count);
        Assert.Equal("服务器维护中", h.ToastText);
    }

    [Fact]
    public void Paid_order_while_the_listing_loads_starts_no_second_request()
    {
        using var h = GameAppHost.Storefront();
        h.Server.Always(ShopPath, ScriptedServer.OkJson(Listing()));
        // The server holds its answer back, which keeps the listing request under way while the
        // payment arrives.
        h.Server.Hold();
        // Open is not used here because it would wait for the answer that is being held.
        var shop = h.Nav.Go<ShopScreen>(0);
        h.RunUntil(() => h.Server.Count(ShopPath) == 1, "the listing request");
        shop.OnPaid(new OrderView { order_no = "VM1234567" });
        h.Server.Release();
        h.RunUntil(() => !shop.loading, "the listing");
        // Leaves time for a second request to appear, in case one was put off until the first had
        // finished.
        h.Run(0.2f);
        Assert.Equal(1, h.Server.Count(ShopPath));
    }

    /// <summary>
    /// Both currencies get the same error from the server, and the item's price_type decides the
    /// dialog. Gems can be topped up, so that dialog leads to the gem tab; the one for coins can
    /// only be dismissed.
    /// </summary>
    [Theory]
    [InlineData("gems", "钻石不足")]
    [InlineData("coins", "金币不足")]
    public void Not_enough_to_buy_shows_the_server_message_and_the_right_dialog(string priceType, string title)
    {
        using var h = GameAppHost.Storefront();
        h.Server.Always(ShopPath, ScriptedServer.OkJson(Listing()));
        var shop = Open(h, ShopScreen.TabItems);
        h.Server.Always("/api/v1/store/buy", ScriptedServer.Error(ApiCodes.Insufficient, "余额不足"));
        // For gems this finds the single revive card at 50, for coins the pack of five at 1,200.
        var it = shop.data!.items.First(i => i.price_type == priceType);

        shop.BuyItem(it);
        Assert.Equal("购买道具", h.TopDialog!.title!.text);
        h.Press("购买");
        // Read before another frame runs, so the loading text must appear as soon as the button is
        // pressed.
        Assert.Equal("购买中…", h.LoadingText);
        // The confirmation is on top at first and there may be no dialog while the request runs,
        // hence the null checks.
        h.RunUntil(() => h.TopDialog?.title?.text == title, "the dialog");
        Assert.Null(h.LoadingText);
        Assert.Equal("余额不足", h.ToastText);
        if (priceType == "gems")
        {
            h.Press("去充值");
            // The screen's own tab and the tab bar are separate values and both have to move.
            Assert.Equal(ShopScreen.TabGems, shop.Tab);
            Assert.Equal(ShopScreen.TabGems, shop.tabs.Selected);
            Assert.Contains("一小袋钻石", GameAppHost.Texts(shop.list));
        }
        else Assert.Equal(new[] { "知道了" }, h.TopDialog!.buttons.Select(b => b.labelText));
    }

    [Fact]
    public void Buying_a_skin_buys_then_equips_and_reloads_the_listing()
    {
        using var h = GameAppHost.Storefront();
        h.Server.Always(ShopPath, ScriptedServer.OkJson(Listing()));
        var shop = Open(h, ShopScreen.TabSkins);
        var after = new Profile { id = 7, username = "player07", gems = 0, items = { new InvItem { code = "skin_neon", type = "skin", quantity = 1 } } };
        // OkJson turns the profile into text at once, so this answer has no equipped skin even
        // though the same object is changed on the next line. Only the answer to the equip request
        // carries it.
        h.Server.Always("/api/v1/store/buy", ScriptedServer.OkJson(after));
        after.equipped_skin = "skin_neon";
        h.Server.Always("/api/v1/me/skin", ScriptedServer.OkJson(after));

        shop.BuySkin(shop.data!.items.Single(i => i.type == "skin"));
        Assert.Equal("花费 120 钻石 购买皮肤「霓虹」并立即装备？", h.TopDialog!.message!.text.Replace('\u00A0', ' '));
        h.Press("购买");
        Assert.Equal("购买中…", h.LoadingText);
        // The text changes from buying to equipping only after the purchase succeeded, so this
        // wait shows that the two requests run one after the other under one loading display.
        h.RunUntil(() => h.LoadingText == "装备中…", "the equip request");
        h.RunUntil(() => h.LoadingText is null, "the equip answer");
        Assert.Equal("已购买并装备「霓虹」", h.ToastText);
        // The second listing request is the reload after the purchase; the first came from opening
        // the tab.
        h.RunUntil(() => !shop.loading && h.Server.Count(ShopPath) == 2, "the reload");
        Assert.Equal("skin_neon", h.Skins.EquippedCode);
        // The caption comes from the rebuilt card, so the newly equipped skin has reached the list
        // as well.
        Assert.Equal("已装备", shop.list.Owner.Find("Card/Body/Button")!.GetComponent<UIButton>()!.labelText);
    }

    [Fact]
    public void Equip_failure_toasts_with_its_prefix()
    {
        using var h = GameAppHost.Storefront();
        h.Server.Always(ShopPath, ScriptedServer.OkJson(Listing()));
        var shop = Open(h, ShopScreen.TabSkins);
        // Only the equip request fails; the listing has already loaded, so the toast can come from
        // nothing else. It joins a fixed prefix to the server's message.
        h.Server.Always("/api/v1/me/skin", ScriptedServer.Error(40400, "皮肤未拥有"));
        shop.Equip(shop.data!.items.Single(i => i.type == "skin"), false);
        h.RunUntil(() => h.LoadingText is null, "the answer");
        Assert.Equal("装备失败：皮肤未拥有", h.ToastText);
    }
}
