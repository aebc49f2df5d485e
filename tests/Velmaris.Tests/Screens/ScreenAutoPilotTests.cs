/*
 * Runs the bot from ScreenAutoPilot inside a headless app and checks how far it gets by itself.
 * Each test attaches the bot to the app's owner object, sets its pause, run length or miss chance,
 * then steps frames until a condition holds. Outcomes are read from the host's logged lines, its
 * navigation and its live world, and from the bot's run counter.
 */
using Velmaris.App;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

public sealed class ScreenAutoPilotTests : IDisposable
{
    private readonly GameAppHost h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void The_bot_registers_plays_runs_through_the_screens_and_goes_home_from_each_result()
    {
        var bot = ScreenAutoPilot.Attach(h.App.Owner);
        bot.Pause = 0.2f;
        bot.MissChance = 0.3f;
        int results = 0;
        h.RunUntil(() =>
        {
            // Recounted on each check from the logged answers, so only runs the server accepted
            // (HTTP 200, code 0) count towards the two.
            results = h.Lines.Count("/api/v1/game/result → HTTP 200 code=0");
            return results >= 2 && h.Nav.Current is HomeScreen;
        }, "two submitted runs and the way home");

        Assert.True(h.Session.LoggedIn);
        Assert.StartsWith("bot_", h.Session.Profile!.username);
        Assert.True(bot.RunsStarted >= 2);
    }

    [Fact]
    public void With_a_run_length_the_bot_plays_one_run_of_that_many_slabs_and_quits()
    {
        var bot = ScreenAutoPilot.Attach(h.App.Owner);
        bot.Pause = 0.2f;
        bot.RunLength = 5;
        bot.MissChance = 1f;   // a planned run never misses before its length, whatever the chance
        h.RunUntil(() => Engine.Platform.Device.QuitRequested, "the quit after the run");

        Assert.Equal(1, bot.RunsStarted);
        Assert.Equal(5, h.LiveWorld!.Score);
    }

    [Fact]
    public void A_run_paused_by_a_focus_loss_is_resumed_and_played_to_its_length()
    {
        var bot = ScreenAutoPilot.Attach(h.App.Owner);
        bot.Pause = 0.2f;
        bot.RunLength = 8;
        // Stopping at a score of 2 or more, well short of 8, leaves slabs to play after the pause.
        h.RunUntil(() => h.LiveWorld is { CurrentState: Velmaris.Game.StackGame.State.Playing, Score: >= 2 }, "the run under way");

        // Another window comes to the front (and stays there): the run pauses.
        h.Backend.IsFocused = false;
        h.Step();
        var screen = Assert.IsType<GameScreen>(h.Nav.Current);
        Assert.True(screen.Flow.PauseShown, "the focus loss pauses the run");
        // Kept from before the resume: paused < 8 with a final score of 8 shows the run went on.
        int paused = h.LiveWorld!.Score;

        h.RunUntil(() => !screen.Flow.PauseShown, "the bot pressing resume");
        Assert.False(h.LiveWorld.Paused);
        h.RunUntil(() => Engine.Platform.Device.QuitRequested, "the quit after the run");
        Assert.True(h.LiveWorld.Score == 8 && paused < 8, $"paused at {paused}, ended at {h.LiveWorld.Score}");
    }
}

