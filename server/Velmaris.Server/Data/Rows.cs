namespace Velmaris.Server.Data;

/// <summary>A user row as the store reads it (SQLite integers are 64-bit).</summary>
public sealed class UserRow
{
    public long id { get; set; }
    public string username { get; set; } = "";
    public byte[] pw_hash { get; set; } = Array.Empty<byte>();
    public byte[] pw_salt { get; set; } = Array.Empty<byte>();
    public long pw_iter { get; set; }
    public string nickname { get; set; } = "";
    public string email { get; set; } = "";
    public long coins { get; set; }
    public long gems { get; set; }
    public long best_score { get; set; }
    public long best_record_id { get; set; }
    public long games_played { get; set; }
    public long is_supporter { get; set; }
    public long tip_cents { get; set; }
    public string equipped_skin { get; set; } = "";
    public long banned { get; set; }
    public long last_result_ms { get; set; }
    public string created_at { get; set; } = "";
    /// <summary>When the token the caller authenticated with was issued (Unix seconds); 0 when not read through a token.</summary>
    public long login_at { get; set; }

    /// <summary>The name other players see: the nickname, or the user name when there is none.</summary>
    public string ShownName => string.IsNullOrEmpty(nickname) ? username : nickname;
}

public sealed class InventoryRow
{
    public string code { get; set; } = "";
    public string name { get; set; } = "";
    public string type { get; set; } = "";
    public long quantity { get; set; }
}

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

/// <summary>The outcome of a store operation: a value, or an envelope code with the player's message.</summary>
public readonly record struct Outcome<T>(T? Value, int Code, string Msg)
{
    public bool Ok => Code == 0;
    public static Outcome<T> Done(T value) => new(value, 0, "ok");
    public static Outcome<T> Fail(int code, string msg) => new(default, code, msg);
}
