/*
 * Drives the order history screen against a scripted server and checks paging, the empty and error
 * states, what a row offers for each status, and reloading when an order changes. Each test first
 * queues the server's answers, then opens the screen through the navigator, runs frames until
 * loading ends, and compares the child objects of the list with what should be shown. The payment
 * flow belongs to the same host, so a tap on a row or a handled order passes through the screen
 * and the flow together.
 */
using Velmaris.App;
using Velmaris.Engine.Platform;
using Velmaris.Net;
using Velmaris.Payment;
using Velmaris.Tests.Payment;
using Velmaris.UI;
using Velmaris.UI.Screens;
using Xunit;

namespace Velmaris.Tests.Screens;

public class MoneyOrdersScreenTests
{
    private const string OrdersPath = "/api/v1/orders";

    /// <summary>
    /// The number is padded to six digits, so Order(3) is VM2026000003. Equal indexes give equal
    /// order numbers, which lets a test report a new status for an order that is already listed.
    /// </summary>
    private static OrderView Order(int i, string status = "paid", string kind = "gems") => new()
    {
        order_no = "VM2026" + i.ToString("D6"), kind = kind, product_name = "订单" + i, price_text = "$0.99",
        paid_text = "$0.99", paid_cents = status == "paid" ? 99 : 0, status = status, status_text = status == "pending" ? "待支付" : "已支付",
        created_at = "2026-12-22T10:00:00Z",
    };

    /// <summary>
    /// Here total is the length of the whole history, not of this page: Page(41, 5, 45) holds
    /// orders 41 to 45 of 45. The screen has to compare it with the rows loaded so far to know
    /// whether more remain.
    /// </summary>
    private static string Page(int first, int count, long total, string status = "paid")
    {
        var d = new OrderList { total = total, page_size = 20 };
        for (int i = first; i < first + count; i++) d.list.Add(Order(i, status));
        return ScriptedServer.OkJson(d);
    }

    /// <summary>
    /// The answer for page one must be set up on the server before this call, because the screen
    /// requests it on opening.
    /// </summary>
    private static OrdersScreen Open(GameAppHost h)
    {
        var s = h.Nav.Go<OrdersScreen>();
        h.RunUntil(() => !s.loading, "the first page");
        return s;
    }

    /// <summary>
    /// Null when the list has no such button, which is how the tests see that nothing is left to
    /// load.
    /// </summary>
    private static UIButton? More(OrdersScreen s) => s.list.Owner.Find("More")?.GetComponent<UIButton>();

    [Fact]
    public void Pages_load_on_the_button_until_every_order_is_shown()
    {
        using var h = GameAppHost.Storefront();
        h.Server.Queue(OrdersPath, Page(1, 20, 45));
        h.Server.Queue(OrdersPath, Page(21, 20, 45));
        h.Server.Queue(OrdersPath, Page(41, 5, 45));
        var s = Open(h);
        Assert.Equal(20, GameAppHost.Children(s.list).Count(n => n == "Order"));
        Assert.Equal("Hint", GameAppHost.Children(s.list)[0]);
        GameAppHost.Click(More(s)!);
        // The page number is part of the condition so that the wait cannot end on the idle state
        // left by the page before.
        h.RunUntil(() => !s.loading && s.page == 2, "page 2");
        GameAppHost.Click(More(s)!);
        h.RunUntil(() => !s.loading && s.page == 3, "page 3");

        Assert.Equal(45, GameAppHost.Children(s.list).Count(n => n == "Order"));
        // 20 + 20 + 5 rows reach the total of 45, so the button must be gone.
        Assert.Null(More(s));
        Assert.Equal(new[] { "?page=1&page_size=20", "?page=2&page_size=20", "?page=3&page_size=20" },
            h.Server.Requests.Where(r => r.Path == OrdersPath).Select(r => r.Query));
        // The last child is the 45th order, so later pages are appended below earlier ones and
        // nothing follows the rows.
        Assert.Equal("订单45", MoneyUiHost.TextAt(s.list.Owner.Children[^1].GetComponent<Velmaris.Engine.UI.RectTransform>()!, "Name"));
    }

    [Fact]
    public void Empty_history_shows_only_the_empty_state()
    {
        using var h = GameAppHost.Storefront();
        h.Server.Always(OrdersPath, ScriptedServer.OkJson(new OrderList()));
        var s = Open(h);
        Assert.Equal(new[] { "Empty" }, GameAppHost.Children(s.list));
        Assert.Equal(new[] { "还没有订单。去商店看看吧～" }, GameAppHost.Texts(s.list));
    }

    /// <summary>
    /// A pending row has four signs of being tappable: a button, an outline, a continue label and
    /// an image that receives pointer hits. The other statuses must lack all four. The amount
    /// carries the 实付 prefix in the rows where 99 cents were paid.
    /// </summary>
    [Theory]
    [InlineData("pending", 0, "$0.99", true)]
    [InlineData("paid", 99, "实付 $0.99", false)]
    [InlineData("closed", 0, "$0.99", false)]
    [InlineData("refunded", 99, "实付 $0.99", false)]
    public void Only_pending_rows_invite_a_tap(string status, long paidCents, string amount, bool tappable)
    {
        using var h = GameAppHost.Storefront();
        var o = Order(1, status);
        // Order fills in 99 cents for "paid" alone, so a refunded order needs its paid amount set
        // here.
        o.paid_cents = paidCents;
        var d = new OrderList { total = 1 };
        d.list.Add(o);
        h.Server.Always(OrdersPath, ScriptedServer.OkJson(d));
        var s = Open(h);
        var row = s.list.Owner.Find("Order")!;
        var rt = row.GetComponent<Velmaris.Engine.UI.RectTransform>()!;
        Assert.Equal(amount, MoneyUiHost.TextAt(rt, "Amount"));
        Assert.Equal(tappable, row.GetComponent<Velmaris.Engine.UI.Button>() is not null);
        Assert.Equal(tappable, row.Find("Outline") is not null);
        Assert.Equal(tappable, row.Find("Continue") is not null);
        Assert.Equal(tappable, row.GetComponent<Velmaris.Engine.UI.Image>()!.RaycastTarget);
    }

    /// <summary>
    /// An empty kind falls back to the gem icon.
    /// </summary>
    [Theory]
    [InlineData("tip", "heart")]
    [InlineData("bundle", "gift")]
    [InlineData("gems", "gem")]
    [InlineData("", "gem")]
    public void Icon_follows_the_kind(string kind, string icon) => Assert.Equal(icon, OrdersScreen.KindIcon(kind));

    [Fact]
    public void Tapping_a_pending_order_asks_and_then_resumes_its_payment()
    {
        using var h = GameAppHost.Storefront();
        var o = Order(1, "pending");
        o.pay_url = "https://payhip.example/b/abc";
        var d = new OrderList { total = 1 };
        d.list.Add(o);
        h.Server.Always(OrdersPath, ScriptedServer.OkJson(d));
        var s = Open(h);
        // The click handler is called directly, so this step does not depend on layout or hit
        // testing.
        s.list.Owner.Find("Order")!.GetComponent<Velmaris.Engine.UI.Button>()!.OnPointerClick(new Velmaris.Engine.UI.PointerEventData());
        Assert.Equal("继续支付", h.TopDialog!.title!.text);
        // Non-breaking spaces in the message are turned into plain ones before comparing.
        Assert.Equal("「订单1」 $0.99\n将重新打开 Payhip 支付页面，完成后返回游戏自动到账", h.TopDialog.message!.text.Replace('\u00A0', ' '));
        h.Press("去支付");
        // The list of opened addresses is reached through the type and not through this host, so
        // only its newest entry is checked.
        Assert.Equal("https://payhip.example/b/abc", Device.OpenedUrls[^1]);
        Assert.Equal(o.order_no, h.Flow.Order!.order_no);
        // The confirmation has given way to the waiting dialog as the topmost one.
        Assert.Equal("等待支付结果", h.TopDialog!.title!.text);
    }

    [Fact]
    public void Status_change_of_a_listed_order_reloads_from_page_one()
    {
        using var h = GameAppHost.Storefront();
        h.Server.Queue(OrdersPath, Page(1, 20, 45, "pending"));
        h.Server.Queue(OrdersPath, Page(21, 20, 45, "pending"));
        var s = Open(h);
        GameAppHost.Click(More(s)!);
        h.RunUntil(() => !s.loading && s.page == 2, "page 2");
        Assert.Equal(40, s.orders.Count);

        // Neither an order missing from the list nor a listed order with its old status may cause
        // a reload. Both are handled before the frames below run.
        h.Flow!.Handle(new OrderView { order_no = "VM2099000001", status = "closed" }, false);  // not on the list
        var same = Order(3, "pending");
        h.Flow!.Handle(same, false);                                                          // unchanged
        // Gives a wrongly started request time to reach the server; the count must stay at the two
        // pages already loaded.
        h.Run(0.2f);
        Assert.Equal(2, h.Server.Count(OrdersPath));

        h.Server.Queue(OrdersPath, Page(1, 20, 45));
        // ToList copies the dialogs first, so closing them cannot disturb the loop.
        h.Overlay.dialogs.ToList().ForEach(x => x.Close());
        h.Flow!.Handle(Order(3, "closed"), false);
        h.RunUntil(() => h.Server.Count(OrdersPath) == 3 && !s.loading, "the reload");
        Assert.Equal("?page=1&page_size=20", h.Server.Requests.Last(r => r.Path == OrdersPath).Query);
        // Down from 40: the reload replaces the loaded orders and does not append to them.
        Assert.Equal(20, s.orders.Count);
        Assert.Equal(1, s.page);
    }

    [Fact]
    public void Failed_first_page_shows_retry_and_a_failed_next_page_only_a_toast()
    {
        using var h = GameAppHost.Storefront();
        h.Server.Queue(OrdersPath, ScriptedServer.Error(50000, "查询失败"));
        var s = Open(h);
        Assert.Equal(new[] { "Error" }, GameAppHost.Children(s.list));
        Assert.Equal("重试", s.list.Owner.Find("Error/Button")!.GetComponent<UIButton>()!.labelText);

        // With 20 of 25 orders loaded, the button for the next page is present and can be clicked
        // below.
        h.Server.Queue(OrdersPath, Page(1, 20, 25));
        GameAppHost.Click(s.list.Owner.Find("Error/Button")!.GetComponent<UIButton>()!);
        h.RunUntil(() => !s.loading && s.page == 1, "the retry");
        h.Server.Queue(OrdersPath, ScriptedServer.Error(50000, "查询失败"));
        GameAppHost.Click(More(s)!);
        // The three requests are the failed first page, the retry and the failed second page.
        h.RunUntil(() => !s.loading && h.Server.Count(OrdersPath) == 3, "the failed page");
        Assert.Equal("查询失败", h.ToastText);
        Assert.Equal(20, GameAppHost.Children(s.list).Count(n => n == "Order"));
        // The button survives the failure, so the user can ask for the same page again.
        Assert.NotNull(More(s));
    }
}
