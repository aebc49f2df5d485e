/*
 * Runs the wait through the payment flow on a fake clock and checks when queries go out and what
 * the dialog shows meanwhile. PayHost steps in frames of 1/64 s, and Run returns the times at
 * which queries were sent, which the tests compare with exact values. Hold and Release create a
 * slow answer, a single 301 s step jumps over the whole waiting period, and the backend's focus
 * flag plays the trip to the browser and back. The player's buttons are pressed by calling the
 * callbacks stored in the recorded dialog.
 */
using Velmaris.Engine.Platform;
using Velmaris.Payment;
using Xunit;

namespace Velmaris.Tests.Payment;

public class PollingTests
{
    private const string No = "VM20261222A1";

    [Fact]
    public void Queries_every_three_seconds_then_gives_up_after_five_minutes()
    {
        using var h = new PayHost();
        h.LogIn();
        h.Server.Always(PayHost.OrderPath(No), ScriptedServer.Ok(ScriptedServer.Order(No, "pending")));
        // Taken before the wait begins and with no frame in between, so it is also the start of
        // the waiting period.
        double t0 = h.Now;
        h.Wait(No);
        var wait = h.Prompts.Current!;
        Assert.Equal((h.Flow.WaitingText, true), wait.Statuses[0]);

        // Ten seconds more than the five-minute period, to show that no query follows the give-up.
        var sent = h.Run(310);

        // The times are 3, 6 and so on up to 300. The hundredth query still goes out because the
        // period ends only when more than 300 s have passed.
        var expected = Enumerable.Range(1, 100).Select(i => 3.0 * i).ToList();
        // Six decimals hold a frame of 0.015625 s exactly, so rounding hides no frame that is
        // early or late.
        Assert.Equal(expected, sent.Select(t => Math.Round(t - t0, 6)).ToList());
        Assert.Equal(100, h.Server.Count(PayHost.OrderPath(No)));
        Assert.True(h.Flow.GaveUp);
        Assert.False(h.Flow.Polling);
        Assert.True(wait.IsOpen, "the dialog stays open after the give-up");
        Assert.Equal((h.Flow.GaveUpText, false), wait.Statuses[^1]);
        Assert.Same(wait, h.Prompts.Current);

        // The waited-time text moves once a second: every whole second shows up, in order, up to 04:59.
        // The waited-time text moves about once a second (a tick needs more than a full second since the last
        // one, so a second is skipped now and then), never while a query is out, and stops at the give-up.
        var ticks = wait.Statuses.Where(s => s.text.StartsWith("等待支付中", StringComparison.Ordinal))
            .Select(s => { var mmss = s.text[^5..]; return int.Parse(mmss[..2]) * 60 + int.Parse(mmss[3..]); }).ToList();
        // The first tick comes one frame after the full second, and the text then reads 00:01.
        Assert.Equal(1, ticks[0]);
        Assert.All(ticks.Zip(ticks.Skip(1), (a, b) => b - a), d => Assert.InRange(d, 1, 2));
        Assert.InRange(ticks[^1], 298, 300);
        // A tick takes at least 65 frames, or 65/64 s, so 300 s hold about 295 of them at most;
        // the lower bound leaves room for those delayed by queries.
        Assert.InRange(ticks.Count, 250, 300);
    }

    [Fact]
    public void Slow_answer_is_followed_by_a_query_in_the_first_frame_after_it()
    {
        using var h = new PayHost();
        h.LogIn();
        h.Server.Always(PayHost.OrderPath(No), ScriptedServer.Ok(ScriptedServer.Order(No, "pending")));
        double t0 = h.Now;
        h.Wait(No);
        Assert.Single(h.Run(3.5));                       // the first query at 3 s, answered at once

        h.Hold();
        var sent = h.Run(6);                             // second query at 6 s; its answer waits
        Assert.Equal(new[] { 6.0 }, sent.Select(t => Math.Round(t - t0, 6)));
        Assert.True(h.Flow.QueryInFlight);
        // Second 8 falls between the query at 6 s and the release at 9.5 s, when ticks are
        // suspended because a query is out.
        Assert.DoesNotContain(h.Prompts.Current!.Statuses, s => s.text == "等待支付中… 已等待 00:08");

        h.Release();
        sent = h.Run(4);                                 // answered in the frame at 9.5 + 1/64 s, and queried again then
        var rel = sent.Select(t => Math.Round(t - t0, 6)).ToList();
        Assert.Equal(2, rel.Count);
        // The next query was due at 6 + 3 = 9 s, already past when the answer lands, so it goes
        // out in that same frame.
        Assert.Equal(9.5 + PayHost.Frame, rel[0], 6);
        // The rhythm restarts from the delayed query; the missed slot is not made up for.
        Assert.Equal(rel[0] + 3, rel[1], 6);
    }

    [Fact]
    public void Paid_pressed_while_a_query_is_out_sends_one_query_after_the_answer()
    {
        using var h = new PayHost();
        h.LogIn();
        h.Server.Always(PayHost.OrderPath(No), ScriptedServer.Ok(ScriptedServer.Order(No, "pending")));
        h.Wait(No);
        h.Hold();
        h.Run(3.1);
        Assert.True(h.Flow.QueryInFlight);

        // The flow marks the query as out before the server has received it, so the count is
        // awaited first. Otherwise the comparison after the press could still read zero.
        h.RunUntil(() => h.Server.Count(PayHost.OrderPath(No)) == 1, "the first query");
        h.Prompts.Current!.Paid();                        // "我已完成支付"
        h.Run(0.5);
        // The press during an open query is only remembered, so the server has still seen a single
        // request.
        Assert.Equal(1, h.Server.Count(PayHost.OrderPath(No)));

        // The release has to come first: with answers held, Step would not wait for the reply to
        // be posted and the frame could pass without it.
        h.Release();
        h.Step();                                         // the answer lands, and the due query goes out in the same frame
        Assert.True(h.Flow.QueryInFlight);
        h.RunUntil(() => h.Server.Count(PayHost.OrderPath(No)) == 2, "the second query");
    }

    [Fact]
    public void Returning_after_the_give_up_queries_once_and_a_paid_answer_still_celebrates()
    {
        using var h = new PayHost();
        h.LogIn();
        h.Server.Always(PayHost.OrderPath(No), ScriptedServer.Ok(ScriptedServer.Order(No, "pending")));
        h.Wait(No);
        h.Backend.IsFocused = false;                      // the browser is in front
        // One frame lets the app notice the lost focus before the long jump.
        h.Step();
        // Jumps past the 300 s limit in one frame while the app is in the background.
        h.Step(301f);
        h.Step();
        Assert.Equal(0, h.Server.Count(PayHost.OrderPath(No)));
        Assert.False(h.Flow.GaveUp, "nothing runs while the app is in the background");

        // The new standing answer has to be in place before the focus returns, because that frame
        // already sends the query.
        h.Server.Always(PayHost.OrderPath(No), ScriptedServer.Ok(ScriptedServer.Order(No, "paid")));
        using var log = Log.Capture();
        h.Backend.IsFocused = true;
        h.Step();
        Assert.Contains(log.Lines, l => l.Text == "[Pay] 回到前台，立即查询订单");
        // The query sent on return and the give-up happen in the same frame, so the query is still
        // out when the wait has given up. Its answer must be accepted in that state for the
        // celebration to come.
        Assert.True(h.Flow.GaveUp, "the old waiting period has run out");
        Assert.Equal(h.Flow.GaveUpText, h.Flow.StatusText);

        h.RunUntil(() => h.Prompts.Celebrations.Count == 1, "the celebration");
        // The one query sent on return brought the result; no regular poll was needed.
        Assert.Equal(1, h.Server.Count(PayHost.OrderPath(No)));
        Assert.False(h.Flow.IsWaiting);
        Assert.False(h.Prompts.Waits[0].IsOpen);
    }

    [Fact]
    public void Focus_after_the_give_up_starts_a_new_waiting_period()
    {
        using var h = new PayHost();
        h.LogIn();
        h.Server.Always(PayHost.OrderPath(No), ScriptedServer.Ok(ScriptedServer.Order(No, "pending")));
        h.Wait(No);
        // The app has focus here, so this single jump makes the flow give up before the player
        // leaves and returns. In the test above, the limit was noticed only on the return.
        h.Step(301f);
        Assert.True(h.Flow.GaveUp);

        h.Backend.IsFocused = false;
        h.Step();
        h.Backend.IsFocused = true;
        // The returned focus is noticed in the next frame, so the first query is expected one
        // frame from now.
        double back = h.Now + PayHost.Frame;
        var sent = h.Run(6.5);
        Assert.Equal(new[] { back, back + 3, back + 6 }, sent.Select(t => Math.Round(t, 6)));
        Assert.False(h.Flow.GaveUp);
        Assert.True(h.Flow.Polling);
    }

    [Fact]
    public void Failed_queries_change_only_the_status_line_and_polling_goes_on()
    {
        using var h = new PayHost();
        h.LogIn();
        // The queued error is used up by the first query, and the standing answer serves the ones
        // after it.
        h.Server.Queue(PayHost.OrderPath(No), ScriptedServer.Error(50000, "服务器开小差了"));
        h.Server.Always(PayHost.OrderPath(No), ScriptedServer.Ok(ScriptedServer.Order(No, "pending")));
        h.Wait(No);
        h.Run(3.5);
        // The error shows until the next waited-time tick replaces it.
        Assert.Contains(("服务器开小差了", true), h.Prompts.Current!.Statuses);
        Assert.True(h.Flow.Polling);
        // The failure leaves the rhythm alone: the time from 3.5 to 9.5 s holds the queries at 6
        // and 9 s.
        Assert.Equal(2, h.Run(6).Count);
    }

    [Fact]
    public void Reopen_pay_page_opens_the_url_and_queries_one_interval_later()
    {
        using var h = new PayHost();
        h.LogIn();
        h.Server.Always(PayHost.OrderPath(No), ScriptedServer.Ok(ScriptedServer.Order(No, "pending")));
        h.Wait(No);
        h.Step(301f);
        // OpenedUrls is static and may hold entries from other tests, so the count is compared
        // with its value before the press.
        int opened = Device.OpenedUrls.Count;

        h.Prompts.Current!.Reopen();                      // "重新打开支付页"
        Assert.Equal(h.Server.BaseUrl + "/pay/" + No, Device.OpenedUrls[^1]);
        Assert.Equal(opened + 1, Device.OpenedUrls.Count);
        // No frame has run since the press, so this is the moment from which the new interval
        // counts.
        double at = h.Now;
        var sent = h.Run(3.5);
        // Unlike a return to the foreground, reopening the page sends nothing at once; the single
        // query comes 3 s later, which also shows that polling runs again after the give-up.
        Assert.Equal(new[] { at + 3 }, sent.Select(t => Math.Round(t, 6)));
    }
}
