using Velmaris.Engine.Scene;
using Velmaris.Engine.Time;
using Velmaris.Engine.UI;

namespace Velmaris.Engine.Tests.UI;

/// <summary>A press belongs to the picture it was made on: what a click opened is not hit by presses made before it showed.</summary>
public sealed class PressOwnershipTests
{
    /// <summary>
    /// A home panel with a start button, and a game panel (hidden) that fills the canvas with its own
    /// back button at another place, laid out once and hidden. Starting records the frame the game panel
    /// appeared in.
    /// </summary>
    private sealed class TwoScreens
    {
        public readonly UiFixture Ui = new();
        public readonly SceneObject Home, Game;
        public readonly Probe Board, Back;
        public int Starts;
        public long StartFrame = -1;
        public static readonly Vector2 StartAt = new(0, -300), BackAt = new(0, 400);

        public TwoScreens()
        {
            Home = Ui.Box("Home", Vector2.Zero, new(1080, 1920)).Owner;
            var start = Ui.Box("Start", StartAt, new(400, 150), Home);
            start.Owner.AddComponent<Image>();
            start.Owner.AddComponent<Button>().Clicked += () =>
            {
                Starts++;
                StartFrame = Clock.FrameCount;
                Home.SetActive(false);
                Game!.SetActive(true); // made just below, before any click
            };
            Game = Ui.Box("Game", Vector2.Zero, new(1080, 1920)).Owner;
            Game.AddComponent<Image>();
            Board = Game.AddComponent<Probe>();
            var back = Ui.Box("Back", BackAt, new(300, 120), Game);
            back.Owner.AddComponent<Image>();
            Back = back.Owner.AddComponent<Probe>();
            // The game panel was shown once before (screens are kept and shown again): it still has its layout.
            Ui.Frame();
            Game.SetActive(false);
            Ui.Frame();
        }

        public void Click(Vector2 at)
        {
            var (x, y) = Ui.Screen(at);
            Ui.Backend.PointerMove(x, y);
            Ui.Backend.PointerDown(x, y);
            Ui.Backend.PointerUp(x, y);
        }
    }

    // Frames at 60 per second between the two clicks of a double click on the start button: 0 puts both
    // in one frame's input (a slow frame); 3, 7, 12, 21 and 30 are about 50, 120, 200, 350 and 500 ms.
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(7, false)]
    [InlineData(12, false)]
    [InlineData(21, true)]
    [InlineData(30, true)]
    public void A_double_click_on_a_button_that_changes_the_screen_starts_once(int framesBetween, bool secondReachesGame)
    {
        var s = new TwoScreens();
        s.Click(TwoScreens.StartAt);
        if (framesBetween > 0) s.Ui.Frame(framesBetween);
        s.Click(TwoScreens.StartAt);
        s.Ui.Frame(2);

        Assert.Equal(1, s.Starts);
        Assert.Equal(secondReachesGame ? new[] { "down", "up", "click" } : Array.Empty<string>(), s.Board.Events);
        // Code outside the UI sees the second press as made after the game appeared only from the next frame on.
        Assert.Equal(framesBetween > 0, s.Ui.Events.PressCameAfter(s.StartFrame));
    }

    [Fact]
    public void A_press_in_the_same_input_as_the_click_that_opened_a_screen_reaches_nothing_on_it()
    {
        var s = new TwoScreens();
        // Far from the start button, so not the second half of a double click: only the picture decides.
        s.Click(TwoScreens.StartAt);
        s.Click(TwoScreens.BackAt);
        s.Ui.Frame();
        Assert.Equal(1, s.Starts);
        Assert.Empty(s.Back.Events);
        Assert.Empty(s.Board.Events);
        Assert.Equal(s.StartFrame, s.Ui.Events.PressBeganFrame);
        Assert.False(s.Ui.Events.PressCameAfter(s.StartFrame));

        // The next frame's input was made on a picture that showed the game (at a third place: not a double click).
        s.Click(new Vector2(300, -700));
        s.Ui.Frame();
        Assert.Equal(new[] { "down", "up", "click" }, s.Board.Events);
        Assert.True(s.Ui.Events.PressCameAfter(s.StartFrame));
    }

    [Fact]
    public void A_button_hidden_and_shown_again_while_pressed_gets_no_click_from_that_press()
    {
        var s = new TwoScreens();
        s.Home.SetActive(false);
        s.Game.SetActive(true);
        s.Ui.Frame();
        var (x, y) = s.Ui.Screen(TwoScreens.BackAt);
        s.Ui.Backend.PointerDown(x, y);
        s.Ui.Frame();
        s.Game.SetActive(false); // the screen closes under the finger and opens anew
        s.Ui.Frame();
        s.Game.SetActive(true);
        s.Ui.Frame();
        s.Ui.Backend.PointerUp(x, y);
        s.Ui.Frame();
        Assert.Equal(new[] { "down", "up" }, s.Back.Events);

        s.Back.Events.Clear();
        s.Ui.Frame(30);
        s.Ui.Tap(TwoScreens.BackAt);
        Assert.Equal(new[] { "down", "up", "click" }, s.Back.Events);
    }
}
