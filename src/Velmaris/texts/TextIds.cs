namespace Velmaris.Texts;

/// <summary>The keys as a table sees them: their count, their names in the table files, and their groups.</summary>
public static class TextIds
{
    private static readonly string[] names = TextKeys.Names;
    // Made on the first name out of key order (tables are written in key order, so start-up normally needs
    // none); keyed to int rather than TextId, so that the framework's precompiled Dictionary<string, int> serves.
    private static Dictionary<string, int>? byName;
    private static TextGroup[]? groups;

    /// <summary>The number of keys; the ids run from 0 to <c>Count - 1</c>.</summary>
    public static int Count => names.Length;

    /// <summary>The number of groups; the groups run from 0 to <c>GroupCount - 1</c>.</summary>
    public static int GroupCount => TextKeys.Groups.Length;

    /// <summary>The key's name in a table file.</summary>
    public static string Name(TextId id) => names[(int)id];

    /// <summary>The key with this name in a table file (ordinal match).</summary>
    public static bool TryParse(string name, out TextId id)
    {
        bool found = (byName ??= BuildIndex()).TryGetValue(name, out int i);
        id = (TextId)i;
        return found;
    }

    /// <summary>The group whose name the key's name starts with.</summary>
    public static TextGroup GroupOf(TextId id) => (groups ??= BuildGroups())[(int)id];

    private static Dictionary<string, int> BuildIndex()
    {
        var d = new Dictionary<string, int>(names.Length, StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++) d.Add(names[i], i);
        return d;
    }

    private static TextGroup[] BuildGroups()
    {
        var groupNames = TextKeys.Groups;
        var result = new TextGroup[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            int best = -1;
            for (int g = 0; g < groupNames.Length; g++)
                if (StartsWithWord(names[i], groupNames[g]) && (best < 0 || groupNames[g].Length > groupNames[best].Length)) best = g;
            if (best < 0) throw new InvalidOperationException("TextId." + names[i] + " starts with no group name");
            result[i] = (TextGroup)best;
        }
        return result;
    }

    // "ShopBuy" starts with the word "Shop"; "Shopping" would not.
    private static bool StartsWithWord(string name, string prefix) =>
        name.Length > prefix.Length && name.StartsWith(prefix, StringComparison.Ordinal) && char.IsAsciiLetterUpper(name[prefix.Length]);
}
