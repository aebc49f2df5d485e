/*
 * Checks which tags TextLayout treats as markup and what they do to colour, face and width. Run
 * lays text out with rich text on or off, and the tests then read the quads. A quad's CharIndex
 * points into the source string with its tags, which is how Drawn recovers the characters that
 * were really shown.
 */
using Velmaris.Engine.Text;

namespace Velmaris.Engine.Tests.Text;

public class RichTextTests : HostedTest
{
    private static TextLayoutResult Run(string text, bool rich, Color? color = null, FontStyle style = FontStyle.Normal)
    {
        var s = TestFonts.Label(30);
        s.RichText = rich;
        s.Style = style;
        if (color is { } c) s.Color = c;
        var r = new TextLayoutResult();
        TextLayout.Layout(text, s, r);
        return r;
    }

    /// <summary>
    /// Spaces get no quad and so are missing from the result: 1&lt;2 且 3&gt;2 reads back as
    /// 1&lt;2且3&gt;2.
    /// </summary>
    private static string Drawn(string text, TextLayoutResult r) => string.Concat(r.Quads.Select(q => text[q.CharIndex]));

    /// <summary>
    /// A tag that is not well formed is drawn as plain text: four or non-hexadecimal digits, no
    /// closing bracket, or an end tag without a start. A start tag that is never closed still
    /// applies up to the end of the text.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>红</color>字", true, "红字")]
    [InlineData("<color=#FF0000>红</color>字", false, "<color=#FF0000>红</color>字")]
    [InlineData("<color=#7FDFFF80>◆</color>", true, "◆")]
    [InlineData("<b>粗</b>体", true, "粗体")]
    [InlineData("<b>未闭合", true, "未闭合")]
    [InlineData("<color=#FF00>短</color>", true, "<color=#FF00>短</color>")]
    [InlineData("<color=#GGGGGG>坏", true, "<color=#GGGGGG>坏")]
    [InlineData("<color=#FF0000", true, "<color=#FF0000")]
    [InlineData("a</b>b</color>", true, "a</b>b</color>")]
    [InlineData("1<2 且 3>2", true, "1<2且3>2")]
    public void Tags_are_applied_when_rich_text_is_on_and_shown_otherwise(string text, bool rich, string drawn)
    {
        Assert.Equal(drawn, Drawn(text, Run(text, rich)));
    }

    /// <summary>
    /// A tag replaces red, green and blue but multiplies alpha: 80 is 128 of 255, so b gets 0.5 ×
    /// 0.502 ≈ 0.251. Closing a tag returns to the enclosing colour, red for c and the text's own
    /// for d.
    /// </summary>
    [Fact]
    public void Colour_tags_nest_and_multiply_alpha_with_the_text_colour()
    {
        var baseColor = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        var r = Run("<color=#FF0000>a<color=#00FF0080>b</color>c</color>d", true, baseColor);
        Assert.Equal(4, r.Quads.Count);
        Assert.Equal(new Color(1, 0, 0, 0.5f), r.Quads[0].Color);
        Assert.Equal(0f, r.Quads[1].Color.R);
        Assert.Equal(1f, r.Quads[1].Color.G);
        Assert.Equal(0.5f * 128 / 255f, r.Quads[1].Color.A, 4);
        Assert.Equal(new Color(1, 0, 0, 0.5f), r.Quads[2].Color);
        Assert.Equal(baseColor, r.Quads[3].Color);
    }

    /// <summary>
    /// Equal texture coordinates mean the same stored bitmap, so they show which face was used. The
    /// last check guards the others: if both faces shared a bitmap, the first two would prove
    /// nothing.
    /// </summary>
    [Fact]
    public void Bold_tag_draws_with_the_bold_face()
    {
        var tagged = Run("<b>中</b>中", true);
        var styled = Run("中", false, style: FontStyle.Bold);
        var plain = Run("中", false);
        Assert.Equal(styled.Quads[0].Uv, tagged.Quads[0].Uv);
        Assert.Equal(plain.Quads[0].Uv, tagged.Quads[1].Uv);
        Assert.NotEqual(plain.Quads[0].Uv, styled.Quads[0].Uv);
    }

    [Fact]
    public void Tags_take_no_room()
    {
        var tagged = Run("<color=#FFCE45>金币</color> +<b>100</b>", true);
        var bare = Run("金币 +100", true);
        // The bold digits are a little wider; the tags themselves add nothing.
        Assert.InRange(tagged.Width - bare.Width, 0f, 3f);
    }
}
