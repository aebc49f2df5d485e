using System.Diagnostics;
using System.Text;

namespace Velmaris.Desktop;

/// <summary>
/// Registers the game with the desktop (XDG): an application entry that opens `velmaris:` links, set
/// as the default handler of that scheme, with the icon drawn by the game at every size of the icon
/// theme. The checkout's return link then starts the program, which hands the link to the running game.
/// The entry carries the same keys as the Debian package's.
/// </summary>
public static class DesktopEntry
{
    public const string FileName = "velmaris.desktop";
    public const string SchemeMime = "x-scheme-handler/velmaris";

    /// <summary>
    /// Writes the entry and the icons (<paramref name="icons"/>: each edge in pixels with its PNG, painted when
    /// enumerated) under <paramref name="dataHome"/> and registers the scheme; its lines in English when
    /// <paramref name="english"/>. Returns the exit code.
    /// </summary>
    public static int Install(string dataHome, IEnumerable<(int Size, byte[] Png)> icons, TextWriter output, bool english = false)
    {
        string apps = Path.Combine(dataHome, "applications");
        try
        {
            output.WriteLine((english ? "Wrote " : "已写入 ") + WriteFiles(dataHome, icons));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine((english ? "Could not write the desktop entry: " : "无法写入桌面入口: ") + e.Message);
            return 1;
        }
        // xdg-mime is the desktop's own way; without it the user's mimeapps.list is edited directly.
        bool registered = Run(output, english, "xdg-mime", "default", FileName, SchemeMime) || WriteMimeDefault(ConfigHome(), output, english);
        Run(output, english, "update-desktop-database", apps);
        output.WriteLine(registered
            ? (english ? "Registered velmaris: links" : "已注册 velmaris: 链接")
            : (english ? "Could not make the game the default handler of velmaris: links" : "未能把本游戏设为 velmaris: 链接的默认程序"));
        return registered ? 0 : 1;
    }

    /// <summary>Writes the icons into the hicolor theme under <paramref name="dataHome"/> and the entry into its applications; returns the entry's path.</summary>
    public static string WriteFiles(string dataHome, IEnumerable<(int Size, byte[] Png)> icons)
    {
        const string iconName = "velmaris";
        foreach (var (size, png) in icons)
        {
            string iconDir = Path.Combine(dataHome, "icons", "hicolor", size + "x" + size, "apps");
            Directory.CreateDirectory(iconDir);
            File.WriteAllBytes(Path.Combine(iconDir, iconName + ".png"), png);
        }
        string apps = Path.Combine(dataHome, "applications");
        Directory.CreateDirectory(apps);
        string entry = Path.Combine(apps, FileName);
        File.WriteAllText(entry, Render(ExecLine(), iconName), new UTF8Encoding(false));
        return entry;
    }

    /// <summary>Sets the scheme's default handler in <c>mimeapps.list</c>, keeping every other line.</summary>
    public static bool WriteMimeDefault(string configHome, TextWriter output, bool english = false)
    {
        string path = Path.Combine(configHome, "mimeapps.list");
        try
        {
            var lines = File.Exists(path) ? File.ReadAllLines(path).ToList() : new List<string>();
            lines.RemoveAll(l => l.StartsWith(SchemeMime + "=", StringComparison.Ordinal));
            int section = lines.FindIndex(l => l.Trim() == "[Default Applications]");
            if (section < 0)
            {
                lines.Add("[Default Applications]");
                section = lines.Count - 1;
            }
            lines.Insert(section + 1, SchemeMime + "=" + FileName);
            Directory.CreateDirectory(configHome);
            File.WriteAllLines(path, lines);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine((english ? "Could not write " : "无法写入 ") + path + ": " + e.Message);
            return false;
        }
    }

    private static string ConfigHome()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        return !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
    }

    /// <summary>The text of the desktop entry for a program started by <paramref name="exec"/>.</summary>
    public static string Render(string exec, string icon) => $"""
        [Desktop Entry]
        Type=Application
        Version=1.0
        Name=星砌楼阁
        Name[zh_CN]=星砌楼阁
        Name[en]=Velmaris
        GenericName=叠楼小游戏
        GenericName[en]=Tower-stacking game
        Comment=点击落下方块，叠出最高的楼阁
        Comment[en]=Drop sliding slabs and stack the tallest tower
        Exec={exec} %u
        Icon={icon}
        Terminal=false
        Categories=Game;ArcadeGame;
        Keywords=tower;stack;casual;叠楼;
        Keywords[en]=tower;stack;stacking;blocks;casual;arcade;
        MimeType={SchemeMime};
        StartupNotify=true
        StartupWMClass=velmaris

        """;

    /// <summary>How the desktop starts this program: the native launcher beside it, else `dotnet` with the program's assembly.</summary>
    public static string ExecLine()
    {
        string dir = AppContext.BaseDirectory;
        string launcher = Path.Combine(dir, OperatingSystem.IsWindows() ? "velmaris.exe" : "velmaris");
        if (File.Exists(launcher)) return Quote(launcher);
        string dotnet = Environment.ProcessPath ?? "dotnet";
        return Quote(dotnet) + " " + Quote(Path.Combine(dir, "velmaris.dll"));
    }

    /// <summary>The characters that make an argument of an Exec line need quotes (the desktop entry rules).</summary>
    private const string Reserved = " \t\n\"'\\><~|&;$*?#()`";

    /// <summary>
    /// One argument of an Exec line as the desktop entry rules write it: as it is when it holds no reserved
    /// character (a plain path; xdg-open of xdg-utils 1.1.3 takes quotes literally), else in double quotes with
    /// \, ", ` and $ escaped. Backslashes are then escaped once more, because the file's string escapes are
    /// read before the quotes; a literal % is doubled, else it would read as a field code.
    /// </summary>
    public static string Quote(string arg)
    {
        string text = arg;
        if (arg.Length == 0 || arg.IndexOfAny(Reserved.ToCharArray()) >= 0)
        {
            var sb = new StringBuilder("\"");
            foreach (char c in arg)
            {
                if (c is '"' or '`' or '$' or '\\') sb.Append('\\');
                sb.Append(c);
            }
            text = sb.Append('"').ToString();
        }
        return text.Replace("\\", "\\\\", StringComparison.Ordinal)
            .Replace("\n", "\\n", StringComparison.Ordinal).Replace("\t", "\\t", StringComparison.Ordinal)
            .Replace("%", "%%", StringComparison.Ordinal);
    }

    private static bool Run(TextWriter output, bool english, string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            if (!p.WaitForExit(10_000))
            {
                p.Kill();
                return false;
            }
            if (p.ExitCode == 0) return true;
            output.WriteLine(program + (english ? " returned " : " 返回 ") + p.ExitCode + ": " + p.StandardError.ReadToEnd().Trim());
            return false;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            output.WriteLine(english ? program + " not found, skipped" : "未找到 " + program + "，已跳过");
            return false;
        }
    }

    /// <summary>$XDG_DATA_HOME, else ~/.local/share.</summary>
    public static string DataHome()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    }
}
