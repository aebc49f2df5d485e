using System.Globalization;
using Velmaris.Net;

namespace Velmaris.Server.Stores;

/// <summary>
/// What the server sells: real-money packs and tip tiers (paid on the checkout page) and the items and
/// skins bought with coins or gems. The lists are fixed at build time; per-player fields are filled per answer.
/// </summary>
public static class Catalog
{
    public const string ReviveCard = "revive_card";
    public const string ClassicSkin = "skin_classic";

    /// <summary>Coins, gems and revive cards every new account starts with.</summary>
    public const long StartCoins = 500, StartGems = 30, StartReviveCards = 2;

    /// <summary>Smallest custom tip, in cents.</summary>
    public const long MinCustomCents = 100;
    /// <summary>Largest custom tip the test checkout takes, in cents.</summary>
    public const long MaxCustomCents = 100_000;

    /// <summary>A real-money product and how many a player may buy (0: no limit).</summary>
    public sealed record Pack(long Id, string Code, string Kind, string Name, string Description, string Icon,
        long PriceCents, bool Custom, long Gems, long BonusGems, long Coins, RewardItem[] Items, string Badge, int Limit);

    /// <summary>An item or skin for coins or gems.</summary>
    public sealed record Ware(long Id, string Code, string Type, string Name, string Description, string Icon,
        string PriceType, long Price, string GrantCode, long Quantity, SkinMeta? Meta);

    // Declared first: the packs below look up item names in it while they are built.
    public static readonly Ware[] Wares =
    {
        new(1, ReviveCard, "consumable", "复活卡", "失败后在原塔顶继续，每局可用 1 次", "revive", "coins", 300, ReviveCard, 1, null),
        new(2, "revive_card_x5", "consumable", "复活卡 ×5", "一次买 5 张，更划算", "revive", "gems", 40, ReviveCard, 5, null),
        new(10, ClassicSkin, "skin", "经典", "缤纷的五色之塔", "skin", "coins", 0, ClassicSkin, 1,
            Meta("#2B2E4A", "#53354A", "#FF6B6B", "#FFD93D", "#6BCB77", "#4D96FF", "#9B5DE5")),
        new(11, "skin_sakura", "skin", "樱花", "粉色花瓣层层叠起", "skin", "coins", 1500, "skin_sakura", 1,
            Meta("#3A2140", "#7A3B5E", "#FFB7C5", "#FF8FAB", "#FB6F92", "#FFC2D1", "#FFE5EC")),
        new(12, "skin_ocean", "skin", "深海", "由浅到深的海洋蓝", "skin", "coins", 2500, "skin_ocean", 1,
            Meta("#0B1D3A", "#123C69", "#00B4D8", "#0096C7", "#48CAE4", "#90E0EF", "#0077B6")),
        new(13, "skin_neon", "skin", "霓虹", "夜色中的霓虹灯牌", "skin", "gems", 120, "skin_neon", 1,
            Meta("#0D0221", "#261447", "#FF2A6D", "#05D9E8", "#D1F7FF", "#FF6EC7", "#7B2CBF")),
        new(14, "skin_forest", "skin", "森林", "苔藓与树叶的绿意", "skin", "gems", 80, "skin_forest", 1,
            Meta("#13251B", "#2D4A36", "#95D5B2", "#52B788", "#2D6A4F", "#B7E4C7", "#74C69D")),
    };

    public static readonly Pack[] Packs =
    {
        new(1, "gems_60", "gems", "一小袋钻石", "60 颗钻石，买一张复活卡绰绰有余", "gem_s", 99, false, 60, 0, 0, Array.Empty<RewardItem>(), "", 0),
        new(2, "gems_330", "gems", "一箱钻石", "300 颗钻石，另送 30 颗", "gem_m", 499, false, 300, 30, 0, Array.Empty<RewardItem>(), "", 0),
        new(3, "gems_1280", "gems", "钻石宝库", "1100 颗钻石，另送 180 颗", "gem_l", 1799, false, 1100, 180, 0, Array.Empty<RewardItem>(), "", 0),
        new(4, "bundle_starter", "bundle", "新手礼包", "钻石、金币、复活卡和樱花皮肤，每人限购 1 次", "gift", 199, false, 120, 0, 2000,
            new[] { Reward(ReviveCard, 5), RewardSkin("skin_sakura") }, "超值 · 限购", 1),
    };

    public static readonly Pack[] Tips =
    {
        new(101, "tip_coffee", "tip", "请作者喝咖啡", "一杯咖啡的心意，回赠 30 钻石", "coffee", 299, false, 30, 0, 0, Array.Empty<RewardItem>(), "", 0),
        new(102, "tip_lunch", "tip", "请作者吃午饭", "一顿午饭的支持，回赠 120 钻石", "lunch", 999, false, 120, 0, 0, Array.Empty<RewardItem>(), "", 0),
        new(103, "tip_star", "tip", "星光赞助", "大力支持独立游戏，回赠 400 钻石", "star", 2999, false, 400, 0, 0, Array.Empty<RewardItem>(), "超值", 0),
        new(104, "tip_custom", "tip", "自定义金额", "金额由你决定，每 $1 回赠钻石", "heart", MinCustomCents, true, 0, 0, 0, Array.Empty<RewardItem>(), "", 0),
    };

    public static Pack? FindPack(string code)
    {
        foreach (var p in Packs) if (p.Code == code) return p;
        foreach (var p in Tips) if (p.Code == code) return p;
        return null;
    }

    public static Ware? FindWare(string code)
    {
        foreach (var w in Wares) if (w.Code == code) return w;
        return null;
    }

    /// <summary>Display name of an inventory code (a ware's grant code), for inventory lines.</summary>
    public static (string Name, string Type) Describe(string code)
    {
        if (code == ReviveCard) return ("复活卡", "consumable");
        foreach (var w in Wares) if (w.GrantCode == code) return (w.Name, w.Type);
        return (code, "consumable");
    }

    /// <summary>
    /// What one unit of an inventory code is worth in coins, for a refunded unit that was used up: the coin
    /// price of the cheapest ware that grants it one at a time (a revive card: 300); 0 for anything else.
    /// </summary>
    public static long CoinValue(string code)
    {
        long best = 0;
        foreach (var w in Wares)
            if (w.GrantCode == code && w.PriceType == "coins" && w.Quantity > 0 && w.Price > 0)
                best = best == 0 ? w.Price / w.Quantity : Math.Min(best, w.Price / w.Quantity);
        return best;
    }

    /// <summary>"$12.34" from cents (the test checkout sells in US dollars).</summary>
    public static string Money(long cents) =>
        (cents < 0 ? "-$" : "$") + (Math.Abs(cents) / 100m).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>The price text of a pack: a custom amount shows its minimum.</summary>
    public static string PriceText(Pack p) => p.Custom ? Money(p.PriceCents) + " 起" : Money(p.PriceCents);

    public static Product ToProduct(Pack p, long purchased) => new()
    {
        id = p.Id, code = p.Code, kind = p.Kind, name = p.Name, description = p.Description, icon = p.Icon,
        price_cents = p.PriceCents, currency = "USD", price_text = PriceText(p), custom_amount = p.Custom,
        gems = p.Gems, bonus_gems = p.BonusGems, coins = p.Coins, items = new List<RewardItem>(CopyItems(p.Items)),
        badge = p.Badge, limit_per_user = p.Limit, purchased = purchased,
        sold_out = p.Limit > 0 && purchased >= p.Limit, available = true,
    };

    public static IEnumerable<RewardItem> CopyItems(RewardItem[] items)
    {
        foreach (var i in items) yield return new RewardItem { code = i.code, name = i.name, type = i.type, quantity = i.quantity };
    }

    private static RewardItem Reward(string code, long qty = 1)
    {
        var (name, type) = Describe(code);
        return new RewardItem { code = code, name = name, type = type, quantity = qty };
    }

    private static RewardItem RewardSkin(string code) => new() { code = code, name = SkinName(code), type = "skin", quantity = 1 };

    private static string SkinName(string code) => code switch
    {
        "skin_sakura" => "樱花", "skin_ocean" => "深海", "skin_neon" => "霓虹", "skin_forest" => "森林", _ => code,
    };

    private static SkinMeta Meta(string top, string bottom, params string[] colors) =>
        new() { bg_top = top, bg_bottom = bottom, colors = new List<string>(colors) };
}
