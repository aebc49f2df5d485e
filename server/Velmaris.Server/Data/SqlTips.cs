/*
 * Answers two read-only questions: which tip products are on offer, and who has tipped. The
 * products come from Catalog and the settings without touching the database. The wall runs three
 * queries on one connection with no transaction around them, so a tip paid meanwhile can show in a
 * later part only.
 */
using Dapper;
using Velmaris.Net;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Data;

/// <summary>Tip products and the supporter wall in SQL.</summary>
internal sealed class SqlTips : ITipStore
{
    private readonly SqlCore core;
    private Db db => core.Db;

    public SqlTips(SqlCore core) => this.core = core;


    public TipProducts TipProducts()
    {
        var t = new TipProducts { gems_per_usd = core.Settings.TipGemsPerUsd };
        foreach (var p in Catalog.Tips) t.products.Add(Catalog.ToProduct(p, 0));
        return t;
    }

    /// <summary>Recent paid tips, the top supporters and the caller's own total.</summary>
    public TipWall TipWall(UserRow? me, int recent = 20, int top = 10)
    {
        using var c = db.Open();
        var wall = new TipWall();
        foreach (var r in c.Query<(string, string, long, string, string, string, string, long, long)>("""
                     SELECT u.nickname, u.username, o.paid_cents, o.currency, o.tip_message, o.product_name, o.paid_at, u.id, u.name_twin
                     FROM orders o JOIN users u ON u.id = o.user_id
                     WHERE o.kind = 'tip' AND o.status = 'paid' ORDER BY o.paid_seq DESC LIMIT @recent
                     """, new { recent }))
            wall.recent.Add(new TipRecord
            {
                nickname = new UserRow { nickname = r.Item1, username = r.Item2, id = r.Item8, name_twin = r.Item9 }.ShownName, amount_text = Catalog.Money(r.Item3), cents = r.Item3,
                currency = r.Item4, message = r.Item5, product = r.Item6, paid_at = r.Item7,
            });
        // Ranks are row positions from 1, so equal totals still get different ranks, lower id
        // first: ids 4 and 9 with 500 cents each become 1 and 2.
        long rank = 0;
        foreach (var u in c.Query<UserRow>("""
                     SELECT id, username, nickname, name_twin, tip_cents FROM users WHERE tip_cents > 0 AND banned = 0
                     ORDER BY tip_cents DESC, id ASC LIMIT @top
                     """, new { top }))
            wall.top.Add(new Supporter { rank = ++rank, user_id = u.id, nickname = u.ShownName, tip_cents = u.tip_cents, total_text = Catalog.Money(u.tip_cents) });
        // Not cut by the recent limit, and it includes tips of banned users, whom the top list
        // leaves out.
        wall.total_count = c.ExecuteScalar<long>("SELECT COUNT(*) FROM orders WHERE kind = 'tip' AND status = 'paid'");
        // The caller's total is read from the row passed in, so it is only as fresh as that row.
        if (me is not null)
        {
            wall.my_tip_cents = me.tip_cents;
            wall.my_tip_text = me.tip_cents > 0 ? Catalog.Money(me.tip_cents) : "";
        }
        return wall;
    }
}
