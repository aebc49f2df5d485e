namespace Velmaris.Server.Stores;

/// <summary>An order as the stores keep it.</summary>
public sealed class OrderRow
{
    public long id { get; set; }
    public string order_no { get; set; } = "";
    public long user_id { get; set; }
    public string product_code { get; set; } = "";
    public string kind { get; set; } = "";
    public string product_name { get; set; } = "";
    public long amount_cents { get; set; }
    public string currency { get; set; } = "";
    public long custom_amount { get; set; }
    public long paid_cents { get; set; }
    public string status { get; set; } = "";
    public string tip_message { get; set; } = "";
    public string rewards { get; set; } = "";
    public string created_at { get; set; } = "";
    public string expire_at { get; set; } = "";
    public string paid_at { get; set; } = "";
    /// <summary>The order's checkout key: its pay link carries it, and the checkout acts only on a form that carries it back.</summary>
    public string pay_secret { get; set; } = "";
}
