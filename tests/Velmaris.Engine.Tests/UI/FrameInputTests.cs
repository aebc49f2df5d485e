using Velmaris.Engine.Platform;
using Velmaris.Engine.UI;

namespace Velmaris.Engine.Tests.UI;

/// <summary>Everything the player does between two frames counts, in the order it happened.</summary>
public sealed class FrameInputTests
{
    /// <summary>
    /// A script of pointer events fed within a single frame over two targets, A on the left and B on the
    /// right: "dA" a press over A, "uB" a release over B, "mB" a move to B.
    /// </summary>
    [Theory]
    [InlineData("dA uA", "down up click", "")]
    [InlineData("dA uA dA uA", "down up click down up click", "")]
    [InlineData("dA uA mB", "down up click exit", "")]
    [InlineData("dA uA dB uB", "down up click exit", "down up click")]
    [InlineData("dA uB", "down exit up", "")]
    public void Presses_and_releases_within_one_frame_are_replayed_in_order_at_their_own_positions(string script, string onA, string onB)
    {
        using var ui = new UiFixture();
        var a = Target(ui, "A", new Vector2(-300, 0));
        var b = Target(ui, "B", new Vector2(300, 0));
        ui.Frame();
        foreach (var step in script.Split(' '))
        {
            var (x, y) = ui.Screen(new Vector2(step[1] == 'A' ? -300 : 300, 0));
            switch (step[0])
            {
                case 'd': ui.Backend.PointerDown(x, y); break;
                case 'u': ui.Backend.PointerUp(x, y); break;
                default: ui.Backend.PointerMove(x, y); break;
            }
        }
        ui.Frame();
        Assert.Equal(onA, string.Join(" ", a.Events));
        Assert.Equal(onB, string.Join(" ", b.Events));
        Assert.False(Input.PointerHeld, "every press of the frame was released");
        Assert.Equal(script.Split(' ').Count(s => s[0] == 'd'), Input.PointerPressCount);
    }

    private static Probe Target(UiFixture ui, string name, Vector2 at)
    {
        var rt = ui.Box(name, at, new(200, 200));
        rt.Owner.AddComponent<Image>();
        return rt.Owner.AddComponent<Probe>();
    }

    [Fact]
    public void Wheel_notches_within_one_frame_all_scroll()
    {
        using var ui = new UiFixture();
        var (_, content, _) = ScrollTests.List(ui, 20);
        ui.Frame();
        var (x, y) = ui.Screen(Vector2.Zero);
        ui.Backend.PointerMove(x, y);
        for (int i = 0; i < 3; i++) ui.Backend.Wheel(-1);
        ui.Frame();
        Assert.Equal(-3f, Input.WheelDelta);
        ui.Frame(30);
        // Three notches of the list's sensitivity of 40, as one turn of three notches would.
        Assert.Equal(120, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_key_tapped_twice_within_one_frame_went_down_twice_and_is_not_held()
    {
        using var ui = new UiFixture();
        ui.Backend.KeyTap(Key.Space);
        ui.Backend.KeyTap(Key.Space);
        ui.Backend.KeyDown(Key.LeftShift);
        ui.Frame();
        Assert.Equal(2, Input.GetKeyDownCount(Key.Space));
        Assert.True(Input.GetKeyDown(Key.Space) && Input.GetKeyUp(Key.Space));
        Assert.False(Input.GetKey(Key.Space));
        Assert.True(Input.Shift, "the shift key pressed in the same frame is still held");

        ui.Frame();
        Assert.False(Input.GetKeyDown(Key.Space), "the presses belong to the frame they happened in");
        Assert.True(Input.Shift);
    }

    [Theory]
    [InlineData("select all, then delete", "abc")]
    [InlineData("type, delete, type", "")]
    public void Text_editing_within_one_frame_follows_the_order_of_keys_and_text(string what, string before)
    {
        using var ui = new UiFixture();
        var f = InputFieldTests.Field(ui).field;
        ui.Frame();
        ui.Tap(Vector2.Zero);
        ui.Backend.Type(before);
        ui.Frame();
        if (what.StartsWith("select"))
        {
            // Control is already up when Backspace comes: only the order tells that A was pressed with it.
            ui.Backend.KeyDown(Key.LeftControl);
            ui.Backend.KeyTap(Key.A);
            ui.Backend.KeyUp(Key.LeftControl);
            ui.Backend.KeyTap(Key.Backspace);
            ui.Frame();
            Assert.Equal("", f.text);
        }
        else
        {
            ui.Backend.Type("ab");
            ui.Backend.KeyTap(Key.Backspace);
            ui.Backend.Type("c");
            ui.Frame();
            Assert.Equal("ac", f.text);
        }
    }
}
