using System.Globalization;

namespace Velmaris.Desktop;

/// <summary>The options of the `velmaris` command line.</summary>
public sealed class CommandLine
{
    public const string Usage = """
        usage: velmaris [velmaris://order/NO] [options]
          --server URL          talk to this server (no embedded server)
          --data-dir DIR        store, logs and the embedded server's database
          --headless            no window, GPU or sound card
          --frames N            quit after N frames
          --seconds S           quit after S seconds
          --screenshot FILE     save the last frame as PNG before quitting
          --stats FILE          write frame and start-up figures as JSON on exit
          --autoplay            a bot plays runs from the home screen
          --autoplay-slabs N    the bot plays one run of N slabs, then the game quits
          --export-sounds DIR   write the synthesised sounds as WAV files and exit
          --export-art DIR      write the painted icons and sprites as PNG files and exit
          --install-desktop-entry  register the game as the handler of velmaris: links
          --gallery             show every widget in every state
        """;

    /// <summary>Options of the program's tools: each runs instead of the game and then exits.</summary>
    public static readonly string[] ToolOptions = { "--export-sounds", "--export-art", "--gallery", "--install-desktop-entry" };

    public string? Server;
    public string DataDir = DefaultDataDir();
    public bool Headless;
    public long Frames;
    public double Seconds;
    public string? Screenshot;
    public string? Stats;
    public bool Autoplay;
    /// <summary>Slabs per bot run; 0 lets runs end by chance.</summary>
    public int AutoplaySlabs;
    public string? DeepLink;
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
                case "--server" or "--data-dir" or "--screenshot" or "--stats" or "--frames" or "--seconds" or "--autoplay-slabs":
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = a + " needs a value"; return null; }
                    switch (a)
                    {
                        case "--server": o.Server = v; break;
                        case "--data-dir": o.DataDir = Path.GetFullPath(v); break;
                        case "--screenshot": o.Screenshot = Path.GetFullPath(v); break;
                        case "--stats": o.Stats = Path.GetFullPath(v); break;
                        case "--frames":
                            if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames) || o.Frames <= 0) { error = "--frames needs a positive whole number"; return null; }
                            break;
                        case "--autoplay-slabs":
                            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out o.AutoplaySlabs) || o.AutoplaySlabs <= 0) { error = "--autoplay-slabs needs a positive whole number"; return null; }
                            o.Autoplay = true;
                            break;
                        case "--seconds":
                            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out o.Seconds) || !(o.Seconds > 0) || double.IsInfinity(o.Seconds)) { error = "--seconds needs a positive number"; return null; }
                            break;
                    }
                    break;
                default:
                    if (a.StartsWith("velmaris:", StringComparison.OrdinalIgnoreCase)) { o.DeepLink = a; break; }
                    if (a.StartsWith("--export-", StringComparison.Ordinal) && ToolOptions.Contains(a))
                    {
                        var dir = Next();
                        if (string.IsNullOrWhiteSpace(dir)) { error = a + " needs a folder"; return null; }
                        o.Tools[a] = Path.GetFullPath(dir);
                        break;
                    }
                    if (ToolOptions.Contains(a)) { o.Tools[a] = ""; break; }
                    error = "unknown argument: " + a;
                    return null;
            }
        }
        return o;
    }
}
