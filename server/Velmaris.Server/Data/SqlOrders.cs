using System.Data.Common;
using System.Security.Cryptography;
using System.Text.Json;
using Dapper;
using Velmaris.Net;
using Velmaris.Server.Security;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Data;

/// <summary>Real-money orders and their settling in SQL.</summary>
internal sealed class SqlOrders : IOrderStore
{
    /// <summary>Longest tip message kept, in UTF-16 units (the game's message box holds 60).</summary>
    public const int TipMessageMax = 60;

    /// <summary>How long an order stays payable, shown as its expiry.</summary>
    private static readonly TimeSpan OrderLifetime = TimeSpan.FromHours(2);

    private readonly SqlCore core;
    private Db db => core.Db;

    public SqlOrders(SqlCore core) => this.core = core;

    private static string NewOrderNo(DateTimeOffset now)
    {
        const string alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        Span<char> tail = stackalloc char[10];
        for (int i = 0; i < tail.Length; i++) tail[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        return "VM" + now.UtcDateTime.ToString("yyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture) + new string(tail);
    }

    private static RewardView PlannedRewards(Catalog.Pack p) =>
        new() { gems = p.Gems + p.BonusGems, coins = p.Coins, items = new List<RewardItem>(Catalog.CopyItems(p.Items)) };

    /// <summary>Creates a pending order for a real-money product; <paramref name="baseUrl"/> is where the checkout lives.</summary>
    public Task<Outcome<OrderView>> CreateOrder(long userId, CreateOrderReq r, string baseUrl)
    {
        var p = Catalog.FindPack((r.product_code ?? "").Trim());
        if (p is null) return Task.FromResult(Outcome<OrderView>.Fail(Codes.NotFound, "商品不存在"));
        string message = "";
        if (p.Kind == "tip")
        {
            message = (r.tip_message ?? "").Trim();
            var err = InputRules.CheckTipMessage(message);
            if (err is not null) return Task.FromResult(Outcome<OrderView>.Fail(err));
            // Cut by whole characters: never half of a surrogate pair, a flag or an emoji sequence.
            message = InputRules.TrimInvisible(InputRules.CutToUnits(InputRules.TrimInvisible(message), TipMessageMax));
        }
        var now = core.Now();
        return db.WriteAsync((c, tx) =>
        {
            db.LockUser(c, tx, userId);
            if (p.Limit > 0 && c.ExecuteScalar<long>(
                    $"SELECT COUNT(*) FROM orders WHERE user_id = @userId AND product_code = @code AND status IN {SqlShop.CountedStatuses}",
                    new { userId, code = p.Code }, tx) >= p.Limit)
                return Outcome<OrderView>.Fail(Codes.SoldOut, "该商品限购，你已经买过了");
            var row = new OrderRow
            {
                order_no = NewOrderNo(now), user_id = userId, product_code = p.Code, kind = p.Kind, product_name = p.Name,
                amount_cents = p.PriceCents, currency = "USD", custom_amount = p.Custom ? 1 : 0, status = "pending",
                tip_message = message, rewards = JsonSerializer.Serialize(PlannedRewards(p), Wire<RewardView>.Info),
                created_at = SqlCore.Rfc3339(now), expire_at = SqlCore.Rfc3339(now + OrderLifetime), pay_secret = Tokens.New(),
            };
            row.id = c.ExecuteScalar<long>("""
                INSERT INTO orders (order_no, user_id, product_code, kind, product_name, amount_cents, currency, custom_amount,
                    status, tip_message, rewards, created_at, expire_at, pay_secret)
                VALUES (@order_no, @user_id, @product_code, @kind, @product_name, @amount_cents, @currency, @custom_amount,
                    @status, @tip_message, @rewards, @created_at, @expire_at, @pay_secret) RETURNING id
                """, row, tx);
            return Outcome<OrderView>.Done(OrderViews.ToView(row, baseUrl));
        });
    }

    /// <summary>One of the player's own orders; anyone else's is "not found", like a missing one.</summary>
    public Outcome<OrderView> GetOrder(long userId, string orderNo, string baseUrl)
    {
        using var c = db.Open();
        var row = c.QueryFirstOrDefault<OrderRow>("SELECT * FROM orders WHERE order_no = @orderNo AND user_id = @userId", new { orderNo, userId });
        return row is null ? Outcome<OrderView>.Fail(Codes.NotFound, "订单不存在") : Outcome<OrderView>.Done(OrderViews.ToView(row, baseUrl));
    }

    /// <summary>The player's orders, newest first, one page (pages count from 1).</summary>
    public OrderList Orders(long userId, int page, int pageSize, string baseUrl)
    {
        using var c = db.Open();
        var list = new OrderList { page = page, page_size = pageSize };
        list.total = c.ExecuteScalar<long>("SELECT COUNT(*) FROM orders WHERE user_id = @userId", new { userId });
        foreach (var row in c.Query<OrderRow>("SELECT * FROM orders WHERE user_id = @userId ORDER BY id DESC LIMIT @pageSize OFFSET @offset",
                     new { userId, pageSize, offset = (long)(page - 1) * pageSize }))
            list.list.Add(OrderViews.ToView(row, baseUrl));
        return list;
    }

    /// <summary>Any order by number, for the checkout page and the admin command.</summary>
    public OrderRow? FindOrder(string orderNo)
    {
        using var c = db.Open();
        return c.QueryFirstOrDefault<OrderRow>("SELECT * FROM orders WHERE order_no = @orderNo", new { orderNo });
    }

    // ---- settling (the checkout page and the admin command) ----

    /// <summary>
    /// Marks a pending order paid and credits its rewards, in one transaction that only succeeds while the
    /// order is still pending, so a reward is never credited twice. An order past its expiry is closed instead. <paramref name="paidCents"/> is the
    /// amount chosen on the checkout for a custom-amount order (ignored otherwise). An order whose
    /// product's purchase limit was reached in the meantime goes to "exception" without credit.
    /// </summary>
    public Task<Outcome<OrderRow>> Pay(string orderNo, long paidCents) => db.WriteAsync((c, tx) => PayIn(c, tx, orderNo, paidCents));

    /// <summary>Closes a pending order without a charge.</summary>
    public Task<Outcome<OrderRow>> Close(string orderNo) => db.WriteAsync((c, tx) => CloseIn(c, tx, orderNo));

    /// <summary>Refunds a paid order and takes back what it granted, as far as the player still holds it.</summary>
    public Task<Outcome<OrderRow>> Refund(string orderNo) => db.WriteAsync((c, tx) => RefundIn(c, tx, orderNo));

    /// <summary>The same three for a tool that has the database to itself.</summary>
    public Outcome<OrderRow> Settle(string action, string orderNo, long paidCents) => action switch
    {
        "pay" => db.Write((c, tx) => PayIn(c, tx, orderNo, paidCents)),
        "close" => db.Write((c, tx) => CloseIn(c, tx, orderNo)),
        "refund" => db.Write((c, tx) => RefundIn(c, tx, orderNo)),
        _ => Outcome<OrderRow>.Fail(Codes.BadRequest, "未知操作"),
    };

    private static OrderRow? Row(DbConnection c, DbTransaction tx, string orderNo) =>
        c.QueryFirstOrDefault<OrderRow>("SELECT * FROM orders WHERE order_no = @orderNo", new { orderNo }, tx);

    /// <summary>
    /// Takes the lock of the order's player and then of the order itself, and reads the order as it is under
    /// them: whatever a settling step decides, it decides from this row, never from one read before the locks
    /// (a payment and a refund of one order in two processes would otherwise each act on the other's stale state).
    /// </summary>
    private OrderRow? Locked(DbConnection c, DbTransaction tx, string orderNo)
    {
        // Who the order belongs to never changes, so it may be read before the locks.
        long? userId = c.ExecuteScalar<long?>("SELECT user_id FROM orders WHERE order_no = @orderNo", new { orderNo }, tx);
        if (userId is null) return null;
        db.LockUser(c, tx, userId.Value);
        return c.QueryFirstOrDefault<OrderRow>("SELECT * FROM orders WHERE order_no = @orderNo" + db.Sql.ForUpdate, new { orderNo }, tx);
    }

    private static Outcome<OrderRow> WrongState(OrderRow o) =>
        new(o, Codes.BadOrderState, "订单当前状态为「" + OrderViews.StatusText(o.status) + "」，不能进行此操作", Refusal.ArgsOf(("status", o.status)));

    private Outcome<OrderRow> PayIn(DbConnection c, DbTransaction tx, string orderNo, long paidCents)
    {
        // Under the player's lock: the limit count below then sees every payment made before this one.
        var o = Locked(c, tx, orderNo);
        if (o is null) return Outcome<OrderRow>.Fail(Codes.NotFound, "订单不存在");
        if (o.status != "pending") return WrongState(o);
        if (o.expire_at.Length > 0 && string.CompareOrdinal(o.expire_at, core.NowText()) <= 0)
        {
            // Past its expiry an order can no longer be paid: it closes without a charge.
            c.Execute("UPDATE orders SET status = 'closed' WHERE id = @id AND status = 'pending'", new { o.id }, tx);
            return new(Row(c, tx, orderNo)!, Codes.BadOrderState, "订单已过期，请重新下单");
        }
        var p = Catalog.FindPack(o.product_code);
        RewardView rewards = JsonSerializer.Deserialize(o.rewards, Wire<RewardView>.Info) ?? new RewardView();
        long paid = o.amount_cents;
        if (o.custom_amount != 0)
        {
            if (paidCents < Catalog.MinCustomCents || paidCents > Catalog.MaxCustomCents)
                return Outcome<OrderRow>.Fail(Codes.BadRequest, "金额需在 " + Catalog.Money(Catalog.MinCustomCents) + " 到 " + Catalog.Money(Catalog.MaxCustomCents) + " 之间",
                    Refusal.ArgsOf(("min", Catalog.Money(Catalog.MinCustomCents)), ("max", Catalog.Money(Catalog.MaxCustomCents))));
            paid = paidCents;
            rewards.gems = paid * core.Settings.TipGemsPerUsd / 100;
        }
        string status = "paid";
        if (p is not null && p.Limit > 0 && c.ExecuteScalar<long>(
                $"SELECT COUNT(*) FROM orders WHERE user_id = @u AND product_code = @code AND status IN {SqlShop.CountedStatuses}",
                new { u = o.user_id, code = o.product_code }, tx) >= p.Limit)
            status = "exception";
        string paidAt = core.NowText();
        string rewardsJson = JsonSerializer.Serialize(rewards, Wire<RewardView>.Info);
        int n = c.Execute($"""
            UPDATE orders SET status = @status, paid_cents = @paid, paid_at = @paidAt, rewards = @rewardsJson,
                paid_seq = {db.Sql.NextPaidSeq}
            WHERE id = @id AND status = 'pending'
            """, new { status, paid, paidAt, rewardsJson, o.id }, tx);
        if (n != 1) return WrongState(o);
        if (status == "paid")
        {
            bool tip = o.kind == "tip";
            // What a refund left owed is paid first from what this order grants.
            core.Credit(c, tx, o.user_id, rewards.coins, rewards.gems);
            c.Execute("""
                UPDATE users SET tip_cents = tip_cents + @tipCents, is_supporter = CASE WHEN @tip THEN 1 ELSE is_supporter END
                WHERE id = @u
                """, new { tipCents = tip ? paid : 0, tip, u = o.user_id }, tx);
            foreach (var i in rewards.items) SqlCore.AddItem(c, tx, o.user_id, i.code, i.quantity);
        }
        return Outcome<OrderRow>.Done(Row(c, tx, orderNo)!);
    }

    private static Outcome<OrderRow> CloseIn(DbConnection c, DbTransaction tx, string orderNo)
    {
        var o = Row(c, tx, orderNo);
        if (o is null) return Outcome<OrderRow>.Fail(Codes.NotFound, "订单不存在");
        if (c.Execute("UPDATE orders SET status = 'closed' WHERE id = @id AND status = 'pending'", new { o.id }, tx) != 1) return WrongState(o);
        return Outcome<OrderRow>.Done(Row(c, tx, orderNo)!);
    }

    /// <summary>
    /// Refunds a paid order and takes back everything it granted: its gems and coins as far as the player holds
    /// them, the rest owed (later earnings and grants pay it first); its items, a consumable that was used up owed
    /// at its coin price; its skins; and a tip's amount on the wall. The refunded order still counts against its
    /// product's purchase limit. An order paid into "exception" had granted nothing and takes nothing back.
    /// </summary>
    private Outcome<OrderRow> RefundIn(DbConnection c, DbTransaction tx, string orderNo)
    {
        var o = Locked(c, tx, orderNo);
        if (o is null) return Outcome<OrderRow>.Fail(Codes.NotFound, "订单不存在");
        if (o.status is not ("paid" or "exception")) return WrongState(o);
        bool credited = o.status == "paid";
        if (c.Execute("UPDATE orders SET status = 'refunded' WHERE id = @id AND status = @status", new { o.id, o.status }, tx) != 1)
            throw new InvalidOperationException("order " + orderNo + " changed under its lock");
        if (credited)
        {
            var r = JsonSerializer.Deserialize(o.rewards, Wire<RewardView>.Info) ?? new RewardView();
            long u = o.user_id, owedCoins = 0;
            foreach (var i in r.items)
            {
                long held = c.ExecuteScalar<long?>("SELECT quantity FROM inventory WHERE user_id = @u AND code = @code", new { u, i.code }, tx) ?? 0;
                long take = Math.Min(held, i.quantity);
                if (take > 0)
                    c.Execute("UPDATE inventory SET quantity = quantity - @take WHERE user_id = @u AND code = @code", new { take, u, i.code }, tx);
                owedCoins += (i.quantity - take) * Catalog.CoinValue(i.code);
            }
            core.Reclaim(c, tx, u, r.coins + owedCoins, r.gems);
            if (o.kind == "tip")
            {
                string max = db.Sql.Greatest;
                c.Execute($"""
                    UPDATE users SET tip_cents = {max}(tip_cents - @tipCents, 0) WHERE id = @u;
                    UPDATE users SET is_supporter = CASE WHEN tip_cents > 0 THEN 1 ELSE 0 END WHERE id = @u
                    """, new { tipCents = o.paid_cents, u }, tx);
            }
            c.Execute("""
                UPDATE users SET equipped_skin = '' WHERE id = @u AND equipped_skin <> '' AND equipped_skin <> @classic
                  AND NOT EXISTS (SELECT 1 FROM inventory WHERE user_id = @u AND code = users.equipped_skin AND quantity > 0)
                """, new { u, classic = Catalog.ClassicSkin }, tx);
        }
        return Outcome<OrderRow>.Done(Row(c, tx, orderNo)!);
    }
}
