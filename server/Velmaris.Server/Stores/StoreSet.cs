using Velmaris.Server.Config;

namespace Velmaris.Server.Stores;

/// <summary>The stores of one server, one per concern, on one database and one clock.</summary>
public sealed class StoreSet
{
    public required IAccountStore Accounts { get; init; }
    public required IPlayStore Play { get; init; }
    public required IRunStore Runs { get; init; }
    public required IShopStore Shop { get; init; }
    public required IOrderStore Orders { get; init; }
    public required ITipStore Tips { get; init; }
    public required IAdminStore Admin { get; init; }
    public required ServerSettings Settings { get; init; }
    public required StoreClock Clock { get; init; }

    /// <summary>The clock every store reads; tests and hosts with a simulated clock replace it.</summary>
    public Func<DateTimeOffset> Now
    {
        get => Clock.Source;
        set => Clock.Source = value;
    }
}
