using Velmaris.Texts;
using Velmaris.UI;

namespace Velmaris.Tests.UI;

/// <summary>A caption whose numbers are written into a buffer reads exactly as the formatted text the label would be given.</summary>
public sealed class NumberCaptionTests
{
    [Theory]
    [InlineData("zh-CN", 0L, 0L)]
    [InlineData("zh-CN", 12L, 40L)]
    [InlineData("zh-CN", 4999L, 5000L)]
    [InlineData("en", 1234L, 1234567L)]
    [InlineData("en", -1234L, long.MinValue)]
    [InlineData("en", 1L, 999L)]
    public void Reads_as_the_formatted_text(string language, long a, long b)
    {
        var texts = Localizer.FromFolder(StringTable.DefaultFolder, language);
        var progress = new NumberCaption(texts, TextId.ReplayProgress, "made", "count");
        Assert.Equal(texts.Format(TextId.ReplayProgress, ("made", a), ("count", b)), progress.Write(a, b).ToString());
        // A Chinese text with a space: the label's no-break space is in the pattern already.
        var best = new NumberCaption(texts, TextId.RunCombo, "combo");
        Assert.Equal(CjkText.Prepare(texts.Format(TextId.RunCombo, ("combo", a))), best.Write(a).ToString());
        // The buffer is reused: a shorter number after a longer one leaves nothing of it behind.
        progress.Write(b, b);
        Assert.Equal(texts.Format(TextId.ReplayProgress, ("made", 7L), ("count", 8L)), progress.Write(7, 8).ToString());
    }
}
