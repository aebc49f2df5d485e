/*
 * Checks how `Localizer` looks up, fills in and switches texts, how it collects the glyphs a set
 * of texts needs, and how `ErrorTexts.For` words an error code. Most tests share `loc`, built over
 * the shipped zh-CN table, so their expected strings are that table's exact words and change with
 * it. Tests that need odd texts or a second language build their own localizer from small
 * in-memory tables, because `SetLanguage` changes the localizer it is called on. The Chinese
 * literals therefore serve as both sample data and specification.
 */
using System.Text.RegularExpressions;
using Velmaris.Net;
using Velmaris.Texts;

namespace Velmaris.Tests.Texts;

public sealed class LocalizerTests
{
    private readonly Localizer loc = TestTables.Localizer();

    [Fact]
    public void Format_fills_each_placeholder_by_name_in_any_argument_order()
    {
        Assert.Equal("本局 12 层，使用复活卡在原塔顶继续（每局 1 次）", loc.Format(TextId.RunReviveInfo, new TextArg("score", 12)));
        Assert.Equal("花费 1,200 钻石", loc.Format(TextId.ShopCost, ("currency", "钻石"), ("price", "1,200")));
        // The value put in for `name` is itself "{name}" and comes out unchanged: inserted values
        // are not scanned for placeholders again.
        Assert.Equal("{name}（账号 bob）", loc.Format(TextId.SettingsAccount, ("username", "bob"), ("name", "{name}")));
        // An argument the text does not use is ignored; only a missing one is an error.
        Assert.Equal("等待支付中… 已等待 01:05", loc.Format(TextId.PaymentWaited, ("minutes", "01"), ("seconds", "05"), ("unused", "x")));
        Assert.Equal("开始游戏", loc.Format(TextId.HomeStart));
        Assert.Equal("最佳 -3", loc.Format(TextId.HomeBest, new TextArg("best", -3L)));
        Assert.Equal("×40", loc.Format(TextId.PaymentRewardCount, ("count", 40)));
        // A null value is written as nothing, unlike an absent argument, which throws.
        Assert.Equal("欢迎回来，", loc.Format(TextId.LoginWelcomeBack, ("name", (string?)null)));
    }

    [Fact]
    public void Format_repeats_a_placeholder_used_twice_and_writes_doubled_braces_once()
    {
        // The text mixes both brace forms: {best} is a placeholder, while {{best}} is literal text
        // that comes out as {best}. With best = 7 the result is 7/{best}/7, and both `Format`
        // overloads must agree on it.
        var l = TestTables.LocalizerOver(TestTables.ReferenceWith((TextId.HomeBest, "{best}/{{best}}/{best}")));

        Assert.Equal("7/{best}/7", l.Format(TextId.HomeBest, new TextArg("best", 7)));
        Assert.Equal("7/{best}/7", l.Format(TextId.HomeBest, new Dictionary<string, string> { ["best"] = "7" }));
    }

    [Fact]
    public void Format_fails_loudly_when_an_argument_is_missing()
    {
        var e = Assert.Throws<FormatException>(() => loc.Format(TextId.ShopCost, ("price", "3")));
        Assert.Contains("ShopCost", e.Message);
        Assert.Contains("'currency'", e.Message);

        var d = Assert.Throws<FormatException>(() => loc.Format(TextId.ShopCost, new Dictionary<string, string> { ["currency"] = "金币" }));
        Assert.Contains("'price'", d.Message);
        // The cast picks the dictionary overload. A null dictionary counts as having no arguments,
        // so a text with placeholders gives the same `FormatException` as any missing argument.
        Assert.Throws<FormatException>(() => loc.Format(TextId.ShopCost, (IReadOnlyDictionary<string, string>?)null));
        // Argument names are case-sensitive: "Price" does not fill {price}.
        Assert.Throws<FormatException>(() => loc.Format(TextId.ShopCost, ("Price", "3"), ("Currency", "金币")));
    }

    /// <summary>
    /// Each row is code, arguments, server message, expected text. The order of preference differs
    /// by code: BadLogin ignores the server's "wrong password", while TokenInvalid shows the
    /// server's words and uses its client text only when they are empty. Insufficient needs a
    /// currency it knows, so "gems" gives 钻石不足, but "stars" or no arguments falls back to the
    /// server message. An unknown code with an empty message ends at 请求失败.
    /// </summary>
    public static TheoryData<int, Dictionary<string, string>?, string, string> Errors => new()
    {
        // the client's own codes choose their text by their arguments
        { ApiCodes.Network, null, "", "网络连接失败，请检查网络后重试" },
        { ApiCodes.Network, new() { ["timeout"] = "1" }, "", "请求超时，请检查网络后重试" },
        { ApiCodes.Network, new() { ["reason"] = "端口被占用" }, "", "内置服务器无法启动：端口被占用" },
        { ApiCodes.BadResponse, new() { ["status"] = "502" }, "", "服务器开小差了（HTTP 502），请稍后再试" },
        { ApiCodes.BadResponse, new() { ["detail"] = "bad json" }, "", "数据解析失败：bad json" },
        { ApiCodes.BadResponse, null, "whatever", "请求失败" },
        { ApiCodes.SessionEnded, null, "", "登录已变更，请重试" },
        // server codes with one meaning
        { ApiCodes.BadLogin, null, "wrong password", "账号或密码错误" },
        { ApiCodes.UsernameTaken, null, "", "该账号已被注册，换一个试试吧" },
        { ApiCodes.Banned, null, "", "账号已被封禁，如有疑问请联系客服" },
        { ApiCodes.SoldOut, null, "", "该商品限购，你已经买过了" },
        { ApiCodes.Internal, null, "", "服务器内部错误，请稍后再试" },
        { ApiCodes.TokenInvalid, null, "登录已失效，请重新登录", "登录已失效，请重新登录" },
        { ApiCodes.TokenInvalid, null, "", "登录已过期，请重新登录" },
        // server codes whose text needs an argument
        { ApiCodes.Insufficient, new() { ["currency"] = "gems" }, "x", "钻石不足" },
        { ApiCodes.Insufficient, new() { ["currency"] = "coins" }, "x", "金币不足" },
        { ApiCodes.Insufficient, new() { ["currency"] = "stars" }, "星星不足", "星星不足" },
        { ApiCodes.Insufficient, null, "钻石不足!", "钻石不足!" },
        { ApiCodes.ItemNotEnough, new() { ["item"] = "复活卡" }, "", "复活卡不足" },
        { ApiCodes.ItemNotEnough, new() { ["count"] = "0" }, "道具不足", "道具不足" },
        // codes without a client text show the server's words
        { ApiCodes.BadRequest, new() { ["field"] = "nickname" }, "昵称不能只有空白字符", "昵称不能只有空白字符" },
        { ApiCodes.TooFrequent, null, "登录尝试次数过多，请 30 秒后再试", "登录尝试次数过多，请 30 秒后再试" },
        { 12345, null, "新的错误", "新的错误" },
        { 12345, null, "", "请求失败" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void ForError_turns_known_codes_into_client_texts_and_shows_the_server_message_otherwise(
        int code, Dictionary<string, string>? args, string fallback, string expected) =>
        Assert.Equal(expected, Velmaris.Net.ErrorTexts.For(loc, code, args, fallback));

    [Fact]
    public void A_lookup_allocates_nothing()
    {
        var ids = Enum.GetValues<TextId>();
        int total = 0;
        foreach (var id in ids) total += loc[id].Length;   // first touch outside the measurement
        // Group glyphs are also asked for once beforehand, so building them on first use is not
        // counted below.
        loc.Glyphs(TextGroup.Result);

        // A collection first, so the reading is not charged the unused rest of this thread's allocation block.
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 100; round++)
            foreach (var id in ids) total += loc[id].Length;
        total += loc.Glyphs(TextGroup.Result).Length;
        // A text without placeholders must come back without a new string being built, or the zero
        // below fails.
        total += loc.Format(TextId.HomeStart).Length;
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, after - before);
        Assert.True(total > 0);
    }

    [Fact]
    public void A_groups_glyphs_are_its_texts_characters_once_each_without_placeholders_or_tags()
    {
        string home = loc.Glyphs(TextGroup.Home);

        // Equal counts mean that no character is repeated.
        Assert.Equal(home.Length, home.Distinct().Count());
        Assert.Contains('【', home);
        Assert.Contains('›', home);
        Assert.Contains('♥', home);
        // This also requires that no Home text shows a Latin letter of its own; adding one to the
        // shipped table fails here.
        Assert.DoesNotContain(home, char.IsAsciiLetter);   // no "color", "b" or placeholder names
        Assert.DoesNotContain('#', home);
        Assert.DoesNotContain('<', home);
        // Works the set out a second way: strip tags and placeholders with a regex, then require
        // each character left over. The regex keeps line breaks, which glyph sets leave out, so a
        // Home text with a line break would fail here.
        foreach (var id in Enum.GetValues<TextId>().Where(i => TextIds.GroupOf(i) == TextGroup.Home))
            foreach (char c in Regex.Replace(loc[id], @"</?b>|<color=#\w+>|</color>|\{\w+\}", ""))
                Assert.Contains(c, home);
        // 开 occurs in the Home text 开始游戏. Among the Shop glyphs it is accepted only if one of the
        // two named Shop texts also has it, which shows that groups do not leak into each other.
        Assert.DoesNotContain('开', loc.Glyphs(TextGroup.Shop).Except(loc.Glyphs(TextId.ShopTitle, TextId.ShopNotOpen)));
    }

    [Fact]
    public void Glyphs_of_chosen_keys_keep_doubled_braces_and_skip_line_breaks()
    {
        // The first text yields a, b, {, c, }, d, e: {x}, the known tags and the line break add
        // nothing. The second adds only <, i and >, since e and a are already there and <i> is not
        // a tag that gets stripped.
        var l = TestTables.LocalizerOver(TestTables.ReferenceWith(
            (TextId.HomeStart, "a{x}b{{c}}<b>d</b>\n<color=#FFFFFF>e</color>"),
            (TextId.HomeMenuShop, "ea<i>")));

        Assert.Equal("ab{c}de<i>", l.Glyphs(TextId.HomeStart, TextId.HomeMenuShop));
    }

    [Fact]
    public void A_reference_table_without_every_key_is_refused_with_the_keys_it_lacks()
    {
        var texts = TestTables.ReferenceTexts();
        texts.Remove(nameof(TextId.ShopCost));
        texts.Remove(nameof(TextId.HomeStart));

        // The refusal comes while the localizer is being built, before any lookup, and one message
        // names both missing keys.
        var e = Assert.Throws<InvalidDataException>(() => TestTables.LocalizerOver(TestTables.Of("zh-CN", texts)));

        Assert.Contains("HomeStart", e.Message);
        Assert.Contains("ShopCost", e.Message);
    }

    [Fact]
    public void SetLanguage_switches_at_run_time_and_falls_back_to_the_reference_text_key_by_key()
    {
        var other = TestTables.Of("xx", new Dictionary<string, string>
        {
            ["HomeStart"] = "Go",
            ["ShopCost"] = "{price} of {money}",   // placeholders differ: not used
            ["RunReviveInfo"] = "{score} floors",
        });
        var l = TestTables.Localizer(other);
        int changed = 0;
        l.Changed += () => changed++;
        string zhHome = l.Glyphs(TextGroup.Home);

        l.SetLanguage("xx");

        Assert.Equal(1, changed);
        Assert.Equal("xx", l.Language);
        Assert.Equal("Go", l[TextId.HomeStart]);
        Assert.Equal("12 floors", l.Format(TextId.RunReviveInfo, new TextArg("score", 12)));
        // The "xx" text has {money} where the reference has {currency}, so the reference text is
        // used and callers' arguments still fit.
        Assert.Equal("花费 3 金币", l.Format(TextId.ShopCost, ("price", "3"), ("currency", "金币")));
        Assert.Equal("商店", l[TextId.HomeMenuShop]);
        Assert.Contains('G', l.Glyphs(TextGroup.Home));
        // The new Home glyphs may not contain 开, because HomeStart now reads "Go". Taking 开 out of
        // the subtracted set lets it survive `Except` and be caught if it is still there.
        Assert.DoesNotContain('开', l.Glyphs(TextGroup.Home).Except(zhHome.Replace("开", "")));
        Assert.Equal([TextId.ShopCost], l.Report.Placeholders.Select(p => p.Id));

        // Choosing the current language again raises no `Changed`.
        l.SetLanguage("xx");
        Assert.Equal(1, changed);

        l.SetLanguage("zh-CN");
        Assert.Equal(2, changed);
        Assert.Equal("开始游戏", l[TextId.HomeStart]);
        Assert.Equal(zhHome, l.Glyphs(TextGroup.Home));
        // The report describes the current language, so ShopCost's mismatch is gone after
        // switching back.
        Assert.True(l.Report.IsClean);
    }

    [Fact]
    public void A_language_without_a_table_leaves_everything_as_it_was()
    {
        var l = Localizer.FromFolder(TestTables.Folder);
        int changed = 0;
        l.Changed += () => changed++;

        // The missing table must be found before any state changes: language, texts and the
        // `Changed` count are all checked afterwards.
        var e = Assert.Throws<FileNotFoundException>(() => l.SetLanguage("fr"));

        Assert.Contains("'fr'", e.Message);
        Assert.Equal("zh-CN", l.Language);
        Assert.Equal("开始游戏", l[TextId.HomeStart]);
        Assert.Equal(0, changed);
        Assert.Throws<FileNotFoundException>(() => Localizer.FromFolder(TestTables.Folder, "fr"));
    }
}
