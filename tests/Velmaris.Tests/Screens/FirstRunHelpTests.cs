/*
 * Shows the first-run help alone on a bare UI host, without the app or a server, and checks how it
 * is stepped through, skipped and remembered. Open puts it on the host's layer with this class's
 * store and a callback that counts closings; the tests then send taps or keys and read Step,
 * IsOpen and the count. xUnit builds a new instance for each test case, so each begins with an
 * empty store and a count of zero.
 */
using Velmaris.Engine.Platform;
using Velmaris.Engine.Storage;
using Velmaris.Tests.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

public sealed class FirstRunHelpTests : IDisposable
{
    private readonly UiHost ui = new();
    private readonly KeyValueStore store = new();
    /// <summary>
    /// A counter rather than a flag, so that a second call of the closing callback shows up as 2.
    /// </summary>
    private int closed;

    public void Dispose() => ui.Dispose();

    private FirstRunHelp Open()
    {
        var help = FirstRunHelp.Show(ui.Layer, store, FirstRunHelpLook.FromTheme(ui.Layer.Owner.Services), () => closed++);
        ui.Frame();
        return help;
    }

    [Fact]
    public void It_is_shown_to_a_new_player_once()
    {
        Assert.True(FirstRunHelp.ShouldShow(store));
        Open();
        // The help is still open here: it counts as seen from the moment it is shown, not once it
        // has been finished.
        Assert.False(FirstRunHelp.ShouldShow(store));
        Assert.Equal(1, store.GetInt(FirstRunHelp.StoreKey));

        var returning = new KeyValueStore();
        FirstRunHelp.MarkSeen(returning);
        Assert.False(FirstRunHelp.ShouldShow(returning));
    }

    [Fact]
    public void Clicks_walk_through_the_three_steps_and_the_last_closes_it()
    {
        var help = Open();
        var view = help.View;
        var seen = new List<(string, string, string, bool, bool, bool)>();
        for (int step = 0; step < FirstRunHelp.Steps; step++)
        {
            Assert.Equal(step, help.Step);
            // Taken before the tap, so each entry holds what the step shows while it waits; the
            // three flags prove that just one picture is active at a time.
            seen.Add((view.Title.text, view.Count.text, view.Hint.text,
                view.Pictures[0].Owner.ActiveSelf, view.Pictures[1].Owner.ActiveSelf, view.Pictures[2].Owner.ActiveSelf));
            ui.TapScreen(new Vector2(540, 300)); // anywhere on the cover but the skip button
        }
        Assert.Equal(new[]
        {
            ("点击落下", "1 / 3", "点击继续", true, false, false),
            ("完美叠放", "2 / 3", "点击继续", false, true, false),
            ("连击变大", "3 / 3", "开始吧", false, false, true),
        }, seen);
        Assert.False(help.IsOpen);
        Assert.False(help.Owner.IsAlive);
        Assert.Equal(1, closed);
        Assert.True(help.ClosedFrame > 0);
        // A tap on the same spot after closing must not reach the callback again.
        ui.TapScreen(new Vector2(540, 300));
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// Steps count from 0 and closing leaves Step where it was. Space, Enter, Space goes 0, 1, 2
    /// and then closes at 2, while Space, Escape closes at 1. Keys without a role here, such as A
    /// and Left, change nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Space }, 1, true)]
    [InlineData(new[] { Key.Enter, Key.KeypadEnter }, 2, true)]
    [InlineData(new[] { Key.Space, Key.Enter, Key.Space }, 2, false)]
    [InlineData(new[] { Key.Escape }, 0, false)]
    [InlineData(new[] { Key.Space, Key.Escape }, 1, false)]
    [InlineData(new[] { Key.A, Key.Left }, 0, true)]
    public void Space_and_Enter_go_on_and_Escape_skips(Key[] keys, int lastStep, bool open)
    {
        var help = Open();
        foreach (var k in keys)
        {
            ui.Backend.KeyTap(k);
            ui.Frame();
        }
        Assert.Equal(lastStep, help.Step);
        Assert.Equal(open, help.IsOpen);
        Assert.Equal(open ? 0 : 1, closed);
    }

    [Fact]
    public void The_skip_button_closes_it_at_the_first_step()
    {
        var help = Open();
        ui.Tap(help.View.SkipButton.Owner.GetComponent<Velmaris.Engine.UI.RectTransform>()!);
        Assert.False(help.IsOpen);
        Assert.Equal(0, help.Step);
        Assert.Equal(1, closed);
    }
}
