namespace Velmaris.Payment;

/// <summary>What an order's status means for the wait.</summary>
public enum OrderOutcome
{
    /// <summary>Not settled yet ("pending", or a status the game does not know): the wait goes on.</summary>
    Pending = 0,
    /// <summary>"paid": the rewards are credited and celebrated.</summary>
    Paid,
    /// <summary>"exception": the payment arrived and is being checked.</summary>
    Exception,
    /// <summary>"closed": nothing was charged.</summary>
    Closed,
    /// <summary>"refunded" or "partial_refunded".</summary>
    Refunded,
}
