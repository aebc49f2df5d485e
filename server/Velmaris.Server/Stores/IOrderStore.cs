using Velmaris.Net;

namespace Velmaris.Server.Stores;

/// <summary>Real-money orders: made by the player, settled by the checkout or an operator.</summary>
public interface IOrderStore
{
    /// <summary>Creates a pending order for a real-money product; <paramref name="baseUrl"/> is where the checkout lives.</summary>
    Task<Outcome<OrderView>> CreateOrder(long userId, CreateOrderReq r, string baseUrl);

    /// <summary>One of the player's own orders; anyone else's is "not found", like a missing one.</summary>
    Outcome<OrderView> GetOrder(long userId, string orderNo, string baseUrl);

    /// <summary>The player's orders, newest first, one page (pages count from 1).</summary>
    OrderList Orders(long userId, int page, int pageSize, string baseUrl);

    /// <summary>Any order by number, for the checkout page and the admin command.</summary>
    OrderRow? FindOrder(string orderNo);

    /// <summary>
    /// Marks a pending order paid and credits its rewards exactly once; <paramref name="paidCents"/> is the
    /// amount of a custom-amount order (ignored otherwise).
    /// </summary>
    Task<Outcome<OrderRow>> Pay(string orderNo, long paidCents);

    /// <summary>Closes a pending order without a charge.</summary>
    Task<Outcome<OrderRow>> Close(string orderNo);

    /// <summary>Refunds a paid order and takes back what it granted (see the server's README for the policy).</summary>
    Task<Outcome<OrderRow>> Refund(string orderNo);

    /// <summary>"pay", "close" or "refund" for a tool that has the database to itself.</summary>
    Outcome<OrderRow> Settle(string action, string orderNo, long paidCents);
}
