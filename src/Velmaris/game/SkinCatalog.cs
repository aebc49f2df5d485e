using Velmaris.Engine;
using System.Text.Json;
using Velmaris.App;
using Velmaris.Net;
using Velmaris.Texts;

namespace Velmaris.Game;

/// <summary>
/// The skins that exist (the skin items of the last shop listing, cached in the key-value store so the
/// equipped skin colours the tower before the server answers and when offline) and the palette and name
/// of the equipped one. One per host; main thread only.
/// </summary>
public sealed class SkinCatalog
{
    /// <summary>Store key of the cached skin list.</summary>
    public const string CacheKey = "shop.skins.v1";

    /// <summary>The persisted form: <c>{"skins": [store items]}</c>.</summary>
    public sealed class Cache
    {
        public List<StoreItem> skins = new();
    }

    private readonly Session session;
    private readonly Localizer texts;
    private List<StoreItem> skins = new();

    /// <summary>An empty catalogue whose equipped skin is the one of <paramref name="session"/>'s profile.</summary>
    public SkinCatalog(Session session, Localizer texts)
    {
        this.session = session ?? throw new ArgumentNullException(nameof(session));
        this.texts = texts ?? throw new ArgumentNullException(nameof(texts));
    }

    /// <summary>The known skins in listing order.</summary>
    public IReadOnlyList<StoreItem> Skins => skins;

    /// <summary>Raised after <see cref="Update"/> replaced the list.</summary>
    public event Action? Changed;

    /// <summary>Reads the cached list; a damaged cache is ignored with a warning. Raises no event.</summary>
    public void Load()
    {
        string text = Prefs.GetString(CacheKey, "");
        if (text.Length == 0) return;
        Cache? c;
        try { c = JsonSerializer.Deserialize(text, SkinCacheJson.Default.Cache); }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Log.Warning("[Skin] 缓存解析失败: " + e.Message);
            return;
        }
        if (c?.skins is null) return;
        c.skins.RemoveAll(static s => s is null || s.type != "skin");
        skins = c.skins;
    }

    /// <summary>Takes the skins of a shop listing, caches them and raises <see cref="Changed"/>; a listing without skins changes nothing.</summary>
    public void Update(ShopData? shop)
    {
        if (shop?.items is null) return;
        var found = new List<StoreItem>();
        foreach (var it in shop.items)
            if (it is not null && it.type == "skin") found.Add(it);
        if (found.Count == 0) return;
        skins = found;
        Prefs.SetString(CacheKey, JsonSerializer.Serialize(new Cache { skins = found }, SkinCacheJson.Default.Cache));
        Prefs.Save();
        Changed?.Invoke();
    }

    /// <summary>The first skin with exactly this code, or null (also for a null or empty code).</summary>
    public StoreItem? Find(string? code)
    {
        if (string.IsNullOrEmpty(code)) return null;
        foreach (var s in skins)
            if (s.code == code) return s;
        return null;
    }

    /// <summary>The profile's equipped skin, or "skin_classic" without a profile or when it names none.</summary>
    public string EquippedCode
    {
        get
        {
            string? c = session.Profile?.equipped_skin;
            return string.IsNullOrEmpty(c) ? SkinPalette.DefaultCode : c;
        }
    }

    /// <summary>The palette to use: the equipped skin's, else the server's classic skin, else the built-in classic palette.</summary>
    public SkinPalette Current =>
        SkinPalette.From(Find(EquippedCode)) ?? SkinPalette.From(Find(SkinPalette.DefaultCode)) ?? SkinPalette.Classic;

    /// <summary>The equipped skin's display name, or the classic skin's name in the host's texts when the skin is unknown.</summary>
    public string CurrentName => Find(EquippedCode)?.name ?? texts[TextId.AppSkinClassic];

    /// <summary>Forgets the list (tests).</summary>
    internal void Reset() => skins = new List<StoreItem>();
}
