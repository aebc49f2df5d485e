/*
 * Drives the payment flow through PayHost, whose scripted server and recorded prompts let a test
 * follow a purchase from the tapped product to the waiting dialog. Purchase checks the product and
 * asks for confirmation; the recorded dialog's OnConfirm callback then creates the order.
 * CreateOrder and Resume are also entered directly to reach the failure and recovery branches.
 * Answers arrive asynchronously, so a test scripts them first, starts the flow, and pumps with
 * RunUntil before asserting. Device.OpenedUrls is shared through the type, not the host, so its
 * count is compared with one taken beforehand.
 */
using System.Text.Json;
using Velmaris.App;
using Velmaris.Engine.Platform;
using Velmaris.Net;
using Velmaris.Payment;
using Velmaris.Texts;
using Xunit;

namespace Velmaris.Tests.Payment;

public class PurchaseTests
{
    private static Product Pack(string kind = "gems", bool available = true, bool soldOut = false, bool custom = false) => new()
    {
        code = kind == "tip" ? "tip_coffee" : "gems_60", kind = kind, name = "一小袋钻石", price_text = "$0.99",
        available = available, sold_out = soldOut, custom_amount = custom,
    };

    /// <summary>
    /// The first two rows differ only in soldOut yet expect the same toast, which pins the order of
    /// the checks: an unavailable product is reported as not open, even when it is also sold out.
    /// </summary>
    [Theory]
    [InlineData(false, false, "该商品暂未开放购买")]
    [InlineData(false, true, "该商品暂未开放购买")]
    [InlineData(true, true, "该商品限购，你已经买过了")]
    public void Unavailable_or_sold_out_never_reaches_the_confirmation(bool available, bool soldOut, string toast)
    {
        using var h = new PayHost();
        h.Flow.Purchase(Pack(available: available, soldOut: soldOut), null);
        Assert.Equal(toast, Assert.Single(h.Prompts.Toasts));
        Assert.Empty(h.Prompts.Confirms);
    }

    [Theory]
    [InlineData(false, 0, null)]
    [InlineData(true, 0, "10")]
    [InlineData(true, -3, "10")]
    [InlineData(true, 25, "25")]
    public void Confirmation_names_the_price_and_for_custom_amounts_the_rate(bool custom, int configRate, string? shownRate)
    {
        // A rate of 0 in the rows means no config at all, so the fallback of 10 is tested for a
        // missing config and for -3, while 25 is taken as given.
        var config = configRate == 0 ? null : new ConfigData { tip_gems_per_usd = configRate };
        string msg = PaymentFlow.ConfirmMessage(Localizer.FromFolder(StringTable.DefaultFolder), Pack(custom: custom), config);
        Assert.StartsWith("将跳转到 Payhip 安全支付页面，支付 $0.99，完成后返回游戏自动到账", msg);
        if (shownRate is null) Assert.DoesNotContain("自定义金额", msg);
        else Assert.EndsWith("\n\n<color=#FFCE45>自定义金额：请在 Payhip 支付页填写打赏金额（最低 $1），按实付金额每 $1 回赠 " + shownRate + " 钻石。</color>", msg);
    }

    [Fact]
    public void The_prompts_follow_the_hosts_language()
    {
        using var h = new PayHost();
        h.LogIn();
        var texts = h.Host.Services.Get<Localizer>();
        // Switching after the host is built shows that the flow looks its texts up when it
        // prompts.
        texts.SetLanguage(Languages.English);

        h.Flow.Purchase(Pack(custom: true), null);
        var confirm = Assert.Single(h.Prompts.Confirms);
        Assert.Equal((texts[TextId.PaymentConfirmTitle], texts[TextId.PaymentConfirmOk]), (confirm.Title, confirm.Button));
        // The comparison with the table would also pass if the language had never changed, so the
        // Chinese title is ruled out separately.
        Assert.NotEqual("确认支付", confirm.Title);
        // The price and the gems per dollar (10 without a setting) stand in the English text.
        Assert.Equal(texts.Format(TextId.PaymentConfirmCustomMessage, ("price", "$0.99"), ("rate", 10)), confirm.Message);
        Assert.Contains("$0.99", confirm.Message);

        h.Flow.Purchase(Pack(available: false), null);
        Assert.Equal(texts[TextId.PaymentNotOpen], Assert.Single(h.Prompts.Toasts));
        Assert.NotEqual("该商品暂未开放购买", h.Prompts.Toasts[0]);
    }

    /// <summary>
    /// A message is sent only for a tip: the gem pack drops "留言", and a tip without a message sends
    /// an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("gems", "留言", "")]
    [InlineData("tip", "好玩！", "好玩！")]
    [InlineData("tip", null, "")]
    public void Confirmed_purchase_creates_the_order_opens_its_pay_page_and_waits(string kind, string? tip, string sentTip)
    {
        using var h = new PayHost();
        h.LogIn();
        const string no = "VM20261222L1";
        h.Server.Always("/api/v1/orders", ScriptedServer.Ok(ScriptedServer.Order(no, "pending", kind)));
        using var log = Log.Capture();
        int opened = Device.OpenedUrls.Count;

        h.Flow.Purchase(Pack(kind), tip);
        var confirm = Assert.Single(h.Prompts.Confirms);
        Assert.Equal(("确认支付", "去支付", true), (confirm.Title, confirm.Button, confirm.LeftAligned));
        confirm.OnConfirm!();
        // Read before any pumping, so the loading prompt must appear within the confirm callback
        // itself.
        Assert.Equal("正在创建订单…", h.Prompts.Loading[^1]);
        h.RunUntil(() => h.Flow.IsWaiting, "the order");

        Assert.Equal(0, h.Prompts.LoadingShown);
        var body = JsonDocument.Parse(h.Server.Requests.Single(r => r.Path == "/api/v1/orders").Body).RootElement;
        Assert.Equal(kind == "tip" ? "tip_coffee" : "gems_60", body.GetProperty("product_code").GetString());
        Assert.Equal(sentTip, body.GetProperty("tip_message").GetString());
        // The tip row expects gems_60 here too, although its request sent tip_coffee, so the
        // logged code comes from the server's order and not from the tapped product.
        Assert.True(log.Contains("[Pay] 下单成功 " + no + " gems_60 $0.99"));
        // No pay_url in the answer: the server's own checkout page.
        Assert.Equal(h.Server.BaseUrl + "/pay/" + no, Device.OpenedUrls[^1]);
        Assert.Equal(opened + 1, Device.OpenedUrls.Count);
        Assert.True(h.Prompts.Current!.IsOpen);
        Assert.True(h.Flow.Polling);
    }

    [Fact]
    public void Network_failure_offers_a_retry_and_other_failures_an_alert()
    {
        using var h = new PayHost();
        h.LogIn();
        string live = h.App.Config.ServerUrl;
        h.App.Config.ServerUrl = "http://127.0.0.1:9";      // nothing listens on the discard port
        h.Flow.CreateOrder(Pack(), null);
        h.RunUntil(() => h.Prompts.Confirms.Count == 1, "the network error");
        var retry = h.Prompts.Confirms[0];
        Assert.Equal(("网络错误", "重试"), (retry.Title, retry.Button));
        Assert.Equal(0, h.Prompts.LoadingShown);

        // The address is restored before the retry is confirmed, so the second attempt reaches the
        // scripted server and meets the refusal queued for it.
        h.App.Config.ServerUrl = live;
        h.Server.Queue("/api/v1/orders", ScriptedServer.Error(40900, "商品已下架"));
        retry.OnConfirm!();
        h.RunUntil(() => h.Prompts.Alerts.Count == 1, "the refusal");
        Assert.Equal(("无法下单", "商品已下架", "知道了"), (h.Prompts.Alerts[0].Title, h.Prompts.Alerts[0].Message, h.Prompts.Alerts[0].Button));
        // One request, not two: the first attempt went to the dead address and was never counted
        // here.
        Assert.Equal(1, h.Server.Count("/api/v1/orders"));
        Assert.False(h.Flow.IsWaiting);
    }

    [Fact]
    public void Rejected_token_shows_nothing_here()
    {
        using var h = new PayHost();
        h.LogIn();
        h.Server.Always("/api/v1/orders", ScriptedServer.Error(ApiCodes.TokenInvalid, "登录已失效"));
        h.Flow.CreateOrder(Pack(), null);
        // The count alone could be met before the client has handled the answer, so the end of the
        // loading prompt is awaited as well.
        h.RunUntil(() => h.Server.Count("/api/v1/orders") == 1 && h.Prompts.LoadingShown == 0, "the answer");
        // Gives a late prompt time to show up, so that the empty lists below mean more than "not
        // yet".
        h.Run(0.2);
        Assert.Empty(h.Prompts.Confirms);
        Assert.Empty(h.Prompts.Alerts);
        Assert.Empty(h.Prompts.Toasts);
    }

    [Fact]
    public void Resume_settles_final_orders_and_looks_up_pending_ones_without_a_pay_url()
    {
        using var h = new PayHost();
        h.LogIn();
        h.Flow.Resume(new OrderView { order_no = "VM20261222M2", status = "closed", product_name = "一小袋钻石" });
        Assert.Equal("订单已关闭", Assert.Single(h.Prompts.Alerts).Title);

        // Counted after the closed order, so the two pages expected below belong to M3 and M4.
        int opened = Device.OpenedUrls.Count;
        h.Flow.Resume(new OrderView { order_no = "VM20261222M3", status = "pending", pay_url = "https://payhip.example/b/xyz" });
        Assert.Equal("https://payhip.example/b/xyz", Device.OpenedUrls[^1]);
        Assert.Equal("VM20261222M3", h.Flow.Order!.order_no);

        h.Server.Always(PayHost.OrderPath("VM20261222M4"), ScriptedServer.Ok(ScriptedServer.Order("VM20261222M4", "pending")));
        h.Flow.Resume(new OrderView { order_no = "VM20261222M4", status = "pending" });
        // The lookup shows a loading prompt without a text, unlike order creation.
        Assert.Null(h.Prompts.Loading[^1]);
        // M3 is still the current order until the lookup is answered, so the order number is
        // awaited; IsWaiting could not tell the two apart.
        h.RunUntil(() => h.Flow.Order?.order_no == "VM20261222M4", "the fresh order");
        Assert.Equal(h.Server.BaseUrl + "/pay/VM20261222M4", Device.OpenedUrls[^1]);
        Assert.Equal(opened + 2, Device.OpenedUrls.Count);
        Assert.Equal(2, h.Prompts.Waits.Count);
        Assert.False(h.Prompts.Waits[0].IsOpen, "the earlier wait's dialog was replaced");

        h.Server.Always(PayHost.OrderPath("VM20261222M5"), ScriptedServer.Error(50000, "服务器开小差了"));
        h.Flow.Resume(new OrderView { order_no = "VM20261222M5", status = "pending" });
        h.RunUntil(() => h.Prompts.Toasts.Count == 1, "the error toast");
        Assert.Equal("服务器开小差了", h.Prompts.Toasts[0]);
        // A failed lookup must also take its loading prompt down, or the player would be left
        // behind it.
        Assert.Equal(0, h.Prompts.LoadingShown);
    }
}
