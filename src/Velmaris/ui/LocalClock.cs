namespace Velmaris.UI;

/// <summary>
/// The player's wall clock and time zone, for the times the screens show (order times, "3 分钟前"): the
/// system clock and the local zone unless a test puts others in. One per host; the game rules never read it.
/// </summary>
public sealed class LocalClock
{
    /// <summary>The current instant in UTC.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>The device's time zone.</summary>
    public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Local;
}
