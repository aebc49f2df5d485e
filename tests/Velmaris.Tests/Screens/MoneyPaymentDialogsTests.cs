/*
 * Checks the two dialogs that the payment flow opens: the one that waits for a payment and the one
 * that celebrates a paid order. Each test calls the flow directly with an order built by hand,
 * then reads the topmost dialog's texts, buttons and body. Time advances only when the test runs
 * frames, so the waiting counter can be checked at a chosen moment.
 */
using Velmaris.Net;
using Velmaris.Tests.Payment;
using Velmaris.UI;
using Xunit;

namespace Velmaris.Tests.Screens;

public class MoneyPaymentDialogsTests
{
    private const string No = "VM20261222W1";

    [Fact]
    public void Waiting_dialog_shows_the_order_ticks_and_keeps_open_for_its_first_two_buttons()
    {
        using var h = GameAppHost.Storefront();
        h.Server.Always("/api/v1/orders/" + No, ScriptedServer.Ok(ScriptedServer.Order(No, "pending")));
        h.Flow.OpenAndWait(new OrderView { order_no = No, status = "pending", product_name = "一小袋钻石", price_text = "$0.99" }, false);
        var d = h.TopDialog!;
        Assert.Equal("等待支付结果", d.title!.text);
        // The order details are in the body, so the plain message line is switched off.
        Assert.False(d.message!.Owner.ActiveSelf);
        Assert.Equal(new[] { "我已完成支付", "重新打开支付页", "稍后再说" }, d.buttons.Select(b => b.labelText));
        var body = d.body!;
        Assert.Equal(new[] { "一小袋钻石", "$0.99", "订单号  " + No, "完成支付后返回游戏，会自动到账",
            h.Client.BaseUrl + "/pay/" + No, "复制链接", "正在等待支付…" }, GameAppHost.Texts(body));

        // Slightly more than one second, so the counter has surely passed 00:01 despite rounding
        // to whole frames.
        h.Run(1.1f);
        Assert.Equal("等待支付中… 已等待 00:01", MoneyUiHost.TextAt(body, "Status/Text"));
        Assert.True(body.Owner.Find("Status/Spinner")!.ActiveSelf);

        h.Press("我已完成支付");
        h.RunUntil(() => h.Server.Count("/api/v1/orders/" + No) == 1, "the query");
        // Asking for the result leaves the dialog open, since the order is still pending.
        Assert.True(d.IsOpen);
        h.Press("重新打开支付页");
        Assert.True(d.IsOpen);
        Assert.True(h.Flow.IsWaiting);
    }

    [Fact]
    public void Back_key_on_the_waiting_dialog_keeps_the_order_for_later()
    {
        using var h = GameAppHost.Storefront();
        h.Flow.OpenAndWait(new OrderView { order_no = No, status = "pending" }, false);
        // True means the overlay used up the back key. The wait ends, but the toast tells the
        // player where the order can be resumed.
        Assert.True(h.Overlay.HandleBack());
        Assert.False(h.Flow.IsWaiting);
        Assert.Equal("订单已保留，可在「订单记录」里继续支付", h.ToastText);
        Assert.Null(h.TopDialog);
    }

    [Fact]
    public void Celebration_lists_the_rewards_or_hides_the_body()
    {
        using var h = GameAppHost.Storefront();
        h.Flow.Celebrate(new OrderView
        {
            order_no = No, kind = "bundle", product_name = "新手礼包",
            rewards = new RewardView { gems = 120, coins = 2000, items = { new RewardItem { type = "skin", name = "樱花" } } },
        });
        var d = h.TopDialog!;
        Assert.Equal(("支付成功", "「新手礼包」已到账"), (d.title!.text, d.message!.text));
        Assert.Equal(new[] { "太好了" }, d.buttons.Select(b => b.labelText));
        // One row each for the gems, the coins and the single item.
        Assert.Equal(new[] { "Reward", "Reward", "Reward" }, GameAppHost.Children(d.body!));
        Assert.Equal(new[] { "钻石", "+120", "金币", "+2,000", "樱花", "新皮肤" }, GameAppHost.Texts(d.body!));
        // Child 1 is the coin row, as the rows come in the order gems, coins, items.
        Assert.Equal(Theme.Gold, d.body!.Owner.Children[1].Find("Value")!.GetComponent<Velmaris.Engine.UI.Text>()!.Color);

        h.Press("太好了");
        h.Flow.Celebrate(new OrderView { order_no = "VM20261222W2", kind = "gems", product_name = "空礼包", rewards = new RewardView() });
        // With nothing to list, the body stays in the dialog but is inactive.
        Assert.False(h.TopDialog!.body!.Owner.ActiveSelf);
    }
}
