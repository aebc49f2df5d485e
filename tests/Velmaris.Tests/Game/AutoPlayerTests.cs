using Velmaris.Engine.Scene;
using Velmaris.Game;

namespace Velmaris.Tests.Game;

public sealed class AutoPlayerTests
{
    [Fact]
    public void A_bot_that_never_misses_keeps_stacking_perfect_slabs()
    {
        using var w = new WorldHost();
        var bot = AutoPlayer.Attach(new SceneObject("Bot"));
        bot.MissChance = 0f;
        bot.CutChance = 0f;
        int placed = 0, perfect = 0;
        w.Game.Placed += (_, p, _) => { placed++; if (p) perfect++; };
        w.Run(20f);
        Assert.Equal(1, bot.RunsStarted);
        Assert.Equal(StackGame.State.Playing, w.Game.CurrentState);
        Assert.True(placed >= 10, $"only {placed} slabs in 20 s");
        Assert.Equal(placed, perfect);
    }

    [Fact]
    public void A_bot_that_always_misses_finishes_each_run_and_starts_the_next()
    {
        using var w = new WorldHost();
        var bot = AutoPlayer.Attach(new SceneObject("Bot"));
        bot.MissChance = 1f;
        int failed = 0;
        w.Game.Failed += () => failed++;
        w.Run(12f);
        Assert.True(bot.RunsStarted >= 3, $"{bot.RunsStarted} runs");
        Assert.True(failed >= bot.RunsStarted - 1);
        Assert.Equal(0, w.Game.Score);
    }

    [Fact]
    public void A_run_length_ends_each_run_at_that_score_whatever_the_miss_chance()
    {
        using var w = new WorldHost();
        var bot = AutoPlayer.Attach(new SceneObject("Bot"));
        bot.RunLength = 6;
        bot.MissChance = 1f;
        var scores = new List<int>();
        w.Game.Failed += () => scores.Add(w.Game.Score);
        w.Run(30f);
        Assert.True(scores.Count >= 2, $"{scores.Count} runs ended");
        Assert.All(scores, s => Assert.Equal(6, s));
    }

}
