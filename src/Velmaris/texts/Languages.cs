namespace Velmaris.Texts;

/// <summary>The languages the game ships tables for, and the name under which the player's choice is stored.</summary>
public static class Languages
{
    /// <summary>Simplified Chinese, the default and the reference table.</summary>
    public const string ChineseSimplified = StringTable.ReferenceLanguage;

    public const string English = "en";

    /// <summary>The stored preference's key; its value is one of <see cref="Supported"/>.</summary>
    public const string SettingKey = "settings.language";

    /// <summary>Every language with a table, the default first.</summary>
    public static IReadOnlyList<string> Supported { get; } = [ChineseSimplified, English];

    /// <summary>The key of the language's own name ("简体中文", "English"), shown the same in every language.</summary>
    public static TextId NameOf(string language) => language == English ? TextId.SettingsLanguageEn : TextId.SettingsLanguageZhCn;

    /// <summary>
    /// The supported language a tag or locale names, or null for none: "en", "EN", "en-GB", "en_US.UTF-8",
    /// "en_US@euro" give "en"; "zh", "zh-CN", "zh_CN.UTF-8", "zh_TW" and any other Chinese give "zh-CN".
    /// </summary>
    public static string? Normalize(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) return null;
        var span = tag.AsSpan().Trim();
        int end = span.IndexOfAny("_-.@");
        var lang = end < 0 ? span : span[..end];
        if (lang.Equals("en", StringComparison.OrdinalIgnoreCase)) return English;
        if (lang.Equals("zh", StringComparison.OrdinalIgnoreCase)) return ChineseSimplified;
        return null;
    }
}
