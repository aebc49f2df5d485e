/*
 * Feeds pointer input to small screens and checks which object receives which events, in what
 * order. Targets carry a Probe that records event names. Input goes in through ui.Tap for a whole
 * click, or through ui.Backend with a ui.Frame after each step when the steps between matter.
 * Targets often overlap on purpose, and one created later lies above its earlier siblings, so the
 * order of creation is part of each setup. Time passes only through frames, and that decides
 * whether two taps form a double click.
 */
using Velmaris.Engine.Scene;
using Velmaris.Engine.UI;

namespace Velmaris.Engine.Tests.UI;

public sealed class EventTests
{
    /// <summary>
    /// Makes a box that is drawn and records its events. With raycast off it still shows but the
    /// pointer passes through it.
    /// </summary>
    private static (RectTransform rt, Probe probe) Target(UiFixture ui, string name, Vector2 pos, Vector2 size, SceneObject? parent = null, bool raycast = true)
    {
        var rt = ui.Box(name, pos, size, parent);
        rt.Owner.AddComponent<Image>().RaycastTarget = raycast;
        return (rt, rt.Owner.AddComponent<Probe>());
    }

    [Fact]
    public void The_topmost_raycast_target_gets_the_press_and_the_click()
    {
        using var ui = new UiFixture();
        var (_, back) = Target(ui, "Back", Vector2.Zero, new(400, 400));
        var (_, front) = Target(ui, "Front", Vector2.Zero, new(200, 200));
        // Created last, this lies on top of both others at the tapped point, so the front can only
        // get the tap if the decoration is skipped.
        var (_, decoration) = Target(ui, "Decoration", Vector2.Zero, new(100, 100), raycast: false);
        ui.Frame();
        ui.Tap(Vector2.Zero);
        Assert.Equal(new[] { "down", "up", "click" }, front.Events);
        Assert.Equal(-1, front.LastPointerId);
        // The press stops at the topmost target and is not handed on to what lies beneath.
        Assert.Empty(back.Events);
        Assert.Empty(decoration.Events);

        ui.Tap(new Vector2(150, 0)); // outside the front, inside the back
        Assert.Equal(new[] { "down", "up", "click" }, back.Events);
    }

    [Fact]
    public void Handlers_on_an_ancestor_receive_hits_on_its_plain_children()
    {
        using var ui = new UiFixture();
        var button = ui.Box("Button", Vector2.Zero, new(300, 120));
        button.Owner.AddComponent<Image>();
        var b = button.Owner.AddComponent<Button>();
        int clicks = 0;
        b.Clicked += () => clicks++;
        // Anchored to the whole button, the label covers it and takes the hit itself. The click
        // reaches the button only by going up from the label to its parent.
        var label = UiFixture.Rect(button.Owner, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        label.Owner.AddComponent<Image>(); // a raycast target without handlers
        ui.Frame();
        ui.Tap(Vector2.Zero);
        Assert.Equal(1, clicks);
        b.Interactable = false;
        // Two quick taps on one target normally count as two clicks, so the unchanged count is due
        // to Interactable and not to the short time between them.
        ui.Tap(Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_lets_the_hit_through()
    {
        using var ui = new UiFixture();
        var (_, back) = Target(ui, "Back", Vector2.Zero, new(400, 400));
        var (front, frontProbe) = Target(ui, "Front", Vector2.Zero, new(400, 400));
        var group = front.Owner.AddComponent<CanvasGroup>();
        // The front covers the back exactly and its image is still a raycast target, so the group
        // alone decides who is hit.
        group.BlocksRaycasts = false;
        ui.Frame();
        ui.Tap(Vector2.Zero);
        Assert.Empty(frontProbe.Events);
        Assert.Equal(new[] { "down", "up", "click" }, back.Events);

        group.BlocksRaycasts = true;
        ui.Frame(30); // a new click a moment later, not the second half of a double click
        ui.Tap(Vector2.Zero);
        Assert.Equal(new[] { "down", "up", "click" }, frontProbe.Events);
    }

    [Fact]
    public void Leaving_a_target_while_pressed_sends_exit_and_releasing_elsewhere_is_no_click()
    {
        using var ui = new UiFixture();
        var (_, probe) = Target(ui, "Target", Vector2.Zero, new(200, 200));
        ui.Frame();
        var (x, y) = ui.Screen(Vector2.Zero);
        ui.Backend.PointerDown(x, y);
        ui.Frame();
        ui.Backend.PointerMove(x + 300, y);
        ui.Frame();
        ui.Backend.PointerUp(x + 300, y);
        ui.Frame();
        // The release still goes to the target that was pressed, although the pointer has left it;
        // only the click needs both to happen over the same target.
        Assert.Equal(new[] { "down", "exit", "up" }, probe.Events);
    }

    [Fact]
    public void A_drag_beyond_the_threshold_scrolls_and_cancels_the_click()
    {
        using var ui = new UiFixture();
        ui.Events.PixelDragThreshold = 20;
        var (scroll, content, rows) = ScrollTests.List(ui, 30);
        var probe = rows[2].Owner.AddComponent<Probe>();
        ui.Frame();
        var rowCentre = rows[2].LocalToScreen(rows[2].Rect.Center);
        // LocalToScreen measures y from the bottom and the pointer from the top, so y is flipped
        // here.
        float x = rowCentre.X, y = ui.Backend.Height - rowCentre.Y;

        // Within the threshold: still a click.
        ui.Backend.PointerDown(x, y);
        ui.Frame();
        ui.Backend.PointerMove(x, y - 15);
        ui.Frame();
        ui.Backend.PointerUp(x, y - 15);
        ui.Frame();
        Assert.Equal(new[] { "down", "up", "click" }, probe.Events);
        Assert.Equal(0, content.AnchoredPosition.Y, 3);

        // Drops the click recorded above, which the check after the drag would otherwise find.
        probe.Events.Clear();
        ui.Backend.PointerDown(x, y);
        ui.Frame();
        // Five moves of 40 pixels, one per frame; the first already passes the threshold of 20.
        for (int i = 1; i <= 5; i++)
        {
            ui.Backend.PointerMove(x, y - 40 * i); // upwards on screen
            ui.Frame();
        }
        ui.Backend.PointerUp(x, y - 200);
        ui.Frame();
        Assert.DoesNotContain("click", probe.Events);
        // The finger travels 200 pixels. The lower bound leaves open how much of the way to the
        // threshold the content makes up for.
        Assert.True(content.AnchoredPosition.Y > 150, "content follows the finger up: " + content.AnchoredPosition.Y);
    }

    [Fact]
    public void The_second_click_of_a_double_click_does_not_reach_what_appeared_under_the_pointer_after_the_first()
    {
        using var ui = new UiFixture();
        var (loadMore, more) = Target(ui, "LoadMore", Vector2.Zero, new(300, 100));
        // Stays null until the first click creates the row, and the handler's ??= keeps a further
        // click from creating a second one.
        Probe? row = null;
        var button = loadMore.Owner.AddComponent<Button>();
        // The first click grows the list: a new row takes the place of the button under the pointer.
        button.Clicked += () => row ??= Target(ui, "NewRow", Vector2.Zero, new(600, 100)).probe;
        ui.Frame();

        ui.Tap(Vector2.Zero);
        ui.Frame(6); // 0.1 s later: the second half of a double click
        ui.Tap(Vector2.Zero);
        // The pointer never moves: the new row covers the button, which alone causes the exit. The
        // second tap adds nothing here, not even a press.
        Assert.Equal(new[] { "down", "up", "click", "exit" }, more.Events);
        Assert.NotNull(row);
        Assert.Empty(row!.Events);

        ui.Frame(30); // a new click, not a double click
        ui.Tap(Vector2.Zero);
        // The row had recorded nothing before, so these three events all come from the tap after
        // the pause.
        Assert.Equal(new[] { "down", "up", "click" }, row.Events);
    }

    [Fact]
    public void A_double_click_on_the_same_target_is_two_clicks()
    {
        using var ui = new UiFixture();
        var (_, probe) = Target(ui, "Plus", Vector2.Zero, new(200, 200));
        ui.Frame();
        ui.Tap(Vector2.Zero);
        // Three frames are 0.05 s, less than the 0.1 s that already counts as a double click in
        // the test above.
        ui.Frame(3);
        ui.Tap(Vector2.Zero);
        Assert.Equal(new[] { "down", "up", "click", "down", "up", "click" }, probe.Events);
    }
}
