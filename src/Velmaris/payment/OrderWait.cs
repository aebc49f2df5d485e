using Velmaris.Net;

namespace Velmaris.Payment;

/// <summary>
/// The wait for one order's outcome as a state machine, without a host, a clock or the network: which order
/// is waited on, whether its status is being queried (<see cref="OrderWaitState"/>), whether the player's
/// "我已完成支付" waits for its answer, and what each status answer does to the wait. The timing of the
/// queries is the <see cref="OrderPoller"/>'s.
/// </summary>
public sealed class OrderWait
{
    public OrderWaitState State { get; private set; }

    /// <summary>The order waited on, or null.</summary>
    public OrderView? Order { get; private set; }

    /// <summary>The player said the order is paid and the query that answers it has not been sent yet.</summary>
    public bool ClaimPending { get; private set; }

    public bool IsWaiting => Order is not null;
    public bool Polling => State == OrderWaitState.Polling;
    public bool GaveUp => State == OrderWaitState.GaveUp;

    /// <summary>True while <paramref name="orderNo"/> is the order waited on.</summary>
    public bool Waits(string orderNo) => Order is not null && Order.order_no == orderNo;

    /// <summary>Waits on <paramref name="o"/> and queries its status.</summary>
    public void Begin(OrderView o)
    {
        Order = o;
        State = OrderWaitState.Polling;
    }

    /// <summary>Queries again, from a stop or a give-up.</summary>
    public void StartPolling() => State = OrderWaitState.Polling;

    /// <summary>
    /// Queries again when it had stopped or given up (the player pressed, the app came back); true when the
    /// querying starts over (its waiting time counts from now), false while it goes on.
    /// </summary>
    public bool Resume()
    {
        if (State == OrderWaitState.Polling) return false;
        State = OrderWaitState.Polling;
        return true;
    }

    /// <summary>The waiting time ran out: querying stops, the order stays.</summary>
    public void GiveUp() => State = OrderWaitState.GaveUp;

    /// <summary>The wait ends (kept for later, final status, logout): no order, no querying, no claim.</summary>
    public void Stop()
    {
        State = OrderWaitState.Idle;
        Order = null;
        ClaimPending = false;
    }

    /// <summary>"我已完成支付": the next query's answer tells the player when the order is still unpaid.</summary>
    public void Claim()
    {
        if (Order is not null) ClaimPending = true;
    }

    /// <summary>A query goes out: whether its answer answers the player's claim (the claim is then spent).</summary>
    public bool TakeClaim()
    {
        bool c = ClaimPending;
        ClaimPending = false;
        return c;
    }

    /// <summary>What a status means: "paid", "exception", "closed", "refunded" and "partial_refunded" settle an order.</summary>
    public static OrderOutcome Classify(string? status) => status switch
    {
        "paid" => OrderOutcome.Paid,
        "exception" => OrderOutcome.Exception,
        "closed" => OrderOutcome.Closed,
        "refunded" or "partial_refunded" => OrderOutcome.Refunded,
        _ => OrderOutcome.Pending,
    };

    /// <summary>
    /// An answer about <paramref name="o"/>: a settled status ends the wait (whichever order it was about); an
    /// unsettled one that answers the wait's own query (<paramref name="fromWaiting"/>) about the waited order
    /// refreshes it.
    /// </summary>
    public OrderOutcome Answer(OrderView o, bool fromWaiting)
    {
        var outcome = Classify(o.status);
        if (outcome != OrderOutcome.Pending) Stop();
        else if (fromWaiting && Waits(o.order_no)) Order = o;
        return outcome;
    }
}
