using Velmaris.App;
using Velmaris.Audio;
using Velmaris.Engine.UI;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.Texts;

namespace Velmaris.UI.Screens;

/// <summary>What the back key does on the game screen, first that applies.</summary>
public enum GameBack
{
    /// <summary>The pause layer is up: the run resumes.</summary>
    Resume,
    /// <summary>The revive offer is up: it is given up and the result shows.</summary>
    GiveUpRevive,
    /// <summary>The result is up: back to the home screen.</summary>
    Home,
    /// <summary>A run is on: ask whether to give it up.</summary>
    AskQuit,
}

/// <summary>
/// The rules of one run on the game screen, apart from how they are drawn: starting and replaying,
/// pausing (also when the window loses focus while playing), the once-per-run revive against a card,
/// the end of the run and its submission. The game screen's view listens to the events and mirrors the
/// flags; everything here runs on the main thread.
/// </summary>
public sealed class RunFlow : Component
{
    /// <summary>Asks the server for the ticket of a run that starts now; <see cref="Api.StartGame"/> unless a test sets another.</summary>
    public Action<Action<RunTicket>, Action<ApiError>>? RequestTicket;

    /// <summary>The world this flow drives; the host's world unless a test sets another.</summary>
    public StackGame? Game;

    /// <summary>The submission of the finished run; added beside this component.</summary>
    public ResultSubmission Submission { get; private set; } = null!;

    /// <summary>True while a dialog is open; a focus loss then does not pause (the dialog already holds the run).</summary>
    public Func<bool>? DialogOpen;

    /// <summary>True while the screen is still coming in (its transition): presses then belong to the screen before.</summary>
    public Func<bool>? Arriving;

    /// <summary>True while something over the run holds it (the first-run help): no drops, no pause on a focus loss.</summary>
    public Func<bool>? Held;

    /// <summary>
    /// Seconds after the press that started a run within which a press at the same place is the second half of
    /// its double click (desktops count up to half a second): it never drops the run's first slab.
    /// </summary>
    public const float DoubleClickSeconds = DoubleClickShield.Seconds;

    // The frame from whose end on presses may drop the run's first slab (−1: not yet), and the press that
    // started the run, whose double click must not drop it.
    private long readyFrame = -1;
    private double startPressTime = double.NegativeInfinity;
    private Vector2 startPressPosition;

    /// <summary>
    /// The frame (<see cref="Clock.FrameCount"/>) after which a press may drop the run's first slab: the run has
    /// begun, its screen is in and nothing holds it; −1 until then.
    /// </summary>
    public long ReadyFrame => readyFrame;

    /// <summary>The statistics of the last finished run, or null before the first run ends.</summary>
    public RunStats? Stats { get; private set; }

    public bool Showing { get; private set; }
    public bool FirstDrop { get; private set; }
    public bool PauseShown { get; private set; }
    public bool ReviveShown { get; private set; }

    /// <summary>True while a revive request is under way; the revive button ignores taps meanwhile.</summary>
    public bool ReviveBusy { get; private set; }
    public bool ResultShown { get; private set; }

    /// <summary>Whether the result offers the shop's revive cards: no card was left when the run ended.</summary>
    public bool OfferBuyRevive { get; private set; }

    /// <summary>A run started: the HUD resets (score "0", best line, hint, back button).</summary>
    public event Action? RunStarted;

    /// <summary>A slab was placed: score, perfect, combo, and whether it was the first of the run.</summary>
    public event Action<int, bool, int, bool>? Placed;

    /// <summary>The revive offer opens with the number of cards held and the run's score.</summary>
    public event Action<long, int>? ReviveOffered;

    /// <summary>Any of the flags above changed (pause, revive, busy, result).</summary>
    public event Action? Changed;

    /// <summary>The run ended and its result shows; <see cref="Stats"/> holds it.</summary>
    public event Action? RunEnded;

    /// <summary>A run is on and the player asked to leave: confirm with <see cref="ConfirmQuit"/> or <see cref="CancelQuit"/>.</summary>
    public event Action? QuitAsked;

    /// <summary>The player leaves for the home screen.</summary>
    public event Action? HomeRequested;

    /// <summary>A short message for the player (a toast of 2.4 s).</summary>
    public event Action<string>? Message;

    /// <summary>The current run's ticket, empty while it has none (not asked, under way or refused).</summary>
    public string RunId => ticket?.RunId ?? "";

    /// <summary>True while the current run's ticket request is under way.</summary>
    public bool TicketPending => ticket?.Pending == true;

    /// <summary>One run's ticket request, and the run's finished result while it waits for the ticket.</summary>
    private sealed class TicketWait
    {
        public bool Pending;
        public string RunId = "";
        public GameResultReq? Result;
        /// <summary>The login session the result was finished in; it is sent in no other.</summary>
        public int Login;
        /// <summary>A newer run started: the result left the card and goes aside when the ticket settles.</summary>
        public bool Aside;
    }

    // The current run's ticket; answers for earlier runs only settle the result that waits for them.
    private TicketWait? ticket;

    // The host's services, taken once when the flow joins its object.
    private Session Session { get; set; } = null!;
    private Api Api { get; set; } = null!;
    private ApiClient ApiClient { get; set; } = null!;
    private SkinCatalog SkinCatalog { get; set; } = null!;
    private GameWorld world = null!;
    private SfxPlayer? sfx;
    private Localizer texts = null!;

    protected override void Awake()
    {
        texts = Services.Get<Localizer>();
        Session = Services.Get<Session>();
        Api = Services.Get<Api>();
        ApiClient = Api.Client;
        SkinCatalog = Services.Get<SkinCatalog>();
        world = Services.Get<GameWorld>();
        sfx = Services.Find<SfxPlayer>();
        Submission = GetComponent<ResultSubmission>() ?? Owner.AddComponent<ResultSubmission>();
        Submission.Send ??= (req, ok, fail) =>
            Api.SubmitResult(req, Submission.Ready, ok, e => fail(new SubmitFailure(e.code, e.msg ?? "", e.handled, e.ready as string)),
                e => Submission.FailureStatus(e.msg));
        Submission.CanSend ??= () => !Session.Offline && Session.LoggedIn;
        Submission.ProfileReceived ??= Session.SetProfile;
        Submission.NewRecord += () => sfx?.Success();
        Submission.Told += m => Message?.Invoke(m);
        RequestTicket ??= (ok, fail) => Api.StartGame(ok, fail);
    }

    private StackGame? World => Game is not null && Game.IsAlive ? Game : world.Game;

    /// <summary>The screen is shown: listen to the world exactly once and start a run.</summary>
    public void Show()
    {
        var g = World;
        if (g is null) return;
        Game = g;
        g.Placed -= OnPlaced;
        g.Failed -= OnFailed;
        g.Placed += OnPlaced;
        g.Failed += OnFailed;
        Showing = true;
        StartRun();
    }

    /// <summary>The screen is hidden: stop listening; the pause and revive layers close.</summary>
    public void Hide()
    {
        Showing = false;
        if (Game is not null)
        {
            Game.Placed -= OnPlaced;
            Game.Failed -= OnFailed;
        }
        PauseShown = false;
        ReviveShown = false;
        Changed?.Invoke();
    }

    /// <summary>A fresh run in the equipped skin; every layer closes.</summary>
    public void StartRun()
    {
        var g = World;
        if (g is null) return;
        ResultShown = ReviveShown = PauseShown = ReviveBusy = false;
        FirstDrop = true;
        readyFrame = -1;
        var es = EventSystem.Current;
        startPressTime = es?.PressBeganTime ?? double.NegativeInfinity;
        startPressPosition = Input.PointerPosition;
        g.ApplySkin(SkinCatalog.Current, instant: false);
        g.StartRun();
        AskTicket();
        RunStarted?.Invoke();
        Changed?.Invoke();
    }

    /// <summary>
    /// Asks for the new run's ticket, which lets the server verify its result. Play never waits for it; when it
    /// cannot be had the player is told, and the result goes without it (it then earns no place on the board).
    /// </summary>
    private void AskTicket()
    {
        // The last run's result may still wait for its ticket: it leaves the card but is still sent.
        if (ticket is { Result: not null } last)
        {
            last.Aside = true;
            Submission.LetGo(last.Result);
        }
        var t = ticket = new TicketWait();
        if (RequestTicket is null || Session.Offline || !Session.LoggedIn) return;
        t.Pending = true;
        RequestTicket(r => TicketSettled(t, r.run_id ?? "", send: true), e =>
        {
            // A handled failure means the login ended (told elsewhere): a result waiting for this ticket
            // belongs to that login and is not sent under the next one.
            bool current = t == ticket && t.Pending;
            TicketSettled(t, "", send: !e.handled);
            if (!e.handled && current) Message?.Invoke(texts[TextId.RunNoTicket]);
        });
    }

    private void TicketSettled(TicketWait t, string runId, bool send)
    {
        if (!t.Pending) return;
        t.Pending = false;
        t.RunId = runId;
        var waiting = t.Result;
        t.Result = null;
        if (waiting is null) return;
        waiting.run_id = runId;
        // Sent only in the login it was played in.
        send &= t.Login == ApiClient.SessionGeneration;
        if (t.Aside)
        {
            if (send) Submission.SendAside(waiting);
        }
        else if (send) Submission.Release();
        else Submission.Abandon();
    }

    /// <summary>
    /// "再来一局": a pending automatic resubmission is dropped and a new run starts. A result that still waits for
    /// its ticket is not dropped: it goes when the ticket settles, and its outcome is told in a toast.
    /// </summary>
    public void Replay()
    {
        Submission.Cancel();
        StartRun();
    }

    /// <summary>
    /// A press made in this frame (Space, Enter, the bot): the world drops the slab on its next ask of its drop
    /// source; only while playing and not paused (the world checks the rest). The run's first slab takes only a
    /// press made after <see cref="ReadyFrame"/>.
    /// </summary>
    public void Drop() => Press(Clock.FrameCount > readyFrame);

    /// <summary>
    /// A pointer press on the free screen, as <see cref="Drop"/>: the first slab takes it only when it began after
    /// <see cref="ReadyFrame"/> and is not the second half of a double click on the button that started the run.
    /// </summary>
    public void PointerDrop()
    {
        var es = EventSystem.Current;
        if (es is null)
        {
            Drop();
            return;
        }
        bool doubleClick = es.PressBeganTime - startPressTime <= DoubleClickSeconds
            && Vector2.Distance(Input.PointerPosition, startPressPosition) <= es.PixelDragThreshold;
        Press(es.PressCameAfter(readyFrame) && !doubleClick);
    }

    private void Press(bool afterReady)
    {
        var g = World;
        if (g is null || PauseShown || ReviveShown || ResultShown || Held?.Invoke() == true) return;
        if (FirstDrop && (readyFrame < 0 || !afterReady)) return;
        g.Player.Press();
    }

    protected override void Update()
    {
        if (FirstDrop && readyFrame < 0 && Showing && Arriving?.Invoke() != true && Held?.Invoke() != true)
            readyFrame = Clock.FrameCount;
    }

    /// <summary>P: pauses a run that is playing, or resumes it from the pause layer.</summary>
    public void TogglePause()
    {
        if (PauseShown) SetPaused(false);
        else if (!ReviveShown && !ResultShown && Held?.Invoke() != true) SetPaused(true);
    }

    private void OnPlaced(int score, bool perfect, int combo)
    {
        bool first = FirstDrop;
        FirstDrop = false;
        Placed?.Invoke(score, perfect, combo, first);
    }

    private void OnFailed()
    {
        var g = World;
        if (g is null) return;
        long cards = Session.ReviveCards;
        if (GameScreen.ShouldOfferRevive(g.Revived, cards, Session.Offline)) ShowRevive(cards);
        else EndRun();
    }

    private void ShowRevive(long cards)
    {
        ReviveShown = true;
        ReviveBusy = false;
        ReviveOffered?.Invoke(cards, World?.Score ?? 0);
        Changed?.Invoke();
    }

    /// <summary>Closes the revive offer.</summary>
    public void HideRevive()
    {
        ReviveShown = false;
        Changed?.Invoke();
    }

    /// <summary>"放弃，查看结算" (and the back key on the offer): the revive is given up and the result shows.</summary>
    public void GiveUpRevive()
    {
        HideRevive();
        EndRun();
    }

    /// <summary>Spends a revive card on the server, then continues the run on the old top.</summary>
    public void UseRevive()
    {
        if (!ReviveShown || ReviveBusy) return;
        ReviveBusy = true;
        Changed?.Invoke();
        Api.UseItem(GameScreen.ReviveCode, OnReviveUsed, OnReviveFailed);
    }

    private void OnReviveUsed(UseItemData r)
    {
        ReviveBusy = false;
        Session.SetItemCount(GameScreen.ReviveCode, r.remaining);
        var g = World;
        // The player may have given up while the request was under way: the card is gone on the
        // server (the count above follows it), but the run is over and stays over.
        if (!ReviveShown || g is null || g.CurrentState != StackGame.State.Failing)
        {
            Changed?.Invoke();
            return;
        }
        HideRevive();
        g.Revive();
        Message?.Invoke(GameScreen.ReviveSuccessToast(texts, r.remaining));
    }

    private void OnReviveFailed(ApiError e)
    {
        ReviveBusy = false;
        switch (GameScreen.ClassifyReviveFailure(e.code, e.handled))
        {
            case ReviveFailure.OutOfCards:
                Session.SetItemCount(GameScreen.ReviveCode, 0);
                Message?.Invoke(texts[TextId.RunNoCards]);
                if (ReviveShown)
                {
                    HideRevive();
                    EndRun();
                }
                break;
            case ReviveFailure.Retry:
                if (ReviveShown) Message?.Invoke(GameScreen.ReviveFailedToast(texts, e.msg));
                break;
        }
        Changed?.Invoke();
    }

    /// <summary>Ends the run: the result shows and is submitted.</summary>
    public void EndRun()
    {
        var g = World;
        if (g is null || ResultShown) return;
        var s = g.FinishRun();
        Stats = s;
        ResultShown = true;
        PauseShown = false;
        OfferBuyRevive = Session.ReviveCards <= 0;
        RunEnded?.Invoke();
        Changed?.Invoke();
        var req = ResultOf(s, RunId);
        bool hold = ticket is { Pending: true };
        if (hold)
        {
            ticket!.Result = req;
            ticket.Login = ApiClient.SessionGeneration;
        }
        Submission.Begin(req, GameScreen.ResultBest(Session.Profile, s.score), hold);
    }

    /// <summary>The result of a finished run as it is submitted: its statistics, its ticket and its drops.</summary>
    public static GameResultReq ResultOf(RunStats s, string runId)
    {
        var req = new GameResultReq
        {
            score = s.score, perfects = s.perfects, max_combo = s.maxCombo, duration_ms = s.durationMs, revived = s.revived,
            run_id = runId, drops = new List<DropRec>(s.drops.Length),
        };
        foreach (var d in s.drops) req.drops.Add(new DropRec { offset = d.Offset, ms = d.Ms, revive = d.AfterRevive });
        return req;
    }

    /// <summary>Pauses or resumes; pausing is ignored unless the world is playing.</summary>
    public void SetPaused(bool on)
    {
        var g = World;
        if (g is null) return;
        if (on && g.CurrentState != StackGame.State.Playing) return;
        g.Paused = on;
        PauseShown = on;
        Changed?.Invoke();
    }

    /// <summary>
    /// The back button: outside a run straight home; during a run the world holds still (without the
    /// pause layer) and <see cref="QuitAsked"/> asks the player. A run left this way is never submitted.
    /// </summary>
    public void AskQuit()
    {
        var g = World;
        if (g is null || g.CurrentState != StackGame.State.Playing)
        {
            HomeRequested?.Invoke();
            return;
        }
        g.Paused = true;
        QuitAsked?.Invoke();
    }

    /// <summary>"返回主页" in the quit question.</summary>
    public void ConfirmQuit()
    {
        if (World is { } g) g.Paused = false;
        HomeRequested?.Invoke();
    }

    /// <summary>"继续游戏" in the quit question.</summary>
    public void CancelQuit()
    {
        if (World is { } g) g.Paused = false;
    }

    /// <summary>Which layer the back key answers, first that applies: pause, revive, result, else the quit question.</summary>
    public GameBack BackTarget =>
        PauseShown ? GameBack.Resume : ReviveShown ? GameBack.GiveUpRevive : ResultShown ? GameBack.Home : GameBack.AskQuit;

    /// <summary>The back key.</summary>
    public void OnBack()
    {
        switch (BackTarget)
        {
            case GameBack.Resume: SetPaused(false); break;
            case GameBack.GiveUpRevive: GiveUpRevive(); break;
            case GameBack.Home: HomeRequested?.Invoke(); break;
            default: AskQuit(); break;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) PauseForBackground();
    }

    // The desktop has no background state: losing the window's focus stands for it.
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) PauseForBackground();
    }

    /// <summary>
    /// Pauses a run that is playing when the app goes to the background; coming back does not resume,
    /// the player presses "继续游戏". Not while failing, and not while a dialog holds the run.
    /// </summary>
    private void PauseForBackground()
    {
        var g = World;
        if (!Showing || g is null || g.CurrentState != StackGame.State.Playing) return;
        if (DialogOpen?.Invoke() == true || Held?.Invoke() == true) return;
        SetPaused(true);
    }

    protected override void OnDestroy() => Hide();
}
