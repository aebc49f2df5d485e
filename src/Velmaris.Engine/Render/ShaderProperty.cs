namespace Velmaris.Engine.Render;

/// <summary>Numbers for shader property names ("_Color"), shared by every shader and material.</summary>
public static class ShaderProperty
{
    private static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly List<string> names = new();

    /// <summary>The number of <paramref name="name"/>; the same name always gives the same number.</summary>
    public static int ToId(string name)
    {
        lock (ids)
        {
            if (ids.TryGetValue(name, out int id)) return id;
            id = names.Count;
            names.Add(name);
            ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (ids) return (uint)id < (uint)names.Count ? names[id] : "";
    }

    public static int Count => names.Count;
}
