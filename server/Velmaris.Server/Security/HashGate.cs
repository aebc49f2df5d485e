namespace Velmaris.Server.Security;

/// <summary>
/// Bounds how many password hashes this process computes at once. A hash holds a thread for its whole
/// computation; without a bound, a burst of logins takes every thread and every core, and requests that need
/// neither (a profile, the board) wait behind them. Callers beyond the bound wait without holding a thread, in
/// the order they came, for at most <see cref="QueueTimeout"/>.
/// </summary>
public sealed class HashGate
{
    /// <summary>Longest a login or registration waits for its turn before it is told to try again later.</summary>
    public static readonly TimeSpan QueueTimeout = TimeSpan.FromSeconds(10);

    private readonly SemaphoreSlim slots;
    private int active, waiting, peak;

    public HashGate(int width)
    {
        Width = Math.Max(1, width);
        slots = new SemaphoreSlim(Width, Width);
    }

    /// <summary>Hashes computed at once at most.</summary>
    public int Width { get; }

    /// <summary>Callers computing a hash now.</summary>
    public int Active => Volatile.Read(ref active);

    /// <summary>Callers waiting for a turn now.</summary>
    public int Waiting => Volatile.Read(ref waiting);

    /// <summary>The most callers that ever computed at once.</summary>
    public int Peak => Volatile.Read(ref peak);

    /// <summary>The default width: half the cores, so that the other half stays free for every other request.</summary>
    public static int DefaultWidth => Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Waits for a turn; false when none came within <see cref="QueueTimeout"/>. A true must be followed by <see cref="Exit"/>.</summary>
    public async Task<bool> EnterAsync()
    {
        Interlocked.Increment(ref waiting);
        bool got;
        try
        {
            got = await slots.WaitAsync(QueueTimeout);
        }
        finally
        {
            Interlocked.Decrement(ref waiting);
        }
        if (!got) return false;
        int now = Interlocked.Increment(ref active);
        for (int p = Volatile.Read(ref peak); now > p && Interlocked.CompareExchange(ref peak, now, p) != p; p = Volatile.Read(ref peak)) { }
        return true;
    }

    public void Exit()
    {
        Interlocked.Decrement(ref active);
        slots.Release();
    }
}
