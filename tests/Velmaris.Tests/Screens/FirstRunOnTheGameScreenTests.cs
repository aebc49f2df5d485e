using Velmaris.Engine.Platform;
using Velmaris.Engine.Storage;
using Velmaris.Game;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>The first-run help over a new player's first run, and the pause key, on the game screen of the running app.</summary>
public sealed class FirstRunOnTheGameScreenTests : IDisposable
{
    private readonly ScriptedServer server = new();
    private readonly KeyValueStore store = new();
    private GameAppHost h = null!;

    public void Dispose()
    {
        h?.Dispose();
        server.Dispose();
    }

    /// <summary>A logged-in player on the home screen; <paramref name="firstRun"/>: on a device that never showed the help.</summary>
    private GameScreen StartRun(bool firstRun = true)
    {
        GameAppHost.ServeStoredPlayer(server);
        h = new GameAppHost(server.BaseUrl, store, seed: GameAppHost.LoggedIn, firstRun: firstRun);
        h.RunUntil(() => h.Nav.IsCurrent<HomeScreen>(), "the home screen");
        h.Run(1f);
        h.Tap(h.Screen<HomeScreen>(), "Safe/Start");
        h.Run(1f);
        return Assert.IsType<GameScreen>(h.Nav.Current);
    }

    private StackGame World => h.LiveWorld!;

    private void TapFreeScreen() => h.TapAt(Device.ScreenWidth / 2f, Device.ScreenHeight * 0.3f);

    [Fact]
    public void The_help_holds_a_new_player_s_first_run_and_the_click_that_closes_it_drops_nothing()
    {
        var s = StartRun();
        var help = Assert.IsType<FirstRunHelp>(s.Help);
        Assert.True(help.IsOpen);
        Assert.False(FirstRunHelp.ShouldShow(store), "it is stored as seen at once");
        Assert.True(World.Paused, "the slab waits under the help");
        Assert.False(h.Shown(s, "Pause"));

        h.Key(Key.Space);                       // on to the second step, no drop
        Assert.Equal(1, help.Step);
        h.Backend.IsFocused = false;            // a focus loss does not put the pause layer under it
        h.Run(0.1f);
        h.Backend.IsFocused = true;
        Assert.False(s.Flow.PauseShown);
        TapFreeScreen();                        // the third step
        TapFreeScreen();                        // "开始吧": closes it
        Assert.False(help.IsOpen);
        Assert.Null(s.Help);
        Assert.Empty(World.Drops);
        Assert.False(World.Paused);
        Assert.Equal(StackGame.State.Playing, World.CurrentState);

        h.Run(0.4f);                            // past a double click's reach
        TapFreeScreen();                        // the next press plays
        Assert.Single(World.Drops);

        // The next run, and a returning player's, start without it.
        s.Replay();
        h.Run(0.5f);
        Assert.Null(s.Help);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void A_key_that_closes_the_help_neither_drops_nor_asks_to_quit_nor_pauses(Key key)
    {
        var s = StartRun();
        var help = s.Help!;
        if (key == Key.Enter)
        {
            h.Key(Key.Enter);
            h.Key(Key.Enter);
        }
        h.Key(key);                             // Escape skips at once; Enter on the last step starts
        h.Run(0.3f);

        Assert.False(help.IsOpen);
        Assert.False(h.Overlay.HasDialog, "no quit question");
        Assert.False(s.Flow.PauseShown);
        Assert.False(World.Paused);
        Assert.Empty(World.Drops);
        h.Key(Key.Space);
        Assert.Single(World.Drops);
    }

    [Fact]
    public void A_returning_player_s_run_starts_without_the_help()
    {
        var s = StartRun(firstRun: false);
        Assert.Null(s.Help);
        Assert.Null(s.Owner.Find("FirstRunHelp"));
        h.Key(Key.Space);
        Assert.Single(World.Drops);
    }

    [Fact]
    public void P_pauses_and_resumes_a_run_but_not_over_the_result()
    {
        var s = StartRun(firstRun: false);
        h.Key(Key.P);
        Assert.True(s.Flow.PauseShown);
        Assert.True(h.Shown(s, "Pause"));
        Assert.True(World.Paused);
        h.Key(Key.P);
        Assert.False(s.Flow.PauseShown);
        Assert.False(World.Paused);

        s.EndRun();
        h.Run(0.5f);
        h.Key(Key.P);
        Assert.False(s.Flow.PauseShown);
        Assert.True(h.Shown(s, "Result"));
    }
}
