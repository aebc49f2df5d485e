using System.Text;

namespace Velmaris.Tests.Texts;

/// <summary>
/// No player-visible text bypasses the string tables: the game's and the program's sources hold no Chinese
/// string literal outside <c>texts/</c>, log lines and comments, but for the places listed below.
/// </summary>
public sealed class TextsInCodeTests
{
    /// <summary>Files (relative to the repository, '/' separated) whose Chinese literals are not game texts, and why.</summary>
    private static readonly Dictionary<string, string> AllowedFiles = new()
    {
        // The developer gallery shows every widget with sample words; no player reaches it.
        ["src/Velmaris/compose/Gallery.cs"] = "developer gallery",
        // The line-breaking rules: punctuation that may not start or end a line.
        ["src/Velmaris/ui/Fmt.cs"] = "punctuation sets",
        // The command line's usage and errors, written in Chinese beside English and chosen by language.
        ["src/Velmaris.Desktop/CommandLine.cs"] = "command line, both languages",
        ["src/Velmaris.Desktop/DesktopProgram.cs"] = "command line, both languages",
        // The desktop entry names the game in Chinese beside English; its installer reports on the console in
        // the command line's language, as do the export tools (--export-sounds, --export-art).
        ["src/Velmaris.Desktop/DesktopEntry.cs"] = "desktop entry; installer console lines in both languages",
        ["src/Velmaris.Desktop/WindowsLinkScheme.cs"] = "the link scheme's registry name; console lines in both languages",
        ["src/Velmaris/audio/SoundExport.cs"] = "export tool console error in both languages",
        ["src/Velmaris/compose/ArtExport.cs"] = "export tool console error in both languages",
    };

    /// <summary>Single literals allowed elsewhere: the file and the literal's text.</summary>
    private static readonly HashSet<(string File, string Text)> AllowedLiterals =
    [
        // The shop matches the server's own badge words to pick a badge colour; it shows the server's text as sent.
        ("src/Velmaris/ui/screens/ShopScreen.cs", "限购"),
        ("src/Velmaris/ui/screens/ShopScreen.cs", "超值"),
    ];

    private static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velmaris.slnx"))) return d.FullName;
        throw new InvalidOperationException("no Velmaris.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void No_Chinese_string_literal_bypasses_the_tables()
    {
        string root = Root();
        var found = new List<string>();
        foreach (var dir in new[] { "src/Velmaris", "src/Velmaris.Desktop" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, dir), "*.cs", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (rel.Contains("/obj/") || rel.Contains("/bin/") || rel.StartsWith("src/Velmaris/texts/") || AllowedFiles.ContainsKey(rel)) continue;
                string src = File.ReadAllText(file);
                foreach (var (at, text, statement) in Literals(src))
                    if (HasCjk(text) && !InLogLine(src, statement, at) && !AllowedLiterals.Contains((rel, Inner(text))))
                        found.Add(rel + ":" + (src.AsSpan(0, at).Count('\n') + 1) + " " + text);
            }
        Assert.True(found.Count == 0, "Chinese texts outside the string tables:\n" + string.Join("\n", found));
    }

    [Fact]
    public void The_scan_sees_literals_of_every_form_and_skips_comments_and_log_lines()
    {
        const string src = """"
            // 注释 "不算"
            /* 块注释 "也不算" */
            var a = "普通";
            var b = @"逐字""引号""";
            var c = $"插值 {x}";
            var d = $$"""原始""";
            char e = '"'; var f = "after a quote char";
            Log.Info("[App] 日志 " + x);
            Log.Warning(string.Format("多行 {0}",
                "日志的一部分"));
            """";
        var cjk = Literals(src).Where(l => HasCjk(l.Text) && !InLogLine(src, l.Statement, l.At)).Select(l => Inner(l.Text)).ToList();
        Assert.Equal(["普通", "逐字\"\"引号\"\"", "插值 {x}", "原始"], cjk);
        Assert.Contains(Literals(src), l => l.Text == "\"after a quote char\"");
    }

    private static bool HasCjk(string s)
    {
        foreach (char c in s)
            if (c is >= '\u3000' and <= '\u303F' or >= '\u3400' and <= '\u9FFF' or >= '\uFF00' and <= '\uFFEF') return true;
        return false;
    }

    // The literal's text between its quotes (prefixes and quotes taken off).
    private static string Inner(string literal)
    {
        string s = literal.TrimStart('$', '@');
        int q = 0;
        while (q < s.Length / 2 && s[q] == '"' && s[^(q + 1)] == '"') q++;
        return s[q..^q];
    }

    // A literal inside a statement that writes to the log (the code from the statement's start to the literal).
    private static bool InLogLine(string src, int statementStart, int at)
    {
        var statement = src.AsSpan(statementStart, at - statementStart);
        foreach (var call in new[] { "Log.Info(", "Log.Warning(", "Log.Error(", "Log.Exception(" })
            if (statement.Contains(call, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// The string literals of C# source <paramref name="src"/> (regular, verbatim, interpolated, raw), comments and
    /// character literals skipped, each with where its statement begins (after the last ';', '{' or '}' of code).
    /// </summary>
    private static List<(int At, string Text, int Statement)> Literals(string src)
    {
        var list = new List<(int, string, int)>();
        int i = 0, n = src.Length, statement = 0;
        while (i < n)
        {
            if (src[i] is ';' or '{' or '}')
            {
                statement = ++i;
                continue;
            }
            if (src.AsSpan(i).StartsWith("//"))
            {
                int end = src.IndexOf('\n', i);
                i = end < 0 ? n : end;
                continue;
            }
            if (src.AsSpan(i).StartsWith("/*"))
            {
                int end = src.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? n : end + 2;
                continue;
            }
            if (src[i] == '\'')
            {
                int j = i + 1;
                while (j < n && src[j] != '\'') j += src[j] == '\\' ? 2 : 1;
                i = j + 1;
                continue;
            }
            int p = i;
            bool verbatim = false;
            while (p < n && (src[p] == '$' || src[p] == '@')) { verbatim |= src[p] == '@'; p++; }
            if (p >= n || src[p] != '"' || (p > i && !IsLiteralStart(src, i)))
            {
                i = p > i ? p : i + 1;
                continue;
            }
            int quotes = 0;
            while (p + quotes < n && src[p + quotes] == '"') quotes++;
            int close;
            if (quotes >= 3)
            {
                string fence = new('"', quotes);
                close = src.IndexOf(fence, p + quotes, StringComparison.Ordinal);
                close = close < 0 ? n : close + quotes;
            }
            else
            {
                int j = p + 1;
                while (j < n)
                {
                    if (verbatim && src[j] == '"' && j + 1 < n && src[j + 1] == '"') { j += 2; continue; }
                    if (!verbatim && src[j] == '\\') { j += 2; continue; }
                    if (src[j] == '"') break;
                    j++;
                }
                close = Math.Min(n, j + 1);
            }
            list.Add((i, src[i..close], statement));
            i = close;
        }
        return list;
    }

    // '$' or '@' begins a literal only where an identifier does not go on (not "a$" inside a name).
    private static bool IsLiteralStart(string src, int at) => at == 0 || !(char.IsLetterOrDigit(src[at - 1]) || src[at - 1] == '_');
}
