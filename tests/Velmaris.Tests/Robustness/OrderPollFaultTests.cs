using Velmaris.Engine.Platform;
using Velmaris.Net;
using Velmaris.Payment;
using Velmaris.Tests.Payment;

namespace Velmaris.Tests.Robustness;

/// <summary>
/// While a payment is waited on, the server answers a status query with something that is not that order:
/// no record at all, or another order. The wait keeps its own order number, so the next query still finds the
/// payment and the rewards arrive.
/// </summary>
public sealed class OrderPollFaultTests
{
    private const string No = "VM20261222Q1";

    [Theory]
    [InlineData("{\"code\":0,\"msg\":\"ok\"}")]
    [InlineData("{\"code\":0,\"msg\":\"ok\",\"data\":null}")]
    [InlineData("{\"code\":0,\"msg\":\"ok\",\"data\":{\"order_no\":\"VM20261222ZZ\",\"status\":\"pending\"}}")]
    public void A_stray_answer_does_not_lose_the_waited_order(string stray)
    {
        using var h = new PayHost();
        h.LogIn();
        h.Server.Queue(PayHost.OrderPath(No), stray);
        h.Server.Always(PayHost.OrderPath(No), ScriptedServer.Ok(ScriptedServer.Order(No, "paid")));
        h.Wait(No);

        h.Run(7);

        Assert.False(h.Flow.IsWaiting, "the paid order ends the wait");
        Assert.Equal(2, h.Server.Count(PayHost.OrderPath(No)));
        Assert.Contains(h.Prompts.Celebrations, c => c.Title == "支付成功");
    }

    [Theory]
    [InlineData("{\"code\":0,\"msg\":\"ok\"}")]
    [InlineData("{\"code\":0,\"msg\":\"ok\",\"data\":{\"status\":\"pending\",\"pay_url\":\"https://example.com/pay\"}}")]
    public void An_order_created_without_a_number_is_reported_and_nothing_is_opened_or_waited_on(string answer)
    {
        using var h = new PayHost();
        h.LogIn();
        h.Server.Always("/api/v1/orders", answer);
        int opened = Device.OpenedUrls.Count;

        h.Flow.CreateOrder(new Product { code = "gems_60", kind = "gems", name = "一小袋钻石", price_text = "$0.99", available = true }, null);
        h.RunUntil(() => h.Prompts.LoadingShown == 0, "the answer");
        h.Run(4);

        Assert.Equal(opened, Device.OpenedUrls.Count);
        Assert.False(h.Flow.IsWaiting);
        Assert.Equal(0, h.Prompts.LoadingShown);
        Assert.Equal(h.Flow.NoOrderNumber, Assert.Single(h.Prompts.Alerts).Message);
    }
}
