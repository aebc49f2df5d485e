/*
 * Checks how a ScrollRect reacts to the wheel, to drags and to flicks, and how its viewport clips
 * rows. Each test gets its list from List and runs a frame so that the content has its height
 * before any input arrives. Most then follow content.AnchoredPosition.Y, which is 0 at the top and
 * grows as the list moves towards its end. Pointer Y counts downwards, so a smaller value moves
 * the finger up and the list further down.
 */
using Velmaris.Engine.Scene;
using Velmaris.Engine.UI;

namespace Velmaris.Engine.Tests.UI;

public sealed class ScrollTests
{
    /// <summary>A 600 × 800 vertical list with <paramref name="rows"/> rows of 100 (spacing 0) under a clipping viewport.</summary>
    internal static (ScrollRect scroll, RectTransform content, List<RectTransform> rows) List(UiFixture ui, int rows)
    {
        var root = ui.Box("Scroll", Vector2.Zero, new(600, 800));
        var scroll = root.Owner.AddComponent<ScrollRect>();
        var viewport = UiFixture.Rect(root.Owner, "Viewport", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        viewport.Owner.AddComponent<Image>().Color = Color.Clear;
        viewport.Owner.AddComponent<RectMask2D>();
        // Anchored and pivoted at the viewport's top edge, so the anchored Y is the distance
        // scrolled from the top. The fitter sets the height to 100 per row.
        var content = UiFixture.Rect(viewport.Owner, "Content", new(0, 1), new(1, 1), Vector2.Zero, Vector2.Zero);
        content.Pivot = new Vector2(0.5f, 1);
        var v = content.Owner.AddComponent<VerticalLayoutGroup>();
        v.ChildControlWidth = v.ChildControlHeight = true;
        v.ChildForceExpandHeight = false;
        content.Owner.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var list = new List<RectTransform>();
        for (int i = 0; i < rows; i++)
        {
            var r = UiFixture.Rect(content.Owner, "Row" + i, default, default, default, default);
            r.Owner.AddComponent<Image>();
            r.Owner.AddComponent<LayoutElement>().PreferredHeight = 100;
            list.Add(r);
        }
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        // The tests rely on these settings: elastic movement allows an overshoot, and a
        // sensitivity of 40 moves the list 40 units for each wheel step. A test that needs other
        // behaviour changes them after the call.
        scroll.MovementType = ScrollMovement.Elastic;
        scroll.Elasticity = 0.12f;
        scroll.DecelerationRate = 0.12f;
        scroll.ScrollSensitivity = 40;
        return (scroll, content, list);
    }

    [Fact]
    public void The_wheel_glides_the_list_by_the_sensitivity_and_elasticity_pulls_an_overshoot_back()
    {
        using var ui = new UiFixture();
        var (scroll, content, _) = List(ui, 20); // 2000 tall in an 800 viewport: 1200 can scroll
        ui.Frame();
        // The pointer has to be over the list for the wheel to reach it.
        var (x, y) = ui.Screen(Vector2.Zero);
        ui.Backend.PointerMove(x, y);
        // Three steps of 40 make 120, the value the list must settle at.
        ui.Backend.Wheel(-3); // towards the user: further down the list
        ui.Frame();
        float first = content.AnchoredPosition.Y;
        Assert.InRange(first, 1, 119); // on its way, not there in one jump
        ui.Frame(30);
        Assert.Equal(120, content.AnchoredPosition.Y, 1);

        // Five steps of 40 are 200 upwards from 120, which aims 80 past the top.
        ui.Backend.Wheel(5); // up past the top
        // Keeps the smallest offset seen, because the overshoot lasts only some frames and could
        // be missed by a single reading. Starting at MaxValue lets the first frame set it.
        float highest = float.MaxValue;
        for (int i = 0; i < 30; i++)
        {
            ui.Frame();
            highest = MathF.Min(highest, content.AnchoredPosition.Y);
        }
        Assert.True(highest < 0, "the turn carried the list past its top");
        ui.Frame(120);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        // The normalized position is 1 at the top and 0 at the end.
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_drag_past_the_end_stretches_less_than_the_finger_and_springs_back_to_the_last_row()
    {
        using var ui = new UiFixture();
        var (scroll, content, _) = List(ui, 10); // 1000 tall: 200 can scroll
        // Without inertia only the spring moves the list after the release.
        scroll.Inertia = false;
        ui.Frame();
        var (x, y) = ui.Screen(Vector2.Zero);
        ui.Backend.PointerDown(x, y);
        ui.Frame();
        ui.Backend.PointerMove(x, y - 300); // 300 up on screen
        ui.Frame();
        ui.Backend.PointerMove(x, y - 600);
        ui.Frame();
        float stretched = content.AnchoredPosition.Y;
        // The finger travels 600 but only 200 can scroll. More than 200.5 shows that the list went
        // past its end, and less than 599 that it lagged behind the finger.
        Assert.InRange(stretched, 200.5f, 599f);
        ui.Backend.PointerUp(x, y - 600);
        ui.Frame(120);
        Assert.Equal(200, content.AnchoredPosition.Y, 1);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Clamped_lists_never_pass_their_ends_and_a_short_list_stays_at_the_top()
    {
        using var ui = new UiFixture();
        // Three rows are 300 tall in a viewport of 800, so there is nothing to scroll and ten
        // wheel steps must leave the list at 0.
        var (scroll, content, _) = List(ui, 3);
        scroll.MovementType = ScrollMovement.Clamped;
        ui.Frame();
        var (x, y) = ui.Screen(Vector2.Zero);
        ui.Backend.PointerMove(x, y);
        ui.Backend.Wheel(-10);
        ui.Frame(3);
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Rows_outside_the_viewport_are_clipped_from_drawing_and_from_hits()
    {
        using var ui = new UiFixture();
        var (_, _, rows) = List(ui, 20);
        var probe = rows[19].Owner.AddComponent<Probe>();
        ui.Frame();
        int drawn = UiSystem.Stats.GraphicsDrawn;
        // A viewport of 800 shows eight rows of 100, and a ninth may touch its edge.
        Assert.InRange(drawn, 9, 12); // the scroll view's viewport plus the 8 or 9 visible rows
        // Row 19 lies below the viewport: a tap there must not reach it.
        var c = rows[19].LocalToScreen(rows[19].Rect.Center);
        // LocalToScreen counts Y from the bottom and the pointer from the top, so the value is
        // flipped.
        ui.Backend.PointerDown(c.X, ui.Backend.Height - c.Y);
        ui.Frame();
        Assert.Empty(probe.Events);
    }

    [Fact]
    public void A_flick_keeps_gliding_after_release_and_comes_to_rest()
    {
        using var ui = new UiFixture();
        var (scroll, content, _) = List(ui, 60); // 6000 tall: plenty of room
        ui.Frame();
        var (x, y) = ui.Screen(Vector2.Zero);
        ui.Backend.PointerDown(x, y);
        ui.Frame();
        // One move of 30 per frame spreads the drag over four frames, which gives the release a
        // speed to continue with.
        for (int i = 1; i <= 4; i++)
        {
            ui.Backend.PointerMove(x, y - 30 * i);
            ui.Frame();
        }
        ui.Backend.PointerUp(x, y - 120);
        ui.Frame();
        float atRelease = content.AnchoredPosition.Y;
        // Positive velocity runs in the same direction as the growing offset, towards the end of
        // the list.
        Assert.True(scroll.Velocity.Y > 0);
        ui.Frame(30);
        float later = content.AnchoredPosition.Y;
        Assert.True(later > atRelease + 50, "glides on: " + atRelease + " -> " + later);
        // With 5200 to scroll, the list stops because it slows down and not because it meets its
        // end. The velocity must be exactly 0 and the position must not change over ten more
        // frames, so a glide that only gets ever slower would not pass.
        ui.Frame(600);
        Assert.Equal(0, scroll.Velocity.Y);
        float rest = content.AnchoredPosition.Y;
        ui.Frame(10);
        Assert.Equal(rest, content.AnchoredPosition.Y);
    }
}
