using Velmaris.Net;

namespace Velmaris.Server.Stores;

/// <summary>The shop for coins and gems, skins and consumables.</summary>
public interface IShopStore
{
    /// <summary>The shop listing; with a player, sold-out flags, owned skins and counts are theirs.</summary>
    ShopData Shop(UserRow? me);

    /// <summary>Buys a store item or skin with coins or gems: 40010 when the balance is short.</summary>
    Task<Outcome<Profile>> Buy(long userId, string code);

    /// <summary>Equips a skin the player owns, or a free one.</summary>
    Task<Outcome<Profile>> Equip(long userId, string code);

    /// <summary>Uses one unit of a consumable: 40011 when none is left.</summary>
    Task<Outcome<UseItemData>> UseItem(long userId, string code);
}
