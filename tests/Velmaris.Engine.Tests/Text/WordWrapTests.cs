/*
 * Checks word wrapping with widths measured from the text itself, not written as numbers. WidthOf
 * measures a string unwrapped, a test derives a box from that, and Lay wraps the text into it.
 * Line texts are cut from the source string, so a hyphen added by the layout does not show in
 * them; it shows as an extra quad and in the line's width. Spaces have no quad, which lets tests
 * find added hyphens by counting.
 */
using Velmaris.Engine.Text;

namespace Velmaris.Engine.Tests.Text;

/// <summary>Latin text wraps at word boundaries, keeps numbers with their units, and hyphenates only a word wider than its box.</summary>
public class WordWrapTests : HostedTest
{
    private const float Size = 20;

    private static TextLayoutResult Lay(string text, float width)
    {
        var r = new TextLayoutResult();
        TextLayout.Layout(text, TestFonts.Label(Size, width), r);
        return r;
    }

    private static float WidthOf(string text) => TextLayout.PreferredWidth(text, TestFonts.Label(Size));

    /// <summary>
    /// Boxes start just wider than the widest word, so no word ever needs splitting, and grow by a
    /// quarter em until the whole text fits one line.
    /// </summary>
    [Theory]
    [InlineData("Scores and purchases sync once you're back online")]
    [InlineData("You're short on coins. Play a few more runs to earn some (perfect drops pay more).")]
    [InlineData("We match payments by email: use the one you pay with on Payhip")]
    public void English_lines_hold_whole_words_at_every_width_their_words_fit(string text)
    {
        var words = text.Split(' ');
        float widestWord = words.Max(WidthOf);
        for (float w = widestWord + 1; w < WidthOf(text) + Size; w += Size / 4)
        {
            var r = Lay(text, w);
            var lines = TestFonts.LineTexts(text, r);

            // Splitting the lines at spaces must give back the source words in order; a word cut
            // in two would appear as two entries.
            Assert.Equal(words, lines.SelectMany(l => l.Split(' ')));
            Assert.All(r.Lines, l => Assert.True(l.Width <= w + 0.01f, $"a line is {l.Width} wide in {w}"));
            Assert.Equal(text.Count(c => c != ' '), r.Quads.Count);   // no hyphen drawn
            // each line takes as many words as fit: the next line's first word would not
            for (int k = 0; k + 1 < lines.Length; k++)
                Assert.True(WidthOf(lines[k] + " " + lines[k + 1].Split(' ')[0]) > w - 0.01f, $"\"{lines[k + 1]}\" could start on line {k} at {w}");
        }
    }

    // text, the start that must fit the first line exactly (plus a little), the lines expected
    [Theory]
    [InlineData("Tower height 12 m", "Tower height 12", new[] { "Tower height", "12 m" })]
    [InlineData("Wait about 5 mins", "Wait about 5", new[] { "Wait about", "5 mins" })]
    [InlineData("Combo now 3 ×", "Combo now 3", new[] { "Combo now", "3 ×" })]
    [InlineData("Reward is × 3", "Reward is ×", new[] { "Reward is", "× 3" })]
    [InlineData("Growth 5 %", "Growth 5", new[] { "Growth", "5 %" })]
    [InlineData("Best is 1,234", "Best is 1,", new[] { "Best is", "1,234" })]
    [InlineData("Got 3 apples", "Got 3 appl", new[] { "Got 3", "apples" })]         // a word, not a unit
    [InlineData("Floor 12 mx2", "Floor 12", new[] { "Floor 12", "mx2" })]      // letters running into digits
    [InlineData("共 12 层楼", "共 12", new[] { "共 12", "层楼" })]                // CJK after a number still wraps
    public void A_number_stays_on_the_line_of_its_unit_or_sign(string text, string fits, string[] expected)
    {
        // The box has room for the number but not for what follows. With 'Tower height 12 m' the
        // 12 would fit the first line, yet it moves down with its m. In the last three cases
        // nothing binds the two, so the number stays.
        var r = Lay(text, WidthOf(fits) + 1);

        Assert.Equal(expected, TestFonts.LineTexts(text, r));
    }

    [Fact]
    public void A_word_wider_than_its_box_breaks_with_a_hyphen_at_the_end_of_each_part()
    {
        const string word = "Supercalifragilisticexpialidocious";
        float box = 4 * Size;
        var r = Lay("Go " + word, box);
        string text = "Go " + word;
        var lines = TestFonts.LineTexts(text, r);
        float dash = WidthOf("-");

        // The long word does not fill up the rest of the first line: it starts on a line of its
        // own and is split only there.
        Assert.Equal("Go", lines[0]);
        Assert.Equal(word, string.Concat(lines.Skip(1)));
        Assert.True(lines.Length >= 4);
        // One quad for each character but the space, plus the hyphens. Neither the line with Go
        // nor the last piece has one, so five lines would give 36 + 3 = 39.
        Assert.Equal(text.Length - 1 + lines.Length - 2, r.Quads.Count);   // one hyphen on every piece but the last
        for (int k = 1; k < r.Lines.Count; k++)
        {
            var l = r.Lines[k];
            bool last = k == r.Lines.Count - 1;
            Assert.True(l.Width <= box + 0.01f, $"piece \"{lines[k]}\" with its hyphen is {l.Width} wide in {box}");
            Assert.True(lines[k].Length >= 2);
            float pieceWidth = WidthOf(lines[k]);
            // A line's width includes its added hyphen, so the hyphen counts towards the limit of
            // the box. The last piece has none.
            Assert.Equal(last ? pieceWidth : pieceWidth + dash, l.Width, 0.05f);
            if (!last)
            {
                // as much of the word as fits with its hyphen: one letter more would not
                Assert.True(WidthOf(lines[k] + lines[k + 1][0]) + dash > box - 0.01f);
                // The added hyphen has no character of its own and carries the index of the
                // piece's last letter. Two quads share that index, and the one further right is
                // the hyphen.
                var hyphen = r.Quads.Where(q => q.CharIndex == l.End - 1).MaxBy(q => q.Max.X);
                Assert.True(hyphen.Min.X >= l.X + pieceWidth - 1f && hyphen.Max.X <= l.X + l.Width + 0.5f, "the hyphen is drawn after the piece");
            }
        }
    }

    /// <summary>
    /// Exactly one quad per character shows that nothing was added at the breaks.
    /// </summary>
    [Theory]
    [InlineData("12345678901234567890")]          // digits are never hyphenated
    [InlineData("一二三四五六七八九十一二三四五")]   // nor CJK
    public void Other_runs_wider_than_the_box_split_without_a_hyphen(string text)
    {
        var r = Lay(text, 4 * Size);

        Assert.True(r.Lines.Count > 1);
        Assert.Equal(text, string.Concat(TestFonts.LineTexts(text, r)));
        Assert.Equal(text.Length, r.Quads.Count);
    }

    /// <summary>
    /// The first box is one unit too narrow for 'Please sign-in', so the line ends after the word's
    /// own hyphen. A range of numbers does not break at its dash: there is room for '4–', but 4–20
    /// moves down whole. In the third case 'stack-u' would fit, yet the break at the hyphen wins
    /// over filling the line.
    /// </summary>
    [Fact]
    public void A_hyphenated_word_wraps_after_its_hyphen_before_any_split()
    {
        const string text = "Please sign-in again";

        Assert.Equal(["Please sign-", "in again"], TestFonts.LineTexts(text, Lay(text, WidthOf("Please sign-in") - 1)));
        Assert.Equal(["Use", "4–20"], TestFonts.LineTexts("Use 4–20", Lay("Use 4–20", WidthOf("Use 4–") + 1)));
        Assert.Equal(["stack-", "up"], TestFonts.LineTexts("stack-up", Lay("stack-up", WidthOf("stack-u"))));
    }

    /// <summary>
    /// The box is as wide as 'Unbelievab' at size 20, so the full word fits only below 20. Height
    /// is ample, so width alone drives the size down from 40. The quad count, one less than the
    /// text for its space, shows that no hyphen was added.
    /// </summary>
    [Fact]
    public void Best_fit_shrinks_English_until_no_word_is_split()
    {
        const string text = "Unbelievable stacking";
        var s = TestFonts.Label(40, WidthOf("Unbelievab"), 1000);
        s.BestFit = true;
        s.MinSize = 8;
        s.MaxSize = 40;
        var r = new TextLayoutResult();

        TextLayout.Layout(text, s, r);

        Assert.True(r.FittedSize < 20);
        Assert.Equal(["Unbelievable", "stacking"], TestFonts.LineTexts(text, r));
        Assert.Equal(text.Length - 1, r.Quads.Count);
    }
}
