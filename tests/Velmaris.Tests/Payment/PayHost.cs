using Velmaris.App;
using Velmaris.Audio;
using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Time;
using Velmaris.Net;
using Velmaris.Payment;

namespace Velmaris.Tests.Payment;

/// <summary>What the payment flow showed, in order, as a player would have seen it.</summary>
internal sealed class RecordingPrompts : IPaymentPrompts
{
    public sealed record Dialog(string Title, string Message, string Button, Action? OnConfirm, bool LeftAligned);
    public sealed record Celebration(string Title, string Message, IReadOnlyList<RewardLine> Rewards);

    public sealed class Wait : IWaitDialog
    {
        public OrderView Order = null!;
        public Action Paid = null!, Reopen = null!, Later = null!;
        public readonly List<(string text, bool busy)> Statuses = new();
        public bool IsOpen { get; private set; } = true;
        public void SetStatus(string text, bool busy) => Statuses.Add((text, busy));
        public void Close() => IsOpen = false;

        /// <summary>The back key or a tap on the backdrop.</summary>
        public void Cancel()
        {
            IsOpen = false;
            Later();
        }
    }

    public readonly List<string> Toasts = new();
    public readonly List<Dialog> Confirms = new();
    public readonly List<Dialog> Alerts = new();
    public readonly List<string?> Loading = new();
    public int LoadingShown;
    public readonly List<Wait> Waits = new();
    public readonly List<Celebration> Celebrations = new();

    public Wait? Current => Waits.Count > 0 && Waits[^1].IsOpen ? Waits[^1] : null;

    public void Toast(string text) => Toasts.Add(text);

    public void Confirm(string title, string message, string confirm, Action onConfirm, string cancel, bool leftAligned) =>
        Confirms.Add(new Dialog(title, message, confirm, onConfirm, leftAligned));

    public void Alert(string title, string message, string button) => Alerts.Add(new Dialog(title, message, button, null, false));

    public void ShowLoading(string? text)
    {
        Loading.Add(text);
        LoadingShown++;
    }

    public void HideLoading() => LoadingShown--;

    public IWaitDialog ShowWaiting(OrderView o, Action paid, Action reopen, Action later)
    {
        var w = new Wait { Order = o, Paid = paid, Reopen = reopen, Later = later };
        Waits.Add(w);
        return w;
    }

    public void Celebrate(string title, string message, IReadOnlyList<RewardLine> rewards) =>
        Celebrations.Add(new Celebration(title, message, rewards));
}

/// <summary>
/// Drives the payment flow of a <see cref="GameAppHost"/> built from the pipeline, the sound player and the
/// payment flow, with <see cref="RecordingPrompts"/> in place of dialogs, in frames of 1/64 s: each status
/// query's answer lands in the frame right after it, so poll times on the fake clock are exact.
/// </summary>
internal sealed class PayHost : IDisposable
{
    /// <summary>A frame of 1/64 s: a power of two keeps the fake clock exact over minutes.</summary>
    public const float Frame = 1f / 64f;

    public readonly RecordingPrompts Prompts = new();
    public readonly GameAppHost App;
    private bool held;

    public PayHost() => App = GameAppHost.Parts(AppParts.Sound | AppParts.Payment, frame: Frame, prompts: Prompts);

    public HeadlessBackend Backend => App.Backend;
    public EngineHost Host => App.Host;
    public ScriptedServer Server => App.Server;
    public PaymentFlow Flow => App.Flow;
    public AppConfig Config => App.Config;
    public Api Api => App.Api;
    public Session Session => App.Session;
    public SfxPlayer Sfx => App.Sound!;

    public static string OrderPath(string no) => "/api/v1/orders/" + no;

    public double Now => Clock.RealtimeSinceStartup;

    public void LogIn() => App.LogIn(new Profile { id = 7, username = "player07" });

    /// <summary>Waits on a pending order as if it had just been created, without opening a browser.</summary>
    public OrderView Wait(string no)
    {
        var o = new OrderView { order_no = no, status = "pending", product_name = "一小袋钻石", price_text = "$0.99" };
        Flow.OpenAndWait(o, false);
        return o;
    }

    public void Hold()
    {
        held = true;
        Server.Hold();
    }

    public void Release()
    {
        held = false;
        Server.Release();
    }

    /// <summary>
    /// One frame. While a status query is out and answers are not held, first waits (in real time) until its
    /// answer has been posted, so that an answer always lands in the frame right after its query.
    /// </summary>
    public void Step(float dt = Frame)
    {
        if (Flow.QueryInFlight && !held) AwaitPosted();
        Host.Step(dt);
    }

    /// <summary>Frames until <paramref name="seconds"/> of fake time have passed; returns the times at which status queries went out.</summary>
    public List<double> Run(double seconds)
    {
        var sent = new List<double>();
        double end = Now + seconds;
        while (Now < end - 1e-9)
        {
            double due = Flow.Poller.NextAt;
            Step();
            // Every query moves the due time to one interval after it was sent.
            if (Flow.QueryInFlight && Flow.Poller.NextAt != due) sent.Add(Now);
        }
        return sent;
    }

    /// <summary>Frames until <paramref name="done"/> holds; fails after 10 s of real time.</summary>
    public void RunUntil(Func<bool> done, string what) => App.RunUntil(done, what);

    private static void AwaitPosted()
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (MainThread.Pending == 0)
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("the status query was never answered");
            Thread.Sleep(1);
        }
    }

    public void Dispose() => App.Dispose();
}
