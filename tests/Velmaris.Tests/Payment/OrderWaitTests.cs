/*
 * Tests two plain classes that need neither frames nor a network. OrderWait holds the state, the
 * waited order and an open payment claim; OrderPoller decides when to query, to tick and to give
 * up. The transition table names a start state, which From builds through public calls, and an
 * event, which the test splits into words and turns into a call. The poller receives the time as
 * an argument, so its limits can be probed on both sides of the exact value.
 */
using Velmaris.Net;
using Velmaris.Payment;

namespace Velmaris.Tests.Payment;

/// <summary>The wait for an order as a state machine and the timing of its queries, without a host or a server.</summary>
public sealed class OrderWaitTests
{
    private static OrderView O(string no, string status = "pending") => new() { order_no = no, status = status };

    /// <summary>
    /// Both non-idle states begin with order A, the "A" that the table refers to. A name other than
    /// "idle" and "gave up" yields the polling state.
    /// </summary>
    private static OrderWait From(string state)
    {
        var w = new OrderWait();
        if (state == "idle") return w;
        w.Begin(O("A"));
        if (state == "gave up") w.GiveUp();
        return w;
    }

    /// <summary>From a state, one event: the state after it, the order waited on after it (null: none) and what the event answered.</summary>
    public static TheoryData<string, string, OrderWaitState, string?, string> Transitions => new()
    {
        { "idle", "begin B", OrderWaitState.Polling, "B", "" },
        { "idle", "resume", OrderWaitState.Polling, null, "restarted" },
        { "idle", "give up", OrderWaitState.GaveUp, null, "" },
        { "idle", "stop", OrderWaitState.Idle, null, "" },
        { "idle", "answer B paid", OrderWaitState.Idle, null, "Paid" },
        { "idle", "answer B pending", OrderWaitState.Idle, null, "Pending" },
        { "polling", "begin B", OrderWaitState.Polling, "B", "" },
        { "polling", "resume", OrderWaitState.Polling, "A", "went on" },
        { "polling", "give up", OrderWaitState.GaveUp, "A", "" },
        { "polling", "stop", OrderWaitState.Idle, null, "" },
        { "polling", "answer A pending", OrderWaitState.Polling, "A'", "Pending" },
        { "polling", "answer A pending aside", OrderWaitState.Polling, "A", "Pending" },
        { "polling", "answer B pending", OrderWaitState.Polling, "A", "Pending" },
        { "polling", "answer A strange", OrderWaitState.Polling, "A'", "Pending" },
        { "polling", "answer A paid", OrderWaitState.Idle, null, "Paid" },
        { "polling", "answer A exception", OrderWaitState.Idle, null, "Exception" },
        { "polling", "answer A closed", OrderWaitState.Idle, null, "Closed" },
        { "polling", "answer A refunded", OrderWaitState.Idle, null, "Refunded" },
        { "polling", "answer A partial_refunded", OrderWaitState.Idle, null, "Refunded" },
        // A settled answer about another order (the orders screen, a link) ends the wait all the same.
        { "polling", "answer B closed aside", OrderWaitState.Idle, null, "Closed" },
        { "gave up", "resume", OrderWaitState.Polling, "A", "restarted" },
        { "gave up", "start", OrderWaitState.Polling, "A", "" },
        { "gave up", "answer A pending", OrderWaitState.GaveUp, "A'", "Pending" },
        { "gave up", "answer A paid", OrderWaitState.Idle, null, "Paid" },
        { "gave up", "stop", OrderWaitState.Idle, null, "" },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Each_event_moves_the_wait_as_the_table_says(string from, string ev, OrderWaitState to, string? order, string answered)
    {
        var w = From(from);
        OrderView? answer = null;
        string got = "";
        // The first word picks the call, so "give up" is matched by "give". In "answer B closed
        // aside" the words are the event, the number, the status and a fourth one that marks the
        // answer as not coming from the wait.
        var words = ev.Split(' ');
        switch (words[0])
        {
            case "begin": w.Begin(O(words[1])); break;
            // Resume returns true when it starts a new waiting period, from idle or after a
            // give-up, and false when polling was already running.
            case "resume": got = w.Resume() ? "restarted" : "went on"; break;
            case "give": w.GiveUp(); break;
            case "stop": w.Stop(); break;
            case "start": w.StartPolling(); break;
            case "answer":
                answer = O(words[1], words[2]);
                // The result is compared as text so that one table column can serve each kind of
                // event; calls without a result leave it empty.
                got = w.Answer(answer, fromWaiting: words.Length < 4).ToString();
                break;
        }
        Assert.Equal(to, w.State);
        Assert.Equal(answered, got);
        // Waiting means having an order, not being in a certain state: "give up" from idle reaches
        // GaveUp and "resume" from idle reaches Polling, both with no order to wait on.
        Assert.Equal(order is not null, w.IsWaiting);
        // "A'" is the answer itself, which replaced the waited order; "A" the order the wait began with.
        if (order == "A'") Assert.Same(answer, w.Order);
        else if (order is not null) Assert.Equal((order, "pending"), (w.Order!.order_no, w.Order.status));
    }

    [Fact]
    public void A_claim_needs_an_order_answers_one_query_and_ends_with_the_wait()
    {
        var w = new OrderWait();
        w.Claim();
        Assert.False(w.ClaimPending, "nothing to claim without an order");
        w.Begin(O("A"));
        w.Claim();
        Assert.True(w.TakeClaim());
        // Taking the claim clears it, so a later pending answer is not reported to the player as a
        // reply to the same press.
        Assert.False(w.TakeClaim(), "one query answers the claim");
        w.Claim();
        w.Stop();
        // Stop discards the open claim, so it cannot carry over into the wait for another order.
        Assert.False(w.TakeClaim());
    }

    [Fact]
    public void The_poller_queries_every_interval_one_at_a_time_ticks_each_second_and_runs_out()
    {
        var p = new OrderPoller();
        p.Start(10);
        // The first query is due one interval of 3 s after the start: 10 + 3 = 13, with the limit
        // itself included.
        Assert.Equal((false, true), (p.QueryDue(12.99), p.QueryDue(13)));
        // Sending marks a query as under way and moves the due time to 16.
        p.Sent(13);
        Assert.False(p.QueryDue(100), "never two queries at once");
        Assert.False(p.TakeTick(12), "no tick while a query is under way");
        p.Answered();
        // The next due time counts from the sending at 13 and not from the answer, so it is 16
        // however long the answer took.
        Assert.Equal((false, true), (p.QueryDue(15.99), p.QueryDue(16)));
        // A tick needs more than a full second since the last one. From 10, 11 is not enough and
        // 11.01 is; that success moves the mark, so 12.01 is again just one second on. The order
        // of the three calls therefore matters.
        Assert.Equal((false, true, false), (p.TakeTick(11), p.TakeTick(11.01), p.TakeTick(12.01)));
        // The period lasts 300 s from the start at 10, and the limit itself still belongs to it.
        Assert.Equal((false, true), (p.Expired(310), p.Expired(310.01)));
        p.Restart(400);
        p.DueNow();
        // The restart at 400 moves the origin of the period: 700 is exactly 300 s later and not
        // yet expired, and 405 counts as 5 s waited. DueNow makes the query due without the usual
        // interval.
        Assert.Equal((true, false, 5.0), (p.QueryDue(400), p.Expired(700), p.Waited(405)));
        // Puts the next query one interval after the given time: 401 + 3 = 404.
        p.DueAfter(401);
        Assert.Equal((false, true), (p.QueryDue(403.9), p.QueryDue(404)));
    }
}
