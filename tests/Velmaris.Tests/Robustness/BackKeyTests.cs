using Velmaris.App;
using Velmaris.Engine.Platform;
using Velmaris.Game;
using Velmaris.Tests.Screens;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Robustness;

/// <summary>Escape pressed again and again on a run: every layer it opens it also closes, and the run goes on.</summary>
public sealed class BackKeyTests
{
    [Fact]
    public void Escape_twice_in_a_run_asks_and_takes_the_question_back_and_the_slab_slides_again()
    {
        using var server = new ScriptedServer();
        GameAppHost.ServeStoredPlayer(server);
        using var h = new GameAppHost(server.BaseUrl, seed: GameAppHost.LoggedIn);
        h.RunUntil(() => h.Nav.IsCurrent<HomeScreen>(), "the home screen");
        var game = h.Nav.Go<GameScreen>();
        h.Run(1f);

        h.Key(Key.Escape);
        Assert.True(h.Overlay.HasDialog, "the quit question");
        Assert.True(h.LiveWorld!.Paused);
        h.Key(Key.Escape);
        h.Run(0.5f);
        Assert.False(h.Overlay.HasDialog);
        Assert.False(h.LiveWorld.Paused, "taking the question back resumes the run");
        Assert.True(h.Nav.IsCurrent<GameScreen>());

        // The pause layer: Escape resumes, as "继续游戏" does.
        game.SetPaused(true);
        h.Key(Key.Escape);
        Assert.False(h.LiveWorld.Paused);
        Assert.False(h.Shown(game, "Pause"));
    }
}
