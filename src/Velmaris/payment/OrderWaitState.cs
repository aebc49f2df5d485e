namespace Velmaris.Payment;

/// <summary>Where the wait for an order's outcome stands.</summary>
public enum OrderWaitState
{
    /// <summary>No order is waited on, nothing is queried.</summary>
    Idle = 0,
    /// <summary>The order's status is queried on the poller's schedule.</summary>
    Polling,
    /// <summary>The waiting time ran out: the order is kept, nothing is queried until the player asks again.</summary>
    GaveUp,
}
