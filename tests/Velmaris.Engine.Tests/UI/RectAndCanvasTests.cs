/*
 * Checks how anchors, pivot and offsets become rects, how the canvas scales to the window, when
 * layout runs, and how canvases are ordered for drawing and hits. The first test calls the static
 * RectTransform.Calculate and needs no scene. The others build a UiFixture, and those that depend
 * on scaling, layout or input run ui.Frame before reading a result. Counters in UiSystem.Stats are
 * static, so the layout test compares them with a value read beforehand.
 */
using Velmaris.Engine.Scene;
using Velmaris.Engine.UI;

namespace Velmaris.Engine.Tests.UI;

public sealed class RectAndCanvasTests
{
    // Parent 200 × 100; expected rect in the parent's space with the origin at its lower-left.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 50, 20, 75, 40, 50, 20)]     // centred point anchor
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10, -5, 30, 20, 10, 75, 30, 20)]              // top-left anchor, top-left pivot
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10, 10, 40, 30, 150, 10, 40, 30)]            // bottom-right
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -10, 10, 5, 180, 90)]         // stretched with insets
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, -10, 0, 40, 0, 50, 200, 40)]            // top strip 10 below the top
    [InlineData(0.25f, 0f, 0.75f, 1f, 0f, 0f, 5, 0, 10, 0, 55, 0, 110, 100)]          // partial stretch, pivot corner
    public void Anchors_pivot_and_offsets_place_the_rect(float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float posX, float posY, float sdX, float sdY, float x, float y, float w, float h)
    {
        // The size is the anchor span plus the size delta, and the pivot is placed at the matching
        // point between the anchors plus the position. In the last case the anchors span 50 to
        // 150, so the width is 100 + 10 = 110, and with the pivot in the corner x is 50 + 5 = 55.
        var r = RectTransform.Calculate(new Vector2(200, 100), new(aMinX, aMinY), new(aMaxX, aMaxY), new(pX, pY), new(posX, posY), new(sdX, sdY));
        Assert.Equal(new Rect(x, y, w, h), r);
    }

    [Fact]
    public void Offsets_are_the_corners_relative_to_their_anchors_and_move_the_rect_when_set()
    {
        using var ui = new UiFixture();
        var parent = ui.Box("P", Vector2.Zero, new(200, 100));
        var rt = UiFixture.Rect(parent.Owner, "C", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // Read back without a frame in between: setting an offset takes effect at once.
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        // In the parent's space (origin at its centre): x from −100 + 10 to 100 − 30, y from −50 + 20 to 50 − 40.
        Assert.Equal(new Rect(-90, -30, 160, 40), rt.RectInParent);
        // The rect's own space has its origin at the pivot, here the centre, so 160 × 40 starts at
        // -80, -20.
        Assert.Equal(new Rect(-80, -20, 160, 40), rt.Rect);
    }

    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(800, 600, 0.4811252f)]   // sqrt(800/1080 × 600/1920)
    [InlineData(1920, 1080, 1f)]          // sqrt(1920/1080 × 1080/1920)
    public void Canvas_scale_matches_width_and_height_halfway(int w, int h, float expected)
    {
        using var ui = new UiFixture(w, h);
        ui.Frame();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // The root is measured in canvas units, so its size times the scale covers the window: 540
        // pixels at 0.5 are 1080 units.
        Assert.Equal(w / expected, ui.Root.Rect.Width, 2);
        Assert.Equal(h / expected, ui.Root.Rect.Height, 2);
    }

    [Fact]
    public void A_resized_window_rescales_the_canvas_and_stretched_children_follow()
    {
        using var ui = new UiFixture(1080, 1920);
        var full = UiFixture.Rect(ui.Root.Owner, "Full", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        ui.Frame();
        Assert.Equal(1080, full.Rect.Width, 2);
        ui.Backend.Resize(540, 960);
        ui.Frame();
        Assert.Equal(0.5f, ui.Canvas.ScaleFactor, 4);
        // Half the pixels at half the scale leave the size in canvas units unchanged; only
        // ScreenRect, in pixels, shrinks.
        Assert.Equal(1080, full.Rect.Width, 2);
        Assert.Equal(new Rect(0, 0, 540, 960), full.ScreenRect);
    }

    [Fact]
    public void Layout_runs_only_when_something_changed()
    {
        using var ui = new UiFixture();
        var box = ui.Box("B", Vector2.Zero, new(100, 100));
        // Lets the layout caused by building the scene finish before the counter is read.
        ui.Frame(2);
        int passes = UiSystem.Stats.LayoutPasses;
        ui.Frame(3);
        Assert.Equal(passes, UiSystem.Stats.LayoutPasses);
        box.AnchoredPosition = new Vector2(5, 0);
        // Two changes before the same frame must be merged into one pass, hence exactly one more
        // below.
        box.AnchoredPosition = new Vector2(6, 0);
        ui.Frame();
        Assert.Equal(passes + 1, UiSystem.Stats.LayoutPasses);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_a_canvas_inside_another_is_part_of_it()
    {
        using var ui = new UiFixture();
        var inner = ui.Box("Inner", Vector2.Zero, new(100, 100));
        // A higher order than the covering canvas has. If the nested canvas were sorted on its
        // own, the inner image would lie above the cover and receive the first tap.
        inner.Owner.AddComponent<Canvas>().SortOrder = 50;
        inner.Owner.AddComponent<Image>();
        // Created without a parent, so its canvas is separate from the fixture's and sorted
        // against it. It carries its own raycaster so that the cover can take hits.
        var top = new SceneObject("Top");
        top.AddComponent<RectTransform>();
        var topCanvas = top.AddComponent<Canvas>();
        top.AddComponent<GraphicRaycaster>();
        topCanvas.SortOrder = 20;
        UiFixture.Rect(top, "Cover", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Owner.AddComponent<Image>();
        var probe = inner.Owner.AddComponent<Probe>();
        ui.Frame();
        Assert.Equal(2, UiSystem.Stats.GraphicsDrawn); // the inner image once, the cover once
        ui.Tap(Vector2.Zero);
        Assert.Empty(probe.Events); // the cover's canvas is above
        // Moves the cover below the fixture's canvas, so the second tap reaches the probe.
        topCanvas.SortOrder = -1;
        ui.Frame(30); // a new click a moment later, not the second half of a double click
        ui.Tap(Vector2.Zero);
        Assert.Equal(new[] { "down", "up", "click" }, probe.Events);
    }
}
