/*
 * Checks how the skin catalogue takes skins from a shop listing, caches them in preferences and
 * picks the palette for the equipped skin. Update feeds it from a listing and Load from the cache;
 * Current, CurrentName and EquippedCode are then read back. The catalogue, session and preferences
 * are shared state, so the constructor and Dispose both put them back to empty. A counter on the
 * Changed event shows which calls report a change.
 */
using Velmaris.App;
using Velmaris.Engine;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Storage;
using Velmaris.Game;
using Velmaris.Net;

namespace Velmaris.Tests.Net;

public sealed class SkinCatalogTests : HostedTest
{
    private int changed;
    private void OnChanged() => changed++;

    /// <summary>
    /// The handler is added last, so a change raised while the state is being cleared is not
    /// counted.
    /// </summary>
    public SkinCatalogTests()
    {
        Prefs.Use(new KeyValueStore());
        Session.Logout();
        SkinCatalog.Reset();
        SkinCatalog.Changed += OnChanged;
    }

    public override void Dispose()
    {
        // The handler comes off before the resets, so they cannot call into a test that is
        // finishing.
        SkinCatalog.Changed -= OnChanged;
        SkinCatalog.Reset();
        Session.Logout();
        Prefs.Use(new KeyValueStore());
        base.Dispose();
    }

    /// <summary>
    /// With no colours given, the skin still has its meta and backgrounds but an empty colour list,
    /// which is the "bare" case in the listings.
    /// </summary>
    private static StoreItem Skin(string code, string name, params string[] colors) => new()
    {
        code = code, name = name, type = "skin",
        meta = new SkinMeta { colors = colors.ToList(), bg_top = "#000010", bg_bottom = "#000020" },
    };

    private static ShopData Listing(params StoreItem[] items) => new() { items = items.ToList() };

    /// <summary>
    /// Null leaves the player logged out, while an empty string logs in a profile that has no skin
    /// equipped. Both must end at the classic skin.
    /// </summary>
    private static void Equip(string? code)
    {
        if (code is null) return;
        Session.SetAuth(new AuthData { token = "t", user = new Profile { id = 1, equipped_skin = code } });
    }

    private static Color Hex(string s)
    {
        Assert.True(Color.TryParseHtml(s, out var c));
        return c;
    }

    /// <summary>
    /// Colours and name fall back separately. With "classic+bare-ocean" the equipped skin is found
    /// but has no colours, so the palette is the server's #112233 while the name stays 海洋. An
    /// unlisted "skin_new" also takes the server's colours but shows the built-in name 经典, not the
    /// server's 服务器经典.
    /// </summary>
    public static TheoryData<string?, string, string, string> Fallbacks => new()
    {
        // equipped code (null: no profile), listing key, expected palette's first colour, expected name
        { null, "none", "#FF6B6B", "经典" },
        { null, "classic", "#112233", "服务器经典" },
        { "", "classic", "#112233", "服务器经典" },
        { "skin_ocean", "classic+ocean", "#0000FF", "海洋" },
        { "skin_ocean", "classic+bare-ocean", "#112233", "海洋" },
        { "skin_ocean", "bare-ocean", "#FF6B6B", "海洋" },
        { "skin_ocean", "bad-colours-ocean", "#FF6B6B", "海洋" },
        { "skin_new", "classic+ocean", "#112233", "经典" },
        { "skin_ocean", "twice", "#0000FF", "第一" },
    };

    private static readonly Dictionary<string, StoreItem[]> Listings = new()
    {
        ["none"] = [],
        ["classic"] = [Skin("skin_classic", "服务器经典", "#112233")],
        ["classic+ocean"] = [Skin("skin_classic", "服务器经典", "#112233"), Skin("skin_ocean", "海洋", "#0000FF", "#00FFFF")],
        ["classic+bare-ocean"] = [Skin("skin_classic", "服务器经典", "#112233"), Skin("skin_ocean", "海洋")],
        ["bare-ocean"] = [Skin("skin_ocean", "海洋")],
        ["bad-colours-ocean"] = [Skin("skin_ocean", "海洋", "blue", "#12")],
        ["twice"] = [Skin("skin_ocean", "第一", "#0000FF"), Skin("skin_ocean", "第二", "#FF0000")],
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void The_palette_falls_back_from_the_equipped_skin_to_the_server_classic_to_the_built_in_one(
        string? equipped, string listing, string firstColour, string name)
    {
        Equip(equipped);
        // The "none" listing skips Update altogether, which leaves the catalogue as the
        // constructor reset it.
        if (Listings[listing].Length > 0) SkinCatalog.Update(Listing(Listings[listing]));
        var p = SkinCatalog.Current;
        Assert.Equal(Hex(firstColour), p.colors[0]);
        Assert.Equal(name, SkinCatalog.CurrentName);
        // The equipped code is reported as the profile holds it, even when no listed skin matches
        // and another palette is shown.
        Assert.Equal(string.IsNullOrEmpty(equipped) ? "skin_classic" : equipped, SkinCatalog.EquippedCode);
        if (firstColour == "#FF6B6B") Assert.Same(SkinPalette.Classic, p);
    }

    [Fact]
    public void Update_keeps_only_skins_in_listing_order_and_a_listing_without_skins_changes_nothing()
    {
        var consumable = new StoreItem { code = "revive_card", type = "consumable" };
        // The type is compared with case, so "Skin" is left out although it has usable colours.
        // The null entry in the listing is skipped as well.
        var upper = new StoreItem { code = "skin_odd", type = "Skin", meta = new SkinMeta { colors = ["#010101"] } };
        SkinCatalog.Update(Listing(consumable, Skin("skin_b", "B", "#0000FF"), upper, null!, Skin("skin_a", "A", "#FF0000")));
        Assert.Equal(new[] { "skin_b", "skin_a" }, SkinCatalog.Skins.Select(s => s.code));
        Assert.Equal(1, changed);
        string cached = Prefs.GetString(SkinCatalog.CacheKey);
        Assert.StartsWith("{\"skins\":[", cached);

        // A listing without skins, one with null items and a null listing must each leave the
        // skins, the cached text and the event count as they were.
        SkinCatalog.Update(Listing(consumable));
        SkinCatalog.Update(new ShopData { items = null! });
        SkinCatalog.Update(null);
        Assert.Equal(2, SkinCatalog.Skins.Count);
        Assert.Equal(cached, Prefs.GetString(SkinCatalog.CacheKey));
        Assert.Equal(1, changed);
        Assert.Null(SkinCatalog.Find(""));
        Assert.Null(SkinCatalog.Find(null));
    }

    [Fact]
    public void After_a_restart_without_network_the_cached_skin_colours_the_tower()
    {
        string dir = Path.Combine(Path.GetTempPath(), "velmaris-skins-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "prefs.json");
        try
        {
            Prefs.Use(new KeyValueStore(file));
            Equip("skin_ocean");
            SkinCatalog.Update(Listing(Skin("skin_ocean", "海洋", "#0000FF", "#00FFFF", "#FFFFFF")));
            var before = SkinCatalog.Current;

            // A second store opened on the same file sees what the first one wrote to disk.
            // Together with the reset and Session.Init this stands for a restart, so both the
            // equipped code and the skins have to come from the file.
            Prefs.Use(new KeyValueStore(file));
            SkinCatalog.Reset();
            Session.Init();
            // The Update above raised the event, so the counter is cleared to show that Load
            // raises none.
            changed = 0;
            SkinCatalog.Load();
            var after = SkinCatalog.Current;
            Assert.Equal("skin_ocean", after.code);
            Assert.Equal(before.colors, after.colors);
            Assert.Equal((before.bgTop, before.bgBottom), (after.bgTop, after.bgBottom));
            Assert.Equal("海洋", SkinCatalog.CurrentName);
            Assert.Equal(0, changed);
        }
        finally
        {
            // Preferences move to a store without a file before the directory that holds the old
            // one is deleted.
            Prefs.Use(new KeyValueStore());
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Text that cannot be parsed into a catalogue logs a warning; valid JSON that holds no skins
    /// is passed over quietly. The list in memory survives both.
    /// </summary>
    [Theory]
    [InlineData("{\"skins\":[{\"code\":", true)]
    [InlineData("{\"skins\":5}", true)]
    [InlineData("<html>", true)]
    [InlineData("null", false)]
    [InlineData("{\"skins\":null}", false)]
    public void A_damaged_cache_keeps_the_list_it_had(string cache, bool warns)
    {
        SkinCatalog.Update(Listing(Skin("skin_ocean", "海洋", "#0000FF")));
        // Update has just written a good cache, so the damaged text must be set after it and
        // before Load.
        Prefs.SetString(SkinCatalog.CacheKey, cache);
        using var log = Log.Capture();
        SkinCatalog.Load();
        Assert.Equal("skin_ocean", Assert.Single(SkinCatalog.Skins).code);
        Assert.Equal(warns, log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.StartsWith("[Skin] 缓存解析失败: ")));
    }
}
