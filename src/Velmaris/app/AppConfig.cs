using Velmaris.Engine;
using System.Text.Json;

namespace Velmaris.App;

/// <summary>The JSON record of the "app_config" resource.</summary>
public sealed class AppConfigData
{
    public string? server_url;
    public string? build;
}

/// <summary>The server base URL, the build label and the version, read once at start-up.</summary>
public static class AppConfig
{
    /// <summary>The server the shipped game talks to: the reference server embedded in the program.</summary>
    public const string DefaultServerUrl = "http://127.0.0.1:47615";

    /// <summary>Base URL that every request path is appended to; never ends with "/".</summary>
    public static string ServerUrl { get => serverUrlSlot.Value; internal set => serverUrlSlot.Value = value; }
    private static readonly HostLocal<string> serverUrlSlot = new(static () => DefaultServerUrl, inherit: true);

    /// <summary>Free build label shown next to the version.</summary>
    public static string Build { get => buildSlot.Value; internal set => buildSlot.Value = value; }
    private static readonly HostLocal<string> buildSlot = new(static () => "", inherit: true);

    /// <summary>The application's version as the platform reports it; never stored.</summary>
    public static string Version => AppResources.Version;

    /// <summary>Reads the "app_config" resource; a missing or broken one keeps the defaults with a warning.</summary>
    public static void Load() => Load(AppResources.LoadText("app_config"));

    /// <summary>Applies the configuration text (null: no resource). Always ends with the summary log line.</summary>
    internal static void Load(string? text)
    {
        ServerUrl = DefaultServerUrl;
        Build = "";
        if (text is not null)
        {
            AppConfigData? data = null;
            try { data = JsonSerializer.Deserialize(text, StoredJson.Default.AppConfigData); }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
            {
                Log.Warning("[AppConfig] app_config.json 解析失败: " + e.Message);
            }
            if (data is not null)
            {
                if (!string.IsNullOrWhiteSpace(data.server_url)) ServerUrl = data.server_url.Trim().TrimEnd('/');
                Build = data.build ?? "";
            }
        }
        if (serverOverride is not null) ServerUrl = serverOverride;
        Log.Info("[AppConfig] server=" + ServerUrl + " version=" + Version + " build=" + Build);
    }

    private static string? serverOverride { get => serverOverrideSlot.Value; set => serverOverrideSlot.Value = value; }
    private static readonly HostLocal<string?> serverOverrideSlot = new(null, inherit: true);

    /// <summary>
    /// Points this run of the game at another server (the command line's --server); it takes the place
    /// of the configured URL when <see cref="Load()"/> runs.
    /// </summary>
    public static void OverrideServerForSession(string? url)
    {
        serverOverride = string.IsNullOrWhiteSpace(url) ? null : url.Trim().TrimEnd('/');
        embeddedMoved = false;
    }

    /// <summary>The server URL the configuration resource names (the default when it names none), read without logging.</summary>
    public static string ConfiguredServerUrl()
    {
        try
        {
            var data = JsonSerializer.Deserialize(AppResources.LoadText("app_config") ?? "null", StoredJson.Default.AppConfigData);
            return string.IsNullOrWhiteSpace(data?.server_url) ? DefaultServerUrl : data.server_url.Trim().TrimEnd('/');
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            return DefaultServerUrl;
        }
    }

    private static bool embeddedMoved { get => embeddedMovedSlot.Value; set => embeddedMovedSlot.Value = value; }
    private static readonly HostLocal<bool> embeddedMovedSlot = new(null, inherit: true);

    /// <summary>True when the game talks to the server the program embeds (on its usual port or the one it moved to).</summary>
    public static bool UsesEmbeddedServer => embeddedMoved || (serverOverride is null && ServerUrl == DefaultServerUrl);

    /// <summary>
    /// The embedded server runs, but on <paramref name="url"/> because its usual port was taken: the game
    /// talks to it there, and a login it issued stays valid.
    /// </summary>
    public static void UseEmbeddedServerAt(string url)
    {
        OverrideServerForSession(url);
        embeddedMoved = true;
    }

    /// <summary>True when the server is the configured one (or the embedded one moved to another port), not one named on the command line.</summary>
    public static bool UsesConfiguredServer => embeddedMoved || serverOverride is null;

    /// <summary>
    /// Who issues and accepts this run's logins: "embedded" for the program's own server (its port may move
    /// from run to run), else the server URL's scheme, host and port.
    /// </summary>
    public static string ServerOrigin => UsesEmbeddedServer ? "embedded" : OriginOf(ServerUrl);

    /// <summary>"scheme://host:port" of <paramref name="url"/> in lower case, or the text itself when it is no absolute URL.</summary>
    public static string OriginOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u)
            ? (u.Scheme + "://" + u.IdnHost + ":" + u.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToLowerInvariant()
            : url;

    /// <summary>Why the embedded server could not start, or null: then no request is sent anywhere this run.</summary>
    public static string? ServerUnavailable { get => serverUnavailableSlot.Value; private set => serverUnavailableSlot.Value = value; }
    private static readonly HostLocal<string?> serverUnavailableSlot = new(null, inherit: true);

    /// <summary>Records that the embedded server failed to start (null clears it, for a new run in the same process).</summary>
    public static void MarkServerUnavailable(string? reason) => ServerUnavailable = reason;
}
