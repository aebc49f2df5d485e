using Dapper;
using Velmaris.Net;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Tests;

/// <summary>A refund takes back exactly what its order granted, once, whatever it races with and whatever was spent.</summary>
public sealed class RefundTests : IClassFixture<TestServer>
{
    private readonly TestServer s;

    public RefundTests(TestServer s) => this.s = s;

    private (long Coins, long Gems, long CoinsOwed, long GemsOwed) Wallet(TestServer server, long userId)
    {
        using var c = server.App.Db.Open();
        return c.QueryFirst<(long, long, long, long)>("SELECT coins, gems, coins_owed, gems_owed FROM users WHERE id = @userId", new { userId });
    }

    private async Task<string> Paid(TestServer server, AuthData p, string product)
    {
        var o = await server.Post<OrderView>("/api/v1/orders", new CreateOrderReq { product_code = product }, p.token);
        Assert.True(o.code == 0, o.msg);
        Assert.True((await server.App.Store.Orders.Pay(o.data!.order_no, 0)).Ok);
        return o.data.order_no;
    }

    [Fact]
    public async Task A_payment_and_a_refund_racing_on_two_instances_credit_and_take_back_exactly_once()
    {
        await using var a = new TestServerScope(new TestServer());
        await using var b = new TestServerScope(TestServer.Beside(a.Server));
        var bundle = Catalog.FindPack("bundle_starter")!;
        for (int trial = 0; trial < 40; trial++)
        {
            var p = await a.Server.NewPlayer();
            var o = await a.Server.Post<OrderView>("/api/v1/orders", new CreateOrderReq { product_code = bundle.Code }, p.token);
            var go = new TaskCompletionSource();
            var pay = Task.Run(async () => { await go.Task; return await a.Server.App.Store.Orders.Pay(o.data!.order_no, 0); });
            var refund = Task.Run(async () => { await go.Task; return await b.Server.App.Store.Orders.Refund(o.data!.order_no); });
            go.SetResult();
            var (paid, refunded) = (await pay, await refund);

            var me = await a.Server.Me(p.token);
            string status = a.Server.App.Store.Orders.FindOrder(o.data!.order_no)!.status;
            Assert.True(paid.Ok, $"trial {trial}: the payment was refused: {paid.Msg}");
            Assert.Equal(refunded.Ok ? "refunded" : "paid", status);
            bool kept = status == "paid";
            Assert.True(Catalog.StartGems + (kept ? bundle.Gems : 0) == me.gems, $"trial {trial}: {status} order left {me.gems} gems");
            Assert.Equal(Catalog.StartCoins + (kept ? bundle.Coins : 0), me.coins);
            Assert.Equal(Catalog.StartReviveCards + (kept ? 5 : 0), me.ItemCount(Catalog.ReviveCard));
            Assert.Equal(kept ? 1 : 0, me.ItemCount("skin_sakura"));
            Assert.Equal((0L, 0L), (Wallet(a.Server, p.user!.id).CoinsOwed, Wallet(a.Server, p.user.id).GemsOwed));
        }
    }

    [Fact]
    public async Task Pay_spend_refund_leaves_no_gain_the_spent_part_is_owed_and_earnings_pay_it_first()
    {
        var p = await s.NewPlayer();
        long uid = p.user!.id;
        string bundle = await Paid(s, p, "bundle_starter");
        // Spend what the bundle gave: its coins on a skin, most of its revive cards; wear its skin.
        Assert.Equal(0, (await s.Post<Profile>("/api/v1/store/buy", new CodeReq("skin_ocean"), p.token)).code);
        for (int i = 0; i < 6; i++) Assert.Equal(0, (await s.Post<UseItemData>("/api/v1/items/use", new CodeReq(Catalog.ReviveCard), p.token)).code);
        Assert.Equal(0, (await s.Post<Profile>("/api/v1/me/skin", new CodeReq("skin_sakura"), p.token)).code);

        Assert.True((await s.App.Store.Orders.Refund(bundle)).Ok);
        var me = await s.Me(p.token);
        Assert.Equal(0, me.ItemCount("skin_sakura"));
        Assert.Equal("", me.equipped_skin);
        Assert.Equal(0, me.ItemCount(Catalog.ReviveCard));
        Assert.Equal(Catalog.StartGems, me.gems);
        // 2,000 coins spent on the skin, and four revive cards used up beyond the one still held, are owed.
        long owed = 2000 + 4 * Catalog.FindWare(Catalog.ReviveCard)!.Price;
        Assert.Equal((0L, Catalog.StartGems, owed, 0L), Wallet(s, uid));
        // A refunded one-time bundle stays bought.
        Assert.Equal(40040, (await s.Post<OrderView>("/api/v1/orders", new CreateOrderReq { product_code = "bundle_starter" }, p.token)).code);
        Assert.True((await s.Get<ShopData>("/api/v1/shop", p.token)).data!.products.Single(x => x.code == "bundle_starter").sold_out);

        // What the player earns next pays the debt before any of it reaches the wallet.
        var run = await s.PlayAndSubmit(p.token, new GameResultReq { score = 40, perfects = 10, max_combo = 5, duration_ms = 60_000 });
        Assert.Equal(0, run.code);
        Assert.Equal((0L, owed - run.data!.coins_earned), (Wallet(s, uid).Coins, Wallet(s, uid).CoinsOwed));

        // Gems the same way: pay a pack, spend it, refund it, and the next pack pays the debt first.
        string pack = await Paid(s, p, "gems_60");
        Assert.Equal(0, (await s.Post<Profile>("/api/v1/store/buy", new CodeReq("skin_forest"), p.token)).code);
        Assert.True((await s.App.Store.Orders.Refund(pack)).Ok);
        Assert.Equal((0L, 80L - Catalog.StartGems), (Wallet(s, uid).Gems, Wallet(s, uid).GemsOwed));
        await Paid(s, p, "gems_60");
        Assert.Equal((60L - (80 - Catalog.StartGems), 0L), (Wallet(s, uid).Gems, Wallet(s, uid).GemsOwed));
        // A refund once more changes nothing.
        Assert.Equal(40050, (await s.App.Store.Orders.Refund(pack)).Code);
    }
}

/// <summary>Starts a test server and disposes of it at the end of a test.</summary>
public sealed class TestServerScope : IAsyncDisposable
{
    public TestServer Server { get; }

    public TestServerScope(TestServer server)
    {
        Server = server;
        server.InitializeAsync().GetAwaiter().GetResult();
    }

    public ValueTask DisposeAsync() => new(Server.DisposeAsync());
}
