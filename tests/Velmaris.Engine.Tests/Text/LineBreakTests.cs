/*
 * Checks where TextLayout may end a line: between ideographs, at spaces and line feeds, but not
 * where punctuation would be stranded. Box widths are given in ems, so a width of 4 holds four
 * ideographs. Wrap lays the text out and cuts the source string at the reported line bounds, so
 * the expected strings hold only source characters and nothing that is drawn in addition.
 */
using Velmaris.Engine.Text;

namespace Velmaris.Engine.Tests.Text;

public class LineBreakTests : HostedTest
{
    private const float Size = 20;

    private static string[] Wrap(string text, float widthEms)
    {
        var r = new TextLayoutResult();
        TextLayout.Layout(text, TestFonts.Label(Size, widthEms * Size), r);
        return TestFonts.LineTexts(text, r);
    }

    /// <summary>
    /// In the first case 四 would still fit the first line, but its comma would not and may not
    /// start the next, so both move down. In a box one em wide that is no way out, and the comma
    /// hangs over the edge. An empty paragraph keeps its line, \r\n is one break, and a no-break
    /// space ties 分 to 100.
    /// </summary>
    [Theory]
    [InlineData("一二三四，五六七八。", 4, new[] { "一二三", "四，五六", "七八。" })]
    [InlineData("一二三「四五」", 4, new[] { "一二三", "「四五」" })]
    [InlineData("他说：“好。”我们走吧！", 3, new[] { "他说：", "“好。”", "我们走", "吧！" })]
    [InlineData("一，二。", 1, new[] { "一，", "二。" })]
    [InlineData("hello world again", 3.5f, new[] { "hello", "world", "again" })]
    [InlineData("一\n\n二\r\n三", 10, new[] { "一", "", "二", "三" })]
    [InlineData("得分\u00A0100", 3, new[] { "得", "分\u00A0100" })]
    public void Wraps_at_allowed_places(string text, float widthEms, string[] expected)
    {
        Assert.Equal(expected, Wrap(text, widthEms));
    }

    [Fact]
    public void Mixed_text_never_starts_a_line_with_closing_or_ends_with_opening_punctuation()
    {
        const string text = "今天天气很好，我们去公园散步吧。Hello world，这是「Velmaris」！你知道吗？我们一起来玩。";
        for (float w = 2.5f; w <= 14f; w += 0.5f)
        {
            var r = new TextLayoutResult();
            var s = TestFonts.Label(Size, w * Size);
            TextLayout.Layout(text, s, r);
            var lines = TestFonts.LineTexts(text, r);
            Assert.True(lines.Length > 1, "the text should need several lines at " + w + " ems");
            foreach (var line in lines)
            {
                Assert.False("，。！？」".Contains(line[0]), $"line \"{line}\" at {w} ems starts with closing punctuation");
                Assert.False("「（".Contains(line[^1]), $"line \"{line}\" at {w} ems ends with opening punctuation");
            }
            if (w >= 7f)
            {
                // "「Velmaris」" (bound to its brackets) fits a line from here on, so no word may be split.
                Assert.Contains(lines, l => l.Contains("Hello"));
                Assert.Contains(lines, l => l.Contains("Velmaris"));
            }
            // Spaces at a wrap belong to no line, so they are removed from both sides before
            // checking that no other character was lost or repeated.
            Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""), StringComparer.Ordinal);
            // Lines ending in closing punctuation are left out of the width check, since such a
            // mark may hang over the edge. End is exclusive, so the last character sits at End −
            // 1.
            foreach (var l in r.Lines)
                if (!"，。！？」".Contains(text[l.End - 1]))
                    Assert.True(l.Width <= w * Size + 0.01f, $"line \"{text[l.Start..l.End]}\" is {l.Width} wide in a box of {w * Size}");
        }
    }

    /// <summary>
    /// With no place to break, the word is cut between letters. The pieces join up to the source
    /// exactly, and a second layout gives the widths, which must stay within 80 units.
    /// </summary>
    [Fact]
    public void A_word_longer_than_the_line_is_split_and_nothing_is_lost()
    {
        const string text = "Supercalifragilisticexpialidocious";
        var lines = Wrap(text, 4);
        Assert.True(lines.Length >= 3, "a 34-letter word cannot fit a 4 em line");
        Assert.Equal(text, string.Concat(lines));
        var r = new TextLayoutResult();
        TextLayout.Layout(text, TestFonts.Label(Size, 4 * Size), r);
        Assert.All(r.Lines, l => Assert.True(l.Width <= 4 * Size + 0.01f));
    }

    /// <summary>
    /// All three spaces disappear at the break: they neither widen the first line nor indent the
    /// second.
    /// </summary>
    [Fact]
    public void Spaces_at_a_wrap_are_not_part_of_the_line()
    {
        var s = TestFonts.Label(Size, 3.5f * Size);
        var r = new TextLayoutResult();
        TextLayout.Layout("hello   world", s, r);
        Assert.Equal(new[] { "hello", "world" }, TestFonts.LineTexts("hello   world", r));
        Assert.Equal(TextLayout.PreferredWidth("hello", s), r.Lines[0].Width, 3);
        Assert.Equal(0f, r.Lines[1].X, 3);
    }

    /// <summary>
    /// The box holds two ideographs, yet five stay on one line of 5 × 20 = 100 units, wider than
    /// the box.
    /// </summary>
    [Fact]
    public void Overflow_mode_only_breaks_at_line_feeds()
    {
        var s = TestFonts.Label(Size, 2 * Size);
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var r = new TextLayoutResult();
        TextLayout.Layout("一二三四五\n六七", s, r);
        Assert.Equal(new[] { "一二三四五", "六七" }, TestFonts.LineTexts("一二三四五\n六七", r));
        Assert.Equal(5 * Size, r.Width, 2);
    }
}
