using Velmaris.Engine.Scene;
using Velmaris.Game;
using Velmaris.Rules;

namespace Velmaris.Tests.Game;

/// <summary>
/// The replay cursor drives the world like a recording played back, and besides holds after a given drop and
/// seeks to one at once; whatever it is told on the way, the world ends with the recorded run, to the bit.
/// </summary>
public sealed class ReplayCursorTests
{
    /// <summary>An autopilot run with a revived miss and cuts, as the world recorded it, and the tower it left.</summary>
    private static (RunDrop[] Drops, int Score, Vector2 TopSize) Record()
    {
        using var w = new WorldHost();
        var bot = AutoPlayer.Attach(new SceneObject("Bot"));
        bot.MissChance = 0.12f;
        bot.CutChance = 0.4f;
        w.Game.Failed += () => { if (!w.Game.Revived) w.Game.Revive(); };
        for (int i = 0; i < 60 * 400 && w.Game.CurrentState != StackGame.State.Over; i++) w.Host.Step(WorldHost.Frame);
        Assert.Equal(StackGame.State.Over, w.Game.CurrentState);
        var drops = w.Game.Drops.ToArray();
        Assert.Contains(drops, d => d.AfterRevive);
        return (drops, w.Game.Score, w.Game.Top.Size);
    }

    // Recorded once for the class, on first use: each test takes it before it makes its own host.
    private static readonly Lazy<(RunDrop[] Drops, int Score, Vector2 TopSize)> recorded = new(Record);

    private static (RunDrop[] Drops, int Score, Vector2 TopSize) Run => recorded.Value;

    private static int ReviveAt => Array.FindIndex(Run.Drops, d => d.AfterRevive);

    /// <summary>Frames of 1/60 s until <paramref name="done"/> holds (at most <paramref name="max"/>); how many it took.</summary>
    private static int StepUntil(WorldHost w, Func<bool> done, int max = 60 * 200)
    {
        int n = 0;
        for (; n < max && !done(); n++) w.Host.Step(WorldHost.Frame);
        Assert.True(done(), $"not reached in {max} frames");
        return n;
    }

    private static void PlaysOnToTheRecordedEnd(WorldHost w, ReplayCursor c)
    {
        c.PlayTo();
        w.Game.Paused = false;
        StepUntil(w, () => c.Finished && w.Game.CurrentState == StackGame.State.Failing && !w.Game.FailPending);
        Assert.Equal(Run.Drops, w.Game.Drops);
        Assert.Equal((Run.Score, Run.TopSize), (w.Game.Score, w.Game.Top.Size));
    }

    public static TheoryData<string> Holds => new() { "first", "before the miss", "after the revive", "last but one" };

    private static int HoldIndex(string at) => at switch
    {
        "first" => 1,
        "before the miss" => ReviveAt,          // the miss is drop ReviveAt − 1: held in its 0.9 s
        "after the revive" => ReviveAt + 1,
        _ => Run.Drops.Length - 1,
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void Holding_after_a_drop_pauses_the_world_there_until_it_plays_on(string at)
    {
        int k = HoldIndex(at);
        using var w = new WorldHost();
        var c = new ReplayCursor(Run.Drops);
        int held = 0;
        c.Held += () => held++;
        w.Game.Source = c;
        w.Game.StartRun();
        c.PlayTo(k);
        StepUntil(w, () => w.Game.Paused);
        Assert.Equal((k, 1, true), (w.Game.Drops.Count, held, c.Holding));
        long clock = w.Game.PlayMs;
        w.Run(5f);
        Assert.Equal((k, clock), (w.Game.Drops.Count, w.Game.PlayMs));
        PlaysOnToTheRecordedEnd(w, c);
    }

    [Theory]
    [MemberData(nameof(Holds))]
    public void Seeking_rebuilds_the_run_up_to_a_drop_within_frames_then_keeps_the_recorded_pace(string at)
    {
        int k = HoldIndex(at);
        using var w = new WorldHost();
        var c = new ReplayCursor(Run.Drops);
        w.Game.Source = c;
        w.Game.StartRun();
        c.SeekTo(k);
        int frames = StepUntil(w, () => w.Game.Paused, 60);
        Assert.True(frames <= k / StackGame.MaxCallsPerFrame + 2, $"{frames} frames for {k} drops");
        Assert.False(c.Seeking);
        Assert.Equal(Run.Drops[..k], w.Game.Drops);
        var rules = new StackRun();
        foreach (var d in Run.Drops[..k])
        {
            if (d.AfterRevive) rules.Revive();
            rules.DropAt(d.Offset);
        }
        Assert.Equal((rules.Score, rules.Perfects, rules.Combo), (w.Game.Score, w.Game.Perfects, w.Game.Combo));

        // From the hold, the next drop comes its recorded time after the one before, whatever the seek took.
        c.PlayTo();
        w.Game.Paused = false;
        long from = w.Game.PlayMs;
        if (!Run.Drops[k].AfterRevive)
        {
            StepUntil(w, () => w.Game.Drops.Count > k);
            Assert.InRange(w.Game.PlayMs - from, Run.Drops[k].Ms - Run.Drops[k - 1].Ms, Run.Drops[k].Ms - Run.Drops[k - 1].Ms + 18);
        }
        PlaysOnToTheRecordedEnd(w, c);
    }

    [Fact]
    public void Starting_the_run_again_rewinds_and_a_hold_at_nought_pauses_before_the_first_drop()
    {
        _ = Run;
        using var w = new WorldHost();
        var c = new ReplayCursor(Run.Drops);
        w.Game.Source = c;
        w.Game.StartRun();
        w.Run(4f);
        Assert.True(c.Position > 0);
        w.Game.StartRun();
        c.SeekTo(0);
        w.Run(3f);
        Assert.Equal((0, 0, true), (c.Position, w.Game.Drops.Count, w.Game.Paused));
        PlaysOnToTheRecordedEnd(w, c);
    }
}
