/*
 * Exercises the card's submission logic without any network: the replaced Send delegate stores
 * each request in a list, and a test later calls the stored Ok or Fail to play the server's part.
 * Begin starts a submission, Run advances the simulated clock so that timed resubmissions can
 * fire, and the assertions read the texts and flags the card would show. The test class is
 * constructed anew for each case, so the host, the lists and the counters start fresh.
 */
using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Scene;
using Velmaris.Net;
using Velmaris.Texts;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>
/// The result card's submission on a headless host. Requests are held until the test answers them,
/// as the request pipeline answers in a later frame.
/// </summary>
public sealed class ResultSubmissionTests : IDisposable
{
    /// <summary>
    /// One captured send. Both callbacks stay callable after use, so a test can answer late, out of
    /// order, or twice for the same request.
    /// </summary>
    private sealed class Pending
    {
        public required GameResultReq Req;
        public required Action<GameResultData> Ok;
        public required Action<SubmitFailure> Fail;
    }

    private readonly EngineHost host = new(new HeadlessBackend());
    private readonly ResultSubmission sub;
    private readonly List<Pending> sent = new();
    private readonly List<Profile> profiles = new();
    /// <summary>
    /// Read through the CanSend closure at the moment of asking, so a test has to change it before
    /// Begin.
    /// </summary>
    private bool online = true;
    private int newRecords, settled;

    public ResultSubmissionTests()
    {
        host.Services.Add(Localizer.FromFolder(StringTable.DefaultFolder));
        sub = new SceneObject("GameScreen").AddComponent<ResultSubmission>();
        // The answer goes through sub.Ready first and ok receives what that returns, so tests can
        // hand over plain result data.
        sub.Send = (req, ok, fail) => sent.Add(new Pending { Req = req, Ok = d => ok(sub.Ready(d)), Fail = fail });
        sub.CanSend = () => online;
        sub.ProfileReceived = (p, _) => profiles.Add(p);
        sub.NewRecord = () => newRecords++;
        sub.Settled = () => settled++;
        // One frame passes with every delegate already wired, before any test calls Begin.
        host.Step(1f / 60);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The one failure code that is resubmitted automatically. The last argument false marks it as
    /// not yet handled elsewhere, so the card has to report it.
    /// </summary>
    private static readonly SubmitFailure TooFrequent = new(ResultSubmission.TooFrequent, "请求太频繁", false);

    /// <summary>
    /// Advances in fixed steps of 1/60 s, so one second is about 60 frames whatever the machine's
    /// speed. Float rounding may shift the end by a frame, so timing checks need a margin.
    /// </summary>
    private void Run(float seconds)
    {
        for (float t = 0; t < seconds; t += 1f / 60) host.Step(1f / 60);
    }

    /// <summary>
    /// Three seconds are longer than the 2.2 s resubmission delay, so a send that was merely
    /// postponed would show up in the list too.
    /// </summary>
    [Fact]
    public void Offline_nothing_is_sent_and_the_card_says_so()
    {
        online = false;
        sub.Begin(new GameResultReq { score = 12 }, "12");
        Run(3f);
        Assert.Empty(sent);
        Assert.Equal("离线模式：本局成绩未提交", sub.Status);
        Assert.Equal("离线模式不发放金币", sub.Coins);
        Assert.True(sub.StatusRowShown);
        Assert.False(sub.SpinnerShown);
        Assert.False(sub.RetryShown);
    }

    /// <summary>
    /// The text given to Begin stands in for the best score until the answer replaces it: "35"
    /// stays although the request scores 40, then becomes "1,234". The request has a run_id, so
    /// success leaves no status row.
    /// </summary>
    [Fact]
    public void A_success_fills_best_rank_and_coins_and_hands_on_the_profile()
    {
        var req = new GameResultReq { score = 40, perfects = 3, max_combo = 2, duration_ms = 30000, revived = true, run_id = "r1" };
        sub.Begin(req, "35");
        Assert.Same(req, Assert.Single(sent).Req);
        Assert.True(sub.SpinnerShown);
        Assert.Equal("正在提交成绩…", sub.Status);
        Assert.Equal("金币结算中…", sub.Coins);
        Assert.Equal("35", sub.Best);

        var user = new Profile { id = 7, best_score = 1234 };
        sent[0].Ok(new GameResultData { best_score = 1234, rank = 1205, coins_earned = 1500, new_record = true, user = user });

        Assert.Same(user, Assert.Single(profiles));
        Assert.Equal("1,234", sub.Best);
        Assert.Equal("第 1,205 名", sub.Rank);
        Assert.Equal("+1,500 金币", sub.Coins);
        Assert.True(sub.NewRecordShown);
        Assert.Equal(1, newRecords);
        Assert.Equal(1, settled);
        Assert.False(sub.SpinnerShown);
        Assert.False(sub.StatusRowShown);
        Assert.Equal("", sub.Status);
    }

    /// <summary>
    /// Holding shows the ordinary submitting state but sends nothing. Release sends the request,
    /// and because it carries no run_id, a successful answer still leaves a status row with the
    /// notice, next to the rank.
    /// </summary>
    [Fact]
    public void A_held_result_waits_for_its_release_and_one_without_a_ticket_says_it_stays_off_the_board()
    {
        sub.Begin(new GameResultReq { score = 5 }, "5", hold: true);
        Run(1f);
        sub.Submit();   // the retry path does not jump the wait either
        Assert.Empty(sent);
        Assert.True(sub.Held);
        Assert.True(sub.SpinnerShown);
        Assert.Equal("正在提交成绩…", sub.Status);

        sub.Release();
        Assert.False(sub.Held);
        sent.Single().Ok(new GameResultData { best_score = 9, rank = 3 });
        Assert.True(sub.StatusRowShown);
        Assert.False(sub.SpinnerShown);
        Assert.Equal("本局没有成绩凭证，成绩无法进入排行榜", sub.Status);
        Assert.Equal("第 3 名", sub.Rank);
    }

    /// <summary>
    /// Zero and negative values count as absent: rank 0 or -3 gives "-", and coins 0 or -1 give the
    /// no-coins text. The first real values are rank 1 and any positive coin amount.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, "-", "本局没有获得金币")]
    [InlineData(-3L, -1L, "-", "本局没有获得金币")]
    [InlineData(1L, 9L, "第 1 名", "+9 金币")]
    public void Rank_and_coins_at_their_edges(long rank, long coins, string rankText, string coinsText)
    {
        sub.Begin(new GameResultReq(), "0");
        sent[0].Ok(new GameResultData { rank = rank, coins_earned = coins });
        Assert.Equal(rankText, sub.Rank);
        Assert.Equal(coinsText, sub.Coins);
        Assert.False(sub.NewRecordShown);
        Assert.Equal(0, newRecords);
        Assert.Empty(profiles);   // no user in the answer: the stored profile stays
    }

    /// <summary>
    /// Three sends in all: the first and two automatic ones. Only when the third is refused do the
    /// error and the retry button replace the spinner.
    /// </summary>
    [Fact]
    public void Too_frequent_is_retried_twice_2_2_seconds_apart_then_the_error_shows()
    {
        sub.Begin(new GameResultReq { score = 5 }, "5");
        sent[0].Fail(TooFrequent);
        Assert.Equal("提交太频繁，稍后自动重试…", sub.Status);
        Assert.True(sub.SpinnerShown, "the spinner keeps turning while a retry is pending");
        Assert.False(sub.RetryShown);

        // Brackets the 2.2 s delay: after 2.1 s there is still one request, after 2.3 s there are
        // two. The 0.1 s on either side absorbs frame rounding.
        Run(2.1f);
        Assert.Single(sent);
        Run(0.2f);
        Assert.Equal(2, sent.Count);

        sent[1].Fail(TooFrequent);
        Run(2.3f);
        Assert.Equal(3, sent.Count);
        Assert.Equal(3, sub.Tries);

        // With Tries at 3 no further resubmission is scheduled, so the count must still be 3 after
        // another 3 s.
        sent[2].Fail(TooFrequent);
        Run(3f);
        Assert.Equal(3, sent.Count);
        Assert.True(sub.RetryShown);
        Assert.False(sub.SpinnerShown);
        Assert.True(sub.StatusIsRich);
        Assert.Equal("<color=#FF5A68>成绩提交失败：请求太频繁</color>", sub.Status);
        Assert.Equal("金币未到账", sub.Coins);

        // A manual retry counts on: another "too frequent" shows the error at once.
        sub.Submit();
        Assert.Equal(4, sent.Count);
        Assert.False(sub.RetryShown);
        sent[3].Fail(TooFrequent);
        Assert.True(sub.RetryShown);
        Run(3f);
        Assert.Equal(4, sent.Count);
    }

    /// <summary>
    /// Only the too-frequent code earns an automatic retry. Here the error is final at once, and 3
    /// s of frames add no second request until Submit is called by hand.
    /// </summary>
    [Fact]
    public void Any_other_error_shows_at_once_and_a_manual_retry_can_still_succeed()
    {
        sub.Begin(new GameResultReq(), "0");
        sent[0].Fail(new SubmitFailure(-1, "网络连接失败，请检查网络后重试", false));
        Assert.True(sub.RetryShown);
        Assert.Equal("<color=#FF5A68>成绩提交失败：网络连接失败，请检查网络后重试</color>", sub.Status);
        Run(3f);
        Assert.Single(sent);

        sub.Submit();
        sent[1].Ok(new GameResultData { coins_earned = 3 });
        Assert.Equal("+3 金币", sub.Coins);
        Assert.False(sub.RetryShown);
    }

    /// <summary>
    /// Handled is true, so the card neither repeats the message nor offers a retry. The coins text
    /// stays as Begin left it.
    /// </summary>
    [Fact]
    public void A_handled_error_changes_nothing_on_the_card()
    {
        sub.Begin(new GameResultReq(), "0");
        sent[0].Fail(new SubmitFailure(40101, "登录已过期", true));
        Assert.False(sub.RetryShown);
        Assert.Equal("金币结算中…", sub.Coins);
        Assert.DoesNotContain("登录已过期", sub.Status);
    }

    /// <summary>
    /// Each answer is matched to the result it was sent for. Without that, the first result's 99
    /// coins would appear on the second one's card.
    /// </summary>
    [Fact]
    public void Answers_for_a_replaced_result_are_dropped()
    {
        sub.Begin(new GameResultReq { score = 1 }, "1");
        var second = new GameResultReq { score = 2 };
        sub.Begin(second, "2");
        Assert.Equal(2, sent.Count);

        // Both outcomes are played for the old request: success must not touch the card or the
        // profile, and the refusal must not schedule a resend, which the 3 s run would reveal.
        sent[0].Ok(new GameResultData { coins_earned = 99, best_score = 99, user = new Profile() });
        sent[0].Fail(TooFrequent);
        Assert.Equal("金币结算中…", sub.Coins);
        Assert.Empty(profiles);
        Run(3f);
        Assert.Equal(2, sent.Count);

        sent[1].Ok(new GameResultData { coins_earned = 4, best_score = 2 });
        Assert.Equal("+4 金币", sub.Coins);
    }

    /// <summary>
    /// Five seconds exceed the 2.2 s delay twice over, so a timer that survived Cancel would have
    /// added a second request.
    /// </summary>
    [Fact]
    public void Cancelling_stops_a_pending_resubmission()
    {
        sub.Begin(new GameResultReq(), "0");
        sent[0].Fail(TooFrequent);
        sub.Cancel();
        Run(5f);
        Assert.Single(sent);
    }

    /// <summary>
    /// Begin resets the count to 1 and drops the old timer. The two requests are the two Begin
    /// calls; a third would be the first result's leftover retry.
    /// </summary>
    [Fact]
    public void A_new_result_does_not_inherit_the_old_one_s_pending_resubmission()
    {
        sub.Begin(new GameResultReq { score = 1 }, "1");
        sent[0].Fail(TooFrequent);
        var second = new GameResultReq { score = 2 };
        sub.Begin(second, "2");
        Assert.Equal(1, sub.Tries);
        Run(5f);
        Assert.Equal(2, sent.Count);
        Assert.Same(second, sent[1].Req);
    }
}
