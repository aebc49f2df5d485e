using System.Globalization;
using Velmaris.Game;
using Velmaris.Texts;

namespace Velmaris.Desktop;

/// <summary>The options of the `velmaris` command line.</summary>
public sealed class CommandLine
{
    public const string Usage = """
        用法: velmaris [velmaris://order/订单号] [选项]
          --server URL          连接这个服务器（不启动内置服务器）
          --data-dir DIR        存档、日志和内置服务器数据库所在的目录
          --headless            无窗口、无显卡、无声卡运行
          --fullscreen          以全屏启动（F11 随时切换）
          --frames N            N 帧后退出
          --seconds S           S 秒后退出
          --screenshot FILE     退出前把最后一帧保存为 PNG
          --stats FILE          退出时把帧耗时和启动数据写成 JSON
          --autoplay            机器人在首页开局并自动落块
          --replay FILE         播放一个回放文件（无需登录），返回即退出
          --autoplay-slabs N    机器人玩一局 N 块，然后退出
          --export-sounds DIR   把合成的音效写成 WAV 文件后退出
          --export-art DIR      把绘制的图标和贴图写成 PNG 文件后退出
          --install-desktop-entry  把游戏登记为 velmaris: 链接的处理程序
          --gallery             显示所有控件的所有状态
          -h, --help            显示本帮助
        """;

    /// <summary>Options of the program's tools: each runs instead of the game and then exits.</summary>
    public static readonly string[] ToolOptions = { "--export-sounds", "--export-art", "--gallery", "--install-desktop-entry" };

    public string? Server;
    public string DataDir = DefaultDataDir();
    public bool Headless;
    public bool Fullscreen;
    public long Frames;
    public double Seconds;
    public string? Screenshot;
    public string? Stats;
    public bool Autoplay;
    /// <summary>Slabs per bot run; 0 lets runs end by chance.</summary>
    public int AutoplaySlabs;
    public string? DeepLink;
    /// <summary>The replay file to play instead of the game (--replay), as a full path.</summary>
    public string? Replay;
    /// <summary>The replay read from <see cref="Replay"/> once the program has checked it.</summary>
    public ReplayFile? ReplayToPlay;
    public bool ShowHelp;
    public Dictionary<string, string> Tools = new();

    /// <summary>
    /// The default data folder: $XDG_DATA_HOME/velmaris, else ~/.local/share/velmaris; on Windows
    /// %LOCALAPPDATA%\velmaris and on macOS ~/Library/Application Support/velmaris.
    /// </summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "velmaris");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "velmaris");
    }

    /// <summary>Parses the arguments; null with <paramref name="error"/> set when they are not understood.</summary>
    public static CommandLine? Parse(string[] args, out string error)
    {
        var o = new CommandLine();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "-h" or "--help": o.ShowHelp = true; break;
                case "--headless": o.Headless = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--server" or "--data-dir" or "--screenshot" or "--stats" or "--frames" or "--seconds" or "--autoplay-slabs" or "--replay":
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = a + " 需要一个值"; return null; }
                    switch (a)
                    {
                        case "--server": o.Server = v; break;
                        case "--data-dir": o.DataDir = Path.GetFullPath(v); break;
                        case "--screenshot": o.Screenshot = Path.GetFullPath(v); break;
                        case "--stats": o.Stats = Path.GetFullPath(v); break;
                        case "--replay": o.Replay = Path.GetFullPath(v); break;
                        case "--frames":
                            if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames) || o.Frames <= 0) { error = "--frames 需要一个正整数"; return null; }
                            break;
                        case "--autoplay-slabs":
                            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out o.AutoplaySlabs) || o.AutoplaySlabs <= 0) { error = "--autoplay-slabs 需要一个正整数"; return null; }
                            o.Autoplay = true;
                            break;
                        case "--seconds":
                            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out o.Seconds) || !(o.Seconds > 0) || double.IsInfinity(o.Seconds)) { error = "--seconds 需要一个正数"; return null; }
                            break;
                    }
                    break;
                default:
                    if (a.StartsWith("velmaris:", StringComparison.OrdinalIgnoreCase)) { o.DeepLink = a; break; }
                    if (a.StartsWith("--export-", StringComparison.Ordinal) && ToolOptions.Contains(a))
                    {
                        var dir = Next();
                        if (string.IsNullOrWhiteSpace(dir)) { error = a + " 需要一个目录"; return null; }
                        o.Tools[a] = Path.GetFullPath(dir);
                        break;
                    }
                    if (ToolOptions.Contains(a)) { o.Tools[a] = ""; break; }
                    error = "无法识别的参数: " + a;
                    return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Reads the replay file at <paramref name="path"/>; null with <paramref name="error"/> set (the path and why, in
    /// the game's words) when it cannot be read or played: missing, unreadable, damaged, cut short, or from
    /// another version of the game.
    /// </summary>
    public static ReplayFile? LoadReplay(string path, out string error)
    {
        error = "";
        try
        {
            using var f = File.OpenRead(path);
            return ReplayFile.Read(f);
        }
        catch (ReplayFileException e)
        {
            error = path + ": " + Localizer.FromFolder(StringTable.DefaultFolder)[e.TextId];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "无法读取回放文件 " + path + ": " + e.Message;
        }
        return null;
    }
}
