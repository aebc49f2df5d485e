using System.Text.Json;

namespace Velmaris.Tests.Desktop;

/// <summary>The figures `--stats` writes: percentiles, the slowest frames and the memory samples.</summary>
public sealed class StatsFileTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("velmaris-stats-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_headless_session_writes_consistent_frame_and_memory_figures()
    {
        string path = Path.Combine(dataDir, "stats.json");
        var (code, output) = GameProcess.Run("--headless", "--frames", "300", "--data-dir", dataDir, "--stats", path);
        Assert.True(code == 0, output);
        var root = JsonDocument.Parse(File.ReadAllText(path)).RootElement;

        int scenesWithFrames = 0;
        foreach (var scene in root.GetProperty("scenes").EnumerateObject())
        {
            var s = scene.Value;
            int measured = s.GetProperty("measured_frames").GetInt32();
            var frame = s.GetProperty("frame_ms");
            double p50 = frame.GetProperty("p50").GetDouble(), p95 = frame.GetProperty("p95").GetDouble(),
                p99 = frame.GetProperty("p99").GetDouble(), max = frame.GetProperty("max").GetDouble();
            Assert.True(p50 <= p95 && p95 <= p99 && p99 <= max, $"{scene.Name}: {p50} {p95} {p99} {max}");
            var slowest = s.GetProperty("slowest_frames").EnumerateArray().Select(f => f.GetProperty("frame_ms").GetDouble()).ToList();
            Assert.Equal(Math.Min(measured, 8), slowest.Count);
            if (measured == 0) continue;
            scenesWithFrames++;
            Assert.Equal(slowest.OrderByDescending(x => x), slowest);
            Assert.Equal(max, slowest[0], 3);
            // The 99th percentile is the k-th slowest frame, read to its half-percent bin (and rounded to 0.001).
            int k = measured - (int)Math.Ceiling(0.99 * measured) + 1;
            if (k <= slowest.Count)
                Assert.InRange(p99, slowest[k - 1] - 0.001, slowest[k - 1] * 1.005 + 0.001);
        }
        Assert.True(scenesWithFrames > 0);

        var memory = root.GetProperty("memory");
        var samples = memory.GetProperty("samples").EnumerateArray().ToList();
        Assert.NotEmpty(samples);
        double peak = root.GetProperty("peak_working_set_mb").GetDouble();
        foreach (var m in samples)
        {
            double resident = m.GetProperty("resident_mb").GetDouble();
            Assert.InRange(resident, 10, peak + 0.1);
            Assert.InRange(m.GetProperty("anonymous_mb").GetDouble(), 1, resident);
            Assert.True(m.GetProperty("managed_mb").GetDouble() > 0);
            if (OperatingSystem.IsLinux()) Assert.True(m.GetProperty("c_heap_in_use_mb").GetDouble() > 0);
        }
    }

    [Fact]
    public void The_start_up_marks_follow_what_is_presented_from_the_first_screen_to_the_home_screen_taking_input()
    {
        // A new player: the bot registers on the login screen, goes home, plays a short run and quits.
        string path = Path.Combine(dataDir, "stats.json");
        var (code, output) = GameProcess.Run("--headless", "--autoplay-slabs", "3", "--frames", "20000", "--data-dir", dataDir, "--stats", path);
        Assert.True(code == 0, output);
        var marks = JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("startup_ms");
        double Mark(string name) =>
            marks.TryGetProperty(name, out var v) ? v.GetDouble() : throw new Xunit.Sdk.XunitException($"no \"{name}\" in {marks}");

        // The app is built, the splash is told to show, its first frame with UI is presented; the home
        // screen counts as taking input only once a frame of it has been presented.
        Assert.True(Mark("bootstrap") <= Mark("splash"), marks.ToString());
        Assert.True(Mark("splash") <= Mark("first-ui"), marks.ToString());
        Assert.True(Mark("first-frame") <= Mark("first-ui"), marks.ToString());
        Assert.True(Mark("first-ui") < Mark("home-interactive"), marks.ToString());
    }
}
