/*
 * Checks how `StringTable` reads a language's JSON file, which malformed input it refuses, and how
 * `Validate` compares one table with the reference table. Some tests read the real tables beside
 * the program, so a bad edit to a shipped file fails here without any code change. The others
 * parse small tables built in memory, where each defect is placed on purpose. The last test checks
 * the `TextIds` lookups that tables and reports rely on to turn keys into names and groups.
 */
using System.Text;
using Velmaris.Texts;

namespace Velmaris.Tests.Texts;

public sealed class StringTableTests
{
    [Fact]
    public void The_shipped_zh_CN_table_beside_the_program_holds_every_key_and_nothing_else()
    {
        var table = TestTables.Reference();

        Assert.Equal("zh-CN", table.Language);
        Assert.Empty(table.MissingKeys);
        Assert.Empty(table.UnknownKeys);
        foreach (var id in Enum.GetValues<TextId>())
            Assert.False(string.IsNullOrEmpty(table[id]), TextIds.Name(id) + " is empty");
        // A table compared with itself must be clean, which guards against false reports from
        // `Validate`.
        Assert.True(table.Validate(table).IsClean);
    }

    [Fact]
    public void Every_table_beside_the_program_has_the_reference_keys_and_placeholders()
    {
        var reference = TestTables.Reference();
        // Languages come from the file names, so a new .json file in the folder is checked without
        // touching this test.
        var languages = Directory.GetFiles(TestTables.Folder, "*.json").Select(Path.GetFileNameWithoutExtension).ToArray();

        Assert.Contains("zh-CN", languages);
        foreach (var language in languages)
        {
            var report = StringTable.Load(TestTables.Folder, language!).Validate(reference);
            // The report is passed as the failure message, so a failing run lists the keys and
            // placeholders to correct.
            Assert.True(report.IsClean, report.ToString());
        }
    }

    // Texts whose spaces, line breaks, tags and placeholders an editor could quietly change.
    [Theory]
    [InlineData(TextId.HomeSkin, "当前皮肤：{skin}  ›")]
    [InlineData(TextId.RunComboGrow, "连击 ×{combo}  方块变大!")]
    [InlineData(TextId.HomeOffline, "<color=#FF9B2F><b>【离线模式】</b></color>网络恢复后成绩和购买才能同步")]
    [InlineData(TextId.PaymentCheckingMessage, "已收到付款，正在核对，稍后自动到账。\n如有疑问请联系客服并提供订单号：\n{order}")]
    [InlineData(TextId.OrdersResumeMessage, "「{name}」 {price}\n将重新打开 Payhip 支付页面，完成后返回游戏自动到账")]
    [InlineData(TextId.PaymentOrderNo, "订单号  {order}")]
    [InlineData(TextId.LeaderboardSupporterName, "{name}  ♥")]
    [InlineData(TextId.PaymentWaited, "等待支付中… 已等待 {minutes}:{seconds}")]
    public void Shipped_texts_keep_their_exact_characters(TextId id, string expected) =>
        Assert.Equal(expected, TestTables.Reference()[id]);

    [Fact]
    public void Placeholders_are_read_in_order_of_first_use_and_braces_can_be_doubled()
    {
        // {{x}} is literal text and not a placeholder, and the second {b} adds no entry, which
        // leaves b, then a.
        var t = TestTables.ReferenceWith((TextId.HomeBest, "{b} {{x}} {a}{b}"));

        Assert.Equal(["b", "a"], t.PlaceholdersOf(TextId.HomeBest));
        Assert.Equal(["price", "currency"], TestTables.Reference().PlaceholdersOf(TextId.ShopCost));
        Assert.Empty(TestTables.Reference().PlaceholdersOf(TextId.HomeStart));
    }

    /// <summary>
    /// Rows cover three layers: broken JSON, JSON of the wrong shape (an array, a number, a
    /// repeated key) and bad placeholder syntax. The plural form takes exactly two texts split by
    /// '|', so "one" and "a|b|c" both fail, and a '{' inside a form is refused. Text after the
    /// closing brace of the object is an error too.
    /// </summary>
    [Theory]
    [InlineData("{\"HomeStart\": \"a {score\"}", "HomeStart", "unclosed")]
    [InlineData("{\"HomeStart\": \"a } b\"}", "HomeStart", "lone '}'")]
    [InlineData("{\"HomeStart\": \"{}\"}", "HomeStart", "bad placeholder name")]
    [InlineData("{\"HomeStart\": \"{1st}\"}", "HomeStart", "bad placeholder name")]
    [InlineData("{\"HomeStart\": \"{a b}\"}", "HomeStart", "bad placeholder name")]
    [InlineData("{\"HomeStart\": \"{n:plural:one}\"}", "HomeStart", "two forms")]
    [InlineData("{\"HomeStart\": \"{n:plural:a|b|c}\"}", "HomeStart", "two forms")]
    [InlineData("{\"HomeStart\": \"{n:plurals:a|b}\"}", "HomeStart", "unknown placeholder form")]
    [InlineData("{\"HomeStart\": \"{n:plural:a{b|c}\"}", "HomeStart", "'{' inside")]
    [InlineData("{\"HomeStart\": \"{:plural:a|b}\"}", "HomeStart", "bad placeholder name")]
    [InlineData("{\"HomeStart\": 3}", "HomeStart", "not a text")]
    [InlineData("{\"HomeStart\": \"a\", \"HomeStart\": \"b\"}", "HomeStart", "appears twice")]
    [InlineData("[\"HomeStart\"]", "one JSON object", "")]
    [InlineData("{\"HomeStart\": \"a\"} {}", "not valid JSON", "")]
    [InlineData("{\"HomeStart\": \"a\"", "not valid JSON", "")]
    [InlineData("", "not valid JSON", "")]
    public void A_malformed_table_fails_naming_the_file_and_what_is_wrong(string json, string part1, string part2)
    {
        // The last argument is only the name used in messages; the content comes from the bytes
        // and no file is opened.
        var e = Assert.Throws<InvalidDataException>(() => StringTable.Parse(Encoding.UTF8.GetBytes(json), "xx", "xx.json"));

        Assert.StartsWith("xx.json", e.Message);
        Assert.Contains(part1, e.Message);
        Assert.Contains(part2, e.Message);
    }

    [Fact]
    public void A_missing_table_file_fails_with_the_language_and_the_path()
    {
        // The folder is never created, and the GUID keeps its name from matching one that exists.
        string folder = Path.Combine(Path.GetTempPath(), "velmaris-no-tables-" + Guid.NewGuid().ToString("N"));

        var e = Assert.Throws<FileNotFoundException>(() => StringTable.Load(folder, "fr"));

        Assert.Contains("'fr'", e.Message);
        Assert.Contains(Path.Combine(folder, "fr.json"), e.Message);
    }

    /// <summary>
    /// `Assert.Throws` wants exactly `ArgumentException`, so the name has to be refused before the
    /// file is looked for; a `FileNotFoundException` would fail the test.
    /// </summary>
    [Theory]
    [InlineData("../zh-CN")]
    [InlineData("zh/CN")]
    [InlineData("")]
    public void A_language_name_never_reaches_outside_the_folder(string language) =>
        Assert.Throws<ArgumentException>(() => StringTable.Load(TestTables.Folder, language));

    [Fact]
    public void Validate_reports_missing_keys_unknown_keys_and_different_placeholders()
    {
        var reference = TestTables.Reference();
        var other = TestTables.Of("xx", new Dictionary<string, string>
        {
            ["HomeStart"] = "Start",                  // same placeholders (none)
            ["ShopCost"] = "{price} in {money}",      // {currency} renamed
            ["RunReviveInfo"] = "floors {score}",     // same
            ["ResultRank"] = "rank",                  // {rank} left out
            ["HomeStartt"] = "typo",                  // no such key
        });

        var report = other.Validate(reference);

        Assert.False(report.IsClean);
        Assert.Equal(["HomeStartt"], report.Unknown);
        // Five pairs are given but HomeStartt is no key, so four real keys are present. A key with
        // wrong placeholders still counts as present and is reported only under `Placeholders`.
        Assert.Equal(TextIds.Count - 4, report.Missing.Count);
        Assert.DoesNotContain(TextId.HomeStart, report.Missing);
        Assert.Contains(TextId.HomeBest, report.Missing);
        // `Order` sorts by enum value, so the expected list follows the order in which `TextId`
        // declares the two keys.
        Assert.Equal([TextId.ResultRank, TextId.ShopCost], report.Placeholders.Select(d => d.Id).Order());
        var cost = report.Placeholders.Single(d => d.Id == TextId.ShopCost);
        // `Expected` comes from the reference and `Actual` from the table being checked, both in
        // order of first use.
        Assert.Equal(["price", "currency"], cost.Expected);
        Assert.Equal(["price", "money"], cost.Actual);
        Assert.Contains("HomeStartt", report.ToString());
        Assert.Contains("ShopCost: {price}{currency} expected, {price}{money} found", report.ToString());
    }

    [Fact]
    public void Every_key_belongs_to_the_group_its_name_starts_with_and_every_group_has_keys()
    {
        // Both enum calls return their items in order of value, so names and ids line up one to
        // one.
        Assert.Equal(Enum.GetNames<TextId>(), Enum.GetValues<TextId>().Select(TextIds.Name));
        Assert.Equal(Enum.GetValues<TextId>().Length, TextIds.Count);
        Assert.Equal(Enum.GetValues<TextGroup>().Length, TextIds.GroupCount);
        // The group's name must be a prefix of the key's, so a new key has to be named after the
        // group it is put in.
        foreach (var id in Enum.GetValues<TextId>())
            Assert.StartsWith(TextIds.GroupOf(id).ToString(), TextIds.Name(id));
        Assert.Equal(TextGroup.Leaderboard, TextIds.GroupOf(TextId.LeaderboardSupporterName));
        // A group without keys would be absent from the right-hand side and break the equality.
        Assert.Equal(Enum.GetValues<TextGroup>(), Enum.GetValues<TextId>().Select(TextIds.GroupOf).Distinct().Order());
        Assert.True(TextIds.TryParse("ShopCost", out var cost) && cost == TextId.ShopCost);
        // Key names are matched by exact case.
        Assert.False(TextIds.TryParse("shopcost", out _));
    }
}
