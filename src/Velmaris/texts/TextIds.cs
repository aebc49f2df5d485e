namespace Velmaris.Texts;

/// <summary>The keys as a table sees them: their count, their names in the table files, and their groups.</summary>
public static class TextIds
{
    private static readonly string[] names = Enum.GetNames<TextId>();
    private static readonly Dictionary<string, TextId> byName = BuildIndex();
    private static readonly TextGroup[] groups = BuildGroups();

    /// <summary>The number of keys; the ids run from 0 to <c>Count - 1</c>.</summary>
    public static int Count => names.Length;

    /// <summary>The key's name in a table file.</summary>
    public static string Name(TextId id) => names[(int)id];

    /// <summary>The key with this name in a table file (ordinal match).</summary>
    public static bool TryParse(string name, out TextId id) => byName.TryGetValue(name, out id);

    /// <summary>The group whose name the key's name starts with.</summary>
    public static TextGroup GroupOf(TextId id) => groups[(int)id];

    private static Dictionary<string, TextId> BuildIndex()
    {
        var d = new Dictionary<string, TextId>(names.Length, StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++)
        {
            if ((int)Enum.Parse<TextId>(names[i]) != i) throw new InvalidOperationException("TextId values must run 0, 1, 2, … without gaps");
            d.Add(names[i], (TextId)i);
        }
        return d;
    }

    private static TextGroup[] BuildGroups()
    {
        var groupNames = Enum.GetNames<TextGroup>();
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
