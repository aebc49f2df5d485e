using Velmaris.App;
using Velmaris.Game;
using Velmaris.Tests.Screens;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Robustness;

/// <summary>
/// A double click on a button that starts a run: the second press lands on the fresh game screen, where
/// every press drops the slab. The slab starts beside the tower, so that press would end the run at once.
/// </summary>
public sealed class DoubleClickTests
{
    private static GameAppHost Home(ScriptedServer server)
    {
        GameAppHost.ServeStoredPlayer(server);
        var h = new GameAppHost(server.BaseUrl, seed: GameAppHost.LoggedIn);
        h.RunUntil(() => h.Nav.IsCurrent<HomeScreen>(), "the home screen");
        h.Run(1f);
        return h;
    }

    /// <summary>Press, release, and a second click <paramref name="delay"/> seconds later at the same spot, as a double click.</summary>
    private static void DoubleClick(GameAppHost h, UIScreen screen, string path, float delay = 0.1f)
    {
        h.Step();
        var r = h.Find(screen, path).GetComponent<Velmaris.Engine.UI.RectTransform>()!.ScreenRect;
        float x = r.X + r.Width / 2f, y = Velmaris.Engine.Platform.Device.ScreenHeight - (r.Y + r.Height / 2f);
        h.TapAt(x, y);
        h.Run(delay);
        h.TapAt(x, y);
        h.Run(0.2f);
    }

    /// <summary>Plays a run to its result card, dropping late every time, and waits for the result to be in.</summary>
    private static GameScreen ToResult(GameAppHost h, ScriptedServer server)
    {
        server.Always("/api/v1/game/result", ScriptedServer.Envelope(0, "ok", "{\"coins_earned\":0,\"best_score\":42,\"rank\":3}"));
        var game = h.Nav.Go<GameScreen>();
        h.Run(1f);
        h.RunUntil(() =>
        {
            if (h.LiveWorld!.CurrentState == StackGame.State.Playing) { h.Run(0.7f); h.Key(Velmaris.Engine.Platform.Key.Space); }
            if (h.Shown(game, "Revive")) h.Tap(game, "Revive/Safe/Card/Body/GiveUp");
            return h.Shown(game, "Result");
        }, "the result card");
        h.RunUntil(() => !h.Shown(game, "Result/Safe/CardSlot/Card/Status"), "the submitted result");
        h.Run(1f);
        return game;
    }

    // Delays between the two clicks of a double click, as desktops count them (up to about half a second).
    public static readonly TheoryData<float> Delays = new() { 0.05f, 0.12f, 0.2f, 0.35f, 0.5f };

    [Theory]
    [MemberData(nameof(Delays))]
    public void A_slow_double_click_on_start_begins_a_run_and_only_a_later_press_drops(float delay)
    {
        using var server = new ScriptedServer();
        using var h = Home(server);

        DoubleClick(h, h.Screen<HomeScreen>(), "Safe/Start", delay);

        Assert.True(h.Nav.IsCurrent<GameScreen>());
        Assert.Equal(StackGame.State.Playing, h.LiveWorld!.CurrentState);
        Assert.Empty(h.LiveWorld.Drops);
        h.Run(0.4f);
        h.TapAt(Velmaris.Engine.Platform.Device.ScreenWidth / 2f, Velmaris.Engine.Platform.Device.ScreenHeight * 0.3f);
        Assert.Single(h.LiveWorld.Drops);
    }

    [Theory]
    [MemberData(nameof(Delays))]
    public void A_double_click_on_the_result_s_home_button_goes_home_and_presses_nothing_there(float delay)
    {
        using var server = new ScriptedServer();
        using var h = Home(server);
        var game = ToResult(h, server);
        int changes = 0;
        h.Nav.Changed += _ => changes++;

        DoubleClick(h, game, "Result/Safe/CardSlot/Card/Row/Home", delay);
        h.Run(0.4f);

        Assert.IsType<HomeScreen>(Assert.Single(h.Nav.Stack));
        Assert.Equal(1, changes);
        Assert.False(h.Overlay.HasDialog);
    }

    [Fact]
    public void A_double_click_on_start_begins_a_run_without_dropping_the_first_slab()
    {
        using var server = new ScriptedServer();
        using var h = Home(server);

        DoubleClick(h, h.Screen<HomeScreen>(), "Safe/Start");

        Assert.True(h.Nav.IsCurrent<GameScreen>());
        Assert.Equal(StackGame.State.Playing, h.LiveWorld!.CurrentState);
    }

    [Fact]
    public void A_double_click_on_replay_begins_the_next_run_without_dropping_its_first_slab()
    {
        using var server = new ScriptedServer();
        server.Always("/api/v1/game/result", ScriptedServer.Envelope(0, "ok", "{\"coins_earned\":0,\"best_score\":42,\"rank\":3}"));
        using var h = Home(server);
        var game = h.Nav.Go<GameScreen>();
        h.Run(1f);
        // Dropping late every time misses sooner or later.
        h.RunUntil(() =>
        {
            if (h.LiveWorld!.CurrentState == StackGame.State.Playing) { h.Run(0.7f); h.Key(Velmaris.Engine.Platform.Key.Space); }
            if (h.Shown(game, "Revive")) h.Tap(game, "Revive/Safe/Card/Body/GiveUp");
            return h.Shown(game, "Result");
        }, "the result card");
        h.RunUntil(() => !h.Shown(game, "Result/Safe/CardSlot/Card/Status"), "the submitted result");
        h.Run(1f);

        DoubleClick(h, game, "Result/Safe/CardSlot/Card/Replay");

        Assert.Equal(StackGame.State.Playing, h.LiveWorld!.CurrentState);
        Assert.False(h.Shown(game, "Result"));
    }

    [Fact]
    public void A_double_click_on_resume_does_not_drop_but_a_later_press_does()
    {
        using var server = new ScriptedServer();
        using var h = Home(server);
        var game = h.Nav.Go<GameScreen>();
        h.Run(1f);
        game.SetPaused(true);
        h.Run(0.5f);

        DoubleClick(h, game, "Pause/Resume");
        Assert.False(h.Shown(game, "Pause"));
        Assert.Equal(0, h.LiveWorld!.Score);
        Assert.Equal(StackGame.State.Playing, h.LiveWorld.CurrentState);

        // The guard is only the tail of the click: a press a moment later drops as always.
        int placedOrFailed = 0;
        h.LiveWorld.Placed += (_, _, _) => placedOrFailed++;
        h.TapAt(Velmaris.Engine.Platform.Device.ScreenWidth / 2f, Velmaris.Engine.Platform.Device.ScreenHeight / 2f);
        Assert.True(placedOrFailed == 1 || h.LiveWorld.CurrentState == StackGame.State.Failing, "a press after the guard drops the slab");
    }
}
