using Velmaris.App;
using Velmaris.Net;

namespace Velmaris.Game;

/// <summary>
/// The last shop listing received from the server, with the player it was loaded for, and the hand-over of
/// its skins to the catalogue. One per host; main thread only.
/// </summary>
public sealed class ShopListing
{
    private readonly Api api;
    private readonly Session session;
    private readonly SkinCatalog skins;

    public ShopListing(Api api, Session session, SkinCatalog skins)
    {
        this.api = api ?? throw new ArgumentNullException(nameof(api));
        this.session = session ?? throw new ArgumentNullException(nameof(session));
        this.skins = skins ?? throw new ArgumentNullException(nameof(skins));
    }

    /// <summary>The last listing received; null until the first successful load.</summary>
    public ShopData? Shop { get; private set; }

    /// <summary>The id of the player <see cref="Shop"/> was loaded for (its owned and sold-out marks are theirs); 0 for none.</summary>
    public long ShopOf { get; private set; }

    /// <summary>The signature of <see cref="Shop"/> (<see cref="Signed{T}"/>) when it came with one, else null.</summary>
    public string? Signature { get; private set; }

    /// <summary>Fetches the listing; a failure keeps the previous listing and the cached skins.</summary>
    public void Load() => api.SignedShop(s => Set(s.Data, s.Signature), null);

    /// <summary>Keeps <paramref name="d"/>, the listing of the player logged in now (with its <paramref name="signature"/> when known), and hands its skins to the catalogue.</summary>
    public void Set(ShopData d, string? signature = null)
    {
        Shop = d;
        Signature = signature;
        ShopOf = session.Profile?.id ?? 0;
        skins.Update(d);
    }
}
