using Velmaris.Net;

namespace Velmaris.Server.Api;

/// <summary>
/// The English words of the texts the server's answers carry besides their message: the catalogue's names,
/// descriptions and badges, item and skin names, order states, prices "from" an amount, and the default
/// announcement. Applied to a copy of an answer's data for a caller that asks for English; codes, amounts
/// and players' own words (nicknames, tip messages) are left as they are, and a text without English stays.
/// </summary>
public static class EnglishCatalog
{
    private static readonly Dictionary<string, (string Name, string Description)> products = new(StringComparer.Ordinal)
    {
        ["revive_card"] = ("Revive card", "Carry on from your tower after a miss. One per run"),
        ["revive_card_x5"] = ("Revive card ×5", "Five at once, for less"),
        ["skin_classic"] = ("Classic", "A bright tower in five colours"),
        ["skin_sakura"] = ("Sakura", "Pink petals, layer on layer"),
        ["skin_ocean"] = ("Deep Sea", "Ocean blues, light to dark"),
        ["skin_neon"] = ("Neon", "Neon signs in the night"),
        ["skin_forest"] = ("Forest", "The green of moss and leaves"),
        ["gems_60"] = ("Pouch of gems", "60 gems: more than enough for a revive card"),
        ["gems_330"] = ("Chest of gems", "300 gems plus 30 free"),
        ["gems_1280"] = ("Gem vault", "1,100 gems plus 180 free"),
        ["bundle_starter"] = ("Starter pack", "Gems, coins, revive cards and the Sakura skin. One per player"),
        ["tip_coffee"] = ("Buy me a coffee", "A coffee's worth of thanks, with 30 gems back"),
        ["tip_lunch"] = ("Buy me lunch", "Lunch on you, with 120 gems back"),
        ["tip_star"] = ("Star sponsor", "Big support for an indie game, with 400 gems back"),
        ["tip_custom"] = ("Your own amount", "You pick the amount; gems back for every $1"),
    };

    private static readonly Dictionary<string, string> words = new(StringComparer.Ordinal)
    {
        ["超值 · 限购"] = "Best value · Limited",
        ["超值"] = "Best value",
        ["限购"] = "Limited",
        // Tips on the supporter wall name their product as it was bought.
        ["请作者喝咖啡"] = "Buy me a coffee",
        ["请作者吃午饭"] = "Buy me lunch",
        ["星光赞助"] = "Star sponsor",
        ["自定义金额"] = "Your own amount",
        ["欢迎来到星砌楼阁！叠得越高，金币越多；完美叠放还有额外奖励。"] = "Welcome to Velmaris! The higher you stack, the more coins you earn, with a bonus for perfect drops.",
    };

    /// <summary>The product's English name, or <paramref name="name"/> when it has none.</summary>
    public static string NameOf(string code, string name) => products.TryGetValue(code, out var p) ? p.Name : name;

    /// <summary>A price text in English: "$1.00 起" reads "from $1.00".</summary>
    public static string Price(string text) => text.EndsWith(" 起", StringComparison.Ordinal) ? "from " + text[..^2] : text;

    /// <summary>A text of the server's own (a badge, the announcement) in English, or as it is.</summary>
    public static string Word(string text) => words.TryGetValue(text, out var en) ? en : text;

    /// <summary>Whether answers of <paramref name="type"/> carry texts this table words.</summary>
    public static bool Covers(Type type) =>
        type == typeof(ShopData) || type == typeof(TipProducts) || type == typeof(OrderView) || type == typeof(OrderList)
        || type == typeof(Profile) || type == typeof(AuthData) || type == typeof(ConfigData) || type == typeof(TipWall);

    /// <summary>Puts the English words into <paramref name="data"/> (a copy of an answer's data: it is changed in place).</summary>
    public static void Apply(object? data)
    {
        switch (data)
        {
            case ShopData s:
                foreach (var p in s.products) Apply(p);
                foreach (var it in s.items)
                    if (products.TryGetValue(it.code, out var t)) (it.name, it.description) = t;
                break;
            case TipProducts t:
                foreach (var p in t.products) Apply(p);
                break;
            case OrderView o:
                Apply(o);
                break;
            case OrderList l:
                foreach (var o in l.list) Apply(o);
                break;
            case AuthData a:
                if (a.user is not null) Apply(a.user);
                break;
            case Profile p:
                Apply(p);
                break;
            case ConfigData c:
                c.announcement = Word(c.announcement);
                break;
            case TipWall w:
                foreach (var r in w.recent) r.product = Word(r.product);
                break;
        }
    }

    private static void Apply(Product p)
    {
        if (products.TryGetValue(p.code, out var t)) (p.name, p.description) = t;
        p.price_text = Price(p.price_text);
        p.badge = Word(p.badge);
        foreach (var r in p.items) r.name = NameOf(r.code, r.name);
    }

    private static void Apply(OrderView o)
    {
        o.product_name = NameOf(o.product_code, o.product_name);
        o.status_text = EnglishAnswers.Of(o.status_text);
        o.price_text = Price(o.price_text);
        if (o.rewards is not null)
            foreach (var r in o.rewards.items) r.name = NameOf(r.code, r.name);
    }

    private static void Apply(Profile p)
    {
        foreach (var it in p.items) it.name = NameOf(it.code, it.name);
    }
}
