/*
 * Holds the shipped English table to the Chinese reference text by text, then checks what a
 * Localizer makes of the English texts: plural forms, digit grouping, error messages and glyph
 * sets. Tests of the shipped texts load them from the tables' folder, while tests of placeholder
 * syntax put one made-up text into the reference table, so they don't hang on the wording of the
 * game. The last test switches one localizer between both languages and watches its change event.
 */
using System.Text.RegularExpressions;
using Velmaris.Net;
using Velmaris.Texts;

namespace Velmaris.Tests.Texts;

public sealed class EnglishTableTests
{
    /// <summary>
    /// Knows bold and colour tags only; a tag of another kind would pass the comparison below
    /// unnoticed.
    /// </summary>
    private static readonly Regex Tag = new(@"</?b>|<color=#\w+>|</color>");

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets a localizer of its
    /// own. The switching test still makes another, because it has to count changes from a known
    /// start.
    /// </summary>
    private readonly Localizer en = Localizer.FromFolder(TestTables.Folder, Languages.English);

    [Fact]
    public void Every_English_text_is_written_in_English_with_the_Chinese_texts_tags_and_line_breaks()
    {
        var zh = TestTables.Reference();
        var table = StringTable.Load(TestTables.Folder, Languages.English);

        // Comes before the loop, so that a table that doesn't fit the reference fails with its
        // whole report instead of at the first odd text.
        Assert.True(table.Validate(zh).IsClean, table.Validate(zh).ToString());
        foreach (var id in Enum.GetValues<TextId>())
        {
            string text = table[id]!, name = TextIds.Name(id);
            // The Chinese language's own name is exempt, since it stays in Chinese in the English
            // table too. The pattern looks for full-width punctuation as well as ideographs,
            // because a translated sentence can easily keep its Chinese full stop or brackets.
            if (id != TextId.SettingsLanguageZhCn)
                Assert.False(Regex.IsMatch(text, @"\p{IsCJKUnifiedIdeographs}|[「」（），。：！？]"), name + " is not in English: " + text);
            // Compares the tags as sequences, so their order and colour values must match as well
            // as their number; where they stand among the words is free.
            Assert.Equal(Tag.Matches(zh[id]!).Select(m => m.Value), Tag.Matches(text).Select(m => m.Value));
            // Only the number of breaks has to match, as the words between them differ in length.
            Assert.True(zh[id]!.Count(c => c == '\n') == text.Count(c => c == '\n'), name + " has other line breaks than the Chinese");
        }
        // the language row shows each language by its own name, whichever language is on
        Assert.Equal(zh[TextId.SettingsLanguageZhCn], table[TextId.SettingsLanguageZhCn]);
        Assert.Equal(zh[TextId.SettingsLanguageEn], table[TextId.SettingsLanguageEn]);
    }

    /// <summary>
    /// The number's value picks the form and its printed shape is separate: 1 and −1 take the
    /// singular, while 0, 2 and 1001 take the other form, with 1001 printed as 1,001. A text
    /// argument keeps its own spelling, so "+1" is singular and still shows its plus sign.
    /// </summary>
    public static TheoryData<TextId, TextArg, string> Plurals => new()
    {
        { TextId.RunReviveSuccess, new TextArg("cards", 1), "Revived! 1 card left" },
        { TextId.RunReviveSuccess, new TextArg("cards", 0), "Revived! 0 cards left" },
        { TextId.RunReviveSuccess, new TextArg("cards", 2), "Revived! 2 cards left" },
        { TextId.RunReviveSuccess, new TextArg("cards", 1001), "Revived! 1,001 cards left" },
        { TextId.FormatDaysAgo, new TextArg("days", -1), "\u22121 day ago" },
        // values given as text: grouped and signed ones count, decimals and words take the other form
        { TextId.FormatMinutesAgo, new TextArg("minutes", "1"), "1 min ago" },
        { TextId.FormatMinutesAgo, new TextArg("minutes", "+1"), "+1 min ago" },
        { TextId.FormatMinutesAgo, new TextArg("minutes", "1.0"), "1.0 mins ago" },
        { TextId.FormatMinutesAgo, new TextArg("minutes", "1,000"), "1,000 mins ago" },
        { TextId.FormatMinutesAgo, new TextArg("minutes", "11"), "11 mins ago" },
        { TextId.FormatMinutesAgo, new TextArg("minutes", "one"), "one mins ago" },
        { TextId.ResultCoins, new TextArg("coins", "1"), "+1 coin" },
        { TextId.RunReviveInfo, new TextArg("score", 1), "1 floor so far. A revive card picks up from the top (once per run)" },
    };

    [Theory]
    [MemberData(nameof(Plurals))]
    public void Counts_take_the_English_plural_form_of_their_value(TextId id, TextArg arg, string expected) =>
        Assert.Equal(expected, en.Format(id, arg));

    [Fact]
    public void Chinese_ignores_plural_forms_and_keeps_numbers_plain_where_English_groups_them()
    {
        // The first form carries an extra character, 单, which makes it visible in the result if
        // Chinese ever picked it.
        var zh = TestTables.LocalizerOver(TestTables.ReferenceWith((TextId.RunReviveSuccess, "剩余 {cards:plural:# 张单|# 张}")));

        // A count of 1 would take the first form in English; here the last form is used, giving 张
        // without 单.
        Assert.Equal("剩余 1 张", zh.Format(TextId.RunReviveSuccess, new TextArg("cards", 1)));
        Assert.Equal("剩余 1234 张", zh.Format(TextId.RunReviveSuccess, new TextArg("cards", 1234)));
        Assert.Equal("最佳 1234567", zh.Format(TextId.HomeBest, new TextArg("best", 1234567)));
        Assert.Equal("Best 1,234,567", en.Format(TextId.HomeBest, new TextArg("best", 1234567)));
        // Negative numbers get the true minus sign U+2212 instead of a hyphen, so the fonts must
        // have a glyph for it.
        Assert.Equal("Best \u22121,234", en.Format(TextId.HomeBest, new TextArg("best", -1234)));
        Assert.Equal("Best 999", en.Format(TextId.HomeBest, new TextArg("best", 999)));
        // a number passed as text (an order number, a preformatted score) is shown as given
        Assert.Equal("Order  1234567", en.Format(TextId.PaymentOrderNo, ("order", "1234567")));
        // the arguments of an answer select the form too
        Assert.Equal("Revived! 1 card left", en.Format(TextId.RunReviveSuccess, new Dictionary<string, string> { ["cards"] = "1" }));
    }

    [Fact]
    public void A_plural_placeholders_forms_are_part_of_the_glyphs_and_its_name_is_not()
    {
        // The letters w and z occur in neither form, so finding them among the glyphs would mean
        // the placeholder's name had leaked in.
        var l = TestTables.LocalizerOver(TestTables.ReferenceWith((TextId.HomeStart, "{wz:plural:# q|# Qj}")));

        // Both forms count, because either may be shown: the space and q come from the first, Q
        // and j from the second. The repeated space is listed once, and the # is left out.
        Assert.Equal(" qQj", l.Glyphs(TextId.HomeStart));
        Assert.Equal(["wz"], l.PlaceholdersOf(TextId.HomeStart));
    }

    /// <summary>
    /// A code with a text of its own ignores the fallback, as the "x" beside Insufficient shows.
    /// For the unknown code 12345 the fallback is shown if there is one, else the general "Request
    /// failed".
    /// </summary>
    public static TheoryData<int, Dictionary<string, string>?, string, string> Errors => new()
    {
        { ApiCodes.Network, new() { ["timeout"] = "1" }, "", "Timed out. Check your network and try again" },
        { ApiCodes.BadResponse, new() { ["status"] = "502" }, "", "The server hiccuped (HTTP 502). Try again later" },
        { ApiCodes.Insufficient, new() { ["currency"] = "gems" }, "x", "Short on gems" },
        { ApiCodes.ItemNotEnough, new() { ["item"] = "revive cards" }, "", "Not enough revive cards" },
        { ApiCodes.TokenInvalid, null, "", "Your login expired. Please log in again" },
        { 12345, null, "", "Request failed" },
        { 12345, null, "Server's own words", "Server's own words" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Error_answers_read_in_English(int code, Dictionary<string, string>? args, string fallback, string expected) =>
        Assert.Equal(expected, Velmaris.Net.ErrorTexts.For(en, code, args, fallback));

    [Fact]
    public void The_game_switches_between_the_shipped_tables_at_run_time()
    {
        var l = Localizer.FromFolder(TestTables.Folder);
        int changed = 0;
        // Subscribed after loading, so the count covers the two switches alone.
        l.Changed += () => changed++;

        l.SetLanguage(Languages.English);
        Assert.Equal(("en", "Play", 1), (l.Language, l[TextId.HomeStart], changed));
        Assert.True(l.Report.IsClean, l.Report.ToString());
        // The glyph set must follow the language: with English on, the home texts need Latin
        // letters such as the P of "Play".
        Assert.Contains('P', l.Glyphs(TextGroup.Home));

        l.SetLanguage(Languages.ChineseSimplified);
        Assert.Equal(("zh-CN", "开始游戏", 2), (l.Language, l[TextId.HomeStart], changed));
    }
}
