using System.Text;
using System.Text.Json;
using Velmaris.Texts;

namespace Velmaris.Tests.Texts;

/// <summary>Tables for the tests: the shipped zh-CN table, and small tables written from a few key → text pairs.</summary>
internal static class TestTables
{
    public static string Folder => StringTable.DefaultFolder;

    public static StringTable Reference() => StringTable.Load(Folder, StringTable.ReferenceLanguage);

    /// <summary>The shipped zh-CN texts as key → text, in file order.</summary>
    public static Dictionary<string, string> ReferenceTexts() =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(StringTable.PathOf(Folder, StringTable.ReferenceLanguage)))!;

    /// <summary>A table of <paramref name="language"/> holding exactly these pairs.</summary>
    public static StringTable Of(string language, IEnumerable<KeyValuePair<string, string>> texts) =>
        StringTable.Parse(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(texts.ToDictionary())), language, language + " (test)");

    /// <summary>The reference texts with some replaced, as a zh-CN table.</summary>
    public static StringTable ReferenceWith(params (TextId id, string text)[] replaced)
    {
        var texts = ReferenceTexts();
        foreach (var (id, text) in replaced) texts[TextIds.Name(id)] = text;
        return Of(StringTable.ReferenceLanguage, texts);
    }

    /// <summary>A localizer over the shipped reference table and these other tables by language.</summary>
    public static Localizer Localizer(params StringTable[] others) => LocalizerOver(Reference(), others);

    public static Localizer LocalizerOver(StringTable reference, params StringTable[] others) =>
        new(lang => lang == StringTable.ReferenceLanguage ? reference
            : others.FirstOrDefault(t => t.Language == lang) ?? throw new FileNotFoundException("No string table for language '" + lang + "'"));
}
