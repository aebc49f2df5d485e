/*
 * Checks that light text on bright faces gets a dark outline, the ring, and that text which reads
 * well without one does not. Buttons, badges and tabs are built through their normal factories,
 * and a shared helper measures contrast against the ring or the face. State changes are replayed
 * on one button or tab bar to show that rings are recoloured, removed and restored with the style.
 * The last test bypasses the widgets and calls the ring's mesh step directly on a single quad to
 * check its geometry and alpha.
 */
using Velmaris.Engine;
using Velmaris.Engine.Scene;
using Velmaris.Engine.UI;
using Velmaris.UI;

namespace Velmaris.Tests.UI;

/// <summary>Light captions and badge texts on bright faces read at 4.5 : 1 through a dark ring in a shade of the face.</summary>
public sealed class TextRingTests : IDisposable
{
    private readonly UiHost ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// A ring component can stay on the label while disabled, so a disabled one counts as no ring.
    /// </summary>
    private static TextRing? RingOf(Velmaris.Engine.UI.Text t)
    {
        var ring = t.Owner.GetComponent<TextRing>();
        return ring is not null && ring.Enabled ? ring : null;
    }

    /// <summary>The caption reads on what lies right behind its glyph edges: the ring when there is one, else the face.</summary>
    private static void AssertReadable(Color text, Color face, TextRing? ring, string what)
    {
        double onFace = Theme.Contrast(text, face);
        double onRing = ring is null ? 0 : Theme.Contrast(text, ring.Color);
        // One sufficient contrast is enough, so the better of the two values decides; without a
        // ring only the face counts.
        Assert.True(Math.Max(onFace, onRing) >= 4.5, $"{what}: {onFace:F2} : 1 on the face, {onRing:F2} : 1 on the ring");
        if (ring is null) return;
        // A deep shade of the face itself, not a foreign colour: every channel scaled by the same factor.
        float k = face.R > 0 ? ring.Color.R / face.R : face.G > 0 ? ring.Color.G / face.G : ring.Color.B / face.B;
        // The factor comes from the first face channel above zero, and the others must match it. A
        // face of (0.8, 0.4, 0.2) with a ring of (0.4, 0.2, 0.1) gives 0.5 throughout. At most 1
        // means the ring is not brighter than the face.
        Assert.InRange(k, 0f, 1f);
        Assert.Equal(face.G * k, ring.Color.G, 3);
        Assert.Equal(face.B * k, ring.Color.B, 3);
    }

    [Theory]
    [InlineData(ButtonStyle.Primary, true)]
    [InlineData(ButtonStyle.Accent, true)]
    [InlineData(ButtonStyle.Success, true)]
    [InlineData(ButtonStyle.Danger, true)]
    [InlineData(ButtonStyle.Pink, true)]
    [InlineData(ButtonStyle.Disabled, true)]
    [InlineData(ButtonStyle.Secondary, false)]
    [InlineData(ButtonStyle.Gold, false)]
    [InlineData(ButtonStyle.Ghost, false)]
    public void Every_button_caption_reads_on_its_face(ButtonStyle style, bool ringed)
    {
        var b = UIKit.Button(ui.Layer, "开始游戏", style, null);
        var ring = RingOf(b.label!);
        Assert.Equal(ringed, ring is not null);
        // The ghost face is see-through: its caption is checked on the backgrounds with the text colours.
        if (style != ButtonStyle.Ghost) AssertReadable(b.label!.Color, b.bg!.Color, ring, style.ToString());
    }

    /// <summary>
    /// One button passes through all its states, because a ring left over from an earlier style
    /// would go unnoticed on a new button.
    /// </summary>
    [Fact]
    public void The_ring_follows_the_button_through_its_states()
    {
        var b = UIKit.Button(ui.Layer, "购买", ButtonStyle.Primary, null);
        var primaryRing = RingOf(b.label!)!.Color;
        b.SetInteractable(false);
        AssertReadable(b.label!.Color, Theme.Disabled, RingOf(b.label!), "disabled");
        // The ring must be derived again from the disabled face, not kept from the primary one.
        Assert.NotEqual(primaryRing, RingOf(b.label!)!.Color);
        b.SetInteractable(true);
        Assert.Equal(primaryRing, RingOf(b.label!)!.Color);
        b.SetLoading(true, "正在提交…");
        // Loading changes the caption but not the face, so the ring colour stays.
        Assert.Equal(primaryRing, RingOf(b.label!)!.Color);
        b.SetStyle(ButtonStyle.Secondary);
        Assert.Null(RingOf(b.label!));
        // Secondary has just switched the ring off, so this proves that it comes back, in the
        // shade of the new face.
        b.SetStyle(ButtonStyle.Accent);
        AssertReadable(Theme.Text, Theme.Accent, RingOf(b.label!), "accent after secondary");
    }

    [Theory]
    [InlineData("Pink", "Text", true)]
    [InlineData("Red", "Text", true)]
    [InlineData("Green", "Text", true)]
    [InlineData("Primary", "Text", true)]
    [InlineData("Gold", "TextDark", false)]
    [InlineData("Secondary", "Text", false)]
    public void Badge_texts_read_on_their_pill(string bg, string fg, bool ringed)
    {
        // Attribute arguments must be constants, which a Color is not, so the cases name static
        // Theme fields that are read here by reflection.
        static Color C(string n) => (Color)typeof(Theme).GetField(n)!.GetValue(null)!;
        var badge = UIKit.Badge(ui.Layer, "★ 新纪录!", C(bg), C(fg), 31);
        var label = badge.Owner.Find("Text")!.GetComponent<Velmaris.Engine.UI.Text>()!;
        var ring = RingOf(label);
        Assert.Equal(ringed, ring is not null);
        AssertReadable(C(fg), C(bg), ring, bg);
    }

    [Fact]
    public void A_status_badge_on_a_see_through_pill_gets_no_ring()
    {
        // At 0.22 alpha the pill mostly shows what lies behind it, so its colour is no solid face
        // to take a shade from.
        var badge = UIKit.Badge(ui.Layer, "已支付", Theme.A(Theme.Green, 0.22f), Theme.Green, 31);
        Assert.Null(RingOf(badge.Owner.Find("Text")!.GetComponent<Velmaris.Engine.UI.Text>()!));
    }

    [Fact]
    public void Only_the_selected_tab_label_is_ringed()
    {
        var tabs = SegmentTabs.Create(ui.Layer, new[] { "礼包", "道具", "皮肤" }, null);
        // Selecting 0 first gives that label a ring, which moving on to 2 must take away again.
        tabs.Select(0, false);
        tabs.Select(2, false);
        Assert.Null(RingOf(tabs.labels[0]));
        Assert.Null(RingOf(tabs.labels[1]));
        AssertReadable(tabs.labels[2].Color, Theme.Primary, RingOf(tabs.labels[2]), "selected tab");
    }

    /// <summary>
    /// The expected alphas follow the text alpha divided by 0.85 and capped at 1: 0.425 gives 0.5,
    /// or about 128 of 255, while 0.85 and 1 both give 255.
    /// </summary>
    [Theory]
    [InlineData(1f, 255)]
    [InlineData(0.85f, 255)]
    [InlineData(0.425f, 128)]
    [InlineData(0f, 0)]
    public void The_ring_is_eight_copies_behind_the_text_and_stays_full_for_a_dimmed_caption(float textAlpha, int ringAlpha)
    {
        var ring = new SceneObject("Ring").AddComponent<TextRing>();
        ring.Width = 4f;
        ring.Color = new Color(0.2f, 0.1f, 0f, 1f);
        var vh = new VertexHelper();
        vh.AddQuad(new Vector2(10, 20), new Vector2(30, 50), new Color(1f, 1f, 1f, textAlpha), Vector2.Zero, Vector2.One);
        // The vertices are copied before ModifyMesh, which rewrites the helper's contents.
        var text = Enumerable.Range(0, 4).Select(vh.GetVert).ToArray();

        ring.ModifyMesh(vh);

        // Eight copies plus the text make nine quads, each with 4 vertices and 6 indices. The text
        // is last, from vertex 32 on, so it covers the copies.
        Assert.Equal(9 * 4, vh.CurrentVertCount);
        Assert.Equal(9 * 6, vh.CurrentIndexCount);
        // The text itself is drawn last, unchanged.
        for (int i = 0; i < 4; i++) Assert.Equal(text[i], vh.GetVert(32 + i));
        // A set drops duplicates, so matching eight expected offsets proves that no two copies
        // coincide.
        var offsets = new HashSet<(float, float)>();
        for (int k = 0; k < 8; k++)
        {
            // The first corner gives the copy's shift, and the other corners must share it, so the
            // glyph is moved but not stretched.
            var d = vh.GetVert(k * 4).Position - text[0].Position;
            offsets.Add((MathF.Round(d.X, 2), MathF.Round(d.Y, 2)));
            for (int i = 0; i < 4; i++)
            {
                var v = vh.GetVert(k * 4 + i);
                Assert.Equal(text[i].Position + d, v.Position);
                // 0.2 * 255 = 51, the ring's red and not the text's white.
                Assert.Equal((byte)51, v.Color.R);
                // One step of tolerance allows for rounding to a byte.
                Assert.InRange(v.Color.A, ringAlpha - 1, ringAlpha + 1);
            }
        }
        // 4 * 0.7071 rounds to 2.83 per axis, which keeps the diagonal copies as far from the text
        // as the straight ones, about 4.
        float diag = MathF.Round(4f * 0.7071f, 2);
        Assert.Equal(new HashSet<(float, float)> { (4, 0), (-4, 0), (0, 4), (0, -4), (diag, diag), (diag, -diag), (-diag, diag), (-diag, -diag) }, offsets);
    }
}
