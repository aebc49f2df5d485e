using Dapper;
using Velmaris.Net;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Data;

/// <summary>The shop for coins and gems, skins and item use in SQL.</summary>
internal sealed class SqlShop : IShopStore
{
    /// <summary>
    /// Statuses of an order that count towards its product's purchase limit: paid, waiting in "exception", and
    /// refunded (a refund does not free the limit, or pay and refund could repeat a one-time bundle).
    /// </summary>
    internal const string CountedStatuses = "('paid', 'exception', 'refunded')";

    private readonly SqlCore core;
    private Db db => core.Db;

    public SqlShop(SqlCore core) => this.core = core;

    /// <summary>The shop listing; with a player, sold-out flags, owned skins and counts are theirs.</summary>
    public ShopData Shop(UserRow? me)
    {
        using var c = db.Open();
        var bought = new Dictionary<string, long>();
        var held = new Dictionary<string, long>();
        if (me is not null)
        {
            foreach (var (code, n) in c.Query<(string, long)>(
                         $"SELECT product_code, COUNT(*) FROM orders WHERE user_id = @id AND status IN {CountedStatuses} GROUP BY product_code", new { me.id }))
                bought[code] = n;
            foreach (var i in c.Query<InventoryRow>("SELECT code, quantity FROM inventory WHERE user_id = @id", new { me.id }))
                held[i.code] = i.quantity;
        }
        var shop = new ShopData();
        foreach (var p in Catalog.Packs) shop.products.Add(Catalog.ToProduct(p, bought.GetValueOrDefault(p.Code)));
        foreach (var w in Catalog.Wares)
        {
            long count = held.GetValueOrDefault(w.GrantCode);
            shop.items.Add(new StoreItem
            {
                id = w.Id, code = w.Code, type = w.Type, name = w.Name, description = w.Description, icon = w.Icon,
                price_type = w.PriceType, price = w.Price, grant_code = w.GrantCode, quantity = w.Quantity,
                meta = w.Meta is null ? null : new SkinMeta { colors = new List<string>(w.Meta.colors), bg_top = w.Meta.bg_top, bg_bottom = w.Meta.bg_bottom },
                owned = w.Type == "skin" && (w.Price == 0 || count > 0), count = count,
            });
        }
        return shop;
    }

    /// <summary>Buys a store item or skin with coins or gems: 40010 when the balance is short.</summary>
    public Task<Outcome<Profile>> Buy(long userId, string code)
    {
        var w = Catalog.FindWare(code ?? "");
        if (w is null) return Task.FromResult(Outcome<Profile>.Fail(Codes.NotFound, "商品不存在"));
        bool gems = w.PriceType == "gems";
        return db.WriteAsync((c, tx) =>
        {
            db.LockUser(c, tx, userId);
            if (w.Type == "skin")
            {
                if (w.Price == 0) return Outcome<Profile>.Fail(Codes.BadRequest, "这款皮肤免费，直接装备即可");
                if (c.ExecuteScalar<long>("SELECT COALESCE(SUM(quantity), 0) FROM inventory WHERE user_id = @userId AND code = @g",
                        new { userId, g = w.GrantCode }, tx) > 0)
                    return Outcome<Profile>.Fail(Codes.BadRequest, "你已经拥有这款皮肤");
            }
            // The debit only happens when the balance covers it, in the same statement that checks it.
            int n = c.Execute(gems
                    ? "UPDATE users SET gems = gems - @price WHERE id = @userId AND gems >= @price"
                    : "UPDATE users SET coins = coins - @price WHERE id = @userId AND coins >= @price",
                new { price = w.Price, userId }, tx);
            if (n == 0) return Outcome<Profile>.Fail(Codes.Insufficient, gems ? "钻石不足" : "金币不足");
            SqlCore.AddItem(c, tx, userId, w.GrantCode, w.Quantity);
            return Outcome<Profile>.Done(core.LoadProfile(c, tx, userId));
        });
    }

    /// <summary>Equips a skin the player owns, or a free one.</summary>
    public Task<Outcome<Profile>> Equip(long userId, string code)
    {
        var w = Catalog.FindWare(code ?? "");
        if (w is null || w.Type != "skin") return Task.FromResult(Outcome<Profile>.Fail(Codes.NotFound, "皮肤不存在"));
        return db.WriteAsync((c, tx) =>
        {
            db.LockUser(c, tx, userId);
            if (w.Price != 0 && c.ExecuteScalar<long>("SELECT COALESCE(SUM(quantity), 0) FROM inventory WHERE user_id = @userId AND code = @g",
                    new { userId, g = w.GrantCode }, tx) <= 0)
                return Outcome<Profile>.Fail(Codes.NotOwned, "还没有拥有这款皮肤，请先购买");
            c.Execute("UPDATE users SET equipped_skin = @code WHERE id = @userId", new { code = w.Code, userId }, tx);
            return Outcome<Profile>.Done(core.LoadProfile(c, tx, userId));
        });
    }

    /// <summary>Uses one unit of a consumable: 40011 when none is left.</summary>
    public Task<Outcome<UseItemData>> UseItem(long userId, string code)
    {
        code ??= "";
        var (name, type) = Catalog.Describe(code);
        if (type != "consumable" || name == code) return Task.FromResult(Outcome<UseItemData>.Fail(Codes.NotFound, "道具不存在"));
        long nowMs = core.Now().ToUnixTimeMilliseconds(), ticketMs = core.RunTicketMs;
        return db.WriteAsync((c, tx) =>
        {
            db.LockUser(c, tx, userId);
            int n = c.Execute("UPDATE inventory SET quantity = quantity - 1 WHERE user_id = @userId AND code = @code AND quantity >= 1",
                new { userId, code }, tx);
            if (n == 0) return Outcome<UseItemData>.Fail(Codes.ItemNotEnough, name + "不足", Refusal.ArgsOf(("item", code), ("name", name)));
            // A revive card counts for the run the player is playing, so that the run's result may revive once.
            if (code == Catalog.ReviveCard) RunTickets.CountRevive(c, tx, userId, nowMs, ticketMs);
            long left = c.ExecuteScalar<long>("SELECT quantity FROM inventory WHERE user_id = @userId AND code = @code", new { userId, code }, tx);
            return Outcome<UseItemData>.Done(new UseItemData { code = code, remaining = left });
        });
    }
}
