using Microsoft.Extensions.Configuration;

namespace Velmaris.Server.Config;

/// <summary>How the server is run as a service: its stop, its log and its metrics. Read with the other settings.</summary>
public sealed record OpsSettings
{
    /// <summary>
    /// Longest a stop waits for the requests under way to be answered, in seconds. A login or registration waits at
    /// most 10 s for its turn at the password hash and then hashes for well under a second, so 30 s lets a burst of
    /// them finish; requests still running after it are cut off.
    /// </summary>
    public double DrainSeconds { get; init; } = 30;

    /// <summary>"text" (one line per message: time, level, text) or "json" (one JSON object per line).</summary>
    public string LogFormat { get; init; } = "text";

    /// <summary>
    /// Address of the Prometheus scrape endpoint (<c>http://127.0.0.1:9464/</c>, the metrics at <c>/metrics</c>);
    /// empty: no metrics are collected. It is an address of its own, never the game's port.
    /// </summary>
    public string MetricsListen { get; init; } = "";

    /// <summary>The command-line switches of these settings, for the settings reader.</summary>
    public static readonly IReadOnlyDictionary<string, string> Switches = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["--drain-seconds"] = nameof(DrainSeconds),
        ["--log-format"] = nameof(LogFormat),
        ["--metrics-listen"] = nameof(MetricsListen),
    };

    /// <summary>Reads the keys from <paramref name="cfg"/>; a value it cannot use throws <see cref="ArgumentException"/> naming the key.</summary>
    public static OpsSettings From(IConfiguration cfg)
    {
        var s = new OpsSettings();
        double drain = s.DrainSeconds;
        string? v = cfg[nameof(DrainSeconds)];
        if (!string.IsNullOrWhiteSpace(v))
        {
            if (!double.TryParse(v.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out drain))
                throw new ArgumentException($"setting {nameof(DrainSeconds)}: \"{v}\" is not a number");
            if (drain < 0 || drain > 3600)
                throw new ArgumentException($"setting {nameof(DrainSeconds)}: {v} is outside 0..3600");
        }
        string format = (cfg[nameof(LogFormat)] ?? s.LogFormat).Trim().ToLowerInvariant();
        if (format.Length == 0) format = s.LogFormat;
        if (format is not ("text" or "json"))
            throw new ArgumentException($"setting {nameof(LogFormat)}: \"{format}\" is neither text nor json");
        string metrics = (cfg[nameof(MetricsListen)] ?? "").Trim();
        if (metrics.Length > 0)
        {
            if (!Uri.TryCreate(metrics, UriKind.Absolute, out var u) || u.Scheme != "http" || u.Port <= 0)
                throw new ArgumentException($"setting {nameof(MetricsListen)}: \"{metrics}\" is not an http://HOST:PORT/ address");
            metrics = u.GetLeftPart(UriPartial.Authority) + "/";
        }
        return new OpsSettings { DrainSeconds = drain, LogFormat = format, MetricsListen = metrics };
    }
}
