using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Velmaris.Engine.Platform;

namespace Velmaris.Engine.Text;

/// <summary>
/// Finds installed fonts by family name through fontconfig's <c>fc-match</c>. Every answer (also "not
/// installed") is cached for the life of the process, so the matcher runs at most once per family.
/// </summary>
internal static class SystemFonts
{
    /// <summary>The matcher program; tests point it elsewhere to see what happens when it is missing.</summary>
    internal static string MatcherPath = "fc-match";

    /// <summary>How long one matcher run may take, in milliseconds of real time.</summary>
    private const int TimeoutMs = 3000;

    private static readonly Dictionary<string, Font?> byFamily = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<(string path, int index), Font?> byFile = new();

    // Hosts running side by side (tests) share the cache; the matcher runs once per family.
    internal static Font? Find(string? family)
    {
        if (string.IsNullOrWhiteSpace(family)) return null;
        family = family.Trim();
        lock (byFamily)
        {
            if (byFamily.TryGetValue(family, out var cached)) return cached;
            Font? font = null;
            var output = RunMatcher(family);
            if (output is not null && TryParseMatch(output, family, out var path, out int index))
                font = LoadFile(path, index, family);
            byFamily[family] = font;
            return font;
        }
    }

    /// <summary>Forgets every cached answer (tests only).</summary>
    internal static void ClearCache()
    {
        lock (byFamily)
        {
            byFamily.Clear();
            byFile.Clear();
        }
    }

    private static Font? LoadFile(string path, int index, string family)
    {
        if (byFile.TryGetValue((path, index), out var f)) return f;
        // Mapped, not read: a CJK collection is tens of megabytes, of which a few glyphs are used.
        f = Font.MapFile(path, family, index, out var ioError);
        if (ioError is not null) Log.Warning("[Font] cannot read system font " + path + ": " + ioError);
        else if (f is null) Log.Warning("[Font] system font " + path + " (face " + index + ") is not usable");
        byFile[(path, index)] = f;
        return f;
    }

    /// <summary>
    /// The matcher's answer for <paramref name="family"/> (file, face index and family names, one per
    /// line), or null when the matcher is missing, fails or hangs. Runs without a shell; the family is
    /// escaped so that it is read as a name, never as pattern syntax or an option.
    /// </summary>
    private static string? RunMatcher(string family)
    {
        var psi = new ProcessStartInfo(MatcherPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        psi.ArgumentList.Add("--format=%{file}\\n%{index}\\n%{family}\\n");
        psi.ArgumentList.Add(EscapePattern(family));
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return null;
            p.StandardInput.Close();
            var read = p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeoutMs))
            {
                try { p.Kill(); } catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
                Log.Warning("[Font] fc-match did not answer for \"" + family + "\"");
                return null;
            }
            return p.ExitCode == 0 ? read.GetAwaiter().GetResult() : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            // No fontconfig on this machine: there are simply no system fonts to fall back on.
            return null;
        }
    }

    /// <summary>Backslash-escapes the characters fontconfig's pattern syntax gives a meaning ("-", ":", ",", "=", "\").</summary>
    internal static string EscapePattern(string family)
    {
        var sb = new StringBuilder(family.Length + 4);
        foreach (char c in family)
        {
            if (c is '\\' or '-' or ':' or ',' or '=') sb.Append('\\');
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads the matcher's three lines. The matcher always proposes some font, so the answer only counts
    /// when one of its family names equals the one asked for (case and spaces ignored).
    /// </summary>
    internal static bool TryParseMatch(string output, string family, out string path, out int index)
    {
        path = "";
        index = 0;
        var lines = output.Split('\n');
        if (lines.Length < 3) return false;
        string file = lines[0].Trim();
        if (file.Length == 0 || !Path.IsPathRooted(file)) return false;
        if (!int.TryParse(lines[1].Trim(), out index) || index < 0) index = 0;
        index &= 0xFFFF; // the high half numbers a named instance of a variable font, not a face

        string want = Squash(family);
        foreach (var name in lines[2].Split(','))
        {
            if (Squash(name.Replace("\\", "")) == want)
            {
                path = file;
                return true;
            }
        }
        return false;
    }

    private static string Squash(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
            if (!char.IsWhiteSpace(c)) sb.Append(char.ToLowerInvariant(c));
        return sb.ToString();
    }
}
