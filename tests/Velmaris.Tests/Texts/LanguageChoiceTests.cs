/*
 * Pins down how the game picks its language: first what the system speaks, from POSIX locale
 * variables or a Windows or macOS culture, then how that ranks against the stored choice and the
 * command line. Nearly all inputs are passed in as arguments, so the results don't depend on the
 * machine running the tests; Detect is the exception. Where the search ends without a supported
 * language, the answer is zh-CN.
 */
using System.Globalization;
using Velmaris.Texts;

namespace Velmaris.Tests.Texts;

/// <summary>
/// The two searches treat unsupported names differently. Localizer.Resolve passes over them:
/// "klingon" on the command line leaves the stored "en" in force, and a stored "fr" gives way to
/// the system's "en". Among the locale variables the first one set decides even if it names no
/// supported language, so LC_ALL=C yields zh-CN although LANG is en_US.UTF-8.
/// </summary>
public sealed class LanguageChoiceTests
{
    // LC_ALL, LC_MESSAGES, LANG, LANGUAGE → the language
    [Theory]
    [InlineData(null, null, null, null, "zh-CN")]
    [InlineData(null, null, "en_US.UTF-8", null, "en")]
    [InlineData(null, null, "en_GB", null, "en")]
    [InlineData(null, null, "en", null, "en")]
    [InlineData(null, null, "en_IE@euro", null, "en")]
    [InlineData(null, null, "zh_CN.UTF-8", null, "zh-CN")]
    [InlineData(null, null, "zh_TW.UTF-8", null, "zh-CN")]
    [InlineData(null, null, "de_DE.UTF-8", null, "zh-CN")]
    [InlineData(null, null, "C", null, "zh-CN")]
    [InlineData(null, null, "C.UTF-8", null, "zh-CN")]
    [InlineData(null, null, "POSIX", null, "zh-CN")]
    [InlineData(null, null, "english", null, "zh-CN")]
    // the first set of LC_ALL, LC_MESSAGES, LANG wins; an empty one counts as unset
    [InlineData("en_US.UTF-8", "zh_CN.UTF-8", "zh_CN.UTF-8", null, "en")]
    [InlineData("zh_CN.UTF-8", "en_US.UTF-8", "en_US.UTF-8", null, "zh-CN")]
    [InlineData(null, "en_US.UTF-8", "zh_CN.UTF-8", null, "en")]
    [InlineData("", "", "en_US.UTF-8", null, "en")]
    [InlineData("C", null, "en_US.UTF-8", null, "zh-CN")]
    // LANGUAGE's first entry comes first, but only over a locale of some language
    [InlineData(null, null, "zh_CN.UTF-8", "en_US:zh_CN", "en")]
    [InlineData(null, null, "en_US.UTF-8", "zh_CN:en", "zh-CN")]
    [InlineData(null, null, "en_US.UTF-8", "fr:en", "zh-CN")]
    [InlineData(null, null, "en_US.UTF-8", ":zh_CN", "en")]
    [InlineData(null, null, "C", "en", "zh-CN")]
    [InlineData(null, null, null, "en", "zh-CN")]
    public void The_system_language_comes_from_the_POSIX_locale_variables(string? lcAll, string? lcMessages, string? lang, string? language, string expected)
    {
        // With LANGUAGE "fr:en" over an English LANG the answer is zh-CN: only the first entry is
        // looked at, and the later "en" is not tried. An empty first entry, as in ":zh_CN", leaves
        // the decision to LANG.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang, ["LANGUAGE"] = language };

        // The lookup stands in for the process environment, which tests running in parallel would
        // share. It returns null for an unset variable.
        Assert.Equal(expected, SystemLanguage.FromEnvironment(name => env.GetValueOrDefault(name)));
    }

    /// <summary>
    /// Only the language part of the culture counts, so en-AU reads as English and zh-TW gets the
    /// simplified table.
    /// </summary>
    [Theory]
    [InlineData("en-US", "en")]
    [InlineData("en-AU", "en")]
    [InlineData("zh-Hans-CN", "zh-CN")]
    [InlineData("zh-TW", "zh-CN")]
    [InlineData("ja-JP", "zh-CN")]
    [InlineData("", "zh-CN")]
    public void On_Windows_and_macOS_the_user_interface_culture_decides(string culture, string expected) =>
        Assert.Equal(expected, SystemLanguage.FromCulture(CultureInfo.GetCultureInfo(culture)));

    /// <summary>
    /// Reads the real machine, so the test can ask only that the answer is one of the supported
    /// languages.
    /// </summary>
    [Fact]
    public void Detect_answers_a_supported_language() =>
        Assert.Contains(SystemLanguage.Detect(), Languages.Supported);

    // stored, command line, system → shown
    [Theory]
    [InlineData(null, null, "en", "en")]
    [InlineData(null, null, "zh-CN", "zh-CN")]
    [InlineData("en", null, "zh-CN", "en")]
    [InlineData("zh-CN", null, "en", "zh-CN")]
    [InlineData("zh-CN", "en", "zh-CN", "en")]
    [InlineData("en", "zh-CN", "en", "zh-CN")]
    [InlineData(null, "EN", "zh-CN", "en")]
    [InlineData("fr", null, "en", "en")]
    [InlineData("en", "klingon", "zh-CN", "en")]
    [InlineData("", "", "en", "en")]
    [InlineData(null, null, null, "zh-CN")]
    [InlineData(null, null, "de", "zh-CN")]
    public void The_command_line_comes_before_the_stored_choice_and_that_before_the_system(string? stored, string? commandLine, string? system, string expected) =>
        Assert.Equal(expected, Localizer.Resolve(stored, commandLine, system));

    [Fact]
    public void Every_supported_language_has_a_table_and_a_name_of_its_own()
    {
        var zh = Localizer.FromFolder(TestTables.Folder);

        // The order matters beyond this list: the settings screen's tabs follow it, Tab0 for
        // Chinese and Tab1 for English.
        Assert.Equal("zh-CN", Languages.Supported[0]);
        // Both names are read through the Chinese table, yet English still appears as "English".
        Assert.Equal(["简体中文", "English"], Languages.Supported.Select(l => zh[Languages.NameOf(l)]));
        foreach (var language in Languages.Supported)
            Assert.True(StringTable.Load(TestTables.Folder, language).IsComplete, language);
        // Players' choices are saved under this key, so a new name would leave the saved ones
        // unread.
        Assert.Equal("settings.language", Languages.SettingKey);
    }
}
