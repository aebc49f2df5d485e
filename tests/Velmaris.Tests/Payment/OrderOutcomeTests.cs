/*
 * Checks what an answer about an order does to the wait, the prompts and the OrderUpdated event.
 * The table test hands answers straight to Handle, whose second argument tells whether the answer
 * belongs to the wait. Two further tests hold the server's answer back, end or replace the wait
 * while the query is out, then release it and expect the late answer to be dropped. The last test
 * aborts a wait and checks that it leaves neither a toast nor a later query.
 */
using Velmaris.Net;
using Velmaris.Payment;
using Xunit;

namespace Velmaris.Tests.Payment;

public class OrderOutcomeTests
{
    private const string No = "VM20261222B2";

    /// <summary>
    /// A null title means that no alert is expected. The unknown status in the last row must behave
    /// like "pending" and keep the wait, so a status added on the server does not end it. Both
    /// refund rows expect the same text, which contains the status_text the test puts into its
    /// answer.
    /// </summary>
    public static TheoryData<string, string?, string?> Outcomes => new()
    {
        { "paid", null, null },
        { "exception", "付款核对中", "已收到付款，正在核对，稍后自动到账。\n如有疑问请联系客服并提供订单号：\n" + No },
        { "closed", "订单已关闭", "订单「一小袋钻石」已关闭，未扣款。如需购买请重新下单。" },
        { "refunded", "订单已退款", "订单「一小袋钻石」已全额退款。" },
        { "partial_refunded", "订单已退款", "订单「一小袋钻石」已全额退款。" },
        { "pending", null, null },
        { "in_review_by_bank", null, null },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_status_ends_the_wait_or_keeps_it(string status, string? title, string? message)
    {
        using var h = new PayHost();
        h.LogIn();
        h.Wait(No);
        var updated = new List<OrderView>();
        void OnUpdated(OrderView o) => updated.Add(o);
        h.App.Flow.OrderUpdated += OnUpdated;
        try
        {
            var answer = new OrderView
            {
                order_no = No, status = status, kind = "gems", product_name = "一小袋钻石", status_text = "已全额退款",
                price_text = "$0.99", rewards = new RewardView { gems = 60 },
            };
            // Handle does its work within the call, so the assertions follow without a frame in
            // between.
            h.Flow.Handle(answer, true);

            // The event is raised once for each row, also for statuses that leave the wait
            // running.
            Assert.Same(answer, Assert.Single(updated));
            // This list repeats which statuses are final, so a new final status in the table has
            // to be added here as well.
            bool final = status is "paid" or "exception" or "closed" or "refunded" or "partial_refunded";
            Assert.Equal(!final, h.Flow.IsWaiting);
            Assert.Equal(!final, h.Prompts.Waits[0].IsOpen);
            if (!final) Assert.Same(answer, h.Flow.Order);   // the waited order takes the fresh data
            if (title is null) Assert.Empty(h.Prompts.Alerts);
            else
            {
                var alert = Assert.Single(h.Prompts.Alerts);
                Assert.Equal((title, message, "知道了"), (alert.Title, alert.Message, alert.Button));
            }
            Assert.Equal(status == "paid" ? 1 : 0, h.Prompts.Celebrations.Count);
        }
        finally { h.App.Flow.OrderUpdated -= OnUpdated; }
    }

    [Fact]
    public void Pending_answer_outside_the_wait_leaves_the_waited_order_alone()
    {
        using var h = new PayHost();
        h.LogIn();
        var waited = h.Wait(No);
        // With false the answer is treated as news from elsewhere, so its pending order must not
        // take the place of the waited one.
        h.Flow.Handle(new OrderView { order_no = "OTHER1234", status = "pending" }, false);
        Assert.Same(waited, h.Flow.Order);
    }

    [Fact]
    public void Later_keeps_the_order_and_drops_the_answer_that_arrives_after_it()
    {
        using var h = new PayHost();
        h.LogIn();
        h.Server.Always(PayHost.OrderPath(No), ScriptedServer.Ok(ScriptedServer.Order(No, "paid")));
        h.Wait(No);
        h.Hold();
        // The first query goes out at 3 s, so 3.1 s leaves it in flight with its answer held.
        h.Run(3.1);
        Assert.True(h.Flow.QueryInFlight);
        int updates = 0;
        void OnUpdated(OrderView _) => updates++;
        h.App.Flow.OrderUpdated += OnUpdated;
        try
        {
            h.Prompts.Current!.Cancel();                 // the back key on the waiting dialog
            Assert.Equal(h.Flow.KeptToast, Assert.Single(h.Prompts.Toasts));
            Assert.False(h.Flow.IsWaiting);

            h.Release();
            h.RunUntil(() => !h.Flow.QueryInFlight, "the late answer");
            // One more second would let a delayed celebration or update appear before their
            // absence is checked.
            h.Run(1);
            Assert.Equal(0, updates);
            Assert.Empty(h.Prompts.Celebrations);
        }
        finally { h.App.Flow.OrderUpdated -= OnUpdated; }
    }

    [Fact]
    public void Answer_for_an_order_no_longer_waited_on_is_dropped_when_another_order_is_waited()
    {
        using var h = new PayHost();
        h.LogIn();
        // A closed order normally raises an alert, so an empty alert list later proves that this
        // answer was dropped.
        h.Server.Always(PayHost.OrderPath(No), ScriptedServer.Ok(ScriptedServer.Order(No, "closed")));
        h.Wait(No);
        h.Hold();
        // Sends the first order's query at 3 s; it is still unanswered when the second wait
        // begins.
        h.Run(3.1);
        h.Wait("VM20261222C3");                          // a new wait replaces the old one
        Assert.False(h.Prompts.Waits[0].IsOpen, "the earlier dialog is closed");
        h.Release();
        h.RunUntil(() => !h.Flow.QueryInFlight, "the late answer");
        h.Step();
        Assert.Empty(h.Prompts.Alerts);
        Assert.Equal("VM20261222C3", h.Flow.Order!.order_no);
        Assert.True(h.Prompts.Waits[1].IsOpen);
    }

    [Fact]
    public void Abort_stops_silently()
    {
        using var h = new PayHost();
        h.LogIn();
        h.Wait(No);
        h.Flow.Abort();
        Assert.False(h.Flow.IsWaiting);
        Assert.False(h.Flow.Polling);
        Assert.False(h.Prompts.Waits[0].IsOpen);
        Assert.Empty(h.Prompts.Toasts);
        // Runs past the 3 s mark at which the first query would have gone out, had polling
        // survived the abort.
        h.Run(4);
        Assert.Equal(0, h.Server.Count(PayHost.OrderPath(No)));
    }
}
