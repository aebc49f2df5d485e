using Velmaris.Game;
using Velmaris.UI.Screens;
using Xunit.Abstractions;

namespace Velmaris.Tests.Screens;

/// <summary>What the result card allocates on the main thread, frame by frame, as the reference server's answer to the result arrives.</summary>
// Counts the bytes of whole frames on this thread: measured alone, with nothing else running.
[Collection(Velmaris.Tests.Support.AloneCollection.Name)]
public sealed class ResultAllocationTests(ITestOutputHelper output)
{
    /// <summary>The run as the bots play it (each slab dropped where it slides by, so that the server verifies the run) to its miss.</summary>
    private static void Play(GameAppHost h, GameScreen s, DropAim aim)
    {
        aim.Reset();
        for (int frame = 0; frame < 20000 && !s.Flow.ReviveShown && !s.Flow.ResultShown; frame++)
        {
            if (aim.ShouldDrop(h.LiveWorld!)) h.Backend.KeyTap(Velmaris.Engine.Platform.Key.Space);
            h.Step();
        }
    }

    [Theory]
    [InlineData(0)]  // the first run of the session, a first record: its shower has been built unseen before
    [InlineData(20)] // lower than the first: no record
    [InlineData(45)] // a new record: the badge, the celebration
    public void The_answer_to_a_result_is_shown_without_allocating(int secondRun)
    {
        using var h = new GameAppHost();
        using var atlas = OwnGlyphAtlas.Use();
        var s = RunAllocationTests.Start(h);
        var aim = new DropAim { MissChance = 0f, CutChance = 0f, RunLength = 30 };
        if (secondRun > 0)
        {
            Play(h, s, aim);
            if (s.Flow.ReviveShown) s.Flow.GiveUpRevive();
            h.RunUntil(() => s.Flow.ResultShown && !s.Flow.Submission.SpinnerShown, "the first run's result");
            h.Run(1f);
            s.Replay();
            aim.RunLength = secondRun;
            h.Run(0.5f);
        }
        h.RunUntil(() => !s.Flow.TicketPending, "the run's ticket");
        Play(h, s, aim);
        if (s.Flow.ReviveShown) s.Flow.GiveUpRevive();
        h.RunUntil(() => s.Flow.ResultShown, "the second run's card");
        // The card's first frame builds what it shows; the answer comes in a later one.
        h.Step();
        long allocated = 0;
        int frames = 0, allocating = 0, after = 0;
        bool answered = false;
        for (int i = 0; i < 60 * 30 && after < 60; i++)
        {
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            allocated += bytes;
            if (bytes > 0) { allocating++; output.WriteLine($"frame {frames}: {bytes} B, spinner {s.Flow.Submission.SpinnerShown}"); }
            if (!s.Flow.Submission.SpinnerShown) answered = true;
            if (answered) after++;
            else Thread.Sleep(1); // the answer is made on the server's and the request's threads
        }
        Assert.True(answered, "the result was answered");
        Assert.True(s.Flow.Submission is { Best: not "-", Rank: not "-" }, "the answer's best and rank are on the card");
        Assert.Equal(secondRun is 0 or > 30, s.Flow.Submission.NewRecordShown);
        Assert.True(allocated == 0, $"{allocated} B in {allocating} of {frames} frames");
    }
}
