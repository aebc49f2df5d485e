/*
 * Tests launching with a replay file from three sides. Parsing and loading are called directly,
 * exit codes and printed refusals are read through GameProcess, and the replay screen is driven
 * inside GameAppHost against a scripted server. Sample is the one good recording, and the files to
 * be refused are mostly its bytes cut, altered or given a later version. What a test writes goes
 * into a temporary folder that Dispose removes.
 */
using Velmaris.Desktop;
using Velmaris.Engine.Platform;
using Velmaris.Game;
using Velmaris.Rules;
using Velmaris.Texts;
using Velmaris.Tests.Screens;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Desktop;

/// <summary>`velmaris --replay FILE`: the option, the refusal of files that cannot be played, and the game that shows only the replay.</summary>
public sealed class ReplayLaunchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so names such as "data" and "good.vmrp" can
    /// be reused without tests meeting in one folder.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("velmaris-replay-").FullName;

    public void Dispose()
    {
        // An IOException, such as from a file still held open, is swallowed so that cleaning up
        // cannot fail a passing test; the folder then stays behind.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The totals agree with the drops: two at offset 0 score, and the third at StackRules.Range
    /// misses and adds nothing.
    /// </summary>
    private static readonly ReplayFile Sample = new()
    {
        PlayerName = "阿星", Score = 2, Perfects = 2, MaxCombo = 2, PlayedAt = DateTimeOffset.UnixEpoch,
        Drops = [new RunDrop(0f, 800), new RunDrop(0f, 1600), new RunDrop(StackRules.Range, 2400)],
    };

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Reads the expected wording from the string table, so rewording a text there does not break
    /// the tests that use it.
    /// </summary>
    private static string TextOf(TextId id) => Localizer.FromFolder(StringTable.DefaultFolder)[id];

    [Fact]
    public void The_option_takes_a_file_as_a_full_path_and_needs_one()
    {
        var o = CommandLine.Parse(["--replay", "runs/best.vmrp", "--headless"], out var error);
        Assert.Equal(("", Path.GetFullPath("runs/best.vmrp"), true), (error, o!.Replay, o.Headless));
        Assert.Null(CommandLine.Parse(["--replay"], out error));
        Assert.Equal("--replay 需要一个值", error);
        Assert.Null(CommandLine.Parse([], out _)!.Replay);
    }

    public static TheoryData<string, TextId> BadFiles()
    {
        var good = Sample.ToBytes();
        // Cloned because the first row below still slices the unaltered bytes.
        var flipped = (byte[])good.Clone();
        flipped[20] ^= 0x40;
        var newerFormat = (byte[])good.Clone();
        // Also a one-byte change, but here the version must be reported ahead of any damage.
        newerFormat[4] = ReplayFile.FormatVersion + 1;
        // Written by ToBytes itself, so the file is well formed and only its rules version is
        // ahead.
        var laterRules = new ReplayFile { RulesVersion = StackRules.Version + 1, Drops = Sample.Drops }.ToBytes();
        return new()
        {
            { Convert.ToBase64String(good[..^5]), TextId.ReplayFileDamaged },   // cut short
            { Convert.ToBase64String(flipped), TextId.ReplayFileDamaged },      // altered
            { Convert.ToBase64String("not a replay"u8.ToArray()), TextId.ReplayFileDamaged },
            { Convert.ToBase64String(newerFormat), TextId.ReplayFileTooNew },
            { Convert.ToBase64String(laterRules), TextId.ReplayFileTooNew },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_be_played_is_refused_with_its_reason(string base64, TextId why)
    {
        string path = Write("bad.vmrp", Convert.FromBase64String(base64));
        Assert.Null(CommandLine.LoadReplay(path, out var error));
        Assert.Equal(path + ": " + TextOf(why), error);
    }

    [Fact]
    public void The_program_prints_the_refusal_and_exits_2_before_touching_the_data_folder()
    {
        string data = Path.Combine(dir, "data");
        string damaged = Write("cut.vmrp", Sample.ToBytes()[..^3]);
        var (code, output) = GameProcess.Run("--replay", damaged, "--headless", "--frames", "5", "--data-dir", data);
        Assert.Equal(2, code);
        Assert.Contains("velmaris: " + damaged + ": " + TextOf(TextId.ReplayFileDamaged), output);
        Assert.False(Directory.Exists(data), "nothing is made for a file that is refused");

        string missing = Path.Combine(dir, "missing.vmrp");
        (code, output) = GameProcess.Run("--replay", missing, "--headless", "--data-dir", data);
        Assert.Equal(2, code);
        Assert.Contains("velmaris: 无法读取回放文件 " + missing, output);
    }

    [Fact]
    public void A_good_file_plays_without_the_embedded_server()
    {
        string data = Path.Combine(dir, "data");
        string file = Write("good.vmrp", Sample.ToBytes());
        var (code, output) = GameProcess.Run("--replay", file, "--headless", "--frames", "30", "--data-dir", data);
        Assert.True(code == 0, output);
        Assert.False(File.Exists(Path.Combine(data, "server.db")), "watching a file starts no server");
    }

    [Fact]
    public void A_replay_started_while_the_game_runs_on_the_same_data_folder_says_so()
    {
        string data = Path.Combine(dir, "data");
        using var first = new GameProcess("--headless", "--seconds", "20", "--data-dir", data);
        // The second launch has to wait for this line, or it could start before the first game
        // holds the folder.
        Assert.True(first.WaitFor("[AppConfig]"), first.Output);
        var (code, output) = GameProcess.Run("--replay", Write("good.vmrp", Sample.ToBytes()), "--data-dir", data);
        Assert.Equal(1, code);
        Assert.Contains("velmaris: 游戏已在运行，请先关闭它再播放回放文件", output);
    }

    [Fact]
    public void The_replay_is_the_only_screen_asks_no_server_and_back_quits()
    {
        using var server = new ScriptedServer();
        using var h = new GameAppHost(server.BaseUrl);
        h.App.FirstReplay = ReplayFile.FromBytes(Sample.ToBytes());
        h.Run(0.5f);

        var s = Assert.IsType<ReplayScreen>(h.Nav.Current);
        // A stack of one means there is no screen below to go back to, which is why Escape must
        // quit.
        Assert.Equal((1, true, "阿星"), (h.Nav.Stack.Count, s.StandsAlone, s.Replay!.PlayerName));
        Assert.False(h.Shown(s, "Safe/Save"), "a file is not offered for saving again");
        s.SetSpeed(4);
        h.RunUntil(() => s.Ended, "the replay's end");
        Assert.True(s.Matches);
        Assert.Equal(TextOf(TextId.ReplayQuit), h.TextOf(s, "Safe/Verdict/Row/Back/Content/Text"));
        Assert.Empty(server.Requests);

        // The flag is static, so it is checked first to show that Escape is what sets it.
        Assert.False(Device.QuitRequested);
        h.Escape();
        Assert.True(Device.QuitRequested, "back from the only screen quits");
    }
}
