/*
 * Pins down the theme's colour parsing, palette, status colours and fonts, and the rule by which
 * CJK texts get no-break spaces. Most checks call pure static functions with a table of inputs,
 * often with null, empty and edge values. Colours are named by string in the tables and looked up
 * on Theme by reflection, so renaming such a field breaks these tests at run time, not at compile
 * time. The font test redirects the static resource root and must put it back.
 */
using Velmaris.Engine;
using Velmaris.Engine.Platform;
using Velmaris.UI;

namespace Velmaris.Tests.UI;

/// <summary>Colours, status colours, fonts and the space rule of CJK labels.</summary>
public sealed class ThemeTests : HostedTest
{
    /// <summary>
    /// A leading # and exactly six or eight hex digits are required; the fourth pair is alpha, so
    /// 80 gives 128, and six digits mean 255. Bad input, the three-digit short form included, gives
    /// 0, 0, 0, 0 and no exception.
    /// </summary>
    [Theory]
    [InlineData("#FF9B2F", 255, 155, 47, 255)]
    [InlineData("#1a1f45", 26, 31, 69, 255)]
    [InlineData("#33C3F280", 51, 195, 242, 128)]
    [InlineData("#FFF", 0, 0, 0, 0)]
    [InlineData("FF9B2F", 0, 0, 0, 0)]
    [InlineData("#GG9B2F", 0, 0, 0, 0)]
    [InlineData("", 0, 0, 0, 0)]
    [InlineData(null, 0, 0, 0, 0)]
    public void Hex_reads_six_or_eight_digits_and_gives_transparent_black_otherwise(string? s, int r, int g, int b, int a) =>
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), Theme.Hex(s));

    [Fact]
    public void The_palette_holds_the_fixed_values()
    {
        Assert.Equal(Color.FromBytes(0x1A, 0x1F, 0x45), Theme.BgTop);
        Assert.Equal(Color.FromBytes(0x2A, 0x1A, 0x00), Theme.TextDark);
        Assert.Equal(new Color(1, 1, 1, 0.08f), Theme.Line);
        Assert.Equal(new Color(0.03f, 0.04f, 0.10f, 0.72f), Theme.Dim);
        // A swaps only the alpha and leaves red, green and blue as they were.
        Assert.Equal(new Color(1, 1, 1, 0.5f), Theme.A(Theme.Text, 0.5f));
        Assert.Equal(Theme.Primary with { A = 0.2f }, Theme.A(Theme.Primary, 0.2f));
    }

    /// <summary>
    /// The comparison is case-sensitive: "Paid" gets the same dim colour as null, empty or closed.
    /// A new status shows dim until it is given a colour.
    /// </summary>
    [Theory]
    [InlineData("paid", "Green")]
    [InlineData("pending", "Primary")]
    [InlineData("exception", "Red")]
    [InlineData("refunded", "Purple")]
    [InlineData("partial_refunded", "Purple")]
    [InlineData("closed", "TextDim")]
    [InlineData("Paid", "TextDim")]
    [InlineData("", "TextDim")]
    [InlineData(null, "TextDim")]
    public void StatusColor_matches_exactly(string? status, string colour)
    {
        // Attribute arguments must be constants, so the table carries the field's name and the
        // colour is fetched here.
        var expected = (Color)typeof(Theme).GetField(colour)!.GetValue(null)!;
        Assert.Equal(expected, Theme.StatusColor(status));
    }

    /// <summary>
    /// Pairs of input and expected output. One CJK character anywhere binds the ordinary spaces of
    /// the whole string, as in "Hello world！"; line breaks and the ideographic space U+3000 stay as
    /// they are.
    /// </summary>
    public static TheoryData<string?, string?> PrepareCases => new()
    {
        { null, null },
        { "", "" },
        { "没有空格", "没有空格" },
        { "no cjk at all", "no cjk at all" },
        { "得分 123", "得分\u00A0123" },
        { "Hello world！", "Hello\u00A0world！" },         // full-width ！ counts
        { "Dot · here", "Dot · here" },                  // U+00B7 does not
        { "<color=#FFCE45>金币 +5</color>\n下一行\u3000全角", "<color=#FFCE45>金币\u00A0+5</color>\n下一行\u3000全角" },
        { "ꀀ yi", "ꀀ yi" },                              // U+A000 lies past the CJK range
        { "ﾟ half", "ﾟ\u00A0half" },                      // half-width forms count
    };

    [Theory]
    [MemberData(nameof(PrepareCases))]
    public void Prepare_binds_spaces_only_in_text_with_cjk(string? s, string? expected)
    {
        var got = CjkText.Prepare(s);
        Assert.Equal(expected, got);
        // When there is nothing to replace, the very same string object must come back, so
        // preparing such a text allocates no copy.
        if (s is not null && s == expected) Assert.Same(s, got);
    }

    /// <summary>
    /// The cases sit on both sides of each edge: U+2E80 to U+9FFF and U+FF00 to U+FFEF count, while
    /// the characters directly before and after do not.
    /// </summary>
    [Theory]
    [InlineData("abc", false)]
    [InlineData("\u2E7F", false)]
    [InlineData("\u2E80", true)]
    [InlineData("\u9FFF", true)]
    [InlineData("\uA000", false)]
    [InlineData("\uFEFF", false)]
    [InlineData("\uFF00", true)]
    [InlineData("\uFFEF", true)]
    [InlineData("\uFFF0", false)]
    [InlineData(null, false)]
    public void HasCjk_covers_the_cjk_blocks(string? s, bool expected) => Assert.Equal(expected, CjkText.HasCjk(s));

    /// <summary>
    /// The text is assigned after creation, so this covers the setter and not just the Label
    /// factory. Reading it back gives the changed string, which matters when comparing it with the
    /// source text.
    /// </summary>
    [Fact]
    public void A_label_stores_the_prepared_text()
    {
        using var ui = new UiHost();
        var t = UIKit.Label(ui.Layer, "", 36, Theme.Text);
        t.text = "第 3 名";
        Assert.Equal("第\u00A03\u00A0名", t.text);
        t.text = "plain words";
        Assert.Equal("plain words", t.text);
    }

    [Fact]
    public void Missing_font_resources_log_once_per_weight_and_fall_back()
    {
        // The root is static and shared with other tests, so it is kept here and restored in the
        // finally block even when an assertion fails.
        var root = AppResources.Root;
        using var log = Log.Capture();
        try
        {
            // A new GUID makes sure that no such folder exists.
            AppResources.Root = Path.Combine(Path.GetTempPath(), "velmaris-no-fonts-" + Guid.NewGuid().ToString("N"));
            var missing = new ThemeFonts();
            // Three reads of each weight but one log line each: a failed load is remembered and
            // not tried or reported again.
            for (int i = 0; i < 3; i++)
            {
                _ = missing.Regular;
                _ = missing.Bold;
            }
            Assert.Equal(1, log.Count("[Theme] 找不到字体 Fonts/NotoSansSC-Medium，改用系统字体"));
            Assert.Equal(1, log.Count("[Theme] 找不到字体 Fonts/NotoSansSC-Bold，改用系统字体"));
            Assert.All(log.Lines.Where(l => l.Text.StartsWith("[Theme]")), l => Assert.Equal(LogLevel.Error, l.Level));
        }
        finally
        {
            AppResources.Root = root;
        }
        // A new instance is needed, since the one above has already remembered its failures.
        var fonts = new ThemeFonts();
        Assert.NotNull(fonts.Regular);
        Assert.True(fonts.Regular!.HasGlyph('楼'), "the bundled medium weight covers Chinese");
        // Two different fonts show that bold has its own file and does not fall back to the
        // regular weight.
        Assert.NotSame(fonts.Regular, fonts.Bold);
    }

    /// <summary>
    /// 4.5 to 1 is the WCAG AA minimum for normal-sized text. Each of the three text colours is
    /// checked on four surfaces, so changing one palette entry can fail several pairs; the message
    /// names the pair and its ratio.
    /// </summary>
    [Theory]
    [InlineData("Text")]
    [InlineData("TextSub")]
    [InlineData("TextDim")]
    public void Every_text_colour_reads_at_4_5_to_1_on_the_backgrounds_and_cards_it_is_used_on(string colour)
    {
        var text = (Color)typeof(Theme).GetField(colour)!.GetValue(null)!;
        foreach (var surface in new[] { "BgTop", "BgBottom", "Card", "CardLo" })
        {
            var bg = (Color)typeof(Theme).GetField(surface)!.GetValue(null)!;
            double ratio = Theme.Contrast(text, bg);
            Assert.True(ratio >= 4.5, $"{colour} on {surface}: {ratio:F2} : 1");
        }
    }
}
