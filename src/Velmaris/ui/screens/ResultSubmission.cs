using Velmaris.Net;
using Velmaris.Texts;

namespace Velmaris.UI.Screens;

/// <summary>
/// A failed submission as the result card needs it: the server or client code, the text and the handled mark, and
/// the card's status line for it when that was made where the answer arrived (<see cref="ResultSubmission.FailureStatus"/>).
/// </summary>
public readonly record struct SubmitFailure(int Code, string Msg, bool Handled, string? Status = null);

/// <summary>
/// Submits a finished run and keeps what the result card shows about it: the status line, the coins
/// line, best and rank, the spinner, the status row and the retry button. A "too frequent" answer is
/// retried by itself 2.2 s (game time) later while fewer than three attempts were made; an answer for
/// a result that has since been replaced is dropped. Lives on the game screen's object.
/// </summary>
public sealed class ResultSubmission : Component
{
    public const int TooFrequent = 42900;

    /// <summary>Attempts made by themselves before the error is shown.</summary>
    public const int AutoTries = 3;

    /// <summary>Seconds of game time between a "too frequent" answer and the next attempt.</summary>
    public const float RetryDelay = 2.2f;

    // The host's texts, taken once when the submission joins its object.
    private Localizer texts = null!;

    protected override void Awake()
    {
        texts = Services.Get<Localizer>();
        Coins = texts[TextId.ResultPendingCoins];
    }

    /// <summary>
    /// Sends one result; exactly one of the two callbacks runs later, on the main thread. The answer comes as the
    /// card shows it (<see cref="Ready"/>, best made where it arrived).
    /// </summary>
    public delegate void SendResult(GameResultReq req, Action<ResultAnswer> ok, Action<SubmitFailure> fail);

    /// <summary>The card's status line for a failure with the words <paramref name="msg"/>; any thread, as <see cref="Ready"/>.</summary>
    public string FailureStatus(string? msg) => CjkText.PrepareAhead(texts.Format(TextId.ResultSubmitFailed, ("message", Defused(msg))));

    /// <summary>What the card shows of <paramref name="res"/>; any thread, so the transport can make it where the answer arrives.</summary>
    public ResultAnswer Ready(GameResultData res) => ResultAnswer.Of(texts, res);

    /// <summary>The transport; without it every attempt behaves as offline.</summary>
    public SendResult? Send;

    /// <summary>True when a result may be sent (online and logged in); read at every attempt.</summary>
    public Func<bool>? CanSend;

    /// <summary>Runs with the updated profile from a successful answer and its stored copy, before the texts change.</summary>
    public Action<Profile, string?>? ProfileReceived;

    /// <summary>Runs when the server reports a new record (the badge pops, the success sound plays).</summary>
    public Action? NewRecord;

    /// <summary>Runs after every change of the shown state below.</summary>
    public Action? Changed;

    /// <summary>Runs after a successful answer has been applied (the coin strip pulses).</summary>
    public Action? Settled;

    /// <summary>A short message for the player (a toast): the outcome of a result sent aside (<see cref="SendAside"/>).</summary>
    public event Action<string>? Told;

    /// <summary>The result now shown; answers for any other are dropped.</summary>
    public GameResultReq? Current { get; private set; }

    /// <summary>Attempts made for <see cref="Current"/>; a manual retry counts on from here.</summary>
    public int Tries { get; private set; }

    public string Status { get; private set; } = "";

    /// <summary>True when <see cref="Status"/> carries colour markup (the red error line).</summary>
    public bool StatusIsRich { get; private set; }
    public string Coins { get; private set; } = "";
    public string Best { get; private set; } = "-";
    public string Rank { get; private set; } = "-";
    public bool SpinnerShown { get; private set; }
    public bool StatusRowShown { get; private set; }
    public bool RetryShown { get; private set; }
    public bool NewRecordShown { get; private set; }

    /// <summary>True while <see cref="Current"/> waits for its run's ticket before the first attempt.</summary>
    public bool Held { get; private set; }

    /// <summary>
    /// A new result: the card starts from "-" and "金币结算中…" with <paramref name="bestText"/> as the best,
    /// the attempt count restarts and the first attempt is made, or with <paramref name="hold"/> waits (shown as
    /// sending) until <see cref="Release"/>. A resubmission still pending for an earlier result is cancelled, so
    /// that it does not send this one a second time.
    /// </summary>
    public void Begin(GameResultReq result, string bestText, bool hold = false)
    {
        CancelInvoke(Submit);
        Held = false;
        Current = result;
        Tries = 0;
        Best = bestText;
        Rank = "-";
        Coins = texts[TextId.ResultPendingCoins];
        SetStatus("", false);
        SpinnerShown = StatusRowShown = RetryShown = NewRecordShown = false;
        if (!hold)
        {
            Submit();
            return;
        }
        Held = true;
        SpinnerShown = StatusRowShown = true;
        SetStatus(texts[TextId.ResultSending], false);
        Changed?.Invoke();
    }

    /// <summary>The held result may go now (its run's ticket arrived or could not be had): the first attempt is made.</summary>
    public void Release()
    {
        if (!Held) return;
        Held = false;
        Submit();
    }

    /// <summary>
    /// The held result is not sent at all: its run's ticket request ended in a handled failure (the login
    /// ended, which is told elsewhere), so the result would go out under another login or none.
    /// </summary>
    public void Abandon()
    {
        if (!Held) return;
        Held = false;
        SpinnerShown = StatusRowShown = false;
        SetStatus("", false);
        Changed?.Invoke();
    }

    /// <summary>
    /// The held result <paramref name="result"/> leaves the card (a new run started); its run's flow sends it with
    /// <see cref="SendAside"/> once its ticket settles.
    /// </summary>
    public void LetGo(GameResultReq result)
    {
        if (!ReferenceEquals(result, Current)) return;
        Held = false;
        Current = null;
    }

    /// <summary>
    /// Sends a result that no longer shows on the card: its answer updates the profile as usual and its outcome
    /// is told (<see cref="Told"/>); "too frequent" is retried by itself like the card's; nothing is sent offline.
    /// </summary>
    public void SendAside(GameResultReq result) => SendAside(result, 0);

    private void SendAside(GameResultReq result, int tries)
    {
        if (Send is null || CanSend is null || !CanSend())
        {
            Told?.Invoke(texts[TextId.ResultAsideOffline]);
            return;
        }
        tries++;
        Send(result, answer =>
        {
            var res = answer.Data;
            if (res.user is not null) ProfileReceived?.Invoke(res.user, answer.StoredProfile);
            Told?.Invoke(AsideOutcome(texts, result, res));
        }, e =>
        {
            if (e.Code == TooFrequent && tries < AutoTries && IsAlive)
            {
                Invoke(() => SendAside(result, tries), RetryDelay);
                return;
            }
            if (!e.Handled) Told?.Invoke(texts.Format(TextId.ResultAsideFailed, ("message", Defused(e.Msg))));
        });
    }

    /// <summary>The toast for the answer to a result sent aside: coins, record and rank, or why it has no place.</summary>
    public static string AsideOutcome(Localizer texts, GameResultReq sent, GameResultData res)
    {
        string coins = res.coins_earned <= 0 ? texts[TextId.ResultAsideNoCoins] : texts.Format(TextId.ResultCoins, ("coins", UIKit.Num(res.coins_earned)));
        if (string.IsNullOrEmpty(sent.run_id)) return texts.Format(TextId.ResultAsideUnverified, ("coins", coins));
        return texts.Format(TextId.ResultAsideSent, ("coins", coins),
            ("record", res.new_record ? texts[TextId.ResultAsideRecord] : ""),
            ("rank", res.rank > 0 ? texts.Format(TextId.ResultAsideRank, ("rank", UIKit.Num(res.rank))) : ""));
    }

    /// <summary>Cancels a pending automatic resubmission (a new run starts).</summary>
    public void Cancel()
    {
        CancelInvoke(Submit);
        Held = false;
    }

    /// <summary>One attempt for <see cref="Current"/>; also the retry button's action and the delayed resubmission.</summary>
    public void Submit()
    {
        var req = Current;
        if (req is null || Held) return;
        RetryShown = false;
        StatusRowShown = true;
        if (Send is null || CanSend is null || !CanSend())
        {
            // Offline: nothing is sent and nothing is kept for later.
            SpinnerShown = false;
            SetStatus(texts[TextId.ResultOffline], false);
            Coins = texts[TextId.ResultOfflineCoins];
            Changed?.Invoke();
            return;
        }
        SpinnerShown = true;
        SetStatus(texts[TextId.ResultSending], false);
        Tries++;
        Changed?.Invoke();
        Send(req, res => OnAnswer(req, res), e => OnFailure(req, e));
    }

    private void OnAnswer(GameResultReq sentFor, ResultAnswer answer)
    {
        var res = answer.Data;
        if (!ReferenceEquals(sentFor, Current) || !IsAlive) return;
        SpinnerShown = false;
        // A run without a ticket was recorded but not verified: the card says why it earned no place.
        bool unverified = string.IsNullOrEmpty(sentFor.run_id);
        StatusRowShown = unverified;
        SetStatus(unverified ? texts[TextId.ResultUnverified] : "", false);
        if (res.user is not null) ProfileReceived?.Invoke(res.user, answer.StoredProfile);
        Best = answer.Best;
        Rank = answer.Rank;
        Coins = answer.Coins;
        if (res.new_record)
        {
            NewRecordShown = true;
            NewRecord?.Invoke();
        }
        Changed?.Invoke();
        Settled?.Invoke();
    }

    private void OnFailure(GameResultReq sentFor, SubmitFailure e)
    {
        if (!ReferenceEquals(sentFor, Current) || !IsAlive) return;
        if (e.Code == TooFrequent && Tries < AutoTries)
        {
            SetStatus(texts[TextId.ResultTooFrequent], false);
            Invoke(Submit, RetryDelay);
            Changed?.Invoke();
            return;
        }
        SpinnerShown = false;
        if (!e.Handled)
        {
            SetStatus(e.Status ?? FailureStatus(e.Msg), true);
            Coins = texts[TextId.ResultCoinsLost];
            RetryShown = true;
        }
        else
        {
            // Told elsewhere (the login ended): no status line of its own, and no "sending" left behind.
            StatusRowShown = false;
            SetStatus("", false);
        }
        Changed?.Invoke();
    }

    /// <summary>
    /// The server's text inside the card's own colour markup: angle brackets become look-alikes, so that a
    /// "&lt;/color&gt;" in it cannot end the colour or start another one.
    /// </summary>
    public static string Defused(string? serverText) => (serverText ?? "").Replace('<', '‹').Replace('>', '›');

    private void SetStatus(string text, bool rich)
    {
        Status = text;
        StatusIsRich = rich;
    }
}
