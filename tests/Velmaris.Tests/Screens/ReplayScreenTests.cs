using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Audio;
using Velmaris.App;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Time;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.Rules;
using Velmaris.Texts;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>
/// Watching a recorded run on the replay screen, headless, with the UI root and the world, talking to a
/// scripted server: the run comes out as recorded at any speed and through any pause, step and restart, the
/// verdict compares it with the replay's score, leaving gives the world back, and nothing is ever submitted.
/// </summary>
public sealed class ReplayScreenTests : IDisposable
{
    private const string Steps = "Safe/Controls/Steps/", Speeds = "Safe/Controls/Speeds/", Verdict = "Safe/Verdict/";

    private readonly GameAppHost h = GameAppHost.Parts(AppParts.World | AppParts.Ui);

    public void Dispose()
    {
        Clock.TimeScale = 1f;
        h.Dispose();
    }

    private StackGame Game => h.Game;
    private Localizer Texts => h.Host.Services.Get<Localizer>();

    /// <summary>
    /// A short run by hand: perfect and cut drops a second apart, a miss, the revive, two more drops and the last
    /// miss; its score, perfects and combo come from the rules core, as the leaderboard would have them.
    /// </summary>
    private static ReplayFile Handmade(int scoreOff = 0)
    {
        RunDrop[] drops =
        [
            new(0.01f, 1200), new(0.02f, 2300), new(-0.03f, 3400), new(0.25f, 4400), new(0f, 5500),
            new(StackRules.Range, 6600), new(-0.2f, 7700, true), new(0.01f, 8800), new(-StackRules.Range, 9900),
        ];
        var rules = new StackRun();
        foreach (var d in drops)
        {
            if (d.AfterRevive) rules.Revive();
            rules.DropAt(d.Offset);
        }
        return new ReplayFile
        {
            PlayerName = "<b>阿星</b>", Score = rules.Score + scoreOff, Perfects = rules.Perfects, MaxCombo = rules.MaxCombo,
            PlayedAt = DateTimeOffset.UnixEpoch, Drops = drops,
        };
    }

    /// <summary>The autopilot plays a run of about 20 slabs with cuts and one revived miss; its file as it would be saved.</summary>
    private ReplayFile Recorded()
    {
        var bot = AutoPlayer.Attach(new SceneObject("Bot"));
        bot.Pause = 0f;
        bot.RunLength = 20;
        bot.CutChance = 0.4f;
        bool revived = false;
        void ReviveOnce()
        {
            if (revived) return;
            revived = true;
            Game.Revive();
        }
        Game.Failed += ReviveOnce;
        // One planned miss halfway: the bot aims off once the run has 8 slabs, and is revived.
        bot.RunLength = 8;
        for (int i = 0; i < 60 * 120 && !revived; i++) h.Step();
        bot.RunLength = 20;
        for (int i = 0; i < 60 * 120 && Game.CurrentState != StackGame.State.Over; i++) h.Step();
        Assert.Equal(StackGame.State.Over, Game.CurrentState);
        Game.Failed -= ReviveOnce;
        SceneObject.Destroy(bot.Owner);
        h.Step();
        var file = ReplayFile.FromBytes(ReplayFile.FromRun(Game.CurrentStats(), SkinPalette.DefaultCode, "player01", DateTimeOffset.UtcNow).ToBytes());
        Assert.Contains(file.Drops, d => d.AfterRevive);
        return file;
    }

    private ReplayScreen Open(ReplayFile file)
    {
        var s = h.Nav.Go<ReplayScreen>(file);
        h.Run(0.4f);
        Assert.IsType<ReplayScreen>(h.Nav.Current);
        return s;
    }

    /// <summary>Frames until the verdict shows; how many it took.</summary>
    private int PlayToEnd(ReplayScreen s, int max = 60 * 120)
    {
        int n = 0;
        for (; n < max && !s.Ended; n++) h.Step();
        Assert.True(s.Ended, $"the replay has not ended after {max} frames ({s.Cursor!.Position} of {s.Cursor.Count} drops)");
        return n;
    }

    /// <summary>Frames until the world stands still again (after a step).</summary>
    private void UntilHeld(ReplayScreen s)
    {
        for (int n = 0; n < 60 * 20 && !s.Paused; n++) h.Step();
        Assert.True(s.Paused, "the step did not end");
    }

    [Fact]
    public void A_recorded_autopilot_run_replayed_at_four_times_ends_with_the_recorded_score_and_the_matching_verdict()
    {
        var file = Recorded();
        var s = Open(file);
        h.Tap(s, Speeds + "Speed4");
        Assert.Equal((4, 4f), (s.Speed, Clock.TimeScale));
        int frames = PlayToEnd(s);

        Assert.Equal(file.Drops, Game.Drops);
        Assert.Equal((file.Score, file.Perfects, file.MaxCombo, true),
            (s.Replayed!.score, s.Replayed.perfects, s.Replayed.maxCombo, s.Replayed.revived));
        Assert.True(s.Matches);
        Assert.Equal(Texts[TextId.ReplayMatch], h.TextOf(s, Verdict + "Title"));
        Assert.Equal(file.Score.ToString(), h.TextOf(s, "Safe/HUD/Score"));
        Assert.False(h.Shown(s, "Safe/Controls"), "the verdict takes the controls' place");
        Assert.False(h.Shown(s, "Safe/Player"), "nothing stands over the tower framed whole");
        // Four times the recorded pace: the run's play time in a quarter of the frames, plus the miss's 0.9 s and a revive's.
        double recordedFrames = file.Drops[^1].Ms / 1000.0 * 60;
        // Each drop may come up to a frame late after the one before.
        Assert.InRange(frames, recordedFrames / 4 - 5, recordedFrames / 4 + 2 * StackGame.FailDelay * 60 / 4 + file.Drops.Count + 10);
    }

    [Fact]
    public void A_replay_that_does_not_reach_its_score_says_so()
    {
        var file = Handmade(scoreOff: 1);
        var s = Open(file);
        h.Tap(s, Speeds + "Speed4");
        PlayToEnd(s);
        Assert.False(s.Matches);
        Assert.Equal(Texts[TextId.ReplayMismatch], h.TextOf(s, Verdict + "Title"));
        Assert.Equal(((file.Score - 1).ToString(), file.Score.ToString()),
            (h.TextOf(s, Verdict + "Scores/Replayed/Value"), h.TextOf(s, Verdict + "Scores/Expected/Value")));
        Assert.Equal("<b>阿星</b>", h.TextOf(s, "Safe/Player"));
        Assert.False(h.Find(s, "Safe/Player").GetComponent<Velmaris.Engine.UI.Text>()!.SupportRichText, "another player's name is shown as typed");
    }

    [Fact]
    public void Pause_stops_the_drops_and_the_clock_and_Space_continues()
    {
        var file = Handmade();
        var s = Open(file);
        for (int i = 0; i < 60 * 5 && Game.Drops.Count < 1; i++) h.Step();
        h.Tap(s, Steps + "Pause");
        Assert.True(s.Paused);
        Assert.Equal(Texts[TextId.ReplayResume], h.TextOf(s, Steps + "Pause/Content/Text"));
        (int drops, long clock) = (Game.Drops.Count, Game.PlayMs);
        h.Run(5f);
        Assert.Equal((drops, clock), (Game.Drops.Count, Game.PlayMs));

        h.Key(Key.Space);
        Assert.False(s.Paused);
        Assert.Equal(Texts[TextId.ReplayPause], h.TextOf(s, Steps + "Pause/Content/Text"));
        h.Run(1.2f);
        Assert.Equal(drops + 1, Game.Drops.Count);
    }

    [Fact]
    public void Each_step_makes_exactly_one_drop_through_the_miss_and_its_revive_and_the_last_ends_the_replay()
    {
        var file = Handmade();
        var s = Open(file);
        h.Tap(s, Steps + "Pause");
        Assert.Equal(0, Game.Drops.Count);
        for (int k = 1; k < file.Drops.Count; k++)
        {
            if (k % 2 == 0) h.Key(Key.Right);
            else h.Tap(s, Steps + "Next");
            UntilHeld(s);
            h.Run(2f);
            Assert.True(Game.Drops.Count == k, $"step {k}: {Game.Drops.Count} drops");
            Assert.Equal(k + " / " + file.Drops.Count, h.TextOf(s, "Safe/Controls/Progress"));
        }
        h.Tap(s, Steps + "Next");
        PlayToEnd(s, 60 * 5);
        Assert.Equal(file.Drops, Game.Drops);
        Assert.True(s.Matches);
    }

    [Fact]
    public void Stepping_back_rebuilds_the_run_one_drop_earlier_also_from_the_verdict()
    {
        var file = Handmade();
        var s = Open(file);
        h.Tap(s, Steps + "Pause");
        for (int k = 0; k < 7; k++)
        {
            s.StepNext();
            UntilHeld(s);
        }
        Assert.Equal(7, Game.Drops.Count); // past the revive
        int scoreAt6 = Score(file, 6);

        // The rebuild drops six slabs in a frame or two: none of them is heard, nor is the miss felt.
        var audio = (HeadlessAudio)AudioDevice.Output;
        int heard = audio.Played.Count(p => p.Clip != "click"), felt = Device.VibrationCount;
        h.Tap(s, Steps + "Previous");
        UntilHeld(s);
        Assert.Equal(file.Drops.Take(6), Game.Drops);
        Assert.Equal((heard, felt), (audio.Played.Count(p => p.Clip != "click"), Device.VibrationCount));
        Assert.Equal(StackGame.State.Failing, Game.CurrentState); // just after the miss, before its revive
        Assert.Equal((scoreAt6, scoreAt6.ToString()), (Game.Score, h.TextOf(s, "Safe/HUD/Score")));
        h.Key(Key.Left);
        UntilHeld(s);
        Assert.Equal(file.Drops.Take(5), Game.Drops);

        s.SetPaused(false);
        PlayToEnd(s);
        h.Tap(s, Verdict + "Row/Previous");
        UntilHeld(s);
        Assert.False(s.Ended);
        Assert.False(h.Shown(s, "Safe/Verdict"));
        Assert.True(h.Shown(s, "Safe/Controls"));
        Assert.Equal(file.Drops.Take(file.Drops.Count - 1), Game.Drops);
        s.SetPaused(false);
        PlayToEnd(s);
        Assert.True(s.Matches);
    }

    private static int Score(ReplayFile f, int drops)
    {
        var rules = new StackRun();
        foreach (var d in f.Drops.Take(drops))
        {
            if (d.AfterRevive) rules.Revive();
            rules.DropAt(d.Offset);
        }
        return rules.Score;
    }

    [Fact]
    public void Restart_starts_over_and_plays_on_also_from_a_pause_and_from_the_verdict()
    {
        var file = Handmade();
        var s = Open(file);
        for (int i = 0; i < 60 * 10 && Game.Drops.Count < 3; i++) h.Step();
        h.Tap(s, Steps + "Pause");
        h.Tap(s, Speeds + "Restart");
        Assert.Equal((0, 0, "0", false), (Game.Drops.Count, Game.Score, h.TextOf(s, "Safe/HUD/Score"), s.Paused));
        PlayToEnd(s);
        Assert.True(s.Matches);

        h.Key(Key.Enter);                       // struck right at the end: the card does not take it yet
        Assert.True(s.Ended);
        h.Run(0.4f);
        h.Key(Key.Enter);                       // "重新开始" holds the highlight
        Assert.False(s.Ended);
        Assert.Equal(0, Game.Drops.Count);
        PlayToEnd(s);
        h.Tap(s, Verdict + "Row/Restart");
        Assert.False(s.Ended);
        Assert.Equal(0, Game.Drops.Count);
        PlayToEnd(s);
        Assert.Equal(file.Drops, Game.Drops);
    }

    [Fact]
    public void A_replay_sends_nothing_even_right_after_the_game_screen_listened_to_the_world()
    {
        h.Server.Always("/api/v1/game/result", ScriptedServer.Envelope(0, "ok", "{\"coins_earned\":5,\"best_score\":9,\"rank\":3}"));
        h.LogIn(cards: 0);
        var game = h.Open<GameScreen>();
        Assert.Equal(StackGame.State.Playing, Game.CurrentState);
        var s = Open(Handmade());
        h.Tap(s, Speeds + "Speed4");
        PlayToEnd(s);
        h.RunReal(0.5);
        h.Run(3f);
        Assert.DoesNotContain(h.Server.Requests, r => r.Path is "/api/v1/game/result" or "/api/v1/items/use");
        Assert.False(game.Flow.ResultShown, "the game screen's run was left, not ended by the replay");
    }

    [Fact]
    public void Leaving_goes_back_where_the_replay_came_from_and_gives_the_world_back()
    {
        h.Server.Always("/api/v1/leaderboard", ScriptedServer.Envelope(0, "ok", "{\"list\":[],\"me\":null}"));
        h.Skins.Update(new ShopData { items = [new StoreItem { code = "skin_night", name = "夜", type = "skin",
            meta = new SkinMeta { colors = ["#223366", "#334477"], bg_top = "#000010", bg_bottom = "#000020" } }] });
        var board = h.Open<LeaderboardScreen>();
        var s = Open(new ReplayFile { SkinCode = "skin_night", Drops = Handmade().Drops });
        h.Tap(s, Speeds + "Speed2");
        h.Run(2f);
        Assert.True(Game.Drops.Count > 0);
        Assert.Equal("skin_night", Game.Palette.code); // the run's own skin, not the one the watcher wears
        h.Tap(s, "Safe/HUD/Back");
        h.Run(0.4f);
        Assert.Same(board, h.Nav.Current);
        Assert.Equal((StackGame.State.Showcase, 1f, false), (Game.CurrentState, Clock.TimeScale, Game.Paused));
        Assert.Same(Game.Player, Game.Source);
        Assert.Equal(SkinPalette.DefaultCode, Game.Palette.code);

        // The verdict's button goes back as well; opening the screen again without a replay shows the last one.
        Open(Handmade());
        h.Tap(s, Speeds + "Speed4");
        PlayToEnd(s);
        h.Tap(s, Verdict + "Row/Back");
        h.Run(0.4f);
        Assert.Same(board, h.Nav.Current);
        h.Nav.Go<ReplayScreen>();
        h.Run(0.4f);
        Assert.Same(s, h.Nav.Current);
        Assert.Equal((0, false), (s.Cursor!.Position, s.Ended));
        Assert.Same(s.Cursor, Game.Source);
    }

    [Fact]
    public void Save_writes_the_replay_into_the_data_folder_never_over_another_and_says_where()
    {
        string dir = Directory.CreateTempSubdirectory("velmaris-saved-").FullName;
        try
        {
            h.Open<LeaderboardScreen>();
            var file = Handmade();
            var s = Open(new ReplayFile { PlayerName = "阿星", Score = file.Score, Perfects = file.Perfects, MaxCombo = file.MaxCombo, Drops = file.Drops });
            Assert.True(h.Shown(s, "Safe/Save"));
            s.SaveFolder = Path.Combine(dir, ReplaySaving.FolderName);

            h.Tap(s, "Safe/Save");
            string first = Path.Combine(s.SaveFolder, "阿星-" + file.Score + ".vmrp");
            Assert.True(File.Exists(first), string.Join(", ", Directory.GetFiles(dir, "*", SearchOption.AllDirectories)));
            var back = ReplayFile.FromBytes(File.ReadAllBytes(first));
            Assert.Equal(file.Drops, back.Drops);
            Assert.Equal((file.Score, "阿星"), (back.Score, back.PlayerName));
            Assert.Equal(Texts.Format(TextId.ReplaySaved, ("path", first)), h.ToastText);

            Assert.Equal(Path.Combine(s.SaveFolder, "阿星-" + file.Score + "-2.vmrp"), s.Save());
            Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(Path.Combine(s.SaveFolder, "阿星-" + file.Score + "-2.vmrp")));

            // A file where the folder should be: nothing is written and the toast says so.
            s.SaveFolder = first;
            Assert.Null(s.Save());
            Assert.StartsWith(Texts.Format(TextId.ReplaySaveFailed, ("message", "")), h.ToastText);
        }
        finally { Directory.Delete(dir, true); }
    }
}
