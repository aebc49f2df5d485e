using Velmaris.Engine;
using System.Text.Json;
using Velmaris.Net;

namespace Velmaris.App;

/// <summary>The JSON record of the "app_config" resource.</summary>
public sealed class AppConfigData
{
    public string? server_url;
    public string? build;
}

/// <summary>
/// The server base URL, the build label and the version, read once at start-up, and where this run's
/// requests go: the configured server, one named on the command line, or the embedded one moved to
/// another port. One per host.
/// </summary>
public sealed class AppConfig : IServerAddress
{
    /// <summary>The server the shipped game talks to: the reference server embedded in the program.</summary>
    public const string DefaultServerUrl = "http://127.0.0.1:47615";

    /// <summary>Base URL that every request path is appended to; never ends with "/".</summary>
    public string ServerUrl { get; internal set; } = DefaultServerUrl;

    /// <summary>Free build label shown next to the version.</summary>
    public string Build { get; internal set; } = "";

    /// <summary>The application's version as the platform reports it; never stored.</summary>
    public static string Version => AppResources.Version;

    /// <summary>Reads the "app_config" resource; a missing or broken one keeps the defaults with a warning.</summary>
    public void Load() => Load(AppResources.LoadText("app_config"));

    /// <summary>Applies the configuration text (null: no resource). Always ends with the summary log line.</summary>
    internal void Load(string? text)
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

    private string? serverOverride;

    /// <summary>
    /// Points this run of the game at another server (the command line's --server); it takes the place
    /// of the configured URL when <see cref="Load()"/> runs.
    /// </summary>
    public void OverrideServerForSession(string? url)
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

    private bool embeddedMoved;

    /// <summary>True when the game talks to the server the program embeds (on its usual port or the one it moved to).</summary>
    public bool UsesEmbeddedServer => embeddedMoved || (serverOverride is null && ServerUrl == DefaultServerUrl);

    /// <summary>
    /// The embedded server runs, but on <paramref name="url"/> because its usual port was taken: the game
    /// talks to it there, and a login it issued stays valid.
    /// </summary>
    public void UseEmbeddedServerAt(string url)
    {
        OverrideServerForSession(url);
        embeddedMoved = true;
    }

    /// <summary>True when the server is the configured one (or the embedded one moved to another port), not one named on the command line.</summary>
    public bool UsesConfiguredServer => embeddedMoved || serverOverride is null;

    /// <summary>
    /// Who issues and accepts this run's logins: "embedded" for the program's own server (its port may move
    /// from run to run), else the server URL's scheme, host and port.
    /// </summary>
    public string ServerOrigin => UsesEmbeddedServer ? "embedded" : OriginOf(ServerUrl);

    /// <summary>"scheme://host:port" of <paramref name="url"/> in lower case, or the text itself when it is no absolute URL.</summary>
    public static string OriginOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u)
            ? (u.Scheme + "://" + u.IdnHost + ":" + u.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToLowerInvariant()
            : url;

    /// <summary>Why the embedded server could not start, or null: then no request is sent anywhere this run.</summary>
    public string? ServerUnavailable { get; private set; }

    /// <summary>Records that the embedded server failed to start (null clears it, for a new run in the same process).</summary>
    public void MarkServerUnavailable(string? reason) => ServerUnavailable = reason;
}
