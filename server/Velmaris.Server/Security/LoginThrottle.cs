using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Security;

/// <summary>
/// The rules that slow down password guessing, per account and per caller address. Every subject (an account
/// name, an address) has a number of free failures; each failure past them locks the subject for twice as long
/// as the one before (1 s, 2 s, 4 s … up to <see cref="MaxLock"/>). A day without failures forgets them; a
/// successful login forgets the account's (never the address's: one's own account must not clear the way for
/// guesses at others). The counters live in the database, so every server process sees the same ones.
/// </summary>
public static class LoginThrottle
{
    /// <summary>Longest a subject is locked after one failure.</summary>
    public static readonly TimeSpan MaxLock = TimeSpan.FromMinutes(15);

    /// <summary>Failures are forgotten after this long without a new one.</summary>
    public static readonly TimeSpan Forget = TimeSpan.FromDays(1);

    /// <summary>The subject of an account name (names compare without case).</summary>
    public static string Account(string username) => "user:" + username.ToLowerInvariant();

    /// <summary>
    /// The subject of a caller address: an IPv4 address as it is, an IPv6 address by its /64 network (one
    /// machine commonly holds a whole /64).
    /// </summary>
    public static string Address(IPAddress? ip)
    {
        if (ip is null) return "addr:unknown";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != AddressFamily.InterNetworkV6) return "addr:" + ip;
        byte[] b = ip.GetAddressBytes();
        Array.Clear(b, 8, 8);
        return "addr:" + new IPAddress(b) + "/64";
    }

    /// <summary>How long the <paramref name="failures"/>-th failure in a row locks a subject that has <paramref name="free"/> free ones.</summary>
    public static TimeSpan LockAfter(long failures, int free)
    {
        long over = failures - free;
        if (over <= 0) return TimeSpan.Zero;
        double seconds = over >= 20 ? MaxLock.TotalSeconds : Math.Min(Math.Pow(2, over - 1), MaxLock.TotalSeconds);
        return TimeSpan.FromSeconds(seconds);
    }

    /// <summary>The answer while a subject is locked for another <paramref name="waitMs"/> milliseconds.</summary>
    public static string Message(long waitMs)
    {
        long seconds = Math.Max(1, (waitMs + 999) / 1000);
        string when = seconds < 60
            ? seconds.ToString(CultureInfo.InvariantCulture) + " 秒"
            : ((seconds + 59) / 60).ToString(CultureInfo.InvariantCulture) + " 分钟";
        return "登录尝试次数过多，请 " + when + "后再试";
    }

    /// <summary>The refusal while a subject is locked for another <paramref name="waitMs"/> milliseconds (42900, with the seconds).</summary>
    public static Refusal Locked(long waitMs) =>
        Refusal.Of(Velmaris.Net.ApiCodes.TooFrequent, Message(waitMs), ("seconds", Math.Max(1, (waitMs + 999) / 1000)));
}
