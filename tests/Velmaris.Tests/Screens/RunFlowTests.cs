/*
 * Runs the flow component with a real stacking world and checks how a run ends, revives, pauses,
 * is left and gets submitted. A test logs in, calls Show to start a run, then lands or misses
 * slabs through the host; RunUntil steps frames until a scripted answer has been handled. The flow
 * speaks to its screen only through events and the DialogOpen delegate, which the constructor
 * turns into the counters, the message list and a flag. Tests that control the ticket's timing
 * replace RequestTicket before Show, because showing asks for the first ticket.
 */
using System.Text.Json;
using Velmaris.App;
using Velmaris.Engine.Scene;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>The game screen's run rules against the real world and the request pipeline talking to a scripted server.</summary>
public sealed class RunFlowTests : IDisposable
{
    private const string UsePath = "/api/v1/items/use";
    private const string ResultPath = "/api/v1/game/result";

    /// <summary>
    /// Created by the field initializer, so the host is running before the constructor builds the
    /// flow's scene object.
    /// </summary>
    private readonly GameAppHost h = GameAppHost.Parts(AppParts.World);
    private readonly RunFlow flow;
    private readonly List<string> messages = new();
    private int homeRequests, quitQuestions;
    /// <summary>
    /// The flow asks for this through a delegate, so changing the field takes effect at its next
    /// check.
    /// </summary>
    private bool dialogOpen;

    public RunFlowTests()
    {
        flow = new SceneObject("GameScreen").AddComponent<RunFlow>();
        flow.Message += messages.Add;
        flow.HomeRequested += () => homeRequests++;
        flow.QuitAsked += () => quitQuestions++;
        flow.DialogOpen = () => dialogOpen;
        // The standing answer for results. Answers queued for the same path are used up first,
        // which is how a test tells a special answer (+8 or +12 coins) from this one (+5).
        h.Server.Always(ResultPath, ScriptedServer.Envelope(0, "ok", "{\"coins_earned\":5,\"best_score\":9,\"rank\":3}"));
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The answer to a spent revive card. The remaining value is the server's count after the use,
    /// and the session's own count is set from it.
    /// </summary>
    private static string Used(long remaining) =>
        ScriptedServer.Envelope(0, "ok", "{\"code\":\"revive_card\",\"remaining\":" + remaining + "}");

    /// <summary>
    /// Needs both a connection and at least one card: one card online is offered, no card is not,
    /// and two cards offline are not. While the offer is up the world waits in Failing; otherwise
    /// it goes on to Over.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, false, false)]
    [InlineData(2, true, false)]
    public void A_miss_offers_the_revive_only_online_with_a_card(long cards, bool offline, bool offered)
    {
        h.LogIn(cards);
        h.Session.Offline = offline;
        flow.Show();
        h.Miss();
        Assert.Equal(offered, flow.ReviveShown);
        Assert.Equal(!offered, flow.ResultShown);
        Assert.Equal(offered ? StackGame.State.Failing : StackGame.State.Over, h.Game.CurrentState);
    }

    /// <summary>
    /// With no card the flow ends the run while the world's own failure routine is still executing.
    /// The log is captured because an exception in a routine would be logged there and not reach
    /// the test.
    /// </summary>
    [Fact]
    public void Ending_the_run_from_the_failure_itself_leaves_the_world_s_routine_clean()
    {
        using var log = Velmaris.Engine.Platform.Log.Capture();
        h.LogIn(0);
        flow.Show();
        h.Miss();
        Assert.True(flow.ResultShown);
        Assert.False(log.Contains("routine of StackGame failed"), string.Join("\n", log.Lines.Select(l => l.Text)));
    }

    /// <summary>
    /// Looks at all requests, not just results: an offline run with a landed slab must not ask for
    /// a ticket either. The half second gives a delayed send time to appear.
    /// </summary>
    [Fact]
    public void Offline_the_result_is_never_sent()
    {
        h.LogIn(0);
        h.Session.Offline = true;
        flow.Show();
        h.Perfect();
        h.Miss();
        h.Run(0.5f);
        Assert.True(flow.ResultShown);
        Assert.Equal("离线模式：本局成绩未提交", flow.Submission.Status);
        Assert.Equal("离线模式不发放金币", flow.Submission.Coins);
        Assert.Empty(h.Server.Requests);
    }

    /// <summary>
    /// Covers the whole path of a successful revive: one request despite two taps, the world back
    /// in Playing, and the count taken from the answer. A run can be revived once, so the next miss
    /// goes straight to the result, where the empty card count leads to the shop offer.
    /// </summary>
    [Fact]
    public void A_revive_with_the_last_card_continues_once_then_the_result_offers_the_shop()
    {
        h.LogIn(1);
        h.Server.Queue(UsePath, Used(0));
        flow.Show();
        h.Miss();
        flow.UseRevive();
        flow.UseRevive();   // the button is loading: a second tap does nothing
        Assert.True(flow.ReviveBusy);
        h.RunUntil(() => !flow.ReviveBusy, "the revive answer");

        Assert.Equal(1, h.Server.Count(UsePath));
        // The path filter is needed because the run's ticket request may be in the same list.
        var use = h.Server.Requests.Single(r => r.Path == UsePath);
        Assert.Equal("{\"code\":\"revive_card\"}", use.Body);
        Assert.Equal("Bearer tok-1", use.Authorization);
        Assert.Equal(StackGame.State.Playing, h.Game.CurrentState);
        Assert.True(h.Game.Revived);
        Assert.False(flow.ReviveShown);
        Assert.Equal(new[] { "复活成功！剩余复活卡 0 张" }, messages);
        Assert.Equal(0, h.Session.ReviveCards);

        h.Miss();   // revived already: straight to the result
        Assert.False(flow.ReviveShown);
        Assert.True(flow.ResultShown);
        Assert.True(flow.OfferBuyRevive);
        Assert.True(flow.Stats!.revived);
    }

    /// <summary>
    /// The local count of 3 is out of date. Error 40011 from the server wins: the count drops to 0,
    /// the offer closes and the run ends as if there had been no card.
    /// </summary>
    [Fact]
    public void No_card_left_on_the_server_ends_the_run()
    {
        h.LogIn(3);
        h.Server.Queue(UsePath, ScriptedServer.Envelope(40011, "道具不足"), 400);
        flow.Show();
        h.Miss();
        flow.UseRevive();
        h.RunUntil(() => !flow.ReviveBusy, "the revive answer");
        Assert.Equal(new[] { "复活卡不足" }, messages);
        Assert.Equal(0, h.Session.ReviveCards);
        Assert.False(flow.ReviveShown);
        Assert.True(flow.ResultShown);
        Assert.True(flow.OfferBuyRevive);
    }

    /// <summary>
    /// Unlike the out-of-cards answer, a general error leaves everything in place: the world stays
    /// in Failing, the count stays at 2 and the offer stays open. The second try uses the second
    /// queued answer and leaves 1.
    /// </summary>
    [Fact]
    public void Another_revive_error_keeps_the_offer_for_another_try()
    {
        h.LogIn(2);
        h.Server.Queue(UsePath, ScriptedServer.Envelope(50000, "服务器繁忙"), 500);
        h.Server.Queue(UsePath, Used(1));
        flow.Show();
        h.Miss();
        flow.UseRevive();
        h.RunUntil(() => !flow.ReviveBusy, "the first revive answer");
        Assert.Equal(new[] { "复活失败：服务器繁忙" }, messages);
        Assert.True(flow.ReviveShown);
        Assert.Equal(StackGame.State.Failing, h.Game.CurrentState);
        Assert.Equal(2, h.Session.ReviveCards);

        flow.UseRevive();
        h.RunUntil(() => !flow.ReviveBusy, "the second revive answer");
        Assert.Equal(StackGame.State.Playing, h.Game.CurrentState);
        Assert.Equal(1, h.Session.ReviveCards);
    }

    /// <summary>
    /// The late answer must not bring a finished run back to life or announce a success, yet its
    /// card count still has to be taken over: 2 becomes 1.
    /// </summary>
    [Fact]
    public void Giving_up_while_the_revive_request_is_under_way_keeps_the_run_over()
    {
        h.LogIn(2);
        h.Server.Queue(UsePath, Used(1));
        flow.Show();
        h.Miss();
        flow.UseRevive();
        flow.OnBack();      // the back key on the offer gives it up
        Assert.True(flow.ResultShown);
        h.RunUntil(() => !flow.ReviveBusy, "the revive answer");
        Assert.Equal(StackGame.State.Over, h.Game.CurrentState);
        Assert.Empty(messages);
        Assert.Equal(1, h.Session.ReviveCards);   // the card was spent on the server
    }

    /// <summary>
    /// The stored best is 1 and the run scores 2, so the card shows "2" before any answer. The
    /// first answer is a refusal that triggers the automatic resubmission; the second brings the
    /// new profile.
    /// </summary>
    [Fact]
    public void The_result_is_sent_with_the_run_s_figures_and_its_answer_updates_the_profile()
    {
        h.LogIn(0, best: 1);
        int changes = 0;
        // Kept in a variable so that the finally block removes the same delegate it added.
        Action counter = () => changes++;
        h.Session.ProfileChanged += counter;
        try
        {
            h.Server.Queue(ResultPath, ScriptedServer.Envelope(42900, "提交太频繁"), 429);
            h.Server.Queue(ResultPath, ScriptedServer.Envelope(0, "ok",
                "{\"coins_earned\":12,\"best_score\":2,\"new_record\":true,\"rank\":7,\"user\":{\"id\":42,\"username\":\"player01\",\"best_score\":2,\"coins\":112}}"));
            flow.Show();
            h.Perfect();
            h.Perfect();
            h.Miss();
            Assert.Equal("2", flow.Submission.Best);

            h.RunUntil(() => flow.Submission.Status == "提交太频繁，稍后自动重试…", "the first answer");
            h.RunUntil(() => flow.Submission.Coins == "+12 金币", "the resubmission's answer");

            var sent = h.Server.Requests.Where(r => r.Path == ResultPath).ToArray();
            Assert.Equal(2, sent.Length);
            Assert.Contains("\"score\":2", sent[0].Body);
            Assert.Contains("\"perfects\":2", sent[0].Body);
            Assert.Contains("\"max_combo\":2", sent[0].Body);
            Assert.Contains("\"revived\":false", sent[0].Body);
            // The resubmission repeats the finished run's figures exactly; time spent waiting must
            // not change the body.
            Assert.Equal(sent[0].Body, sent[1].Body);
            Assert.True(flow.Submission.NewRecordShown);
            Assert.Equal("第 7 名", flow.Submission.Rank);
            Assert.Equal(112, h.Session.Profile!.coins);
            // Only the successful answer touches the profile, so two requests make one change.
            Assert.Equal(1, changes);
        }
        finally { h.Session.ProfileChanged -= counter; }
    }

    /// <summary>
    /// The index counts result requests alone, in the order they arrived. ElementAt throws if that
    /// request has not been sent, so wait for its answer first.
    /// </summary>
    private GameResultReq SentResult(int index = 0) =>
        JsonSerializer.Deserialize(h.Server.Requests.Where(r => r.Path == ResultPath).ElementAt(index).Body, Wire<GameResultReq>.Info)!;

    /// <summary>
    /// The offsets 0, 0 and Range are two perfect landings and the miss: the failing drop is part
    /// of the record. The world's own list of times has to match what was sent.
    /// </summary>
    [Fact]
    public void A_run_asks_for_its_ticket_and_its_result_carries_the_ticket_and_every_drop()
    {
        h.LogIn(0);
        flow.Show();
        h.RunUntil(() => !flow.TicketPending, "the ticket");
        Assert.Equal(1, h.Server.Count("/api/v1/game/start"));
        Assert.Equal(GameAppHost.TicketId, flow.RunId);
        h.Run(0.5f);
        h.Perfect();
        h.Run(0.25f);
        h.Perfect();
        h.Miss();
        h.RunUntil(() => flow.Submission.Coins == "+5 金币", "the answer");

        var sent = SentResult();
        Assert.Equal(GameAppHost.TicketId, sent.run_id);
        Assert.Equal(new[] { 0f, 0f, StackGame.Range }, sent.drops.Select(d => d.offset));
        Assert.Equal(h.Game.Drops.Select(d => d.Ms), sent.drops.Select(d => d.ms));
        // Times count from the start of the run and never restart: 0.5 s of frames before the
        // first drop gives at least 500 ms, and 0.25 s more puts the second at least 250 ms later.
        Assert.True(sent.drops[0].ms >= 500 && sent.drops[1].ms >= sent.drops[0].ms + 250, string.Join(",", sent.drops.Select(d => d.ms)));
        Assert.Equal(flow.Stats!.durationMs, sent.duration_ms);
        Assert.DoesNotContain(sent.drops, d => d.revive);
        Assert.False(flow.Submission.StatusRowShown);
    }

    /// <summary>
    /// Plays three runs against tickets answered by hand, where asked[n] belongs to run n. A
    /// pending ticket holds the result, a failed one lets it go out without an id, and an ended
    /// login drops it.
    /// </summary>
    [Fact]
    public void A_result_waits_for_a_ticket_under_way_and_a_run_whose_ticket_failed_goes_unverified()
    {
        var asked = new List<(Action<RunTicket> Ok, Action<ApiError> Fail)>();
        flow.RequestTicket = (ok, fail) => asked.Add((ok, fail));
        h.LogIn(0);
        flow.Show();
        h.Perfect();
        h.Miss();
        Assert.True(flow.ResultShown);
        Assert.True(flow.Submission.Held);
        Assert.Equal("正在提交成绩…", flow.Submission.Status);
        Assert.Equal(0, h.Server.Count(ResultPath));
        // The ticket's arrival releases the result, and the id is put into the request then,
        // although the run was over before it came.
        asked[0].Ok(new RunTicket { run_id = "late-ticket" });
        h.RunUntil(() => flow.Submission.Coins == "+5 金币", "the held result's answer");
        Assert.Equal("late-ticket", SentResult().run_id);
        Assert.Empty(messages);

        flow.Replay();
        asked[0].Ok(new RunTicket { run_id = "stale" }); // an answer for the last run changes nothing now
        Assert.Equal("", flow.RunId);
        // The player is warned during play, and the run is not interrupted. As the ticket is
        // settled by then, the result after the miss is not held.
        asked[1].Fail(new ApiError(50000, "服务器繁忙", 500));
        Assert.Equal(new[] { "未能取得本局成绩凭证，本局成绩将无法进入排行榜" }, messages);
        Assert.Equal(StackGame.State.Playing, h.Game.CurrentState);   // play goes on
        h.Miss();
        h.RunUntil(() => flow.Submission.Status == "本局没有成绩凭证，成绩无法进入排行榜", "the unverified result's answer");
        Assert.Equal("", SentResult(1).run_id);
        Assert.True(flow.Submission.StatusRowShown);

        // The login ends while a finished run waits for its ticket: that result is not sent at all.
        flow.Replay();
        h.Miss();
        Assert.True(flow.Submission.Held);
        // The error is marked handled, so the flow adds no message of its own. The card goes
        // quiet: not held, no spinner, no status row, and the request count stays at 2.
        asked[2].Fail(new ApiError(ApiCodes.SessionEnded, "", 0) { handled = true });
        h.Run(0.5f);
        Assert.Equal(2, h.Server.Count(ResultPath));
        Assert.False(flow.Submission.Held);
        Assert.False(flow.Submission.SpinnerShown);
        Assert.False(flow.Submission.StatusRowShown);
        Assert.Single(messages);
    }

    /// <summary>
    /// Starting a new run must not lose the finished one. Its held result leaves the card and waits
    /// on its own for the first ticket; the outcome is reported as a message, since the card now
    /// belongs to the new run. A null sentWith means that nothing may be sent.
    /// </summary>
    [Theory]
    [InlineData("ticket arrives", "held-ticket")]
    [InlineData("ticket fails", "")]
    [InlineData("login ends", null)]
    public void A_result_still_waiting_for_its_ticket_is_sent_after_a_new_run_started(string settle, string? sentWith)
    {
        var asked = new List<(Action<RunTicket> Ok, Action<ApiError> Fail)>();
        flow.RequestTicket = (ok, fail) => asked.Add((ok, fail));
        h.LogIn(0);
        h.Server.Queue(ResultPath, ScriptedServer.Envelope(0, "ok",
            "{\"coins_earned\":8,\"best_score\":1,\"new_record\":true,\"rank\":4,\"user\":{\"id\":42,\"username\":\"player01\",\"best_score\":1,\"coins\":108}}"));
        flow.Show();
        h.Perfect();
        h.Miss();
        Assert.True(flow.Submission.Held);
        // Taken before Replay, so the figures sent later can be compared with the finished run and
        // not with the new one.
        var finished = flow.Stats!;

        flow.Replay();                       // "再来一局" before the ticket came
        Assert.Equal(StackGame.State.Playing, h.Game.CurrentState);
        // The card has let go of the result, which is what keeps its later answer from being drawn
        // over the new run.
        Assert.Null(flow.Submission.Current);
        switch (settle)
        {
            case "ticket arrives": asked[0].Ok(new RunTicket { run_id = "held-ticket" }); break;
            case "ticket fails": asked[0].Fail(new ApiError(50000, "服务器繁忙", 500)); break;
            default: asked[0].Fail(new ApiError(ApiCodes.SessionEnded, "", 0) { handled = true }); break;
        }
        h.Run(0.5f);

        // After an ended login neither a request nor a message may appear; the half second above
        // gives both a chance to.
        if (sentWith is null)
        {
            Assert.Equal(0, h.Server.Count(ResultPath));
            Assert.Empty(messages);
            return;
        }
        h.RunUntil(() => messages.Count > 0, "the set-aside result's answer");
        var sent = SentResult();
        Assert.Equal(sentWith, sent.run_id);
        // The score is 1 and there are two drops, the landing and the miss, so figures read from
        // the new run would not match.
        Assert.Equal(finished.score, sent.score);
        Assert.Equal(finished.drops.Length, sent.drops.Count);
        Assert.Equal(108, h.Session.Profile!.coins);
        // With an id the message names the coins, the record and the rank. Without one it gives
        // the coins and the missing-ticket notice, and leaves out record and rank even though the
        // answer holds both.
        Assert.Equal(sentWith.Length > 0 ? "上一局成绩已提交：+8 金币，创造新纪录，排名第 4 名" : "上一局成绩已提交，+8 金币（" + "本局没有成绩凭证，成绩无法进入排行榜" + "）",
            Assert.Single(messages));
        // The new run and its card are untouched; its own ticket and result still work.
        Assert.Equal(StackGame.State.Playing, h.Game.CurrentState);
        Assert.False(flow.ResultShown);
        Assert.False(flow.Submission.NewRecordShown);
        asked[1].Ok(new RunTicket { run_id = "new-ticket" });
        Assert.Equal("new-ticket", flow.RunId);
        h.Miss();
        h.RunUntil(() => flow.Submission.Coins == "+5 金币", "the new run's answer");
        // Index 1, because the set-aside result was the first one sent. The +5 coins come from the
        // standing answer, as the single queued one is used up.
        Assert.Equal("new-ticket", SentResult(1).run_id);
    }

    /// <summary>
    /// Replay comes while the resubmission timer is running. Three seconds pass the 2.2 s delay, so
    /// a timer still alive would raise the count to 2.
    /// </summary>
    [Fact]
    public void Replay_cancels_a_pending_resubmission()
    {
        h.LogIn(0);
        h.Server.Queue(ResultPath, ScriptedServer.Envelope(42900, "提交太频繁"), 429);
        flow.Show();
        h.Miss();
        h.RunUntil(() => flow.Submission.Status == "提交太频繁，稍后自动重试…", "the first answer");
        flow.Replay();
        Assert.Equal(StackGame.State.Playing, h.Game.CurrentState);
        Assert.False(flow.ResultShown);
        h.Run(3f);
        Assert.Equal(1, h.Server.Count(ResultPath));
    }

    /// <summary>
    /// Goes through the cases on one run: playing pauses, regaining focus does not resume, an open
    /// dialog prevents the pause panel, and a failing run is left alone.
    /// </summary>
    [Fact]
    public void Losing_focus_pauses_only_a_run_that_is_playing_without_a_dialog()
    {
        h.LogIn(0);
        flow.Show();
        h.Backend.IsFocused = false;
        h.Run(0.1f);
        Assert.True(flow.PauseShown);
        Assert.True(h.Game.Paused);

        h.Backend.IsFocused = true;
        h.Run(0.1f);
        Assert.True(flow.PauseShown, "coming back does not resume");
        flow.SetPaused(false);
        Assert.False(h.Game.Paused);

        dialogOpen = true;
        h.Backend.IsFocused = false;
        h.Run(0.1f);
        Assert.False(flow.PauseShown, "a dialog holds the run already");
        // Focus returns before the dialog flag is cleared and a frame is run, so the last case
        // starts from a focused, playing run.
        h.Backend.IsFocused = true;
        dialogOpen = false;
        h.Run(0.1f);

        // A drop at the full range misses the tower. The test drops directly and runs only 0.1 s,
        // well inside the failing time, so the world is still in Failing when focus is checked.
        h.Game.PlaceMovingAt(StackGame.Range);
        h.Game.Drop();      // failing for 0.9 s
        h.Backend.IsFocused = false;
        h.Run(0.1f);
        Assert.False(flow.PauseShown, "a failing run is not paused");
        Assert.Equal(StackGame.State.Failing, h.Game.CurrentState);
    }

    /// <summary>
    /// Hide leaves the run's world in place but stops the flow from reacting to focus, so no pause
    /// panel is waiting when the player returns.
    /// </summary>
    [Fact]
    public void Focus_loss_on_another_screen_changes_nothing()
    {
        h.LogIn(0);
        flow.Show();
        flow.Hide();
        h.Backend.IsFocused = false;
        h.Run(0.1f);
        Assert.False(flow.PauseShown);
    }

    /// <summary>
    /// Walks the layers in one run: playing asks to quit, paused resumes, the revive offer is given
    /// up, and the result goes home. One card is needed, or the miss would skip the offer.
    /// </summary>
    [Fact]
    public void The_back_key_answers_the_top_layer_first()
    {
        h.LogIn(1);
        flow.Show();

        flow.OnBack();                              // playing: ask
        // The question pauses the world without showing the pause panel, so the two never overlap;
        // cancelling lifts that pause again.
        Assert.Equal(1, quitQuestions);
        Assert.True(h.Game.Paused);
        Assert.False(flow.PauseShown);
        flow.CancelQuit();
        Assert.False(h.Game.Paused);

        flow.SetPaused(true);
        flow.OnBack();                              // paused: resume
        Assert.False(flow.PauseShown);
        Assert.False(h.Game.Paused);

        h.Miss();
        Assert.Equal(GameBack.GiveUpRevive, flow.BackTarget);
        flow.OnBack();                              // revive offer: give it up, the result shows
        Assert.False(flow.ReviveShown);
        Assert.True(flow.ResultShown);
        // One press closes one layer: giving up the revive shows the result and must not go home
        // as well.
        Assert.Equal(0, homeRequests);

        flow.OnBack();                              // result: home
        Assert.Equal(1, homeRequests);
        Assert.Equal(1, quitQuestions);
    }

    /// <summary>
    /// A quit is asked about only while a run is on. Confirming goes home, releases the pause and
    /// sends no result, which the one second of frames checks.
    /// </summary>
    [Fact]
    public void Leaving_outside_a_run_goes_home_at_once_and_confirming_a_quit_never_submits()
    {
        h.LogIn(0);
        flow.Show();
        flow.AskQuit();
        Assert.Equal(1, quitQuestions);
        Assert.Equal(0, homeRequests);
        flow.ConfirmQuit();
        Assert.Equal(1, homeRequests);
        Assert.False(h.Game.Paused);
        h.Run(1f);
        Assert.DoesNotContain(h.Server.Requests, r => r.Path == ResultPath);

        // The same world is then played to its end. With the result showing, AskQuit goes home
        // directly: home requests rise to 2 and the question count stays at 1.
        h.Miss();
        Assert.True(flow.ResultShown);
        flow.AskQuit();
        Assert.Equal(2, homeRequests);
        Assert.Equal(1, quitQuestions);   // over: no question
    }

    /// <summary>
    /// The list must hold exactly one entry per landing. A second subscription from the repeated
    /// Show would report each landing twice and make it longer than two.
    /// </summary>
    [Fact]
    public void The_first_placement_is_reported_once_per_run()
    {
        h.LogIn(0);
        var firsts = new List<bool>();
        flow.Placed += (_, _, _, first) => firsts.Add(first);
        flow.Show();
        flow.Show();        // shown twice: still one subscription
        h.Perfect();
        h.Perfect();
        Assert.Equal(new[] { true, false }, firsts);
    }
}
