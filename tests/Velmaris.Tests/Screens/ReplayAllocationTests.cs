using Velmaris.App;
using Velmaris.Engine.Time;
using Velmaris.Game;
using Velmaris.Rules;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>What watching a replay allocates on the main thread, frame by frame.</summary>
// Counts the bytes of whole frames on this thread: measured alone, with nothing else running.
[Collection(Velmaris.Tests.Support.AloneCollection.Name)]
public sealed class ReplayAllocationTests
{
    /// <summary>Perfect drops a second apart (combos, praise, growing slabs), then the miss.</summary>
    private static ReplayFile Perfects(int n)
    {
        var drops = new RunDrop[n + 1];
        for (int i = 0; i < n; i++) drops[i] = new RunDrop(0f, 1000 * (i + 1));
        drops[n] = new RunDrop(StackRules.Range, 1000 * (n + 1));
        var rules = new StackRun();
        foreach (var d in drops) rules.DropAt(d.Offset);
        return new ReplayFile
        {
            PlayerName = "阿星", Score = rules.Score, Perfects = rules.Perfects, MaxCombo = rules.MaxCombo,
            PlayedAt = DateTimeOffset.UnixEpoch, Drops = drops,
        };
    }

    [Fact]
    public void Watching_at_four_times_allocates_nothing_from_the_first_drop_to_the_last_but_the_miss()
    {
        using var h = GameAppHost.Parts(AppParts.World | AppParts.Ui);
        using var atlas = OwnGlyphAtlas.Use();
        try
        {
            var file = Perfects(40);
            var s = h.Nav.Go<ReplayScreen>(file);
            h.Run(0.4f);
            h.Tap(s, "Safe/Controls/Speeds/Speed4");
            // A first time through: the glyphs of every caption and praise reach the atlas.
            for (int i = 0; i < 60 * 60 && !s.Ended; i++) h.Step();
            Assert.True(s.Ended && s.Matches, "the first viewing ended where the replay does");

            s.Restart();
            var c = s.Cursor!;
            long allocated = 0;
            int frames = 0, allocating = 0;
            int lastPerfect = file.Drops.Count - 1;
            // Up to the frame after the last perfect drop, which shows it (the miss comes a quarter of a second later).
            for (int i = 0, after = 0; i < 60 * 60 && after < 2; i++)
            {
                if (c.Position >= lastPerfect) after++;
                bool counted = c.Position >= 1;
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
                long before = GC.GetAllocatedBytesForCurrentThread();
                h.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (!counted) continue;
                frames++;
                allocated += bytes;
                if (bytes > 0) allocating++;
            }
            Assert.Equal(lastPerfect, c.Position);
            Assert.Equal(lastPerfect.ToString(), h.TextOf(s, "Safe/HUD/Score"));
            Assert.Equal(lastPerfect + " / " + file.Drops.Count, h.TextOf(s, "Safe/Controls/Progress"));
            Assert.True(allocated == 0, $"{allocated} B in {allocating} of {frames} frames");
        }
        finally
        {
            Clock.TimeScale = 1f;
        }
    }
}
