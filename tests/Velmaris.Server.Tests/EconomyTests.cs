/*
 * Checks the shop's money rules by sending requests to a running test server and reading the
 * answers and the player's profile back. One TestServer serves the whole class, so the tests that
 * change an account register a player of their own and nothing bought in one test shows in
 * another's sums. xUnit runs the tests of a class one after the other; the racing happens inside a
 * test, through Task.WhenAll. Refusals are recognised by the code in the answer, such as 40010 for
 * too little money.
 */
using Velmaris.Net;
using Velmaris.Server.Config;
using Velmaris.Server.Data;
using Velmaris.Server.Data.Sqlite;
using Velmaris.Server.Runs;
using Velmaris.Server.Security;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Tests;

public sealed class EconomyTests : IClassFixture<TestServer>
{
    private readonly TestServer s;

    public EconomyTests(TestServer s) => this.s = s;

    [Fact]
    public async Task Fifty_parallel_purchases_with_money_for_ten_give_exactly_ten()
    {
        var p = await s.NewPlayer();
        var card = Catalog.FindWare(Catalog.ReviveCard)!;
        // Ten prices and a half: the half must survive as the final balance, so a purchase that
        // slips through on a stale balance, or a refusal that still takes money, shows up in the
        // sums below.
        s.SetBalance(p.user!.id, card.Price * 10 + card.Price / 2, 0);

        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ =>
            s.Post<Profile>("/api/v1/store/buy", new CodeReq(Catalog.ReviveCard), p.token)));

        Assert.Equal(10, answers.Count(a => a.code == 0));
        Assert.Equal(40, answers.Count(a => a.code == 40010));
        Assert.All(answers.Where(a => a.code == 0), a => Assert.True(a.data!.coins >= 0));
        var me = await s.Me(p.token);
        Assert.Equal(card.Price / 2, me.coins);
        Assert.Equal(Catalog.StartReviveCards + 10, me.ItemCount(Catalog.ReviveCard));
    }

    [Fact]
    public async Task Parallel_item_use_never_spends_more_cards_than_held()
    {
        var p = await s.NewPlayer();
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ =>
            s.Post<UseItemData>("/api/v1/items/use", new CodeReq(Catalog.ReviveCard), p.token)));
        // Twelve requests race for the starting cards. The remaining counts 0 and 1 asserted below
        // mean that a player starts with two, so two requests succeed and ten get 40011. Two
        // successes reporting the same count would reveal a lost update.
        Assert.Equal((int)Catalog.StartReviveCards, answers.Count(a => a.code == 0));
        Assert.All(answers.Where(a => a.code != 0), a => Assert.Equal(40011, a.code));
        Assert.Equal(new long[] { 0, 1 }, answers.Where(a => a.code == 0).Select(a => a.data!.remaining).OrderBy(x => x).ToArray());
        Assert.Equal(0, (await s.Me(p.token)).ItemCount(Catalog.ReviveCard));
        // A skin is not a usable item, so its code is answered with 40400 and not with 40011, the
        // answer for having no card left.
        Assert.Equal(40400, (await s.Post<UseItemData>("/api/v1/items/use", new CodeReq("skin_neon"), p.token)).code);
    }

    [Fact]
    public async Task Skins_are_bought_once_and_only_owned_or_free_ones_can_be_equipped()
    {
        var p = await s.NewPlayer();
        // The two refusals differ: a real skin the player lacks gives 40030, a code that is no
        // skin gives 40400. The classic skin needs no purchase before it is worn.
        Assert.Equal(40030, (await s.Post<Profile>("/api/v1/me/skin", new CodeReq("skin_ocean"), p.token)).code);
        Assert.Equal(40400, (await s.Post<Profile>("/api/v1/me/skin", new CodeReq(Catalog.ReviveCard), p.token)).code);
        var classic = await s.Post<Profile>("/api/v1/me/skin", new CodeReq(Catalog.ClassicSkin), p.token);
        Assert.Equal(Catalog.ClassicSkin, classic.data!.equipped_skin);

        // Gem-priced skin without the gems: 40010 with the gem wording, nothing changes.
        var poor = await s.Post<Profile>("/api/v1/store/buy", new CodeReq("skin_neon"), p.token);
        Assert.Equal(40010, poor.code);
        Assert.Equal("钻石不足", poor.msg);

        // Fixes the coins at a known 5000, so the price can be checked by subtraction.
        s.SetBalance(p.user!.id, 5000, 0);
        var bought = await s.Post<Profile>("/api/v1/store/buy", new CodeReq("skin_ocean"), p.token);
        Assert.True(bought.code == 0, bought.msg);
        Assert.True(bought.data!.OwnsSkin("skin_ocean"));
        Assert.Equal(5000 - Catalog.FindWare("skin_ocean")!.Price, bought.data.coins);
        Assert.Equal(40000, (await s.Post<Profile>("/api/v1/store/buy", new CodeReq("skin_ocean"), p.token)).code);
        var worn = await s.Post<Profile>("/api/v1/me/skin", new CodeReq("skin_ocean"), p.token);
        Assert.Equal("skin_ocean", worn.data!.equipped_skin);

        var shop = (await s.Get<ShopData>("/api/v1/shop", p.token)).data!;
        Assert.True(shop.items.Single(i => i.code == "skin_ocean").owned);
        Assert.False(shop.items.Single(i => i.code == "skin_neon").owned);
    }

    [Fact]
    public async Task The_listing_carries_packs_items_and_skins_the_screens_can_show()
    {
        var shop = (await s.Get<ShopData>("/api/v1/shop")).data!;
        Assert.Contains(shop.products, p => p.kind == "bundle" && p.items.Count > 0 && p.badge.Length > 0);
        Assert.Contains(shop.products, p => p.limit_per_user > 0);
        Assert.All(shop.products, p => Assert.Matches(@"^\$\d+\.\d\d$", p.price_text));
        // Filtering by grant_code finds the different wares that hand out the same card: one
        // priced in coins and a gem-priced pack of more than one.
        var revive = shop.items.Where(i => i.grant_code == Catalog.ReviveCard).ToList();
        Assert.Contains(revive, i => i.price_type == "coins");
        Assert.Contains(revive, i => i.price_type == "gems" && i.quantity > 1);

        var skins = shop.items.Where(i => i.type == "skin").ToList();
        Assert.Equal(0, skins.Single(i => i.code == Catalog.ClassicSkin).price);
        Assert.True(skins.Count >= 4);
        Assert.All(skins, k =>
        {
            Assert.NotEmpty(k.meta!.colors);
            foreach (var c in k.meta.colors.Append(k.meta.bg_top).Append(k.meta.bg_bottom))
                Assert.Matches("^#[0-9A-Fa-f]{6}$", c);
        });
        Assert.Equal(new[] { "#FF6B6B", "#FFD93D", "#6BCB77", "#4D96FF", "#9B5DE5" }, skins.Single(i => i.code == Catalog.ClassicSkin).meta!.colors);
        Assert.Equal(skins.Count, skins.Select(k => k.code).Distinct().Count());
    }
}
