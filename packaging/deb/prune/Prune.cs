using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.Json.Nodes;

namespace Velmaris.Packaging;

/// <summary>
/// Leaves out of a self-contained published folder the assemblies of the ASP.NET Core shared framework and of
/// NuGet packages that nothing the program can run refers to: the closure of assembly references from the
/// entry assembly, not entering the libraries named as unused (the standalone server's PostgreSQL driver,
/// metrics exporter and systemd support, which the game's built-in server never loads). The base runtime
/// (Microsoft.NETCore.App) is kept whole: it loads some of its own parts by name, and so are the libraries
/// named to keep (those another library loads by name, such as SQLite's provider). The files left out are also
/// taken out of the program's deps.json, which the host checks at start-up.
///   velmaris-prune DIR ENTRY.dll [-UNUSED_PREFIX ...] [+KEEP_PREFIX ...]
/// </summary>
public static class Prune
{
    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: velmaris-prune DIR ENTRY.dll [-UNUSED_PREFIX ...] [+KEEP_PREFIX ...]");
            return 2;
        }
        string dir = Path.GetFullPath(args[0]);
        string entry = args[1];
        var unused = args.Skip(2).Where(a => a.StartsWith('-')).Select(a => a[1..]).ToArray();
        var kept = args.Skip(2).Where(a => a.StartsWith('+')).Select(a => a[1..]).ToArray();
        string depsPath = Path.Combine(dir, Path.ChangeExtension(entry, null) + ".deps.json");
        var deps = JsonNode.Parse(File.ReadAllText(depsPath))!;
        var targets = deps["targets"]!.AsObject();
        var target = targets[targets.Select(t => t.Key).Last()]!.AsObject();

        // Which deps.json library holds each managed file; the base runtime's are never candidates.
        var owner = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (lib, node) in target)
        {
            if (lib.StartsWith("runtimepack.Microsoft.NETCore.App.", StringComparison.Ordinal)) continue;
            if (node?["runtime"] is JsonObject runtime)
                foreach (var (file, _) in runtime) owner[Path.GetFileName(file)] = lib;
        }

        var keep = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var todo = new Stack<string>();
        todo.Push(Path.GetFileNameWithoutExtension(entry));
        while (todo.Count > 0)
        {
            string name = todo.Pop();
            if (!keep.Add(name)) continue;
            string path = Path.Combine(dir, name + ".dll");
            if (!File.Exists(path)) continue;
            using var pe = new PEReader(File.OpenRead(path));
            if (!pe.HasMetadata) continue;
            var md = pe.GetMetadataReader();
            foreach (var h in md.AssemblyReferences)
            {
                string r = md.GetString(md.GetAssemblyReference(h).Name);
                if (unused.Any(u => r.StartsWith(u, StringComparison.OrdinalIgnoreCase))) continue;
                todo.Push(r);
            }
        }

        long bytes = 0;
        var gone = new List<string>();
        foreach (var (file, lib) in owner)
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (keep.Contains(name) || kept.Any(k => name.StartsWith(k, StringComparison.OrdinalIgnoreCase))) continue;
            string path = Path.Combine(dir, file);
            if (File.Exists(path))
            {
                bytes += new FileInfo(path).Length;
                File.Delete(path);
            }
            var runtime = target[lib]!["runtime"]!.AsObject();
            foreach (string key in runtime.Select(kv => kv.Key).Where(k => Path.GetFileName(k).Equals(file, StringComparison.OrdinalIgnoreCase)).ToList())
                runtime.Remove(key);
            gone.Add(file);
        }
        File.WriteAllText(depsPath, deps.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        gone.Sort(StringComparer.Ordinal);
        Console.WriteLine($"prune: left out {gone.Count} assemblies ({bytes / 1024 / 1024.0:0.0} MB): {string.Join(" ", gone)}");
        return 0;
    }
}
