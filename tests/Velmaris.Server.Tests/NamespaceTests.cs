using System.Text.RegularExpressions;

namespace Velmaris.Server.Tests;

/// <summary>
/// The server's source layout: every file's namespace matches its folder, and the namespaces depend on one
/// another without a cycle (the composition root uses the API and the data layer; the API and the checkout use
/// only the store interfaces; the data layer implements them and uses neither the API nor the root).
/// </summary>
public sealed partial class NamespaceTests
{
    private const string Root = "Velmaris.Server";

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceRe();

    [GeneratedRegex(@"^\s*using\s+(?:static\s+)?(?:\w+\s*=\s*)?(Velmaris\.Server(?:\.\w+)*)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingRe();

    [GeneratedRegex(@"\bVelmaris\.Server((?:\.[A-Z]\w*)+)")]
    private static partial Regex QualifiedRe();

    private static string ServerSources()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velmaris.slnx"))) return Path.Combine(d.FullName, "server", "Velmaris.Server");
        throw new InvalidOperationException("no Velmaris.slnx above " + AppContext.BaseDirectory);
    }

    private static IEnumerable<string> Sources(string dir) =>
        Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)
                        && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar));

    /// <summary>The namespaces of the server's sources and, for each, the server namespaces it refers to.</summary>
    private static Dictionary<string, HashSet<string>> Graph(out List<string> misplaced)
    {
        string dir = ServerSources();
        var graph = new Dictionary<string, HashSet<string>>();
        misplaced = new List<string>();
        var files = Sources(dir).Select(f => (File: f, Text: File.ReadAllText(f))).ToList();
        var known = files.Select(f => NamespaceRe().Match(f.Text)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToHashSet();
        foreach (var (file, text) in files)
        {
            var m = NamespaceRe().Match(text);
            if (!m.Success) continue; // top-level statements (the program's entry)
            string ns = m.Groups[1].Value;
            string folder = Path.GetRelativePath(dir, Path.GetDirectoryName(file)!).Replace(Path.DirectorySeparatorChar, '.');
            string expected = folder == "." ? Root : Root + "." + folder;
            if (!string.Equals(ns, expected, StringComparison.OrdinalIgnoreCase)) misplaced.Add($"{file}: {ns}, expected {expected}");
            var deps = graph.TryGetValue(ns, out var d) ? d : graph[ns] = new HashSet<string>();
            foreach (Match u in UsingRe().Matches(text)) deps.Add(Nearest(u.Groups[1].Value, known));
            foreach (Match q in QualifiedRe().Matches(text)) deps.Add(Nearest(Root + q.Groups[1].Value, known));
            // A namespace's own sub-namespaces can be named without the prefix ("Postgres.PostgresDb" inside Data).
            foreach (string sub in known.Where(k => k.StartsWith(ns + ".", StringComparison.Ordinal)))
                if (Regex.IsMatch(text, @"(?<![\w.])" + Regex.Escape(sub[(ns.Length + 1)..]) + @"\.[A-Z]")) deps.Add(sub);
            deps.Remove(ns);
        }
        return graph;
    }

    /// <summary>The longest known namespace that <paramref name="name"/> starts with (a qualified name ends in a type).</summary>
    private static string Nearest(string name, HashSet<string> known)
    {
        for (string n = name; ; n = n[..n.LastIndexOf('.')])
        {
            if (known.Contains(n) || n == Root) return n;
            if (!n.Contains('.')) return name;
        }
    }

    [Fact]
    public void Every_files_namespace_matches_its_folder()
    {
        Graph(out var misplaced);
        Assert.True(misplaced.Count == 0, string.Join("\n", misplaced));
    }

    [Fact]
    public void The_servers_namespaces_form_no_cycle()
    {
        var graph = Graph(out _);
        Assert.True(graph.Count > 5, "the layout was not read: " + string.Join(", ", graph.Keys));
        var state = new Dictionary<string, int>();
        var path = new Stack<string>();
        string? cycle = null;
        bool Visit(string n)
        {
            state[n] = 1;
            path.Push(n);
            foreach (string d in graph.GetValueOrDefault(n) ?? new HashSet<string>())
            {
                if (state.GetValueOrDefault(d) == 1)
                {
                    cycle = string.Join(" → ", path.Reverse().SkipWhile(p => p != d).Append(d));
                    return false;
                }
                if (state.GetValueOrDefault(d) == 0 && !Visit(d)) return false;
            }
            path.Pop();
            state[n] = 2;
            return true;
        }
        foreach (string n in graph.Keys)
            if (state.GetValueOrDefault(n) == 0 && !Visit(n)) break;
        Assert.True(cycle is null, "namespace cycle: " + cycle);
        // The layering the seams stand for.
        Assert.DoesNotContain(Root + ".Data", graph[Root + ".Api"]);
        Assert.DoesNotContain(Root + ".Data", graph[Root + ".Checkout"]);
        Assert.DoesNotContain(Root + ".Api", graph[Root + ".Data"]);
        Assert.DoesNotContain(Root, graph[Root + ".Data"]);
    }
}
