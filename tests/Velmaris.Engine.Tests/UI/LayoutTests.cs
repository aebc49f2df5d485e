/*
 * Checks the sizes and positions that layout groups and content size fitters give to their
 * children and to themselves. Each test builds a small hierarchy in a UiFixture, sets preferred,
 * minimum or flexible sizes through LayoutElement or a Text, runs a frame so that the layout pass
 * happens, and then reads the rects. The Rows table feeds the test of the main axis, whose
 * children come from Child; the other tests build theirs in place. Y grows upwards, so distances
 * from the top are taken as the parent's YMax minus the child's.
 */
using Velmaris.Engine.Scene;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;

namespace Velmaris.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// In the row, 300 less 20 of padding and 5 of spacing leaves 275; the preferred 40 + 60 take
    /// 100 of it, so 175 is surplus. With expansion each child gets 87.5: A is 127.5 wide and B
    /// starts at 10 + 127.5 + 5 = 142.5. Without control the block of 105 is only moved:
    /// right-aligned it starts at 300 - 10 - 105 = 185. The column has 200 - 20 - 5 - 100 = 75 of
    /// surplus, and bottom-aligned it starts at 200 - 10 - 105 = 85.
    /// </summary>
    public static TheoryData<bool, bool, bool, TextAnchor, float[]> Rows => new()
    {
        // vertical, control size, force expand, alignment, expected child starts (x for rows, top y for columns) then sizes
        // Row 300 wide, padding 10 / 10, spacing 5, children preferred 40 and 60 (flexible 0 and 1).
        { false, true, false, TextAnchor.UpperLeft, new float[] { 10, 55, 40, 60 + 175 } },        // the flexible child takes the surplus
        { false, true, true, TextAnchor.UpperLeft, new float[] { 10, 142.5f, 127.5f, 147.5f } },    // both expand: the surplus of 175 is shared equally
        { false, false, false, TextAnchor.MiddleCenter, new float[] { 97.5f, 142.5f, 40, 60 } },  // own sizes, block centred (total 105)
        { false, false, false, TextAnchor.UpperRight, new float[] { 185, 230, 40, 60 } },
        // Column 200 tall, padding top 10 bottom 10, spacing 5.
        { true, true, false, TextAnchor.UpperLeft, new float[] { 10, 55, 40, 60 + 75 } },
        { true, false, false, TextAnchor.LowerLeft, new float[] { 85, 130, 40, 60 } },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Groups_place_and_size_children_along_their_axis(bool vertical, bool control, bool expand, TextAnchor align, float[] expected)
    {
        using var ui = new UiFixture();
        var g = ui.Box("G", Vector2.Zero, vertical ? new Vector2(100, 200) : new Vector2(300, 100));
        HorizontalOrVerticalLayoutGroup group = vertical ? g.Owner.AddComponent<VerticalLayoutGroup>() : g.Owner.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 10, 10);
        group.Spacing = 5;
        group.ChildAlignment = align;
        // The flags are set for both axes, so one table row reads the same for a row and for a
        // column.
        group.ChildControlWidth = group.ChildControlHeight = control;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = expand;
        var a = Child(g.Owner, "A", 40, 0, vertical);
        var b = Child(g.Owner, "B", 60, 1, vertical);
        // This child and the inactive one ask for 500 each. If either were counted, the totals
        // would change and the expected numbers would no longer hold.
        var ignored = Child(g.Owner, "Ignored", 500, 0, vertical);
        ignored.Owner.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        var inactive = Child(g.Owner, "Off", 500, 0, vertical);
        inactive.Owner.SetActive(false);
        ui.Frame();
        int axis = vertical ? 1 : 0;
        // Distances from the group's left edge (rows) or top edge (columns).
        float Start(RectTransform r) => vertical ? g.Rect.YMax - r.RectInParent.YMax : r.RectInParent.X - g.Rect.X;
        float Size(RectTransform r) => axis == 0 ? r.Rect.Width : r.Rect.Height;
        // Compared without a tolerance, which works because the expected values are whole numbers
        // or halves and so exact in a float.
        Assert.Equal(expected, new[] { Start(a), Start(b), Size(a), Size(b) });
    }

    /// <summary>
    /// The inner height is 100 - 10 - 10 = 80. A child of 40 is centred at 10 + (80 - 40) / 2 = 30,
    /// or sits on the bottom padding at 100 - 10 - 40 = 50. Control alone gives the preferred
    /// height; it takes expansion as well to fill the 80.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.MiddleCenter, false, false, 30, 40)]  // own height, centred in 100
    [InlineData(TextAnchor.UpperLeft, false, false, 10, 40)]     // own height, under the top padding
    [InlineData(TextAnchor.LowerRight, false, false, 50, 40)]    // own height, on the bottom padding
    [InlineData(TextAnchor.MiddleCenter, true, false, 30, 40)]   // controlled: the preferred height
    [InlineData(TextAnchor.MiddleCenter, true, true, 10, 80)]    // controlled and expanded: the inner height
    public void Across_the_row_children_are_aligned_or_stretched(TextAnchor align, bool control, bool expand, float top, float height)
    {
        using var ui = new UiFixture();
        var g = ui.Box("Row", Vector2.Zero, new(300, 100));
        var h = g.Owner.AddComponent<HorizontalLayoutGroup>();
        h.Padding = new RectOffset(0, 0, 10, 10);
        h.ChildAlignment = align;
        h.ChildControlHeight = control;
        h.ChildForceExpandHeight = expand;
        // The own height equals the preferred height set below, so the rows with and without
        // control expect the same 40.
        var c = UiFixture.Rect(g.Owner, "C", default, default, default, new Vector2(50, 40));
        c.Owner.AddComponent<LayoutElement>().PreferredHeight = 40;
        ui.Frame();
        Assert.Equal(top, g.Rect.YMax - c.RectInParent.YMax, 3);
        Assert.Equal(height, c.Rect.Height, 3);
    }

    /// <summary>
    /// The rect is given the preferred size in both directions, because a group that does not
    /// control sizes leaves the child's own size in place. The layout values are set only along the
    /// group's axis.
    /// </summary>
    private static RectTransform Child(SceneObject parent, string name, float pref, float flex, bool vertical)
    {
        var rt = UiFixture.Rect(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(pref, pref));
        var e = rt.Owner.AddComponent<LayoutElement>();
        if (vertical) { e.PreferredHeight = pref; e.FlexibleHeight = flex; }
        else { e.PreferredWidth = pref; e.FlexibleWidth = flex; }
        return rt;
    }

    [Fact]
    public void Between_minimum_and_preferred_totals_children_shrink_in_proportion()
    {
        using var ui = new UiFixture();
        var g = ui.Box("G", Vector2.Zero, new(150, 50));
        var h = g.Owner.AddComponent<HorizontalLayoutGroup>();
        // Both children start with a zero size, so the widths read at the end can only come from
        // the group.
        h.ChildControlWidth = true;
        h.ChildForceExpandWidth = false;
        var a = UiFixture.Rect(g.Owner, "A", default, default, default, default);
        var ea = a.Owner.AddComponent<LayoutElement>(); ea.MinWidth = 50; ea.PreferredWidth = 100;
        var b = UiFixture.Rect(g.Owner, "B", default, default, default, default);
        var eb = b.Owner.AddComponent<LayoutElement>(); eb.MinWidth = 50; eb.PreferredWidth = 100;
        ui.Frame();
        // Totals: min 100, preferred 200; 150 is halfway, so each child is halfway between 50 and 100.
        Assert.Equal(75, a.Rect.Width, 3);
        Assert.Equal(75, b.Rect.Width, 3);
    }

    [Fact]
    public void Fitter_grows_a_list_with_its_rows_and_a_badge_with_its_text()
    {
        using var ui = new UiFixture();
        // Anchored to the whole top edge of the root, so the width of 1080 comes from the canvas
        // and only the height is left to the fitter.
        var content = UiFixture.Rect(ui.Root.Owner, "Content", new(0, 1), new(1, 1), Vector2.Zero, Vector2.Zero);
        // With the pivot on the top edge the list grows downwards and its first row stays where it
        // is.
        content.Pivot = new Vector2(0.5f, 1);
        var v = content.Owner.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 24;
        v.Padding = new RectOffset(0, 0, 12, 40);
        v.ChildControlWidth = v.ChildControlHeight = true;
        v.ChildForceExpandHeight = false;
        // The fitter takes its height from the group's preferred height, which is the padding, the
        // rows and the gaps between them: 12 + 300 + 48 + 40 = 400 for three rows.
        content.Owner.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 3; i++)
            UiFixture.Rect(content.Owner, "Row" + i, default, default, default, default).Owner.AddComponent<LayoutElement>().PreferredHeight = 100;
        ui.Frame();
        Assert.Equal(12 + 3 * 100 + 2 * 24 + 40, content.Rect.Height, 3);
        Assert.Equal(1080, content.Rect.Width, 3);

        // A row added after a finished layout must cause a new pass without any explicit call. It
        // adds 100 and one more gap of 24, which makes 524.
        UiFixture.Rect(content.Owner, "Row3", default, default, default, default).Owner.AddComponent<LayoutElement>().PreferredHeight = 100;
        ui.Frame();
        Assert.Equal(12 + 4 * 100 + 3 * 24 + 40, content.Rect.Height, 3);

        // A badge: padding 16 each side around a text whose preferred width the text layout measures.
        var badge = ui.Box("Badge", Vector2.Zero, new(10, 42));
        var h = badge.Owner.AddComponent<HorizontalLayoutGroup>();
        h.Padding = new RectOffset(16, 16, 0, 0);
        h.ChildControlWidth = true;
        // Replaces the starting width of 10 with the preferred width of the group.
        badge.Owner.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var label = UiFixture.Rect(badge.Owner, "Text", default, default, default, default).Owner.AddComponent<Velmaris.Engine.UI.Text>();
        label.Font = Velmaris.Engine.Tests.Text.TestFonts.Medium;
        label.FontSize = 27;
        label.text = "新品上架";
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        ui.Frame();
        // Measured with unlimited space at scale 1, so no wrapping takes part and the test needs
        // no fixed glyph widths.
        float textWidth = TextLayout.PreferredWidth("新品上架", label.Settings(new Vector2(float.PositiveInfinity), 1));
        // If the text measured 0, the next check would still pass with a badge of padding alone.
        Assert.True(textWidth > 0);
        Assert.Equal(textWidth + 32, badge.Rect.Width, 3);
    }

    [Fact]
    public void A_text_is_as_tall_as_its_lines_at_the_width_the_group_gives_it()
    {
        using var ui = new UiFixture();
        // The starting height of 10 has to be replaced, while the width of 400 is kept and decides
        // how the text breaks.
        var panel = ui.Box("Panel", Vector2.Zero, new(400, 10));
        var v = panel.Owner.AddComponent<VerticalLayoutGroup>();
        v.ChildControlWidth = v.ChildControlHeight = true;
        v.ChildForceExpandHeight = false;
        panel.Owner.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var t = UiFixture.Rect(panel.Owner, "Text", default, default, default, default).Owner.AddComponent<Velmaris.Engine.UI.Text>();
        t.Font = Velmaris.Engine.Tests.Text.TestFonts.Medium;
        t.FontSize = 36;
        t.text = "第一行\n第二行";
        ui.Frame();
        // The same width as the panel with no limit on height, so the measured value is the full
        // height of the wrapped text.
        var s = t.Settings(new Vector2(400, float.PositiveInfinity), 1);
        Assert.True(TextLayout.PreferredHeight("第一行\n第二行", s) > 72, "two lines of 36");
        Assert.Equal(TextLayout.PreferredHeight("第一行\n第二行", s), panel.Rect.Height, 3);
        // The text started with a zero width, so the 400 must have come from the group.
        Assert.Equal(400, t.RectTransform.Rect.Width, 3);
    }
}
