using Velmaris.Server.Config;

namespace Velmaris.Server;

/// <summary>Runs the reference server inside another program (the game), on the loopback address only.</summary>
public static class EmbeddedServer
{
    /// <summary>
    /// Starts the server with its database at <paramref name="databasePath"/> and returns it running; dispose
    /// the result to stop it. <paramref name="listenUrl"/> must name a loopback host (127.0.0.1, ::1 or
    /// localhost). Throws <see cref="IOException"/> when the port is taken.
    /// </summary>
    public static async Task<IAsyncDisposable> StartAsync(string databasePath, string listenUrl, CancellationToken ct = default) =>
        await StartAsync(databasePath, listenUrl, null, ct);

    /// <summary>The same with a sink for the server's "[Server] …" log lines.</summary>
    public static Task<IAsyncDisposable> StartAsync(string databasePath, string listenUrl, Action<string>? log, CancellationToken ct = default) =>
        StartAsync(databasePath, listenUrl, log, null, ct);

    /// <summary>
    /// The same on a clock of the host's (a host that runs the game faster than real time must let the server
    /// see that time pass too: results are refused when they claim longer than the time since the login).
    /// </summary>
    public static async Task<IAsyncDisposable> StartAsync(string databasePath, string listenUrl, Action<string>? log, Func<DateTimeOffset>? clock, CancellationToken ct = default)
    {
        if (!Uri.TryCreate(listenUrl, UriKind.Absolute, out var u) || !u.IsLoopback)
            throw new ArgumentException("the embedded server only listens on the loopback address: " + listenUrl, nameof(listenUrl));
        // "localhost" could also bind other interfaces' names; pin it to the IPv4 loopback address.
        string url = u.Scheme + "://" + (u.Host == "localhost" ? "127.0.0.1" : u.Host) + ":" + u.Port;
        // Only the player's own machine reaches it (and web pages cannot register on it): no per-address limit.
        var settings = new ServerSettings { Database = databasePath, Listen = url, RegistrationsPerAddressPerHour = 0 };
        return await ServerApp.StartAsync(settings, log, ct, clock);
    }
}
