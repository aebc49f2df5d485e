/*
 * Feeds AppConfig JSON text and checks the server address and build name that come out, then
 * checks how AppBootstrap turns screen density into a drag threshold. The load tests capture the
 * log as well, because the summary line that Load writes is part of what they pin down. xUnit
 * makes a new instance of the class for each case, so no case sees values loaded by another.
 */
using Velmaris.App;
using Velmaris.Compose;
using Velmaris.Engine.Platform;

namespace Velmaris.Tests.App;

public sealed class AppConfigTests
{
    private readonly AppConfig config = new();

    /// <summary>
    /// The second row loses its outer spaces and all three trailing slashes. A blank address counts
    /// as missing while the build beside it is still taken, unknown keys such as "extra" are
    /// ignored, and the JSON literal null acts like having no text.
    /// </summary>
    public static TheoryData<string?, string, string> Cases => new()
    {
        { null, AppConfig.DefaultServerUrl, "" },
        { "{\"server_url\": \"  https://game.example.com///  \", \"build\": \"b7\"}", "https://game.example.com", "b7" },
        { "{\"server_url\": \"https://game.example.com/\"}", "https://game.example.com", "" },
        { "{\"server_url\": \"   \", \"build\": \"x\"}", AppConfig.DefaultServerUrl, "x" },
        { "{\"build\": \"only\", \"extra\": 5}", AppConfig.DefaultServerUrl, "only" },
        { "null", AppConfig.DefaultServerUrl, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Load_trims_the_url_and_keeps_defaults_for_what_is_missing(string? text, string url, string build)
    {
        using var log = Log.Capture();
        config.Load(text);
        Assert.Equal(url, config.ServerUrl);
        Assert.Equal(build, config.Build);
        Assert.True(log.Contains("[AppConfig] server=" + url + " version=" + AppConfig.Version + " build=" + build));
    }

    [Fact]
    public void Broken_json_keeps_the_defaults_warns_and_still_writes_the_summary_line()
    {
        using var log = Log.Capture();
        config.Load("{\"server_url\": \"https://x\", ");
        Assert.Equal(AppConfig.DefaultServerUrl, config.ServerUrl);
        Assert.Equal("", config.Build);
        var lines = log.Lines;
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("[AppConfig] app_config.json 解析失败: "));
        // The summary must be the last line, after the warning, and it then reports the defaults
        // in force.
        Assert.StartsWith("[AppConfig] server=", lines[^1].Text);
    }

    [Fact]
    public void The_shipped_configuration_resource_is_found()
    {
        Assert.NotNull(AppResources.LoadText("app_config"));
    }

    /// <summary>
    /// The rows follow dpi * 12 / 160, rounded half to even: 440 gives 33, while 80 gives 6 and is
    /// raised to 10. Zero and negative densities give 20, not the floor.
    /// </summary>
    [Theory]
    [InlineData(0f, 20)]
    [InlineData(-5f, 20)]
    [InlineData(80f, 10)]
    [InlineData(440f, 33)]
    [InlineData(480f, 36)]
    [InlineData(160f / 12f * 2.5f, 10)]   // 2.5 → 2 (even), then raised to the floor of 10
    [InlineData(160f / 12f * 12.5f, 12)]  // 12.5 → 12
    [InlineData(160f / 12f * 13.5f, 14)]  // 13.5 → 14
    public void The_drag_threshold_follows_the_screen_density(float dpi, int expected)
    {
        Assert.Equal(expected, AppBootstrap.DragThreshold(dpi));
    }
}
