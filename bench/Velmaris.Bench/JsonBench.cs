/*
 * Times System.Text.Json on one shop response in both directions. Setup fills a listing with 8
 * products and 12 items, keeps the object for Encode and serialises it once into the text that
 * Decode reads. Both directions therefore handle the same content, and building it stays outside
 * the measurement.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Velmaris.Net;

namespace Velmaris.Bench;

/// <summary>The JSON round trip of a full shop listing, as the client decodes it from the envelope.</summary>
[MemoryDiagnoser]
public class JsonBench
{
    /// <summary>
    /// The serialiser skips public fields unless told to include them; sharing one instance keeps
    /// both directions on the same rules and reuses its cached type metadata.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };
    private string body = "";
    private ApiResponse<ShopData> listing = new();

    [GlobalSetup]
    public void Setup()
    {
        var shop = new ShopData();
        for (int i = 0; i < 8; i++)
        {
            // Values follow the index: product 2 costs 1099 cents, gives 180 gems and 12 bonus
            // gems, and is the one with a badge and a reward item.
            var p = new Product
            {
                id = i, code = "gems_" + i, kind = "gems", name = "钻石礼包 " + i, description = "立即到账，含额外赠送",
                icon = "gem", price_cents = 99 + i * 500, currency = "USD", price_text = "$" + (0.99 + i * 5), gems = 60 * (i + 1),
                bonus_gems = 6 * i, coins = 100 * i, badge = i == 2 ? "超值" : "", limit_per_user = i == 0 ? 1 : 0, available = true,
            };
            if (i == 2) p.items.Add(new RewardItem { code = "revive_card", name = "复活卡", quantity = 3, type = "item" });
            shop.products.Add(p);
        }
        for (int i = 0; i < 12; i++)
        {
            var item = new StoreItem
            {
                id = 100 + i, code = (i < 6 ? "skin_" : "item_") + i, type = i < 6 ? "skin" : "item", name = "皮肤 " + i,
                description = "一款漂亮的皮肤", icon = i < 6 ? "skin" : "revive", price_type = i % 2 == 0 ? "coins" : "gems",
                price = 500 + i * 100, quantity = 1, owned = i == 0, count = i,
            };
            if (i < 6)
                item.meta = new SkinMeta
                {
                    colors = { "#FF6B6B", "#FFD93D", "#6BCB77", "#4D96FF", "#9B5DE5", "#F15BB5" },
                    bg_top = "#1B1F3B", bg_bottom = "#4A2C5A",
                };
            shop.items.Add(item);
        }
        listing = new ApiResponse<ShopData> { code = 0, msg = "ok", data = shop };
        body = JsonSerializer.Serialize(listing, Json);
    }

    [Benchmark]
    public ApiResponse<ShopData>? Decode() => JsonSerializer.Deserialize<ApiResponse<ShopData>>(body, Json);

    [Benchmark]
    public string Encode() => JsonSerializer.Serialize(listing, Json);
}
