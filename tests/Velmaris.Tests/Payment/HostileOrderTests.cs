/*
 * Feeds the payment flow order numbers that have a special meaning in a URL path, and an answer
 * that names another order than the one asked for. Each test scripts the server, uses one entry
 * point and runs frames until an outcome shows. It then runs on past two poll intervals, so that a
 * wait started by mistake would betray itself through its requests. The expected refusal text is
 * BadOrderNumber of the API client, whether it arrives in an error callback or in an alert.
 */
using Velmaris.Engine.Platform;
using Velmaris.Net;
using Velmaris.Payment;

namespace Velmaris.Tests.Payment;

/// <summary>
/// Order numbers that a server or a link hands over are used inside URL paths: whatever they say, every
/// request stays on its order's own path and the pay page is never opened for a number that leaves it.
/// </summary>
public sealed class HostileOrderTests
{
    public enum Source { CreatedOrder, OrdersList, DirectQuery }

    /// <summary>
    /// Looks at what has been recorded so far, so call it after the frames in which a stray request
    /// could have gone out.
    /// </summary>
    private static void AssertEveryRequestStaysOnItsOrder(PayHost h)
    {
        foreach (var r in h.Server.Requests)
        {
            Assert.StartsWith("/api/v1/orders", r.Path);
            if (r.Method == "GET")
            {
                // The slice starts behind the slash after "orders". A GET of the bare collection
                // path is one character too short for it and fails the test with a range
                // exception.
                string segment = r.Path["/api/v1/orders/".Length..];
                Assert.True(segment.Length > 0 && segment is not ("." or "..") && !segment.Contains('/'), r.Method + " " + r.Target);
            }
        }
        // The first condition catches both "." and "..", since each puts a dot right after /pay/;
        // the second catches an empty number.
        Assert.DoesNotContain(Device.OpenedUrls, u => u.Contains("/pay/.") || u.EndsWith("/pay/", StringComparison.Ordinal));
    }

    /// <summary>
    /// URL normalisation removes a "." segment and lets ".." climb one level, so a query for ".."
    /// would land on the parent of the orders path. An empty number would leave no segment at all.
    /// </summary>
    [Theory]
    [InlineData(Source.CreatedOrder, ".")]
    [InlineData(Source.CreatedOrder, "..")]
    [InlineData(Source.OrdersList, "..")]
    [InlineData(Source.DirectQuery, "..")]
    [InlineData(Source.DirectQuery, ".")]
    [InlineData(Source.DirectQuery, "")]
    public void A_number_that_would_leave_its_path_segment_is_refused_wherever_it_comes_from(Source source, string no)
    {
        using var h = new PayHost();
        h.LogIn();
        h.Server.Always("/api/v1/orders", ScriptedServer.Ok(ScriptedServer.Order(no, "pending")));
        ApiError? refused = null;
        switch (source)
        {
            // Here the bad number comes out of the server's answer to the creation, while in the
            // other two cases the test passes it in directly.
            case Source.CreatedOrder:
                h.Flow.CreateOrder(new Product { code = "gems_60", kind = "gems", price_text = "$0.99", available = true }, null);
                break;
            case Source.OrdersList:
                h.Flow.Resume(new OrderView { order_no = no, status = "pending", product_name = "一小袋钻石" });
                break;
            case Source.DirectQuery:
                h.App.Api.GetOrder(no, _ => { }, e => refused = e);
                break;
        }
        // A direct query reports through its error callback and the two flow entry points through
        // an alert, so either one ends the loop.
        h.RunUntil(() => refused is not null || h.Prompts.Alerts.Count > 0, "the refusal");
        // Long enough for two rounds of polling, had the wait started.
        h.Run(2 * PaymentFlow.PollInterval + 0.5);

        AssertEveryRequestStaysOnItsOrder(h);
        Assert.False(h.Flow.IsWaiting);
        if (source == Source.DirectQuery)
            Assert.Equal(h.App.Api.BadOrderNumber, refused?.msg);
        else
            Assert.Equal(("无法下单", h.App.Api.BadOrderNumber), (h.Prompts.Alerts.Single().Title, h.Prompts.Alerts.Single().Message));
    }

    [Fact]
    public void A_link_answered_with_another_order_is_not_followed()
    {
        using var h = new PayHost();
        h.LogIn();
        const string asked = "VM20261224AA", other = "VM20261224ZZ";
        h.Server.Always(PayHost.OrderPath(asked), ScriptedServer.Ok(ScriptedServer.Order(other, "pending")));
        using var log = Log.Capture();
        h.Flow.HandleDeepLink(PaymentFlow.DeepLinkPrefix + asked);
        // Waiting for either outcome lets a wrongly opened dialog end the loop at once and fail in
        // the assertions below, instead of running into the timeout.
        h.RunUntil(() => h.Prompts.Waits.Count > 0 || log.Contains(other, LogLevel.Warning), "the look-up's answer");
        h.Run(2 * PaymentFlow.PollInterval + 0.5);

        Assert.False(h.Flow.IsWaiting, "the flow waits on " + h.Flow.Order?.order_no);
        Assert.Empty(h.Prompts.Waits);
        // The dialog check alone would miss a silent query for the other order, so the server's
        // count is checked too.
        Assert.Equal(0, h.Server.Count(PayHost.OrderPath(other)));
    }
}
