using Velmaris.Game;
using Velmaris.Rules;

namespace Velmaris.Tests.Game;

/// <summary>
/// The world plays by the rules core and records its drops; replaying those drops through the core alone must
/// rebuild the same tower, bit for bit, and pass the replay's timing checks.
/// </summary>
public sealed class RulesAgreementTests
{
    /// <summary>
    /// Plays <paramref name="drops"/> drops with the bots' aim (cuts and misses; with <paramref name="revive"/>
    /// one revive per run) and hands every finished run's statistics and the tops the world built to
    /// <paramref name="finished"/>.
    /// </summary>
    internal static void PlayBotRuns(WorldHost w, int drops, Action<RunStats, List<(float x, float z, float width, float depth)>> finished,
        bool revive = true, float missChance = 0.04f)
    {
        var g = w.Game;
        var aim = new DropAim { CutChance = 0.3f, MissChance = missChance };
        var tops = new List<(float, float, float, float)>();
        int dropped = 0;
        g.StartRun();
        while (dropped < drops)
        {
            w.Host.Step(WorldHost.Frame);
            if (g.CurrentState == StackGame.State.Failing)
            {
                if (revive && !g.Revived) { g.Revive(); continue; }
                finished(g.FinishRun(), tops);
                tops = new List<(float, float, float, float)>();
                aim.Reset();
                g.StartRun();
                continue;
            }
            if (!aim.ShouldDrop(g)) continue;
            int score = g.Score;
            g.Drop();
            dropped++;
            if (g.Score > score) tops.Add((g.Top.Center.X, g.Top.Center.Z, g.Top.Size.X, g.Top.Size.Y));
        }
    }

    [Fact]
    public void The_world_and_the_rules_core_build_the_same_tower_on_every_drop_of_a_long_bot_run()
    {
        using var w = new WorldHost();
        int runs = 0, placed = 0, cuts = 0;
        PlayBotRuns(w, 1500, (stats, tops) =>
        {
            runs++;
            var core = new StackRun();
            var replay = new RunReplay();
            int t = 0;
            float width = core.TopWidth, depth = core.TopDepth;
            foreach (var d in stats.drops)
            {
                if (d.AfterRevive) Assert.True(replay.Revive() && core.Revive());
                Assert.True(replay.Drop(d.Offset, d.Ms), $"run {runs}: {replay.Fault} at drop {replay.FaultAt}");
                if (core.DropAt(d.Offset).Miss) continue;
                // Exact equality: the same single-precision arithmetic on the same inputs.
                Assert.Equal(tops[t++], (core.TopX, core.TopZ, core.TopWidth, core.TopDepth));
                if (core.TopWidth != width || core.TopDepth != depth) cuts++;
                (width, depth) = (core.TopWidth, core.TopDepth);
                placed++;
            }
            Assert.True(replay.End(stats.durationMs), $"run {runs}: {replay.Fault}");
            Assert.Equal(tops.Count, t);
            Assert.Equal((stats.score, stats.perfects, stats.maxCombo, stats.revived),
                (core.Score, core.Perfects, core.MaxCombo, core.Revives > 0));
        });
        Assert.True(runs >= 5, $"{runs} runs");
        Assert.True(placed > 1000 && cuts > 100, $"{placed} placed, {cuts} changed the footprint");
    }
}
