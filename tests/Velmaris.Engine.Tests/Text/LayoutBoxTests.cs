/*
 * Checks the geometry that TextLayout reports for a box: line positions, block height, fitted size
 * and which lines survive truncation. Tests build settings with TestFonts.Label, adjust them and
 * pass them to Run, which lays out into a fresh result. Coordinates start at the box's lower left
 * corner with y upwards, so a later line has a smaller baseline. Expected heights come from the
 * font's own metrics: ascent minus descent once, where descent is negative, plus one line height
 * for each further line.
 */
using Velmaris.Engine.Text;

namespace Velmaris.Engine.Tests.Text;

/// <summary>Sizes, best fit, alignment, truncation and line spacing of laid-out text.</summary>
public class LayoutBoxTests : HostedTest
{
    private static Font F => TestFonts.Medium;

    private static TextLayoutResult Run(string text, TextSettings s)
    {
        var r = new TextLayoutResult();
        TextLayout.Layout(text, s, r);
        return r;
    }

    /// <summary>
    /// Three ideographs at size 40 advance 3 × 40 = 120 units. The ink of one is somewhat smaller
    /// or larger than its em, hence the range, while the height of a single line is ascent minus
    /// descent with no line height in it.
    /// </summary>
    [Fact]
    public void Font_size_is_the_em_size_of_an_ideograph()
    {
        var r = Run("中中中", TestFonts.Label(40));
        Assert.Equal(120f, r.Width, 3);
        Assert.Equal(3, r.Quads.Count);
        var q = r.Quads[0];
        Assert.InRange(q.Max.Y - q.Min.Y, 30f, 44f);
        Assert.Equal((F.Ascent - F.Descent) * 40, r.Height, 3);
    }

    /// <summary>
    /// Measured apart, T and o have no neighbour to kern with; together they must come out 2 to 15
    /// units narrower at size 100. Ideographs keep their full em, so two of them are exactly 200.
    /// </summary>
    [Fact]
    public void Latin_pairs_are_kerned()
    {
        var s = TestFonts.Label(100);
        float apart = TextLayout.PreferredWidth("T", s) + TextLayout.PreferredWidth("o", s);
        Assert.InRange(TextLayout.PreferredWidth("To", s), apart - 15, apart - 2);
        Assert.Equal(200f, TextLayout.PreferredWidth("中国", s), 3);
    }

    /// <summary>
    /// Centring in an infinite box would give infinite positions, so the widest line stands in for
    /// the box. The first line is 60 wide and the second 30, which puts the second at (60 − 30) / 2
    /// = 15.
    /// </summary>
    [Fact]
    public void An_unbounded_box_aligns_to_the_text_itself()
    {
        var s = TestFonts.Label(30, float.PositiveInfinity, float.PositiveInfinity, TextAnchor.MiddleCenter);
        var r = Run("一二\n三", s);
        Assert.Equal(2, r.LineCount);
        Assert.All(r.Quads, q => Assert.True(float.IsFinite(q.Min.X) && float.IsFinite(q.Min.Y)));
        Assert.Equal(15f, r.Lines[1].X, 0.6f);
    }

    /// <summary>
    /// Text, box width, box height, smallest and largest size. The answer must lie strictly between
    /// the two sizes, so that it comes from the box and not from a limit. The single long word is
    /// held back by width alone, as its box is 1000 high.
    /// </summary>
    public static TheoryData<string, float, float, int, int> FitCases => new()
    {
        { "一二三四五六七八九十", 200, 60, 8, 80 },
        { "今天天气很好，我们去公园散步吧。", 300, 200, 10, 120 },
        { "Supercalifragilistic", 300, 1000, 10, 200 },
        { "Hello world, 你好世界", 150, 90, 6, 60 },
    };

    /// <summary>
    /// Two fixed-size layouts check the search from both sides: the chosen size fits and the next
    /// whole size does not. The result is taken before FitsAt, which turns best fit off.
    /// </summary>
    [Theory]
    [MemberData(nameof(FitCases))]
    public void Best_fit_picks_the_largest_size_that_fits(string text, float w, float h, int min, int max)
    {
        var s = TestFonts.Label(12, w, h);
        s.BestFit = true;
        s.MinSize = min;
        s.MaxSize = max;
        var r = Run(text, s);
        int size = (int)r.FittedSize;
        Assert.InRange(size, min + 1, max - 1);
        Assert.True(FitsAt(text, s, size), $"fitted size {size} should fit {w} × {h}");
        Assert.False(FitsAt(text, s, size + 1), $"size {size + 1} fits {w} × {h} too, so {size} is not the largest");
        Assert.True(r.Height <= h && r.Width <= w + 0.01f);
    }

    /// <summary>Independent check at a fixed size: within the height, no line wider than the box, no word split.</summary>
    private static bool FitsAt(string text, TextSettings s, int size)
    {
        s.BestFit = false;
        s.FontSize = size;
        var r = Run(text, s);
        // A word with a character from U+2E80 up, such as 你好世界, is exempt because it may wrap
        // between characters. Others, such as Hello, must appear whole in some line. The empty
        // piece between a comma and a space is contained in any line.
        var wordsWhole = text.Split(' ', '，', ',').All(word =>
            word.Any(ch => ch >= 0x2E80) || r.Lines.Any(l => text[l.Start..l.End].Contains(word)));
        return r.Height <= s.Extents.Y && r.Lines.All(l => l.Width <= s.Extents.X + 0.01f) && wordsWhole;
    }

    /// <summary>
    /// With ample room the size stops at the maximum, 56. In a box 10 high not even size 10 fits,
    /// yet the minimum is still reported, and truncation then leaves no line at all.
    /// </summary>
    [Fact]
    public void Best_fit_stays_within_its_range()
    {
        var s = TestFonts.Label(30, 2000, 2000);
        s.BestFit = true;
        s.MinSize = 10;
        s.MaxSize = 56;
        Assert.Equal(56f, Run("短", s).FittedSize);

        s.Extents = new Vector2(20, 10);
        s.VerticalOverflow = VerticalWrapMode.Truncate;
        var r = Run("放不下的长文本", s);
        Assert.Equal(10f, r.FittedSize);
        Assert.Equal(0, r.LineCount);
        Assert.Empty(r.Quads);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.UpperCenter)]
    [InlineData(TextAnchor.UpperRight)]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.LowerLeft)]
    [InlineData(TextAnchor.LowerCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void Aligns_the_block_and_each_line_in_the_box(TextAnchor anchor)
    {
        const float w = 300, h = 400, size = 40;
        var r = Run("一二三四五\n六", TestFonts.Label(size, w, h, anchor));
        Assert.Equal(2, r.LineCount);
        float top = r.Lines[0].Baseline + F.Ascent * size;
        float bottom = r.Lines[1].Baseline + F.Descent * size;
        // Relies on the anchors being numbered row by row from the upper left, three to a row:
        // MiddleRight is 5, so column 2 and row 1.
        int col = (int)anchor % 3, row = (int)anchor / 3;
        // The block's top edge touches the box's top, is half the spare height below it, or is
        // exactly the block's height above zero when the block rests on the floor.
        float expectTop = row switch { 0 => h, 1 => (h + (top - bottom)) / 2, _ => top - bottom };
        Assert.Equal(expectTop, top, 0.5f);
        foreach (var line in r.Lines)
        {
            // Lines align one by one, not as a block: centred in 300 units, the 200-unit line
            // starts at 50 and the 40-unit line at 130.
            float expectX = col switch { 0 => 0, 1 => (w - line.Width) / 2, _ => w - line.Width };
            Assert.Equal(expectX, line.X, 0.5f);
        }
        // The quads follow their line: the one glyph of the second line starts at its line's left edge.
        var last = r.Quads[^1];
        Assert.InRange(last.Min.X, r.Lines[1].X - 0.2f * size, r.Lines[1].X + 0.2f * size);
        Assert.InRange(last.Min.Y, r.Lines[1].Baseline + F.Descent * size - 2, r.Lines[1].Baseline);
    }

    /// <summary>
    /// Lines are dropped from the end of the text whatever the anchor: LowerLeft keeps the first
    /// two as well, not the last two. Overflow keeps all three in the same box.
    /// </summary>
    [Theory]
    [InlineData(VerticalWrapMode.Truncate, TextAnchor.UpperLeft, new[] { "一", "二" })]
    [InlineData(VerticalWrapMode.Truncate, TextAnchor.LowerLeft, new[] { "一", "二" })]
    [InlineData(VerticalWrapMode.Overflow, TextAnchor.UpperLeft, new[] { "一", "二", "三" })]
    public void Truncation_drops_the_lines_below_the_box(VerticalWrapMode mode, TextAnchor anchor, string[] expected)
    {
        const float size = 20;
        // Two lines need one ascent-to-descent extent plus one line height; the box gets one unit
        // more, so rounding cannot push out the second line.
        float twoLines = (F.Ascent - F.Descent + F.LineHeight) * size;
        var s = TestFonts.Label(size, 100, twoLines + 1, anchor);
        s.VerticalOverflow = mode;
        var r = Run("一\n二\n三", s);
        Assert.Equal(expected, TestFonts.LineTexts("一\n二\n三", r));
        Assert.Equal(expected.Length, r.Quads.Count);
        if (mode == VerticalWrapMode.Truncate) Assert.All(r.Quads, q => Assert.True(q.Min.Y >= -1f, "a kept glyph lies below the box"));
    }

    /// <summary>
    /// A first line that does not fit in full is dropped like any other, so the result is empty
    /// instead of a clipped line.
    /// </summary>
    [Fact]
    public void A_box_lower_than_one_line_shows_nothing_when_truncating()
    {
        var s = TestFonts.Label(40, 400, 30);
        s.VerticalOverflow = VerticalWrapMode.Truncate;
        var r = Run("标题", s);
        Assert.Equal(0, r.LineCount);
        Assert.Empty(r.Quads);
    }

    /// <summary>
    /// Spacing stretches only the gap between baselines. The ascent above the first line and the
    /// descent below the last stay unscaled, so 1.5 does not make the block 1.5 times as high.
    /// </summary>
    [Fact]
    public void Line_spacing_scales_the_distance_between_baselines()
    {
        const float size = 30;
        var s = TestFonts.Label(size);
        s.LineSpacing = 1.5f;
        var r = Run("一\n二", s);
        Assert.Equal(F.LineHeight * 1.5f * size, r.Lines[0].Baseline - r.Lines[1].Baseline, 0.6f);
        Assert.Equal((F.Ascent - F.Descent + 1.5f * F.LineHeight) * size, r.Height, 2);
        Assert.Equal(r.Height, TextLayout.PreferredHeight("一\n二", s), 2);
    }

    /// <summary>
    /// Width ignores the 90-unit box and takes the widest paragraph, 5 × 30 = 150. Height respects
    /// the box: three characters fit a line, giving 一二三, 四五 and 六.
    /// </summary>
    [Fact]
    public void Preferred_sizes_measure_unwrapped_width_and_wrapped_height()
    {
        var s = TestFonts.Label(30, 90);
        Assert.Equal(150f, TextLayout.PreferredWidth("一二三四五\n六", s), 2);
        // Wrapped at 90 units the first paragraph takes two lines, so three in all.
        float three = (F.Ascent - F.Descent + 2 * F.LineHeight) * 30;
        Assert.Equal(three, TextLayout.PreferredHeight("一二三四五\n六", s), 2);
        Assert.Equal(0f, TextLayout.PreferredWidth("", s));
    }
}
