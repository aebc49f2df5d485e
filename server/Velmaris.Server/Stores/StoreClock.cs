namespace Velmaris.Server.Stores;

/// <summary>The time the stores go by: the wall clock unless a test or a host replaces it.</summary>
public sealed class StoreClock
{
    public Func<DateTimeOffset> Source { get; set; } = () => DateTimeOffset.UtcNow;

    public DateTimeOffset Now() => Source();
}
