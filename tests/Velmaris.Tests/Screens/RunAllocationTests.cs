using Velmaris.App;
using Velmaris.Audio;
using Velmaris.Engine.Platform;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>What a run on the game screen allocates on the main thread, counted frame by frame against the reference server.</summary>
// Counts the bytes of whole frames on this thread: measured alone, with nothing else running.
[Collection(Velmaris.Tests.Support.AloneCollection.Name)]
public sealed class RunAllocationTests
{
    /// <summary>A registered player on the home screen, then a run started with "开始游戏".</summary>
    internal static GameScreen Start(GameAppHost h)
    {
        h.RunUntil(() => h.Nav.Current is LoginScreen, "the login screen");
        AuthData? auth = null;
        h.Api.Register(new RegisterReq { username = "alloc_" + Environment.TickCount % 100000, password = "secret123" }, a => auth = a, e => throw new Xunit.Sdk.XunitException(e.ToString()));
        h.RunUntil(() => auth is not null, "the registration");
        h.Session.SetAuth(auth!);
        h.Nav.Root<HomeScreen>(null);
        h.Run(0.5f);
        h.Tap((HomeScreen)h.Nav.Current!, "Safe/Start");
        h.Run(0.4f);
        return Assert.IsType<GameScreen>(h.Nav.Current);
    }

    /// <summary>Plays the run on <paramref name="s"/> as the bots aim, frame by frame, until it has missed and the world reports it.</summary>
    internal static long PlayToTheMiss(GameAppHost h, GameScreen s, DropAim aim, int measureFrom, out int allocatingFrames)
    {
        long allocated = 0;
        allocatingFrames = 0;
        aim.Reset();
        for (int frame = 0; frame < 20000 && !s.Flow.ReviveShown && !s.Flow.ResultShown; frame++)
        {
            // The drop is a press of Space, handled inside the frame as a player's; only the frame itself is counted.
            var game = h.LiveWorld!;
            if (game.CurrentState == StackGame.State.Playing && aim.ShouldDrop(game))
            {
                // Right over the slab below until the planned length, so that no piece falls (the simulation
                // allocates now and then for the contacts of falling pieces); then the aimed miss.
                if (game.Score < aim.RunLength) game.PlaceMovingAt(0f);
                h.Backend.KeyTap(Key.Space);
            }
            // A collection first, so the reading is not charged the unused rest of this thread's allocation block.
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Counted while slabs land; from the miss on, the simulation's contacts of the falling slab are its own.
            if (game.Score >= measureFrom && bytes > 0 && game.CurrentState == StackGame.State.Playing)
            {
                allocated += bytes;
                allocatingFrames++;
            }
        }
        return allocated;
    }

    [Fact]
    public void A_second_run_allocates_nothing_from_its_first_landings_to_its_miss()
    {
        // Made here, not in a constructor: the host is then the running one for this test's own flow, and a
        // frame need not make it current (which costs the flow a new context, a few dozen bytes).
        using var h = new GameAppHost();
        using var atlas = OwnGlyphAtlas.Use();
        PlayTwoRuns(h);
    }

    private static void PlayTwoRuns(GameAppHost h)
    {
        var s = Start(h);
        // Every drop perfect: the praise, combos, growing slabs, rings and a score into two digits. (Cuts, and the
        // pieces they make fall, are left to the world's own tests.)
        var aim = new DropAim { MissChance = 0f, CutChance = 0f, RunLength = 45 };
        PlayToTheMiss(h, s, aim, int.MaxValue, out _);
        if (s.Flow.ReviveShown) s.Flow.GiveUpRevive();
        h.RunUntil(() => s.Flow.ResultShown && !s.Flow.Submission.SpinnerShown, "the first run's result");

        s.Replay();
        h.Run(0.5f);
        // The run's ticket is in before anything is counted: its answer is handled in a frame like any answer.
        h.RunUntil(() => !s.Flow.TicketPending, "the second run's ticket");
        long allocated = PlayToTheMiss(h, s, aim, 1, out int frames);
        Assert.Equal(45, h.LiveWorld!.Score);
        Assert.Equal(45, h.LiveWorld!.MaxCombo); // every drop perfect
        Assert.True(allocated == 0, $"{allocated} B allocated in {frames} frames of play");
    }
    [Fact]
    public void A_first_run_allocates_nothing_from_its_fifth_landing_on_through_its_first_long_combo_and_new_digits()
    {
        using var h = new GameAppHost();
        using var atlas = OwnGlyphAtlas.Use();
        var s = Start(h);
        h.RunUntil(() => !s.Flow.TicketPending, "the run's ticket");
        // Perfect drops: from the fifth on, the flourish of a combo of five plays (its sparks and ring), and the
        // score shows digits its face has not drawn before.
        var aim = new DropAim { MissChance = 0f, CutChance = 0f, RunLength = 12 };
        long allocated = PlayToTheMiss(h, s, aim, 5, out int frames);
        Assert.True(h.LiveWorld!.MaxCombo >= CelebrationCombo.FirstCombo, "a long combo was played");
        Assert.True(allocated == 0, $"{allocated} B allocated in {frames} frames from the fifth landing on");
    }
}
