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
          --lang zh-CN|en       界面语言（默认跟随系统，或设置中的选择）
          --version             显示版本后退出
          -h, --help            显示本帮助
        """;

    /// <summary>The usage in English.</summary>
    public const string UsageEnglish = """
        Usage: velmaris [velmaris://order/ORDER] [options]
          --server URL          talk to this server (the embedded one is not started)
          --data-dir DIR        where the store, the log and the embedded server's database live
          --headless            run without a window, GPU or sound card
          --fullscreen          start in full screen (F11 switches at any time)
          --frames N            quit after N frames
          --seconds S           quit after S seconds
          --screenshot FILE     save the last frame as PNG before quitting
          --stats FILE          on exit, write frame times and start-up figures as JSON
          --autoplay            a bot starts runs from the home screen and drops the slabs
          --autoplay-slabs N    the bot plays one run of N slabs, then the game quits
          --export-sounds DIR   write the synthesised sounds as WAV files and exit
          --export-art DIR      write the painted icons and sprites as PNG files and exit
          --install-desktop-entry  register the game as the handler of velmaris: links
          --gallery             show every widget in every state
          --lang zh-CN|en       the interface language (by default the system's, or the one picked in the settings)
          --version             print the version and exit
          -h, --help            show this help
        """;

    /// <summary>The usage in <paramref name="language"/> ("en" or "zh-CN").</summary>
    public static string UsageIn(string language) => language == Velmaris.Texts.Languages.English ? UsageEnglish : Usage;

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
    public bool ShowVersion;
    /// <summary>The language named by --lang ("zh-CN" or "en"), or null to follow the stored choice or the system.</summary>
    public string? Language;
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
        // A relative or blank XDG_DATA_HOME is ignored, so the folder doesn't depend on the
        // current directory.
        string baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "velmaris");
    }

    /// <summary>
    /// The language the command line itself speaks in (its usage and errors): the one a valid --lang names,
    /// else <paramref name="system"/> (the store, where the player's pick lives, is read only later).
    /// </summary>
    public static string MessageLanguage(string[] args, string system)
    {
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--lang" && ExactLanguage(args[i + 1]) is { } l) return l;
        return Velmaris.Texts.Languages.Normalize(system) ?? Velmaris.Texts.Languages.ChineseSimplified;
    }

    // "zh-CN" and "en" as written (any letter case); nothing else.
    private static string? ExactLanguage(string? v)
    {
        foreach (var l in Velmaris.Texts.Languages.Supported)
            if (string.Equals(v, l, StringComparison.OrdinalIgnoreCase)) return l;
        return null;
    }

    /// <summary>Parses the arguments; null with <paramref name="error"/> set when they are not understood.</summary>
    public static CommandLine? Parse(string[] args, out string error) => Parse(args, Velmaris.Texts.Languages.ChineseSimplified, out error);

    /// <summary>As <see cref="Parse(string[], out string)"/>, with the errors in <paramref name="language"/>.</summary>
    public static CommandLine? Parse(string[] args, string language, out string error)
    {
        bool en = language == Velmaris.Texts.Languages.English;
        string NeedsValue(string a) => en ? a + " needs a value" : a + " 需要一个值";
        string NeedsPositiveInteger(string a) => en ? a + " needs a positive whole number" : a + " 需要一个正整数";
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
                case "--version": o.ShowVersion = true; break;
                case "--lang":
                    var lang = Next();
                    if (string.IsNullOrWhiteSpace(lang)) { error = NeedsValue(a); return null; }
                    o.Language = ExactLanguage(lang);
                    if (o.Language is null)
                    {
                        error = en ? "--lang takes zh-CN or en, not " + lang : "--lang 只能是 zh-CN 或 en，而不是 " + lang;
                        return null;
                    }
                    break;
                case "--server" or "--data-dir" or "--screenshot" or "--stats" or "--frames" or "--seconds" or "--autoplay-slabs" or "--replay":
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = NeedsValue(a); return null; }
                    switch (a)
                    {
                        case "--server": o.Server = v; break;
                        case "--data-dir": o.DataDir = Path.GetFullPath(v); break;
                        case "--screenshot": o.Screenshot = Path.GetFullPath(v); break;
                        case "--stats": o.Stats = Path.GetFullPath(v); break;
                        case "--replay": o.Replay = Path.GetFullPath(v); break;
                        case "--frames":
                            if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames) || o.Frames <= 0) { error = NeedsPositiveInteger("--frames"); return null; }
                            break;
                        case "--autoplay-slabs":
                            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out o.AutoplaySlabs) || o.AutoplaySlabs <= 0) { error = NeedsPositiveInteger("--autoplay-slabs"); return null; }
                            o.Autoplay = true;
                            break;
                        case "--seconds":
                            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out o.Seconds) || !(o.Seconds > 0) || double.IsInfinity(o.Seconds)) { error = en ? "--seconds needs a positive number" : "--seconds 需要一个正数"; return null; }
                            break;
                    }
                    break;
                default:
                    if (a.StartsWith("velmaris:", StringComparison.OrdinalIgnoreCase)) { o.DeepLink = a; break; }
                    if (a.StartsWith("--export-", StringComparison.Ordinal) && ToolOptions.Contains(a))
                    {
                        var dir = Next();
                        if (string.IsNullOrWhiteSpace(dir)) { error = en ? a + " needs a folder" : a + " 需要一个目录"; return null; }
                        o.Tools[a] = Path.GetFullPath(dir);
                        break;
                    }
                    if (ToolOptions.Contains(a)) { o.Tools[a] = ""; break; }
                    error = (en ? "unknown argument: " : "无法识别的参数: ") + a;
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
    public static ReplayFile? LoadReplay(string path, out string error, string language = Languages.ChineseSimplified)
    {
        error = "";
        try
        {
            using var f = File.OpenRead(path);
            return ReplayFile.Read(f);
        }
        catch (ReplayFileException e)
        {
            error = path + ": " + Localizer.FromFolder(StringTable.DefaultFolder, language)[e.TextId];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = (language == Languages.English ? "cannot read the replay file " : "无法读取回放文件 ") + path + ": " + e.Message;
        }
        return null;
    }
}
