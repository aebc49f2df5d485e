/*
 * Lets the automatic player play real games in a WorldHost and counts what the game reports
 * through its Placed and Failed events. The chances and the run length are set right after
 * attaching, before the first step, so they hold from the first slab. Some tests run for a fixed
 * time, others step through uneven frames until a condition is met.
 */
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
        // Without this minimum the comparison below would also pass with no slab placed at all.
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
        // The last run may still be under way when time is up, so one start may lack its failure.
        Assert.True(failed >= bot.RunsStarted - 1);
        Assert.Equal(0, w.Game.Score);
    }

    [Fact]
    public void A_run_length_ends_each_run_at_that_score_whatever_the_miss_chance()
    {
        using var w = new WorldHost();
        var bot = AutoPlayer.Attach(new SceneObject("Bot"));
        bot.RunLength = 6;
        // With a certain miss every run would end at 0; reaching 6 each time shows that the run
        // length takes precedence.
        bot.MissChance = 1f;
        var scores = new List<int>();
        w.Game.Failed += () => scores.Add(w.Game.Score);
        w.Run(30f);
        Assert.True(scores.Count >= 2, $"{scores.Count} runs ended");
        Assert.All(scores, s => Assert.Equal(6, s));
    }

    // Frame times of a real window: mostly 1/60 s, now and then a longer one.
    private static readonly float[] Frames = [1f / 60, 1f / 60, 1f / 50, 1f / 60, 1f / 40, 1f / 60, 1f / 55];

    /// <summary>
    /// The limit counts frames at 60 per second, but the listed frames average about 1/54 s. A
    /// limit of 400 gives 24000 frames, or roughly 445 s of game time.
    /// </summary>
    private static void StepUntil(WorldHost w, Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds * 60 && !done(); i++) w.Host.Step(Frames[i % Frames.Length]);
    }

    // Full speed is reached at score 70; there a frame's travel (0.055–0.08) is beyond the perfect
    // tolerance, so a bot that dropped in the first frame after its aim cut slab after slab and missed.
    [Fact]
    public void A_bot_that_never_misses_still_drops_perfect_slabs_at_full_speed()
    {
        using var w = new WorldHost();
        var bot = AutoPlayer.Attach(new SceneObject("Bot"));
        bot.MissChance = 0f;
        bot.CutChance = 0f;
        int placed = 0, perfect = 0;
        w.Game.Placed += (_, p, _) => { placed++; if (p) perfect++; };
        // Stopping at the first failure keeps the score reached, so the next check reports where
        // the bot missed.
        StepUntil(w, () => w.Game.Score >= 110 || w.Game.CurrentState == StackGame.State.Failing, 400f);
        Assert.Equal(110, w.Game.Score);
        Assert.Equal(StackGame.MaxSpeed, w.Game.Speed);
        Assert.Equal(placed, perfect);
    }

    [Fact]
    public void A_long_planned_run_with_cuts_ends_at_its_length()
    {
        using var w = new WorldHost();
        var bot = AutoPlayer.Attach(new SceneObject("Bot"));
        bot.RunLength = 300;
        bot.CutChance = 0.5f;
        // Null until the first run ends; ??= then keeps that run's score whatever follows.
        int? ended = null;
        w.Game.Failed += () => ended ??= w.Game.Score;
        StepUntil(w, () => ended is not null, 1200f);
        Assert.Equal(300, ended);
    }
}
