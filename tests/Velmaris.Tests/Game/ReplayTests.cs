using Velmaris.Engine.Scene;
using Velmaris.Game;
using Velmaris.Rules;

namespace Velmaris.Tests.Game;

/// <summary>
/// A run is its drops: played once by a drop source (the autopilot, or the player's presses), recorded, and
/// played again through a fresh world from a replay source, it builds the same tower to the last bit, and
/// the same drops pass the server's replay in the rules core.
/// </summary>
public sealed class ReplayTests
{
    /// <summary>One finished run as the world recorded it, with the tower it left.</summary>
    private sealed record Recorded(RunStats Stats, int Layers, Vector3 TopCenter, Vector2 TopSize);

    private static Recorded Capture(StackGame g) => new(g.CurrentStats(), g.Layers, g.Top.Center, g.Top.Size);

    private static Recorded PlayUntilOver(WorldHost w, int maxFrames)
    {
        for (int i = 0; i < maxFrames && w.Game.CurrentState != StackGame.State.Over; i++) w.Host.Step(WorldHost.Frame);
        Assert.Equal(StackGame.State.Over, w.Game.CurrentState);
        return Capture(w.Game);
    }

    /// <summary>The autopilot plays one run of 40 slabs with many cuts, without a revive.</summary>
    private static Recorded AutopilotRun(WorldHost w)
    {
        var bot = AutoPlayer.Attach(new SceneObject("Bot"));
        bot.RunLength = 40;
        bot.CutChance = 0.5f;
        return PlayUntilOver(w, 60 * 200);
    }

    /// <summary>The autopilot misses now and then; the first miss is revived, the second ends the run.</summary>
    private static Recorded AutopilotRunWithRevive(WorldHost w)
    {
        var bot = AutoPlayer.Attach(new SceneObject("Bot"));
        bot.MissChance = 0.12f;
        bot.CutChance = 0.4f;
        w.Game.Failed += () => { if (!w.Game.Revived) w.Game.Revive(); };
        return PlayUntilOver(w, 60 * 400);
    }

    /// <summary>
    /// The player presses when the slab comes near a target that moves from slab to slab (some drops perfect,
    /// some cut), and once presses twice in one frame: the second press drops the new slab where it appeared,
    /// which misses; that miss is revived, and the run ends at the first miss after 12 slabs.
    /// </summary>
    private static Recorded PlayerRun(WorldHost w)
    {
        var g = w.Game;
        float[] targets = [0.01f, -0.2f, 0.0f, 0.25f, -0.03f, 0.1f, 0.02f];
        bool doubled = false;
        g.StartRun();
        for (int i = 0; i < 60 * 300; i++)
        {
            if (g.CurrentState == StackGame.State.Failing && !g.FailPending)
            {
                if (!g.Revived) g.Revive();
                else break;
            }
            if (g.CurrentState == StackGame.State.Playing)
            {
                float target = g.Score >= 12 ? g.Top.Size.X + 0.3f : targets[g.Spawns % targets.Length];
                if (MathF.Abs(g.Offset - target) < 0.03f)
                {
                    g.Player.Press();
                    if (g.Score == 5 && !doubled) { doubled = true; g.Player.Press(); }
                }
            }
            w.Host.Step(WorldHost.Frame);
        }
        g.FinishRun();
        return Capture(g);
    }

    public static TheoryData<string> Runs => new() { nameof(AutopilotRun), nameof(AutopilotRunWithRevive), nameof(PlayerRun) };

    private static Recorded Record(string run)
    {
        using var w = new WorldHost();
        return run switch
        {
            nameof(AutopilotRun) => AutopilotRun(w),
            nameof(AutopilotRunWithRevive) => AutopilotRunWithRevive(w),
            _ => PlayerRun(w),
        };
    }

    // Frame times of a real window, unlike the 1/60 s of the recording: the replay must not depend on them.
    private static readonly float[] UnevenFrames = [1f / 60, 1f / 30, 1f / 50, 1f / 144, 1f / 40, 1f / 60, 1f / 25];

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_recorded_run_replayed_through_a_fresh_world_builds_the_same_tower_and_passes_the_rules_replay(string run)
    {
        var rec = Record(run);
        var drops = rec.Stats.drops;
        Assert.True(drops.Length > 12, $"{drops.Length} drops");
        Assert.True(drops[^1].Ms == rec.Stats.durationMs, "the clock stops at the run's last miss");
        if (run != nameof(AutopilotRun)) Assert.Contains(drops, d => d.AfterRevive);
        if (run == nameof(PlayerRun)) Assert.Contains(drops, d => d.Offset == StackGame.Range);

        foreach (var frames in new[] { new[] { WorldHost.Frame }, UnevenFrames })
        {
            using var w = new WorldHost();
            var g = w.Game;
            var replay = new ReplayDropSource(drops);
            g.Source = replay;
            g.StartRun();
            float longest = frames.Max();
            for (int i = 0; i < 60 * 400 && !(replay.Finished && g.CurrentState == StackGame.State.Failing && !g.FailPending); i++)
            {
                int before = g.Drops.Count;
                long start = g.PlayMs;
                w.Host.Step(frames[i % frames.Length]);
                // No drop is made before the clock reaches its time (in the frame's update, before or after the
                // slide), nor a frame after that.
                for (int k = before; k < g.Drops.Count; k++)
                    Assert.InRange(drops[k].Ms, start - (long)(longest * 1000), g.PlayMs);
            }
            Assert.True(replay.Finished, $"{replay.Position} of {drops.Length} drops replayed");
            var again = g.FinishRun();
            Assert.Equal(drops, again.drops);
            Assert.Equal((rec.Stats.score, rec.Stats.perfects, rec.Stats.maxCombo, rec.Stats.revived, rec.Layers),
                (again.score, again.perfects, again.maxCombo, again.revived, g.Layers));
            Assert.Equal((rec.TopCenter, rec.TopSize), (g.Top.Center, g.Top.Size));
            // The replayed run's own play time, as it would be submitted, is that of the recording or up to a frame more.
            Assert.InRange(again.durationMs, rec.Stats.durationMs, rec.Stats.durationMs + (long)(longest * 1000) + 1);
        }

        var check = new RunReplay();
        foreach (var d in drops)
        {
            if (d.AfterRevive) Assert.True(check.Revive(), $"revive before drop {check.Drops}: {check.Fault}");
            Assert.True(check.Drop(d.Offset, d.Ms), $"{check.Fault} at drop {check.FaultAt}");
        }
        Assert.True(check.End(rec.Stats.durationMs), check.Fault.ToString());
        Assert.Equal((rec.Stats.score, rec.Stats.perfects, rec.Stats.maxCombo, rec.Stats.revived),
            (check.Run.Score, check.Run.Perfects, check.Run.MaxCombo, check.Run.Revives > 0));
        Assert.Equal((rec.TopSize.X, rec.TopSize.Y), (check.Run.TopWidth, check.Run.TopDepth));
    }

    [Fact]
    public void Starting_the_run_again_rewinds_the_replay()
    {
        var rec = Record(nameof(AutopilotRun));
        using var w = new WorldHost();
        var replay = new ReplayDropSource(rec.Stats.drops);
        w.Game.Source = replay;
        w.Game.StartRun();
        w.Run(6f);
        Assert.True(replay.Position > 0 && w.Game.Score > 0, "the replay is under way");
        w.Game.StartRun();
        Assert.Equal((0, 0), (replay.Position, w.Game.Score));
        for (int i = 0; i < 60 * 200 && !replay.Finished; i++) w.Host.Step(WorldHost.Frame);
        w.Run(0.1f);
        Assert.Equal(rec.Stats.drops, w.Game.Drops);
        Assert.Equal(rec.TopSize, w.Game.Top.Size);
    }
}
