using System.Text.Json;

namespace Velmaris.Texts;

/// <summary>
/// The texts of one language, read from <c>Resources/Strings/&lt;language&gt;.json</c>: a flat JSON object
/// of key name → text. A lookup is an array index. Keys the file lacks read as null here (the
/// <see cref="Localizer"/> falls back to the reference language); names no <see cref="TextId"/> has are
/// kept in <see cref="UnknownKeys"/> so that a check can report them.
/// </summary>
public sealed class StringTable
{
    /// <summary>The language every other table is checked against; it must hold every key.</summary>
    public const string ReferenceLanguage = "zh-CN";

    private readonly string?[] texts;
    private readonly string[][] placeholders;
    private readonly List<string> unknown;

    private StringTable(string language, string?[] texts, string[][] placeholders, List<string> unknown)
    {
        Language = language;
        this.texts = texts;
        this.placeholders = placeholders;
        this.unknown = unknown;
    }

    public string Language { get; }

    /// <summary>The text of <paramref name="id"/>, or null when the file lacks it.</summary>
    public string? this[TextId id] => texts[(int)id];

    /// <summary>The placeholder names of the key's text, in order of first use (empty when none or missing).</summary>
    public IReadOnlyList<string> PlaceholdersOf(TextId id) => placeholders[(int)id];

    /// <summary>The placeholder names of the key at <paramref name="index"/>.</summary>
    internal string[] NamesAt(int index) => placeholders[index];

    /// <summary>The text of the key at <paramref name="index"/>, or null.</summary>
    internal string? TextAt(int index) => texts[index];

    /// <summary>True when the file holds every key.</summary>
    public bool IsComplete => Array.IndexOf(texts, null) < 0;

    /// <summary>Names in the file that no <see cref="TextId"/> has.</summary>
    public IReadOnlyList<string> UnknownKeys => unknown;

    /// <summary>The keys the file lacks, in key order.</summary>
    public IReadOnlyList<TextId> MissingKeys
    {
        get
        {
            var list = new List<TextId>();
            for (int i = 0; i < texts.Length; i++)
                if (texts[i] is null) list.Add((TextId)i);
            return list;
        }
    }

    /// <summary>The folder of the tables beside the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Resources", "Strings");

    /// <summary>The file of <paramref name="language"/>'s table in <paramref name="folder"/>.</summary>
    public static string PathOf(string folder, string language) => Path.Combine(folder, language + ".json");

    /// <summary>Reads the table of <paramref name="language"/> from <paramref name="folder"/>.</summary>
    /// <exception cref="FileNotFoundException">No table file for the language.</exception>
    /// <exception cref="InvalidDataException">The file is not a flat object of texts, repeats a key, or has a malformed placeholder.</exception>
    public static StringTable Load(string folder, string language)
    {
        if (!IsLanguageName(language)) throw new ArgumentException("Not a language name: '" + language + "'", nameof(language));
        string path = PathOf(folder, language);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new FileNotFoundException("No string table for language '" + language + "': " + path + " does not exist", path, e);
        }
        return Parse(bytes, language, path);
    }

    /// <summary>Reads a table from UTF-8 JSON; <paramref name="source"/> names it in error messages.</summary>
    public static StringTable Parse(ReadOnlySpan<byte> utf8Json, string language, string source = "string table")
    {
        var texts = new string?[TextIds.Count];
        var placeholders = new string[TextIds.Count][];
        var unknown = new List<string>();
        int next = 0;
        var reader = new Utf8JsonReader(utf8Json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw Bad(source, "the file must hold one JSON object");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                // Tables are written in key order: the expected key is compared without making its name.
                TextId id;
                string? name = null;
                if (next < TextIds.Count && reader.ValueTextEquals(TextIds.Name((TextId)next))) id = (TextId)next;
                else if (!TextIds.TryParse(name = reader.GetString()!, out id)) id = (TextId)(-1);
                reader.Read();
                if (reader.TokenType != JsonTokenType.String) throw Bad(source, "the value of \"" + (name ?? TextIds.Name(id)) + "\" is not a text");
                string text = reader.GetString()!;
                if ((int)id < 0)
                {
                    unknown.Add(name!);
                    continue;
                }
                name ??= TextIds.Name(id);
                next = (int)id + 1;
                if (texts[(int)id] is not null) throw Bad(source, "\"" + name + "\" appears twice");
                var names = Placeholders.Parse(text, out var error);
                if (error is not null) throw Bad(source, "\"" + name + "\": " + error);
                texts[(int)id] = text;
                placeholders[(int)id] = names;
            }
            // The reader itself refuses a truncated object and anything after it.
            reader.Read();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(source + ": not valid JSON: " + e.Message, e);
        }
        for (int i = 0; i < placeholders.Length; i++) placeholders[i] ??= [];
        return new StringTable(language, texts, placeholders, unknown);
    }

    /// <summary>
    /// Compares this table with <paramref name="against"/> (normally the reference language): the keys
    /// this one lacks, the names no key has, and the keys whose placeholder names differ (as sets).
    /// </summary>
    public TableReport Validate(StringTable against)
    {
        var missing = new List<TextId>();
        var diffs = new List<PlaceholderDifference>();
        for (int i = 0; i < texts.Length; i++)
        {
            if (texts[i] is null)
            {
                missing.Add((TextId)i);
                continue;
            }
            if (against.texts[i] is null) continue;
            var mine = placeholders[i];
            var theirs = against.placeholders[i];
            if (mine.Length != theirs.Length || mine.Except(theirs, StringComparer.Ordinal).Any())
                diffs.Add(new PlaceholderDifference((TextId)i, theirs, mine));
        }
        return new TableReport { Language = Language, Missing = missing, Unknown = unknown.ToArray(), Placeholders = diffs };
    }

    private static InvalidDataException Bad(string source, string what) => new(source + ": " + what);

    // Language tags only ("zh-CN", "en"): a name never reaches outside the folder.
    private static bool IsLanguageName(string s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 16) return false;
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-') return false;
        return true;
    }
}
