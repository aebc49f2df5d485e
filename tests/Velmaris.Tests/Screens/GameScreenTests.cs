/*
 * Drives the whole app through input and frames, with a reference server answering. The
 * constructor registers a player and opens the home screen, so each test begins logged in there;
 * Start then taps into a run. Tests place the moving slab, drop it by tap, key or direct call, and
 * read the outcome from the world (Game) and from the texts and visibility of the screen's
 * objects. Nothing advances by itself: time passes only while the host runs frames, so waits stand
 * between an action and its check.
 */
using Velmaris.Texts;
using Velmaris.App;
using Velmaris.Engine.Platform;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>The home and game screens as a player uses them, against the reference server.</summary>
public sealed class GameScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's session,
    /// screens or world.
    /// </summary>
    private readonly GameAppHost h = new();

    public GameScreenTests()
    {
        h.RunUntil(() => h.Nav.Current is LoginScreen, "the login screen");
        AuthData? auth = null;
        // The answer arrives through a callback while frames run, hence the wait on auth below.
        // The session must hold it before the home screen opens, because that screen shows the
        // player's profile.
        h.Api.Register(new RegisterReq { username = "player_" + Environment.TickCount % 100000, password = "secret123" }, a => auth = a, e => throw new Xunit.Sdk.XunitException(e.ToString()));
        h.RunUntil(() => auth is not null, "the registration");
        h.Session.SetAuth(auth!);
        h.Nav.Root<HomeScreen>(null);
        h.Run(0.5f);
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Looked up on each use rather than stored, since the constructor finishes before any run
    /// exists.
    /// </summary>
    private StackGame Game => h.LiveWorld!;

    /// <summary>
    /// Expects the home screen to be current; the cast throws otherwise. The 0.4 seconds let the
    /// change of screen finish before the type and the Playing state are checked.
    /// </summary>
    private GameScreen Start()
    {
        var home = (HomeScreen)h.Nav.Current!;
        h.Tap(home, "Safe/Start");
        h.Run(0.4f);
        Assert.IsType<GameScreen>(h.Nav.Current);
        Assert.Equal(StackGame.State.Playing, Game.CurrentState);
        return (GameScreen)h.Nav.Current!;
    }

    [Fact]
    public void Taps_on_the_free_screen_and_Space_drop_the_slab_and_perfect_drops_praise()
    {
        var s = Start();
        Assert.True(h.Shown(s, "Safe/HUD/Hint"));
        Assert.Equal("0", h.TextOf(s, "Safe/HUD/Score"));

        // Offset 0 puts the moving slab exactly over the tower, so the drop counts as perfect
        // wherever the slab had travelled to.
        Game.PlaceMovingAt(0f);
        h.TapAt(270, 500);
        Assert.Equal(1, Game.Score);
        Assert.Equal("1", h.TextOf(s, "Safe/HUD/Score"));
        Assert.False(h.Shown(s, "Safe/HUD/Hint"), "the hint goes with the first placed slab");
        Assert.Equal("完美!", h.TextOf(s, "Safe/HUD/Popup/Title"));
        Assert.Equal("", h.TextOf(s, "Safe/HUD/Popup/Sub"));

        // Two more perfect drops follow the first, which makes a streak of three: the sub line,
        // empty after one, now reads ×3.
        Game.PlaceMovingAt(0f);
        h.Key(Key.Space);
        Game.PlaceMovingAt(0f);
        h.Key(Key.Space);
        Assert.Equal(3, Game.Score);
        Assert.Equal("连击 ×3  方块变大!", h.TextOf(s, "Safe/HUD/Popup/Sub"));
    }

    [Fact]
    public void Two_Space_presses_within_one_frame_drop_two_slabs()
    {
        Start();
        Game.PlaceMovingAt(0f);
        // Both presses are handed to the backend before the single Step, so one frame has to
        // handle the two of them. Drops is counted instead of the score because the second slab is
        // not placed and falls wherever it is.
        h.Backend.KeyTap(Key.Space);
        h.Backend.KeyTap(Key.Space);
        h.Step();
        Assert.Equal(2, Game.Drops.Count);
    }

    [Fact]
    public void The_back_key_asks_before_leaving_a_run_and_a_focus_loss_pauses_it()
    {
        var s = Start();
        h.Key(Key.Escape);
        Assert.True(h.Overlay.HasDialog);
        Assert.True(Game.Paused);
        h.Key(Key.Escape);                       // the overlay takes it: "继续游戏"
        h.Run(0.4f);
        Assert.False(h.Overlay.HasDialog);
        Assert.False(Game.Paused);
        Assert.IsType<GameScreen>(h.Nav.Current);

        // Setting the flag does nothing until frames run and the app notices it; the same holds
        // for the return of focus below.
        h.Backend.IsFocused = false;
        h.Run(0.1f);
        Assert.True(h.Shown(s, "Pause"));
        Assert.True(Game.Paused);
        h.Backend.IsFocused = true;
        h.Run(0.1f);
        Assert.True(h.Shown(s, "Pause"), "coming back does not resume");
        h.Key(Key.Escape);
        Assert.False(h.Shown(s, "Pause"));
        Assert.False(Game.Paused);
    }

    [Fact]
    public void A_miss_offers_the_revive_and_the_back_key_gives_it_up_for_the_submitted_result_then_goes_home()
    {
        var s = Start();
        // Read before the run, because the text of the revive button must show this same count.
        long cards = h.Session.ReviveCards;
        Assert.True(cards > 0, "a new player starts with revive cards");
        h.Run(1.5f);              // the server refuses runs quicker than a player can drop
        Game.PlaceMovingAt(0f);
        h.TapAt(270, 500);
        h.Run(1.5f);
        // Range is the far end of the slab's travel, where it misses the tower and ends the run at
        // one layer.
        Game.PlaceMovingAt(StackGame.Range);
        h.TapAt(270, 500);
        // The revive offer appears only after FailDelay; the extra 0.1 seconds carry the clock
        // past it.
        h.Run(StackGame.FailDelay + 0.1f);

        Assert.True(h.Shown(s, "Revive"));
        Assert.Equal("使用复活卡继续（剩余 " + cards + "）", h.TextOf(s, "Revive/Safe/Card/Body/Use/Content/Text"));
        Assert.Equal("本局 1 层，使用复活卡在原塔顶继续（每局 1 次）", h.TextOf(s, "Revive/Safe/Card/Body/Info"));

        h.Key(Key.Escape);
        Assert.False(h.Shown(s, "Revive"));
        Assert.True(h.Shown(s, "Result"));
        Assert.Equal("1", h.TextOf(s, "Result/Safe/CardSlot/Card/ScoreArea/Score"));
        // The result layer opens before the server has answered, so coins, rank and the hidden
        // status row can be checked only once the spinner is gone.
        h.RunUntil(() => !s.Flow.Submission.SpinnerShown, "the submission");
        string coins = h.TextOf(s, "Result/Safe/CardSlot/Card/Coins/Text");
        // The reward is up to the server: either the "no coins" text or an amount starting with a
        // plus sign passes. The submission status is added to the failure message to show why
        // another text came up.
        Assert.True(coins == "本局没有获得金币" || coins.StartsWith('+'), coins + " / " + s.Flow.Submission.Status);
        Assert.StartsWith("第 ", s.Flow.Submission.Rank);
        Assert.False(h.Shown(s, "Result/Safe/CardSlot/Card/Status"), "the status row goes once the result is in");
        Assert.False(h.Shown(s, "Result/Safe/CardSlot/Card/Row/BuyRevive"), "cards are left");

        h.Key(Key.Escape);
        h.Run(0.4f);
        Assert.IsType<HomeScreen>(h.Nav.Current);
        // One entry on the stack means home is the root again and not a screen laid over the
        // finished run.
        Assert.Single(h.Nav.Stack);
        Assert.Equal(StackGame.State.Showcase, Game.CurrentState);
    }

    [Fact]
    public void The_layers_over_a_run_take_Tab_and_Enter_but_not_a_key_struck_again_right_after_the_failed_drop()
    {
        var s = Start();
        // Tells whether the focus ring under a button is switched on, which shows where the
        // keyboard focus stands.
        bool Ring(string button) => h.Find(s, button + "/Focus").ActiveSelf;
        long cards = h.Session.ReviveCards;
        h.Run(1.5f);
        Game.PlaceMovingAt(StackGame.Range);
        Game.Drop();
        // Stops only 0.05 seconds after the offer appears, so that the Space below lands while the
        // layer still ignores keys. After the further 0.4 seconds it accepts them.
        h.Run(StackGame.FailDelay + 0.05f);
        Assert.True(h.Shown(s, "Revive"));
        h.Key(Key.Space);                         // still dropping: no card is spent
        Assert.True(h.Shown(s, "Revive"));
        Assert.False(s.Flow.ReviveBusy);
        Assert.Equal(cards, h.Session.ReviveCards);

        h.Run(0.4f);
        const string use = "Revive/Safe/Card/Body/Use", giveUp = "Revive/Safe/Card/Body/GiveUp";
        Assert.True(Ring(use));
        h.Key(Key.Tab);
        Assert.True(Ring(giveUp));
        Assert.False(Ring(use));
        h.Key(Key.Enter);                         // "放弃，查看结算"
        Assert.False(h.Shown(s, "Revive"));
        Assert.True(h.Shown(s, "Result"));

        // The result layer also gets time before Enter is pressed, so the key is not taken for a
        // leftover of the previous layer.
        h.Run(0.6f);
        Assert.True(Ring("Result/Safe/CardSlot/Card/Replay"));
        h.Key(Key.Enter);                         // "再来一局"
        h.Run(0.2f);
        Assert.False(h.Shown(s, "Result"));
        Assert.Equal(StackGame.State.Playing, Game.CurrentState);
        Assert.Equal(0, Game.Score);

        h.Backend.IsFocused = false;
        h.Run(0.1f);
        h.Backend.IsFocused = true;
        h.Run(0.4f);
        Assert.True(h.Shown(s, "Pause"));
        h.Key(Key.Space);                         // "继续游戏"
        Assert.False(h.Shown(s, "Pause"));
        Assert.False(Game.Paused);
    }

    [Fact]
    public void The_home_screen_shows_server_text_literally_and_the_offline_notice_instead_when_offline()
    {
        var home = (HomeScreen)h.Nav.Current!;
        h.Session.Config = new ConfigData { announcement = "<b>双倍</b>金币" };
        // Called directly so that the screen builds its texts again from the configuration just
        // assigned.
        home.OnShow(null);
        Assert.Equal("<color=#FFB14E><b>【公告】</b></color>‹b›双倍‹/b›金币", h.TextOf(home, "Safe/Announcement/Body/Text"));
        Assert.Equal(h.Session.Profile!.username, h.TextOf(home, "Safe/TopBar/Nickname"));

        h.Session.Offline = true;
        home.OnShow(null);
        Assert.Equal(h.Host.Services.Get<Localizer>()[TextId.HomeOffline], h.TextOf(home, "Safe/Announcement/Body/Text"));

        h.Key(Key.Escape);
        Assert.True(h.Overlay.HasDialog, "the back key asks whether to quit");
        Assert.False(Device.QuitRequested);
    }
}
