/*
 * Turns a stored order row into the record sent to clients. ToView does the assembly, drawing on
 * StatusText for the label, PayPath for the checkout link and Catalog.Money for amounts; nothing
 * is stored or changed.
 */
using System.Text.Json;
using Velmaris.Net;

namespace Velmaris.Server.Stores;

/// <summary>How an order is shown: its status text, its checkout path and its wire record.</summary>
public static class OrderViews
{
    /// <summary>
    /// An unlisted status comes back unchanged, so a new one shows its raw code until it gets an
    /// arm here.
    /// </summary>
    public static string StatusText(string status) => status switch
    {
        "pending" => "待支付",
        "paid" => "已支付",
        "exception" => "付款核对中",
        "closed" => "已关闭",
        "refunded" => "已退款",
        "partial_refunded" => "部分退款",
        _ => status,
    };

    /// <summary>The path of an order's checkout page, with the key that lets it act on the order.</summary>
    public static string PayPath(OrderRow o) => "/pay/" + Uri.EscapeDataString(o.order_no) + "?key=" + Uri.EscapeDataString(o.pay_secret);

    public static OrderView ToView(OrderRow o, string baseUrl)
    {
        RewardView? rewards = null;
        // Malformed reward JSON must not make the order unviewable: rewards stays null and an
        // empty RewardView is sent below.
        try { rewards = JsonSerializer.Deserialize(o.rewards, Wire<RewardView>.Info); }
        catch (JsonException) { }
        string payUrl = PayPath(o);
        // The path starts with a slash, so baseUrl should not end in one; with an empty baseUrl
        // the link stays relative.
        if (baseUrl.Length > 0) payUrl = baseUrl + payUrl;
        // For a custom amount of 100 cents, price_text is "$1.00 起"; paid_text stays empty while
        // paid_cents is 0.
        return new OrderView
        {
            order_no = o.order_no, kind = o.kind, product_code = o.product_code, product_name = o.product_name,
            amount_cents = o.amount_cents, currency = o.currency,
            price_text = o.custom_amount != 0 ? Catalog.Money(o.amount_cents) + " 起" : Catalog.Money(o.amount_cents),
            custom_amount = o.custom_amount != 0, paid_cents = o.paid_cents,
            paid_text = o.paid_cents > 0 ? Catalog.Money(o.paid_cents) : "",
            status = o.status, status_text = StatusText(o.status), rewards = rewards ?? new RewardView(),
            tip_message = o.tip_message, pay_url = payUrl, checkout_url = payUrl,
            expire_at = o.expire_at, paid_at = o.paid_at, created_at = o.created_at,
        };
    }
}
