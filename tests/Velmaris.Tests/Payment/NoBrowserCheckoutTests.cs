/*
 * Follows a checkout from order creation to the waiting dialog, with the flow's OpenBrowser
 * delegate replaced by a stub. In the first test the stub reports a failure, and the test walks
 * through the toast, the copyable link and the answer to an early payment claim. In the second the
 * stub accepts a server-supplied link with a key, and the URL it received is compared with the
 * captured log. Both script the creation and the order's own path first, since the dialog appears
 * only after the creation is answered.
 */
using Velmaris.Engine.UI;
using Velmaris.Net;
using Velmaris.Payment;
using Velmaris.UI;

namespace Velmaris.Tests.Payment;

/// <summary>A desktop without a working browser opener: the player can still reach the pay page and is told what happens.</summary>
public sealed class NoBrowserCheckoutTests
{
    private const string No = "VM20261224NB";

    [Fact]
    public void Without_an_opener_the_waiting_dialog_shows_the_link_to_copy_and_an_unpaid_claim_is_answered()
    {
        using var h = GameAppHost.Storefront();
        var failed = new List<string>();
        // The stub reports the failure before it returns, so the flow gets the callback while it
        // is still inside its own call to open the page.
        h.Flow.OpenBrowser = (url, fail) => { failed.Add(url); fail("找不到 xdg-open"); };
        h.Server.Always("/api/v1/orders", ScriptedServer.Ok(ScriptedServer.Order(No, "pending")));
        h.Server.Always("/api/v1/orders/" + No, ScriptedServer.Ok(ScriptedServer.Order(No, "pending")));

        h.Flow.CreateOrder(new Product { code = "gems_60", kind = "gems", price_text = "$0.99", available = true }, null);
        h.RunUntil(() => h.TopDialog?.title?.text == "等待支付结果", "the waiting dialog");

        string payUrl = h.Client.BaseUrl + "/pay/" + No;
        // Comparing the whole list also proves that the page was tried once and not retried.
        Assert.Equal(new[] { payUrl }, failed);
        Assert.Equal(h.Flow.NoBrowserToast, h.ToastText);
        var body = h.TopDialog!.body!;
        var link = body.Owner.Find("PayLink/Url")!.GetComponent<Text>()!;
        Assert.Equal(payUrl, link.text);
        // With rich text on, tags inside the URL would be read as formatting instead of being
        // shown as they are.
        Assert.False(link.SupportRichText, "the link is the server's text");

        var copy = body.Owner.Find("PayLink/Copy")!.GetComponent<UIButton>()!;
        GameAppHost.Click(copy);
        Assert.Equal(payUrl, Velmaris.Engine.Platform.Input.ClipboardText);

        // "我已完成支付" while the server still has the order unpaid: the player is told, the wait goes on.
        int asked = h.Server.Count("/api/v1/orders/" + No);
        h.Press("我已完成支付");
        h.RunUntil(() => h.ToastText == h.Flow.NotConfirmedToast, "the answer to the claim");
        // The regular poll may add queries of its own meanwhile, so the test asks for more than
        // before and not for an exact count.
        Assert.True(h.Server.Count("/api/v1/orders/" + No) > asked);
        Assert.True(h.Flow.IsWaiting);
        Assert.True(h.TopDialog!.IsOpen);
    }

    [Fact]
    public void The_checkout_key_in_a_pay_link_reaches_the_browser_and_never_the_log()
    {
        using var h = GameAppHost.Storefront();
        using var log = Velmaris.Engine.Platform.Log.Capture();
        var opened = new List<string>();
        // Never calling fail is what makes the flow treat the page as opened.
        h.Flow.OpenBrowser = (url, fail) => opened.Add(url);
        string payUrl = h.Client.BaseUrl + "/pay/" + No + "?key=k3y-Secret_1";
        h.Server.Always("/api/v1/orders", ScriptedServer.Ok(ScriptedServer.Order(No, "pending", payUrl: payUrl)));
        h.Server.Always("/api/v1/orders/" + No, ScriptedServer.Ok(ScriptedServer.Order(No, "pending", payUrl: payUrl)));

        h.Flow.CreateOrder(new Product { code = "gems_60", kind = "gems", price_text = "$0.99", available = true }, null);
        h.RunUntil(() => h.TopDialog?.title?.text == "等待支付结果", "the waiting dialog");

        Assert.Equal(new[] { payUrl }, opened);
        // Shows that the link was logged at all; without this, the next check would also pass on
        // an empty log.
        Assert.Contains(log.Lines, l => l.Text.Contains("/pay/" + No, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("k3y-Secret_1", StringComparison.Ordinal));
    }
}
