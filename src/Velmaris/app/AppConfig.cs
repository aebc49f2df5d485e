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
    public static void OverrideServerForSession(string? url) =>
        serverOverride = string.IsNullOrWhiteSpace(url) ? null : url.Trim().TrimEnd('/');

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

    /// <summary>True when the configured server is the one the program embeds.</summary>
    public static bool UsesEmbeddedServer => serverOverride is null && ServerUrl == DefaultServerUrl;
}
