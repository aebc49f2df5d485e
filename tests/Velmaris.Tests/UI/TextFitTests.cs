/*
 * Lays out real labels and inspects the result in Text.LastLayout, which is filled once a frame
 * has run. Fmt.KeepClauses puts invisible joiners into Chinese text so that lines break between
 * clauses, and labels turn some spaces into no-break ones. Plain undoes both, which lets the
 * expected lines be written as ordinary text. The later tests measure a shrinking one-line text
 * and a backing image that follows its label.
 */
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.UI;

/// <summary>Texts that must fit their boxes: where lines break, and the one-line texts at their longest.</summary>
public sealed class TextFitTests : IDisposable
{
    private readonly UiHost ui = new();

    public void Dispose() => ui.Dispose();

    private static string Plain(string s) => s.Replace(Fmt.Joiner.ToString(), "").Replace('\u00A0', ' ');

    /// <summary>
    /// Start and End index the label's stored string, joiners included, so each line is cut out
    /// first and cleaned afterwards; cleaning first would shift the offsets.
    /// </summary>
    private static string[] Lines(Text t)
    {
        string shown = t.text;
        return t.LastLayout.Lines.Select(l => Plain(shown[l.Start..l.End])).ToArray();
    }

    /// <summary>
    /// Each width is too narrow for the whole text, which forces one break. In the third case the
    /// break comes before the opening bracket, so the bracket stays with its content.
    /// </summary>
    [Theory]
    [InlineData("钻石、金币、复活卡和樱花皮肤，每人限购 1 次", 522, new[] { "钻石、金币、复活卡和樱花皮肤，", "每人限购 1 次" })]
    [InlineData("一杯咖啡的心意，回赠 30 钻石", 300, new[] { "一杯咖啡的心意，", "回赠 30 钻石" })]
    [InlineData("300 颗钻石（另送 30 颗）限时", 260, new[] { "300 颗钻石", "（另送 30 颗）限时" })]
    public void Card_descriptions_break_between_clauses_not_inside_words(string text, float width, string[] lines)
    {
        var t = UIKit.Label(ui.Layer, Fmt.KeepClauses(text), 27, Theme.TextSub, TextAnchor.UpperLeft);
        UIKit.Place(t.RectTransform, UIKit.MC, Vector2.Zero, new Vector2(width, 200));
        ui.Frame();
        Assert.Equal(lines, Lines(t));
    }

    /// <summary>
    /// Joiners go between neighbouring characters of a clause, digits included, but not beside the
    /// comma, so a line can still end there. Null becomes an empty string.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("Hello world, again", "Hello world, again")]             // Latin text already breaks at spaces only
    [InlineData("<color=#FF0000>限购</color>", "<color=#FF0000>限购</color>")] // markup is left alone
    [InlineData("限购，1次", "限\u2060购，1\u2060次")]
    public void KeepClauses_joins_only_inside_clauses_of_plain_cjk_text(string? text, string expected) =>
        Assert.Equal(expected, Fmt.KeepClauses(text));

    /// <summary>
    /// The shortest and a very long score bound the line's width. The text may shrink to fit, but
    /// no further than size 30, and must not wrap.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(9_999_999)]
    public void The_revive_line_stays_on_one_line_inside_its_card_at_any_height(int score)
    {
        var view = new ReviveView(ui.Layer, () => { }, () => { });
        view.Show(3, score);
        ui.Wait(0.5f);
        var info = ui.Layer.Owner.Find("Revive/Safe/Card/Body/Info")!.GetComponent<Text>()!;
        Assert.Equal(GameScreen.ReviveInfoText(ui.Host.Services.Get<Velmaris.Texts.Localizer>(), score), Plain(info.text));
        Assert.Equal(1, info.LastLayout.LineCount);
        Assert.True(info.LastLayout.Width <= info.RectTransform.Rect.Width, "the line fits its box");
        Assert.InRange(info.LastLayout.FittedSize, 30, 36);
    }

    [Fact]
    public void A_backing_hugs_its_text_as_it_changes_and_is_not_drawn_without_one()
    {
        var status = UIKit.Label(ui.Layer, "正在连接服务器…", 31, Theme.TextSub);
        UIKit.Bottom(status.RectTransform, 300, 90, 60, 60);
        var backing = TextBacking.Add(status);
        var image = backing.GetComponent<Image>()!;
        // Siblings are drawn in order, so the lower index puts the backing underneath.
        Assert.True(backing.Owner.SiblingIndex < status.Owner.SiblingIndex, "drawn behind the text");

        foreach (var text in new[] { "正在连接服务器…", "网络连接失败，请检查网络后重试" })
        {
            status.text = text;
            ui.Frame(2);
            var box = backing.GetComponent<RectTransform>()!.ScreenRect;
            var line = status.LastLayout.Lines[0];
            var r = status.RectTransform.ScreenRect;
            // The label's rect is wider than its text, so the edges come from the laid-out line:
            // the rect's left side plus the line's offset, then its width.
            float inkLeft = r.X + line.X, inkRight = inkLeft + line.Width;
            Assert.True(image.Enabled);
            Assert.Equal(inkLeft - backing.padX, box.X, 1.0);
            Assert.Equal(inkRight + backing.padX, box.XMax, 1.0);
            Assert.Equal(status.PreferredHeight + 2 * backing.padY, box.Height, 1.0);
            Assert.Equal(r.Center.Y, box.Center.Y, 1.0);
        }

        status.text = "";
        ui.Frame();
        Assert.False(image.Enabled, "no pill without a text");
        // The text is filled again before the label is deactivated, so only the hidden label can
        // explain the missing image.
        status.text = "重试中";
        status.Owner.SetActive(false);
        ui.Frame();
        Assert.False(image.Enabled, "no pill behind a hidden text");
    }
}
