/*
 * Drives orders from creation to payment, closing or refund against a running test server. A test
 * typically makes a fresh player, places an order through the API, acts on it through the checkout
 * page or the admin command, then reads the order and the profile back to compare status and
 * balances. The tests share one server and its store, so they keep apart by using their own
 * players and comparing with the starting balances in Catalog. A test that changes shared state,
 * such as the store's clock, has to put it back.
 */
using System.Text.RegularExpressions;
using Velmaris.Net;
using Velmaris.Server.Config;
using Velmaris.Server.Data;
using Velmaris.Server.Data.Sqlite;
using Velmaris.Server.Runs;
using Velmaris.Server.Security;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Tests;

public sealed class OrderTests : IClassFixture<TestServer>
{
    /// <summary>
    /// xUnit builds a new OrderTests for each test but hands every one the same server, so orders
    /// and tips left by one test are still there for the next.
    /// </summary>
    private readonly TestServer s;

    public OrderTests(TestServer s) => this.s = s;

    /// <summary>
    /// Places an order that must be accepted; the server's own message is shown if it is not. A
    /// test that expects a refusal has to post the request itself, because this helper would fail
    /// first.
    /// </summary>
    private async Task<OrderView> Order(string token, string product, string message = "")
    {
        var r = await s.Post<OrderView>("/api/v1/orders", new CreateOrderReq { product_code = product, tip_message = message }, token);
        Assert.True(r.code == 0, r.msg);
        return r.data!;
    }

    [Fact]
    public async Task An_order_points_at_the_checkout_and_paying_credits_it_once_then_returns_to_the_game()
    {
        var p = await s.NewPlayer();
        var o = await Order(p.token, "gems_330");
        Assert.Equal("pending", o.status);
        Assert.Equal(s.Url + "/pay/" + o.order_no + "?key=" + s.PayKey(o.order_no), o.pay_url);
        // The key and the order number are held to characters that need no escaping, since both
        // are put into the link as they are.
        Assert.Matches("^[A-Za-z0-9_-]{40,}$", s.PayKey(o.order_no));
        Assert.Matches("^[A-Za-z0-9_-]{6,40}$", o.order_no);
        Assert.Equal(330, o.rewards!.gems);

        using (var page = await s.Http.GetAsync(o.pay_url))
        {
            Assert.Equal("text/html", page.Content.Headers.ContentType!.MediaType);
            string html = await page.Content.ReadAsStringAsync();
            Assert.Contains(o.order_no, html);
            Assert.Contains("value=\"pay\"", html);
        }

        // The checkout answers with a redirect that is read here, not followed: its target is a
        // link that opens the game.
        var (status, location) = await s.Checkout(o.order_no, "pay");
        Assert.Equal(303, status);
        Assert.Equal("velmaris://order/" + o.order_no, location);
        // A second payment is sent back to the game too, but credits nothing.
        Assert.Equal(303, (await s.Checkout(o.order_no, "pay")).Status);

        var paid = (await s.Get<OrderView>("/api/v1/orders/" + o.order_no, p.token)).data!;
        Assert.Equal("paid", paid.status);
        Assert.Equal("已支付", paid.status_text);
        Assert.Equal(o.amount_cents, paid.paid_cents);
        Assert.Equal("$4.99", paid.paid_text);
        Assert.NotEqual("", paid.paid_at);
        // Two payments were sent, so a double credit would show here as 660 gems above the start,
        // not 330.
        Assert.Equal(Catalog.StartGems + 330, (await s.Me(p.token)).gems);
    }

    [Fact]
    public async Task An_order_past_its_expiry_closes_instead_of_being_paid()
    {
        var p = await s.NewPlayer();
        var o = await Order(p.token, "gems_330");
        var store = s.App.Store;
        // The clock is a delegate on the shared store, so the old one is kept and put back in the
        // finally block; otherwise later tests would run two hours ahead.
        var clock = store.Now;
        try
        {
            // The order was made at real time, so moving the clock 121 minutes on takes it past
            // its expiry without waiting.
            store.Now = () => DateTimeOffset.UtcNow.AddHours(2).AddMinutes(1);
            var (status, _) = await s.Checkout(o.order_no, "pay");
            Assert.NotEqual(303, status);
        }
        finally
        {
            store.Now = clock;
        }
        // The clock is back to normal here, so "closed" must have been stored. A status merely
        // worked out from the time would read as pending again.
        var after = (await s.Get<OrderView>("/api/v1/orders/" + o.order_no, p.token)).data!;
        Assert.Equal("closed", after.status);
        Assert.Equal(0, after.paid_cents);
        Assert.Equal(Catalog.StartGems, (await s.Me(p.token)).gems);
        Assert.NotEqual(303, (await s.Checkout(o.order_no, "pay")).Status); // and stays unpaid
    }

    [Fact]
    public async Task Racing_payments_credit_the_reward_once()
    {
        var p = await s.NewPlayer();
        var o = await Order(p.token, "bundle_starter");
        var o2 = await Order(p.token, "gems_60");
        // The checkout and the admin command race on the same orders.
        var racers = Enumerable.Range(0, 16).Select(i => i % 4 == 3
            ? Task.Run(() => Admin.AdminCommand.Run(s.AdminArgs("pay", o.order_no), TextWriter.Null, TextWriter.Null))
            : s.Checkout(i % 2 == 0 ? o.order_no : o2.order_no, "pay").ContinueWith(t => t.Result.Status)).ToArray();
        // The 16 racers are already running: indices 3, 7, 11 and 15 run the admin command on the
        // bundle, the 8 even ones pay the bundle at the checkout, and 1, 5, 9 and 13 pay the gem
        // pack. Which of them wins is open, so their results are ignored and only the balances are
        // checked.
        await Task.WhenAll(racers);

        var me = await s.Me(p.token);
        // The bundle brings 120 gems and the gem pack 60. Any second credit, of either order,
        // would break one of these sums.
        Assert.Equal(Catalog.StartGems + 120 + 60, me.gems);
        Assert.Equal(Catalog.StartCoins + 2000, me.coins);
        Assert.Equal(Catalog.StartReviveCards + 5, me.ItemCount(Catalog.ReviveCard));
        Assert.True(me.OwnsSkin("skin_sakura"));
    }

    [Fact]
    public async Task A_purchase_limit_marks_the_pack_sold_out_and_refuses_new_orders()
    {
        var p = await s.NewPlayer();
        var first = await Order(p.token, "bundle_starter");
        // The limit counts paid orders, not open ones, so a second order can still be made at this
        // point.
        var spare = await Order(p.token, "bundle_starter"); // made before the first was paid
        await s.Checkout(first.order_no, "pay");

        var pack = (await s.Get<ShopData>("/api/v1/shop", p.token)).data!.products.Single(x => x.code == "bundle_starter");
        Assert.True(pack.sold_out);
        Assert.Equal(1, pack.purchased);
        var again = await s.Post<OrderView>("/api/v1/orders", new CreateOrderReq { product_code = "bundle_starter" }, p.token);
        Assert.Equal(40040, again.code);
        Assert.Equal("该商品限购，你已经买过了", again.msg);

        // Paying the older order anyway lands in review instead of granting the bundle twice.
        await s.Checkout(spare.order_no, "pay");
        Assert.Equal("exception", (await s.Get<OrderView>("/api/v1/orders/" + spare.order_no, p.token)).data!.status);
        // One bundle is worth 2000 coins, so the spare order's payment was recorded without its
        // reward.
        Assert.Equal(Catalog.StartCoins + 2000, (await s.Me(p.token)).coins);
        // Asked without a token, the shop has no player to count purchases for, so the pack is
        // still on sale.
        Assert.False((await s.Get<ShopData>("/api/v1/shop")).data!.products.Single(x => x.code == "bundle_starter").sold_out);
    }

    [Fact]
    public async Task Another_players_order_is_not_found()
    {
        var owner = await s.NewPlayer();
        var other = await s.NewPlayer();
        var o = await Order(owner.token, "gems_60");
        var peek = await s.Get<OrderView>("/api/v1/orders/" + o.order_no, other.token);
        // An order number that does not exist gives the answer to compare with. Code and message
        // must match it, so that a player cannot tell another's order from none at all.
        var missing = await s.Get<OrderView>("/api/v1/orders/VM0000000000NOPE", other.token);
        Assert.Equal(40400, peek.code);
        Assert.Equal(missing.code, peek.code);
        Assert.Equal(missing.msg, peek.msg);
        Assert.Null(peek.data);
        Assert.Equal(0, (await s.Get<OrderList>("/api/v1/orders?page=1&page_size=20", other.token)).data!.total);
    }

    [Fact]
    public async Task Orders_are_paged_newest_first()
    {
        var p = await s.NewPlayer();
        var made = new List<string>();
        // Orders are made one after another, so the list holds the true order of creation. 23
        // fills one page of 20 and leaves 3 for the second.
        for (int i = 0; i < 23; i++) made.Add((await Order(p.token, "gems_60")).order_no);
        var page1 = (await s.Get<OrderList>("/api/v1/orders?page=1&page_size=20", p.token)).data!;
        var page2 = (await s.Get<OrderList>("/api/v1/orders?page=2&page_size=20", p.token)).data!;
        Assert.Equal(23, page1.total);
        Assert.Equal(20, page1.list.Count);
        Assert.Equal(3, page2.list.Count);
        Assert.Equal(2, page2.page);
        // Joining both pages and comparing with the reversed list also proves that no order is
        // lost or repeated at the page boundary.
        Assert.Equal(made.AsEnumerable().Reverse(), page1.list.Concat(page2.list).Select(o => o.order_no));
    }

    [Fact]
    public async Task Tips_keep_their_message_and_fill_the_wall()
    {
        var p = await s.NewPlayer("打赏者");
        string longMsg = "  " + new string('好', 70) + "  ";
        var tip = await Order(p.token, "tip_coffee", longMsg);
        // The spaces are trimmed before the cut to 60. Cutting first would spend two of the 60
        // characters on leading spaces and leave only 58.
        Assert.Equal(new string('好', 60), tip.tip_message);
        var pack = await Order(p.token, "gems_60", "not a tip");
        // A message is kept only for tips; for other products it is dropped without an error.
        Assert.Equal("", pack.tip_message);
        var custom = await Order(p.token, "tip_custom", "<b>加油</b> & \"冲\"");
        Assert.True(custom.custom_amount);

        // The custom amount is chosen on the checkout page, which shows the message encoded.
        string html = await s.Http.GetStringAsync(custom.pay_url);
        Assert.Contains("&lt;b&gt;加油&lt;/b&gt; &amp; &quot;冲&quot;", html);
        Assert.DoesNotContain("<b>加油", html);
        // A refused amount leaves the order open, which is why the same order can be paid with
        // 7.50 next.
        Assert.Equal(400, (await s.Checkout(custom.order_no, "pay", "0.5")).Status);
        Assert.Equal(303, (await s.Checkout(custom.order_no, "pay", "7.50")).Status);
        Assert.Equal(303, (await s.Checkout(tip.order_no, "pay")).Status);

        var paidCustom = (await s.Get<OrderView>("/api/v1/orders/" + custom.order_no, p.token)).data!;
        Assert.Equal(750, paidCustom.paid_cents);
        Assert.Equal(75, paidCustom.rewards!.gems); // 10 gems per dollar
        var me = await s.Me(p.token);
        Assert.True(me.is_supporter);
        Assert.Equal(750 + 299, me.tip_cents);
        // The custom tip gives 75 gems and the coffee tier its own 30; at the custom rate 2.99
        // would come to 29.9.
        Assert.Equal(Catalog.StartGems + 75 + 30, me.gems);

        var wall = (await s.Get<TipWall>("/api/v1/tips/wall", p.token)).data!;
        Assert.Equal("$10.49", wall.my_tip_text);
        Assert.Equal(1049, wall.my_tip_cents);
        // The wall goes by time of payment: the coffee tip was ordered first but paid last, so it
        // leads.
        Assert.Equal("打赏者", wall.recent[0].nickname);
        Assert.Equal(new string('好', 60), wall.recent[0].message);
        // The wall returns the message as typed, because encoding belongs to the HTML page and not
        // to the JSON data.
        Assert.Equal("<b>加油</b> & \"冲\"", wall.recent[1].message);
        // Other tests on this server may tip as well, so the totals are checked loosely and the
        // player is looked up by id.
        Assert.Contains(wall.top, t => t.user_id == p.user!.id && t.total_text == "$10.49");
        Assert.True(wall.total_count >= 2);
        Assert.Equal("", (await s.Get<TipWall>("/api/v1/tips/wall", (await s.NewPlayer()).token)).data!.my_tip_text);

        var tiers = (await s.Get<TipProducts>("/api/v1/tips/products")).data!;
        Assert.Equal(10, tiers.gems_per_usd);
        Assert.All(tiers.products, t => Assert.Equal("tip", t.kind));
        Assert.Single(tiers.products, t => t.custom_amount);
    }

    [Fact]
    public async Task Close_and_refund_move_only_from_their_states_and_refund_takes_the_reward_back()
    {
        var p = await s.NewPlayer();
        var a = await Order(p.token, "gems_330");
        Assert.Equal(303, (await s.Checkout(a.order_no, "close")).Status);
        Assert.Equal("closed", (await s.Get<OrderView>("/api/v1/orders/" + a.order_no, p.token)).data!.status);
        // Closed is final: a later payment gets a conflict and credits nothing.
        Assert.Equal(409, (await s.Checkout(a.order_no, "pay")).Status);
        Assert.Equal(Catalog.StartGems, (await s.Me(p.token)).gems);

        var b = await Order(p.token, "tip_lunch");
        await s.Checkout(b.order_no, "pay");
        Assert.Equal(409, (await s.Checkout(b.order_no, "close")).Status);
        var o = new StringWriter();
        // The admin command reports through its exit code: 0 for this refund, and 1 for the repeat
        // below, when the order is no longer paid.
        Assert.Equal(0, Admin.AdminCommand.Run(s.AdminArgs("refund", b.order_no), o, o));
        Assert.Contains("refunded", o.ToString());
        var me = await s.Me(p.token);
        // A refund undoes the gems, the tip total and the supporter mark together.
        Assert.Equal(Catalog.StartGems, me.gems);
        Assert.False(me.is_supporter);
        Assert.Equal(0, me.tip_cents);
        Assert.Equal("已退款", (await s.Get<OrderView>("/api/v1/orders/" + b.order_no, p.token)).data!.status_text);
        Assert.Equal(1, Admin.AdminCommand.Run(s.AdminArgs("refund", b.order_no), o, o));
        Assert.Equal(404, (await s.Checkout("VMNOSUCHORDER1", "pay")).Status);
    }

    [Fact]
    public async Task The_checkout_acts_only_with_the_orders_key_and_cannot_be_framed()
    {
        var p = await s.NewPlayer();
        var o = await Order(p.token, "gems_60");
        // This order supplies a key that is genuine but belongs elsewhere, which shows that a key
        // opens only its own order.
        var other = await Order(p.token, "gems_330");
        string bare = s.Url + "/pay/" + o.order_no;
        // A form posted from another site knows the order number at most.
        foreach (string? key in new[] { "", "wrong-key", s.PayKey(other.order_no) })
            foreach (string action in new[] { "pay", "close" })
                Assert.Equal(404, (await s.Checkout(o.order_no, action, key: key)).Status);
        using (var page = await s.Http.GetAsync(bare))
            Assert.Equal(404, (int)page.StatusCode);
        // None of the six refused posts, three keys with two actions each, may have paid or closed
        // the order.
        Assert.Equal("pending", (await s.Get<OrderView>("/api/v1/orders/" + o.order_no, p.token)).data!.status);

        using (var page = await s.Http.GetAsync(o.pay_url))
        {
            Assert.Equal(200, (int)page.StatusCode);
            string csp = string.Join(";", page.Headers.GetValues("Content-Security-Policy"));
            Assert.Contains("frame-ancestors 'none'", csp);
            // The page repeats the key as a form field, so that its own buttons pass the check.
            Assert.Contains("name=\"key\" value=\"" + s.PayKey(o.order_no) + "\"", await page.Content.ReadAsStringAsync());
        }
        Assert.Equal(303, (await s.Checkout(o.order_no, "pay")).Status);
        Assert.Equal("paid", (await s.Get<OrderView>("/api/v1/orders/" + o.order_no, p.token)).data!.status);

        // Posting to the pay link itself carries the key in the query.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        // Redirects are off in this client so that the 303 itself can be checked.
        using var closed = await http.PostAsync(other.pay_url, new FormUrlEncodedContent(new Dictionary<string, string> { ["action"] = "close" }));
        Assert.Equal(303, (int)closed.StatusCode);
        Assert.Equal("closed", (await s.Get<OrderView>("/api/v1/orders/" + other.order_no, p.token)).data!.status);
    }

    /// <summary>
    /// The order does not exist, so 404 means the caller was let through to the lookup and 403
    /// means it was turned away before. Loopback counts as local in IPv4, IPv6 and IPv4-mapped
    /// form.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", false, 404)]
    [InlineData("::1", false, 404)]
    [InlineData("::ffff:127.0.0.1", false, 404)]
    [InlineData("192.0.2.1", false, 403)]
    [InlineData("2001:db8::1", false, 403)]
    [InlineData("192.0.2.1", true, 404)]
    public async Task The_checkout_answers_other_machines_only_when_allowed(string caller, bool allowRemote, int status)
    {
        // The page is called directly with a made-up context, because that lets the test choose
        // the caller's address.
        var page = new Checkout.CheckoutPage(s.App.Store.Orders, allowRemote);
        var ctx = new Microsoft.AspNetCore.Http.DefaultHttpContext();
        ctx.Connection.RemoteIpAddress = System.Net.IPAddress.Parse(caller);
        ctx.Request.RouteValues["orderNo"] = "VMNOSUCHORDER1";
        ctx.Response.Body = new MemoryStream();
        await page.Show(ctx);
        Assert.Equal(status, ctx.Response.StatusCode);
    }
}
