/*
 * Pins down how an order link becomes an order look-up, from parsing to the flow's reaction in
 * different login and waiting situations. The parser is tested alone as a static function over a
 * table of inputs. The other tests pass links to HandleDeepLink on a PayHost and read the result
 * from the recorded prompts, the flow's state and the scripted server's request counts. A link
 * handled while logged out sits in PendingDeepLink until FlushPendingDeepLink is called after a
 * login.
 */
using Velmaris.Net;
using Velmaris.Payment;
using Xunit;

namespace Velmaris.Tests.Payment;

public class DeepLinkTests
{
    /// <summary>
    /// The rows sit on the parser's limits: 40 characters pass and 41 do not, "a_b-c1" with 6
    /// passes and "ABCDE" with 5 does not. Scheme and host match in either case while the number
    /// keeps its own. Extra slashes around the number are dropped, but one inside it rejects the
    /// link. Percent escapes are not decoded: %41 would become a harmless A, yet that row still
    /// expects null.
    /// </summary>
    [Theory]
    [InlineData("velmaris://order/VM2026ABC", "VM2026ABC")]
    [InlineData("VELMARIS://ORDER/VM2026abc", "VM2026abc")]
    [InlineData("velmaris://order/VM2026ABC//", "VM2026ABC")]
    [InlineData("velmaris://order//VM2026ABC", "VM2026ABC")]
    [InlineData("velmaris://order/a_b-c1", "a_b-c1")]
    [InlineData("velmaris://order/VM2026ABC?from=payhip", "VM2026ABC")]
    [InlineData("velmaris://order/VM2026ABC#done", "VM2026ABC")]
    [InlineData("velmaris://order/1234567890123456789012345678901234567890", "1234567890123456789012345678901234567890")]
    [InlineData("velmaris://order/12345678901234567890123456789012345678901", null)]
    [InlineData("velmaris://order/ABCDE", null)]
    [InlineData("velmaris://order/VM2026ABC\n", null)]
    [InlineData("velmaris://order/VM2026ABC%0A", null)]
    [InlineData("velmaris://order/VM20.26ABC", null)]
    [InlineData("velmaris://order/VM20%41ABC", null)]
    [InlineData("velmaris://order/VM20%2FABC", null)]
    [InlineData("velmaris://order/VM/2026ABC", null)]
    [InlineData("velmaris://order/", null)]
    [InlineData("velmaris://shop/VM2026ABC", null)]
    [InlineData("https://order/VM2026ABC", null)]
    [InlineData("VM2026ABC", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Parses_the_order_number_or_nothing(string? url, string? expected) =>
        Assert.Equal(expected, PaymentFlow.ParseDeepLink(url));

    [Fact]
    public void Link_before_login_is_parked_and_replayed_when_the_home_screen_shows()
    {
        using var h = new PayHost();
        const string no = "VM20261222F6";
        h.Server.Always(PayHost.OrderPath(no), ScriptedServer.Ok(ScriptedServer.Order(no, "pending")));
        h.Flow.HandleDeepLink("velmaris://order/OLDER0001");
        // Only one number can be parked, so this link replaces the older one, which is why no
        // request for OLDER0001 is expected at the end.
        h.Flow.HandleDeepLink("velmaris://order/" + no);
        h.Flow.FlushPendingDeepLink();                   // still logged out: stays parked
        // Half a second of frames gives a wrongly sent request the chance to show up before the
        // request list is checked.
        h.Run(0.5);
        Assert.Equal(no, h.Flow.PendingDeepLink);
        Assert.Empty(h.Server.Requests);

        h.LogIn();
        h.Flow.FlushPendingDeepLink();
        // The parked number is cleared by the flush itself, before any frame has run and before
        // the look-up is answered.
        Assert.Null(h.Flow.PendingDeepLink);
        h.RunUntil(() => h.Flow.IsWaiting, "the look-up");
        Assert.Equal(no, h.Flow.Order!.order_no);
        Assert.True(h.Prompts.Current!.IsOpen);
        Assert.Equal(1, h.Server.Count(PayHost.OrderPath(no)));
        Assert.Equal(0, h.Server.Count(PayHost.OrderPath("OLDER0001")));
    }

    [Fact]
    public void Link_for_the_waited_order_queries_at_once_without_a_new_dialog()
    {
        using var h = new PayHost();
        h.LogIn();
        const string no = "VM20261222G7";
        h.Server.Always(PayHost.OrderPath(no), ScriptedServer.Ok(ScriptedServer.Order(no, "pending")));
        h.Wait(no);
        // The trailing slash is stripped in parsing, so the number equals the waited one and the
        // link counts as a nudge for the running wait.
        h.Flow.HandleDeepLink("velmaris://order/" + no + "/");
        // No frame has run since the wait began, so this query cannot come from the poll timer,
        // whose first query is due only after 3 s.
        Assert.True(h.Flow.QueryInFlight, "the query goes out in the same call");
        h.Run(1);
        // Each ShowWaiting call adds an entry to Waits, so a single entry proves that the existing
        // dialog was kept.
        Assert.Single(h.Prompts.Waits);
        Assert.True(h.Prompts.Waits[0].IsOpen);
    }

    [Fact]
    public void Link_for_a_paid_order_celebrates_and_a_failed_look_up_toasts_without_touching_the_wait()
    {
        using var h = new PayHost();
        h.LogIn();
        h.Server.Always(PayHost.OrderPath("VM20261222H8"), ScriptedServer.Ok(ScriptedServer.Order("VM20261222H8", "paid", rewards: "{\"gems\":60,\"coins\":0,\"items\":[]}")));
        h.Flow.HandleDeepLink("velmaris://order/VM20261222H8");
        h.RunUntil(() => h.Prompts.Celebrations.Count == 1, "the celebration");
        // Zero coins and an empty item list produce no reward line, which leaves the gem line as
        // the single entry.
        Assert.Equal(new RewardLine("gem", "钻石", "+60", RewardTone.Accent), Assert.Single(h.Prompts.Celebrations[0].Rewards));

        // From here a wait on one order is running while the link asks for another one, whose
        // look-up fails.
        var waited = h.Wait("VM20261222J9");
        h.Server.Always(PayHost.OrderPath("VM20261222K0"), ScriptedServer.Error(40400, "订单不存在"));
        h.Flow.HandleDeepLink("velmaris://order/VM20261222K0");
        h.RunUntil(() => h.Prompts.Toasts.Count == 1, "the toast");
        Assert.Equal("查询订单失败：订单不存在", h.Prompts.Toasts[0]);
        // Same object, not just the same number: the failed look-up neither ended nor replaced the
        // wait.
        Assert.Same(waited, h.Flow.Order);
        Assert.True(h.Prompts.Current!.IsOpen);
    }

    [Fact]
    public void Ignored_links_are_logged_and_not_parked()
    {
        using var h = new PayHost();
        using var log = Engine.Platform.Log.Capture();
        h.Flow.HandleDeepLink("velmaris://order/ABC");
        // The check stops at the arrow, so it does not depend on what is printed for a number that
        // could not be parsed.
        Assert.True(log.Contains("[Pay] 深链接 velmaris://order/ABC → "));
        Assert.Null(h.Flow.PendingDeepLink);
    }
}
