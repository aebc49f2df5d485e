/*
 * Runs the real program as a child process and judges it by exit code, output and the files it
 * leaves. Each test passes its own data folder, which keeps stores, logs and the single-instance
 * socket of different tests apart. Tests needing a running game wait for the "[AppConfig]" line
 * before acting, because the socket is listening by then. The two window tests need a display and
 * are skipped without one.
 */
using Raylib_cs;
using Velmaris.Desktop;

namespace Velmaris.Tests.Desktop;

/// <summary>The program as a user starts it: command line, data folder, single instance, window.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("velmaris-prog-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed, for instance because a file is still in use, must not
        // fail a test that passed.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_headless_start_logs_the_configuration_and_exits_cleanly()
    {
        var (code, output) = GameProcess.Run("--headless", "--frames", "120", "--data-dir", dataDir, "--stats", Path.Combine(dataDir, "stats.json"));
        Assert.True(code == 0, output);
        Assert.Contains("[AppConfig] server=", output);
        Assert.Contains("version=", output);
        // The same lines must also reach the log file in the data folder, not just the console.
        Assert.Contains("[AppConfig]", File.ReadAllText(Path.Combine(dataDir, "velmaris.log")));
        var stats = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "stats.json"))).RootElement;
        Assert.Equal(120, stats.GetProperty("frames").GetInt32());
        Assert.True(stats.GetProperty("startup_ms").TryGetProperty("first-frame", out _));
    }

    [Fact]
    public void A_store_file_full_of_garbage_is_moved_aside_and_the_game_still_starts()
    {
        // These bytes are not valid JSON, so reading the store fails.
        File.WriteAllBytes(Path.Combine(dataDir, "prefs.json"), new byte[] { 0xFF, 0x00, 0x7B, 0x22 });
        var (code, output) = GameProcess.Run("--headless", "--frames", "10", "--data-dir", dataDir);
        Assert.True(code == 0, output);
        // The damaged file is kept under a new name, exactly once, so its contents are not lost.
        Assert.Single(Directory.GetFiles(dataDir, "prefs.json.damaged-*"));
    }

    [Fact]
    public void A_second_start_with_a_link_hands_it_to_the_running_game_and_exits()
    {
        // The time limit ends the game even if the test is cut short; normally Dispose kills it
        // sooner.
        using var first = new GameProcess("--headless", "--seconds", "20", "--data-dir", dataDir);
        Assert.True(first.WaitFor("[AppConfig]"), first.Output);
        // The socket is listening before the configuration is read.
        var (code, output) = GameProcess.Run("velmaris://order/ABC123", "--data-dir", dataDir);
        Assert.True(code == 0, output);
        // The link is handled by the other process in its own time, so its output is polled for up
        // to 10 s.
        Assert.True(first.WaitFor("[App] deep link: velmaris://order/ABC123", 10), first.Output);
    }

    [SkippableFact]
    public void Sigterm_ends_the_running_game_like_closing_its_window()
    {
        Skip.If(OperatingSystem.IsWindows(), "no SIGTERM on Windows");
        using var first = new GameProcess("--headless", "--seconds", "30", "--data-dir", dataDir);
        Assert.True(first.WaitFor("[AppConfig]"), first.Output);
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", first.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        // The frame finishes and the store is saved: a clean exit, long before the 30 s are up (143 when the signal killed it).
        Assert.Equal(0, first.Wait(15));
        // The store has to be written on the way out, which an abrupt end would skip.
        Assert.True(File.Exists(Path.Combine(dataDir, "prefs.json")), first.Output);
    }

    [Fact]
    public void The_socket_only_admits_its_own_user()
    {
        using var first = new GameProcess("--headless", "--seconds", "20", "--data-dir", dataDir);
        Assert.True(first.WaitFor("[AppConfig]"), first.Output);
        var mode = File.GetUnixFileMode(SingleInstance.SocketPath(dataDir));
        // Compared for equality, so any permission for group or others fails the test, as would a
        // missing one for the owner.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
    }

    [Theory]
    [InlineData("--frames", "0", "--frames 需要一个正整数")]
    [InlineData("--frames", "abc", "--frames 需要一个正整数")]
    [InlineData("--seconds", "-1", "--seconds 需要一个正数")]
    [InlineData("--bogus-flag-without-value", null, "无法识别的参数: --bogus-flag-without-value")]
    [InlineData("not-an-option", null, "无法识别的参数: not-an-option")]
    public void Bad_arguments_are_refused_with_usage(string flag, string? value, string error)
    {
        // A flag without a value is followed directly by valid options, so only the flag itself
        // can cause the refusal.
        var args = value is null ? new[] { flag, "--headless", "--frames", "1", "--data-dir", dataDir } : new[] { flag, value, "--headless", "--data-dir", dataDir };
        var (code, output) = GameProcess.Run(args);
        // Exit code 2 stands for bad arguments, and the usage text must follow the error.
        Assert.Equal(2, code);
        Assert.Contains("velmaris: " + error, output);
        Assert.Contains("用法: velmaris", output);
    }

    /// <summary>
    /// Only the exact names are accepted: "english" and "zh-TW" are refused although they resemble
    /// valid ones. As no valid language was given, the error appears in Chinese.
    /// </summary>
    [Theory]
    [InlineData("de")]
    [InlineData("english")]
    [InlineData("zh-TW")]
    public void An_unknown_language_is_refused_and_English_on_the_line_words_the_errors_in_English(string lang)
    {
        var (code, output) = GameProcess.Run("--lang", lang, "--headless", "--frames", "1", "--data-dir", dataDir);
        Assert.Equal(2, code);
        Assert.Contains("velmaris: --lang 只能是 zh-CN 或 en，而不是 " + lang, output);

        (code, output) = GameProcess.Run("--frames", "0", "--lang", "en", "--headless", "--data-dir", dataDir);
        Assert.Equal(2, code);
        // The bad --frames comes before --lang on the line, yet its error is in English, so the
        // language has to be settled before errors are worded.
        Assert.Contains("velmaris: --frames needs a positive whole number", output);
        Assert.Contains("Usage: velmaris", output);
        Assert.Contains("--lang zh-CN|en", output);
    }

    [Fact]
    public void Version_prints_the_version_and_exits()
    {
        var (code, output) = GameProcess.Run("--version");
        Assert.Equal(0, code);
        var version = typeof(CommandLine).Assembly.GetName().Version!;
        // Three numbers must match the assembly's version, and a suffix without spaces may follow.
        // The anchors refuse any other output.
        Assert.Matches(@"^velmaris " + version.Major + @"\." + version.Minor + @"\." + version.Build + @"\S*$", output.Trim());
    }

    [Fact]
    public void English_on_the_command_line_is_the_games_language()
    {
        var (code, output) = GameProcess.Run("--lang", "en", "--headless", "--frames", "30", "--data-dir", dataDir);
        Assert.True(code == 0, output);
        Assert.Contains("[App] language en", output);
    }

    [SkippableFact]
    public void Full_screen_shows_the_portrait_canvas_centred_at_its_designed_width()
    {
        // Checked before the program starts, since it could not open a window.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        string png = Path.Combine(dataDir, "full.png");
        var (code, output) = GameProcess.Run("--fullscreen", "--frames", "150", "--screenshot", png, "--data-dir", dataDir);
        Assert.True(code == 0, output);
        var img = Raylib.LoadImage(png);
        try
        {
            int w = img.Width, h = img.Height;
            // Compares w/h with 9/16 in whole numbers; on such a screen there are no side margins
            // to measure.
            Skip.If(w * 16 <= h * 9, "the screen is not wider than portrait");
            Assert.True(w > 540 && h > 960, $"the window did not cover the screen: {w} x {h}");
            // The login button spans 46..494 of a 540-pixel canvas; the canvas is the full height, 9:16, centred.
            int cw = (h * 9 + 8) / 16, cx = (w - cw) / 2;
            // A loose range around the button's colour, wide enough for shading but not for the
            // background.
            bool Orange(int x, int y)
            {
                var c = Raylib.GetImageColor(img, x, y);
                return c.R > 190 && c.G is > 100 and < 190 && c.B < 110;
            }
            // Scans one row just above the middle and keeps the first and last orange pixel. If
            // none is found both stay -1, which is outside the ranges below.
            int row = (int)(h * 0.48f), first = -1, last = -1;
            for (int x = 0; x < w; x++)
                if (Orange(x, row)) { if (first < 0) first = x; last = x; }
            // On a 1920 x 1080 screen the canvas is 608 wide and starts at 656, so the button
            // should run from about 707 to 1212, give or take 4 pixels.
            Assert.InRange(first, cx + 46 * cw / 540 - 4, cx + 46 * cw / 540 + 4);
            Assert.InRange(last, cx + 494 * cw / 540 - 4, cx + 494 * cw / 540 + 4);
        }
        finally
        {
            // The pixels are native memory that the garbage collector does not free.
            Raylib.UnloadImage(img);
        }
    }

    [SkippableFact]
    public void The_window_opens_portrait_and_the_screenshot_shows_a_frame()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        string png = Path.Combine(dataDir, "shot.png");
        var (code, output) = GameProcess.Run("--frames", "120", "--screenshot", png, "--data-dir", dataDir);
        Assert.True(code == 0, output);
        var img = Raylib.LoadImage(png);
        try
        {
            Assert.Equal(540, img.Width);
            Assert.Equal(960, img.Height);
            // Every 40th pixel each way gives 14 x 24 = 336 samples; an empty or failed frame
            // would show only a few colours, and at least nine are required.
            var seen = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < img.Height; y += 40)
                for (int x = 0; x < img.Width; x += 40)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    seen.Add((c.R, c.G, c.B));
                }
            Assert.True(seen.Count > 8, "the frame is (nearly) a single colour: " + seen.Count + " colours sampled");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
