extern alias server;

using Velmaris.App;
using Velmaris.Compose;
using Velmaris.Audio;
using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Storage;
using Velmaris.Engine.Time;
using Velmaris.Engine.UI;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.Payment;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Support;

/// <summary>The services a <see cref="GameAppHost.Parts"/> host builds besides the request pipeline.</summary>
[Flags]
internal enum AppParts
{
    /// <summary>Only the request pipeline and the session.</summary>
    Api = 0,
    /// <summary>The sound player.</summary>
    Sound = 1,
    /// <summary>The payment flow.</summary>
    Payment = 2,
    /// <summary>The tween runner and the UI root: event system, canvas, navigator and overlay.</summary>
    Ui = 4,
    /// <summary>The world with a seeded random source.</summary>
    World = 8,
}

/// <summary>
/// The game on a headless engine host for tests: either the whole app (the start-up component with its
/// services, screens and overlay) or only the services a test names, with a fresh store, a logged-out
/// session and the clock stepped by the test. The app talks to the reference server started in this
/// process on 127.0.0.1 with a fresh database, to a <see cref="ScriptedServer"/> the host owns, or to a
/// URL the test gives. Input goes through the event system as a player's would. Dispose after each test.
/// </summary>
internal sealed class GameAppHost : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>Length of one frame of <see cref="Step()"/> and <see cref="Run"/>, in seconds of game time.</summary>
    public readonly float FrameTime;

    public readonly HeadlessBackend Backend;
    public readonly LogCapture Lines = Log.Capture();
    public readonly EngineHost Host;
    /// <summary>The object the services live on.</summary>
    public readonly SceneObject AppObject;
    private readonly AppBootstrap? app;
    private readonly ScriptedServer? scripted;
    private readonly IAsyncDisposable? reference;
    private readonly string? dir;

    /// <summary>Base URL of the server the app talks to.</summary>
    public string ServerUrl { get; }

    /// <summary>The world, when built.</summary>
    public StackGame? World { get; private set; }

    /// <summary>The payment flow, when built.</summary>
    public PaymentFlow? Pay { get; private set; }

    /// <summary>The sound player, when built.</summary>
    public SfxPlayer? Sound { get; private set; }

    /// <summary>
    /// The whole app. <paramref name="serverUrl"/> null starts the reference server; <paramref name="store"/>
    /// (a file-backed one survives a restart) is a fresh memory store when null; <paramref name="seed"/>
    /// writes into it and <paramref name="login"/> is stored as a returning player's before start-up.
    /// <paramref name="launchUrl"/> is the link the program is started with. The store has seen the first-run help
    /// (as a returning player's device) unless <paramref name="firstRun"/>. The first frame is left to the test.
    /// </summary>
    public GameAppHost(string? serverUrl = null, KeyValueStore? store = null, Action<KeyValueStore>? seed = null,
        AuthData? login = null, int width = 540, int height = 960, string? launchUrl = null, bool firstRun = false)
    {
        FrameTime = Frame;
        Backend = new HeadlessBackend(width, height);
        // A new host starts with a state of its own (clocks, device, store, session, services).
        Host = new EngineHost(Backend);
        if (serverUrl is null)
        {
            dir = Path.Combine(Path.GetTempPath(), "velmaris-app-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            ServerUrl = "http://127.0.0.1:" + ScriptedServer.ClosedPort();
            reference = server::Velmaris.Server.EmbeddedServer.StartAsync(Path.Combine(dir, "server.db"), ServerUrl, null, ServerClock(Host)).GetAwaiter().GetResult();
        }
        else ServerUrl = serverUrl;

        store ??= new KeyValueStore();
        Prefs.Use(store);
        if (!firstRun && !store.HasKey(FirstRunHelp.StoreKey)) store.SetInt(FirstRunHelp.StoreKey, 1);
        // The start-up component reads the store.
        seed?.Invoke(store);
        AppObject = new SceneObject("App");
        // A stored login belongs to the server that issued it: the one this app talks to.
        Composition.AddServices(Host.Services, new LaunchSettings { ServerOverride = ServerUrl });
        Config.ServerUrl = ServerUrl;
        // A seeded token is one this server issued (a token of unknown origin would not be sent to it).
        if (store.GetString(Session.TokenKey, "").Length > 0 && store.GetString(Session.OriginKey, "").Length == 0)
            store.SetString(Session.OriginKey, Config.ServerOrigin);
        if (login is not null) Session.SetAuth(login);
        if (launchUrl is not null) Device.LaunchUrl = launchUrl;
        app = Composition.Build(AppObject);
        Pay = Host.Services.Get<PaymentFlow>();
        Sound = Host.Services.Get<SfxPlayer>();
    }

    private GameAppHost(AppParts parts, int width, int height, float frame, IPaymentPrompts? prompts)
    {
        FrameTime = frame;
        Backend = new HeadlessBackend(width, height);
        scripted = new ScriptedServer();
        ServeTickets(scripted);
        ServerUrl = scripted.BaseUrl;
        Host = new EngineHost(Backend);
        Prefs.Use(new KeyValueStore());
        Prefs.SetInt(FirstRunHelp.StoreKey, 1);
        SharedRandom.Seed(1234);
        AppObject = new SceneObject("App");
        Composition.AddServices(Host.Services, LaunchSettings.Default);
        Config.ServerUrl = ServerUrl;
        if ((parts & AppParts.Sound) != 0) Sound = Composition.AddSound(AppObject);
        if ((parts & AppParts.Payment) != 0)
        {
            Pay = Composition.AddPayment(AppObject);
            if (prompts is not null) Pay.Prompts = prompts;
        }
        if ((parts & AppParts.Ui) != 0)
        {
            Composition.AddTweens(AppObject);
            Composition.BuildUIRoot(AppObject);
        }
        Session.Init();
        if ((parts & AppParts.World) != 0) World = Composition.AddWorld();
        Host.Step(FrameTime);
    }

    /// <summary>
    /// Only the request pipeline and the named <paramref name="parts"/>, talking to the host's scripted
    /// server; one frame of <paramref name="frame"/> seconds has run. <paramref name="prompts"/> replaces the
    /// payment flow's dialogs.
    /// </summary>
    public static GameAppHost Parts(AppParts parts, int width = 540, int height = 960, float frame = Frame, IPaymentPrompts? prompts = null) =>
        new(parts, width, height, frame, prompts);

    /// <summary>
    /// The whole app on a 1080 × 1920 window (canvas scale 1, so canvas units are pixels), stepped once and,
    /// when <paramref name="login"/> is given, waiting on the home screen with its transition done.
    /// </summary>
    public static GameAppHost FullSize(string serverUrl, KeyValueStore? store = null, AuthData? login = null)
    {
        var h = new GameAppHost(serverUrl, store, login: login, width: 1080, height: 1920);
        h.Step();
        if (login is not null) h.RunUntil(() => h.Nav.IsCurrent<HomeScreen>() && !h.Busy, "the home screen");
        return h;
    }

    /// <summary>
    /// The services, the UI root and the payment flow on a 1080 × 1920 window, talking to the host's scripted
    /// server and logged in as "player07" (id 7) with 100 coins and 5 gems: for the shop, order and tip screens.
    /// </summary>
    public static GameAppHost Storefront()
    {
        var h = Parts(AppParts.Sound | AppParts.Payment | AppParts.Ui, 1080, 1920);
        h.LogIn(new Profile { id = 7, username = "player07", coins = 100, gems = 5 });
        return h;
    }

    /// <summary>
    /// The reference server's clock: the wall clock, moved on by as much as the stepped frames run ahead of it, so
    /// that a run played in simulated seconds has also lasted that long for the server.
    /// </summary>
    private static Func<DateTimeOffset> ServerClock(EngineHost host)
    {
        var start = DateTimeOffset.UtcNow;
        var gate = new object();
        double last = host.RealtimeSinceStartup, stepped = 0;
        return () =>
        {
            lock (gate)
            {
                double now = host.RealtimeSinceStartup;
                if (now >= last) stepped += now - last; // a reset of the frame clock starts it again from 0
                last = now;
                var simulated = start + TimeSpan.FromSeconds(stepped);
                var real = DateTimeOffset.UtcNow;
                return simulated > real ? simulated : real;
            }
        };
    }

    // ---- the host's services ----

    public AppConfig Config => Host.Services.Get<AppConfig>();
    public Session Session => Host.Services.Get<Session>();
    public ApiClient Client => Host.Services.Get<ApiClient>();
    public Api Api => Host.Services.Get<Api>();
    public SkinCatalog Skins => Host.Services.Get<SkinCatalog>();
    public ShopListing Shop => Host.Services.Get<ShopListing>();
    public GameSettings Settings => Host.Services.Get<GameSettings>();
    public Nav Nav => Host.Services.Get<Nav>();
    public Tween Tween => Host.Services.Get<Tween>();

    /// <summary>The host's world, when it has one.</summary>
    public StackGame? LiveWorld => Host.Services.Get<GameWorld>().Game;

    /// <summary>The start-up component; only the whole app has one.</summary>
    public AppBootstrap App => app ?? throw new InvalidOperationException("this host runs parts of the app only");

    /// <summary>The scripted server the host owns; only hosts built from parts have one.</summary>
    public ScriptedServer Server => scripted ?? throw new InvalidOperationException("this host talks to " + ServerUrl);

    public StackGame Game => World ?? throw new InvalidOperationException("this host has no world");

    public PaymentFlow Flow => Pay ?? throw new InvalidOperationException("this host has no payment flow");

    // ---- the clock ----

    public void Step() => Host.Step(FrameTime);

    public void Step(float dt) => Host.Step(dt);

    /// <summary>Runs frames of <see cref="FrameTime"/> for <paramref name="seconds"/> of game time (at least one).</summary>
    public void Run(float seconds)
    {
        int n = Math.Max(1, (int)MathF.Round(seconds / FrameTime));
        for (int i = 0; i < n; i++) Host.Step(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after 10 s of real time, with the log.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until)
                throw new Xunit.Sdk.XunitException("timed out waiting for " + what + "; log:\n" + string.Join("\n", Lines.Lines.Select(l => l.Text)));
            Host.Step(FrameTime);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames while <paramref name="seconds"/> of real time pass, so that answers can arrive.</summary>
    public void RunReal(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            Step();
            Thread.Sleep(2);
        }
    }

    // ---- the session ----

    /// <summary>A profile stored as JSON by a player who logged in on an earlier day.</summary>
    public const string StoredProfile =
        "{\"id\":7,\"username\":\"tester\",\"nickname\":\"<b>阿星</b>\",\"coins\":1200,\"gems\":30,\"best_score\":42,"
        + "\"items\":[{\"code\":\"revive_card\",\"name\":\"复活卡\",\"type\":\"consumable\",\"quantity\":2}]}";

    /// <summary>Seeds a store as a player who logged in on an earlier day would leave it.</summary>
    public static void LoggedIn(KeyValueStore s)
    {
        s.SetString("auth.token", "stored-token");
        s.SetString("auth.profile", StoredProfile);
        s.SetString("auth.last_username", "tester");
    }

    /// <summary>
    /// Scripts what the start-up asks of the server for the player of <see cref="LoggedIn"/>: an empty
    /// configuration, the <see cref="StoredProfile"/> and an empty shop.
    /// </summary>
    public static void ServeStoredPlayer(ScriptedServer s)
    {
        s.Always("/api/v1/config", ScriptedServer.Envelope(0, "ok", "{}"));
        s.Always("/api/v1/me", ScriptedServer.Envelope(0, "ok", StoredProfile));
        s.Always("/api/v1/shop", ScriptedServer.Envelope(0, "ok", "{\"products\":[],\"items\":[]}"));
        ServeTickets(s);
    }

    /// <summary>The ticket every run asks for when it starts.</summary>
    public const string TicketId = "run-ticket-1";

    /// <summary>Scripts the ticket a run asks for when it starts (<see cref="TicketId"/>).</summary>
    public static void ServeTickets(ScriptedServer s) =>
        s.Always("/api/v1/game/start", ScriptedServer.Envelope(0, "ok", "{\"run_id\":\"" + TicketId + "\",\"server_time_ms\":1}"));

    /// <summary>Logs in as <paramref name="p"/> with <paramref name="token"/>.</summary>
    public Profile LogIn(Profile p, string token = "tok-1")
    {
        Session.SetAuth(new AuthData { token = token, user = p });
        return p;
    }

    /// <summary>Logs in as "player01" (id 42) holding <paramref name="cards"/> revive cards, with this best score.</summary>
    public Profile LogIn(long cards = 0, long best = 0)
    {
        var p = new Profile { id = 42, username = "player01", best_score = best };
        if (cards > 0) p.items.Add(new InvItem { code = Session.ReviveCard, name = "复活卡", type = "consumable", quantity = cards });
        return LogIn(p);
    }

    // ---- the world ----

    /// <summary>Drops the sliding slab far outside the tower and waits for the failure to be raised.</summary>
    public void Miss()
    {
        Game.PlaceMovingAt(StackGame.Range);
        Game.Drop();
        Run(StackGame.FailDelay + 0.1f);
    }

    /// <summary>Drops the sliding slab right over the one below.</summary>
    public void Perfect()
    {
        Game.PlaceMovingAt(0f);
        Game.Drop();
    }

    // ---- screens and objects ----

    public T Screen<T>() where T : UIScreen, new() => Nav.Get<T>();

    /// <summary>Goes to <typeparamref name="T"/> and lets its transition finish.</summary>
    public T Open<T>() where T : UIScreen, new()
    {
        var s = Nav.Go<T>(null);
        Run(0.4f);
        return s;
    }

    /// <summary>A screen transition is still running.</summary>
    private bool Busy => Nav.Current is { } s && s.Group.Alpha < 1f;

    /// <summary>The object at <paramref name="path"/> under <paramref name="screen"/>.</summary>
    public SceneObject Find(UIScreen screen, string path) =>
        screen.Owner.Find(path) ?? throw new Xunit.Sdk.XunitException("no object " + screen.Owner.Name + "/" + path);

    /// <summary>The text shown by the label at <paramref name="path"/> under <paramref name="screen"/>.</summary>
    public string TextOf(UIScreen screen, string path) => Shown(Find(screen, path).GetComponent<Text>()!.text);

    /// <summary>True when the object and all its parents are active.</summary>
    public bool Shown(UIScreen screen, string path) => Find(screen, path).ActiveInHierarchy;

    /// <summary>The object at <paramref name="path"/> under the "Screens" layer, e.g. "LeaderboardScreen/Safe/Mine".</summary>
    public SceneObject? Find(string path) => AppObject.Find("Canvas/Screens/" + path);

    public SceneObject Need(string path) => Find(path) ?? throw new Xunit.Sdk.XunitException("no object " + path);

    public T Get<T>(string path) where T : Component =>
        Need(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException(path + " has no " + typeof(T).Name);

    /// <summary>The text at <paramref name="path"/> under the "Screens" layer.</summary>
    public string Text(string path) => Shown(Get<Text>(path).text);

    /// <summary>A label's text as typed: labels turn spaces in Chinese text into no-break spaces, turned back here.</summary>
    private static string Shown(string text) => text.Replace('\u00A0', ' ');

    /// <summary>The names of the children of <paramref name="rt"/> that are active, in order.</summary>
    public static List<string> Children(RectTransform rt)
    {
        var names = new List<string>();
        foreach (var c in rt.Owner.Children)
            if (c.IsAlive && c.ActiveSelf) names.Add(c.Name);
        return names;
    }

    /// <summary>The texts of every active label under <paramref name="rt"/>, depth first.</summary>
    public static List<string> Texts(RectTransform rt)
    {
        var all = new List<string>();
        void Walk(SceneObject o)
        {
            if (!o.IsAlive || !o.ActiveSelf) return;
            if (o.GetComponent<Text>() is { } t && !string.IsNullOrEmpty(t.text)) all.Add(Shown(t.text));
            foreach (var c in o.Children) Walk(c);
        }
        Walk(rt.Owner);
        return all;
    }

    // ---- the overlay ----

    public Overlay Overlay => Host.Services.Get<Overlay>();

    public Dialog? TopDialog => Overlay.dialogs.Count > 0 ? Overlay.dialogs[^1] : null;

    /// <summary>The text of the toast as shown, or "" when there is none.</summary>
    public string ToastText => Host.Services.Find<Overlay>()?.toastText?.text is { } t ? Shown(t) : "";

    public bool ToastShown => Overlay.toast is { } t && t.Owner.ActiveSelf && Clock.RealtimeSinceStartup < Overlay.toastUntil;

    public string? LoadingText => Overlay.IsLoading ? Overlay.loadingText?.text : null;

    /// <summary>Presses the dialog button with this caption on the topmost dialog; fails when there is none.</summary>
    public void Press(string caption)
    {
        var d = TopDialog ?? throw new Xunit.Sdk.XunitException("no dialog is open");
        var b = d.buttons.FirstOrDefault(x => x.labelText == caption)
            ?? throw new Xunit.Sdk.XunitException("no button " + caption + " on " + d.title?.text);
        Click(b);
    }

    /// <summary>A click on <paramref name="b"/> as the event system delivers it; ignored when the button is not interactable.</summary>
    public static void Click(UIButton b) => b.button!.OnPointerClick(new PointerEventData());

    // ---- input ----

    /// <summary>A press and release over the middle of the object at <paramref name="path"/> under <paramref name="screen"/>.</summary>
    public void Tap(UIScreen screen, string path) => TapRect(Find(screen, path).GetComponent<RectTransform>()!);

    /// <summary>A tap at the middle of <paramref name="rt"/>, after a frame that puts the last change's layout in place.</summary>
    public void TapRect(RectTransform rt)
    {
        Step();
        var r = rt.ScreenRect;
        TapAt(r.X + r.Width / 2f, Device.ScreenHeight - (r.Y + r.Height / 2f));
    }

    /// <summary>A tap at the centre of the object at <paramref name="path"/> under the "Screens" layer, as laid out now.</summary>
    public void Tap(string path) => TapAt(Get<RectTransform>(path).ScreenRect.Center);

    /// <summary>A tap at a screen point in canvas units (origin bottom left).</summary>
    public void TapAt(Vector2 p) => TapAt(p.X, Backend.Height - p.Y);

    /// <summary>A tap at window pixels (origin top left).</summary>
    public void TapAt(float x, float y)
    {
        Backend.PointerDown(x, y);
        Step();
        Backend.PointerUp(x, y);
        Step();
    }

    public void Type(string text)
    {
        Backend.Type(text);
        Step();
    }

    public void Key(Key k)
    {
        Backend.KeyTap(k);
        Step();
    }

    public void Escape() => Key(Velmaris.Engine.Platform.Key.Escape);

    public void Dispose()
    {
        // Answers still on their way land in this host's own queue, which goes with it: no other test sees them.
        scripted?.Dispose();
        scripted?.WaitQuiet();
        reference?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Host.Dispose();
        Lines.Dispose();
        if (dir is not null)
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
