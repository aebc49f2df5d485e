namespace Velmaris.Server.Api;

/// <summary>
/// Writes a failure to the log at most once a second per kind: the first of a kind at once, and further ones
/// of the same kind within that second only as a count on the next line of that kind. An outage makes every
/// request fail the same way; one line a second with the number of the others keeps the log readable and small.
/// </summary>
public sealed class RepeatedErrors
{
    /// <summary>Kinds remembered at most; beyond it the oldest windows are forgotten.</summary>
    private const int MaxKinds = 256;

    private readonly Action<string> log;
    private readonly Func<long> nowMs;
    private readonly object gate = new();
    private readonly Dictionary<string, (long Since, int Suppressed)> kinds = new();

    /// <param name="nowMs">a monotonic clock in milliseconds (tests pass their own)</param>
    public RepeatedErrors(Action<string> log, Func<long>? nowMs = null)
    {
        this.log = log;
        this.nowMs = nowMs ?? (() => Environment.TickCount64);
    }

    /// <summary>Logs <paramref name="line"/> unless a failure of <paramref name="kind"/> was logged less than a second ago.</summary>
    public void Report(string kind, string line)
    {
        string? write = null;
        lock (gate)
        {
            long now = nowMs();
            if (kinds.TryGetValue(kind, out var k) && now - k.Since < 1000)
                kinds[kind] = (k.Since, k.Suppressed + 1);
            else
            {
                if (kinds.Count >= MaxKinds) Forget(now);
                kinds[kind] = (now, 0);
                write = k.Suppressed > 0 ? line + $" (and {k.Suppressed} more identical errors in the second before)" : line;
            }
        }
        if (write is not null) log(write);
    }

    private void Forget(long now)
    {
        foreach (var key in kinds.Where(p => now - p.Value.Since >= 1000).Select(p => p.Key).ToList()) kinds.Remove(key);
        if (kinds.Count >= MaxKinds) kinds.Clear();
    }
}
