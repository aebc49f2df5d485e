namespace Velmaris.Payment;

/// <summary>
/// The timing of an order's status queries: one every <see cref="Interval"/> s, never two at once, the
/// waited-time text refreshed every second, and the give-up after <see cref="GiveUpSeconds"/> s. It is told
/// the time (seconds of real time) and what was sent and answered; the payment flow sends the queries.
/// </summary>
public sealed class OrderPoller
{
    /// <summary>Seconds of real time between two status queries.</summary>
    public const float Interval = 3f;

    /// <summary>Seconds of real time of waiting after which querying stops.</summary>
    public const float GiveUpSeconds = 300f;

    /// <summary>When the current waiting period began.</summary>
    public double StartedAt { get; private set; }

    /// <summary>When the next query is due (0: at once).</summary>
    public double NextAt { get; private set; }

    /// <summary>When the waited-time text was last refreshed.</summary>
    public double LastTick { get; private set; }

    /// <summary>A query is under way.</summary>
    public bool InFlight { get; private set; }

    /// <summary>A new waiting period from <paramref name="now"/>; the first query one interval later.</summary>
    public void Start(double now)
    {
        Restart(now);
        NextAt = now + Interval;
    }

    /// <summary>The waiting period starts over at <paramref name="now"/>; the waited-time text counts from there (its first tick reads 00:01).</summary>
    public void Restart(double now)
    {
        StartedAt = now;
        LastTick = now;
    }

    /// <summary>The next query is due at once.</summary>
    public void DueNow() => NextAt = 0;

    /// <summary>The next query is due one interval after <paramref name="now"/>.</summary>
    public void DueAfter(double now) => NextAt = now + Interval;

    /// <summary>A query went out at <paramref name="now"/>; the next one is due an interval later.</summary>
    public void Sent(double now)
    {
        InFlight = true;
        NextAt = now + Interval;
    }

    /// <summary>The query under way was answered (or failed).</summary>
    public void Answered() => InFlight = false;

    /// <summary>The waiting period has run out at <paramref name="now"/>.</summary>
    public bool Expired(double now) => now - StartedAt > GiveUpSeconds;

    /// <summary>A query is due at <paramref name="now"/> and none is under way.</summary>
    public bool QueryDue(double now) => !InFlight && now >= NextAt;

    /// <summary>True once a second (while no query is under way): the waited-time text is refreshed now.</summary>
    public bool TakeTick(double now)
    {
        if (InFlight || now - LastTick <= 1.0) return false;
        LastTick = now;
        return true;
    }

    /// <summary>Seconds waited in this period at <paramref name="now"/>.</summary>
    public double Waited(double now) => now - StartedAt;
}
