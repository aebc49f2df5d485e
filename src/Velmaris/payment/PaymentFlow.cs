using Velmaris.Engine;
using System.Globalization;
using System.Text.RegularExpressions;
using Velmaris.App;
using Velmaris.Audio;
using Velmaris.Engine.UI;
using Velmaris.Net;
using Velmaris.Texts;
using Velmaris.UI;

namespace Velmaris.Payment;

/// <summary>
/// Sells real-money products through server-side orders and the external checkout: confirms, creates
/// the order, opens its pay page in the system browser and waits for the outcome in a dialog, querying
/// the order every <see cref="PollInterval"/> s (at once when the app comes back to the front) for up to
/// <see cref="GiveUpSeconds"/> s. It also takes the checkout's deep-link return and celebrates paid
/// orders. One component on the app's persistent object; main thread only; every time is real time.
/// The wait itself is the state machine <see cref="Wait"/>; the timing of its queries is the <see cref="Poller"/>'s.
/// </summary>
public sealed class PaymentFlow : Component
{
    /// <summary>Seconds of real time between two status queries.</summary>
    public const float PollInterval = OrderPoller.Interval;

    /// <summary>Seconds of real time of waiting after which querying stops.</summary>
    public const float GiveUpSeconds = OrderPoller.GiveUpSeconds;

    public const string DeepLinkPrefix = "velmaris://order/";

    /// <summary>The status line while the order is queried.</summary>
    public string WaitingText => Texts[TextId.PaymentWaiting];

    /// <summary>The status line after a query that did not reach the server.</summary>
    public string RetryingText => Texts[TextId.PaymentRetrying];

    /// <summary>The status line once querying stopped.</summary>
    public string GaveUpText => Texts[TextId.PaymentGaveUp];

    /// <summary>The toast when the player leaves the wait: the order stays open.</summary>
    public string KeptToast => Texts[TextId.PaymentKept];

    /// <summary>The toast when the pay page could not be handed to a browser.</summary>
    public string NoBrowserToast => Texts[TextId.PaymentNoBrowser];

    /// <summary>The toast when the player's "paid" claim meets an order still unpaid.</summary>
    public string NotConfirmedToast => Texts[TextId.PaymentNotConfirmed];

    /// <summary>Order numbers: 6 to 40 ASCII letters, digits, "_" or "-", to the true end of the text (no line break after).</summary>
    public static readonly Regex OrderNoRe = new(@"^[A-Za-z0-9_-]{6,40}\z", RegexOptions.CultureInvariant);

    private static readonly char[] QueryOrFragment = { '?', '#' };

    // The host's services, taken when the flow joins its object.
    private Session Session { get; set; } = null!;
    private Api Api { get; set; } = null!;
    private Localizer Texts { get; set; } = null!;
    private SfxPlayer? sfx;

    /// <summary>Raised for every order found paid, also for one already celebrated.</summary>
    public event Action<OrderView>? OrderPaid;

    /// <summary>Raised for every order answer handled, whatever its status.</summary>
    public event Action<OrderView>? OrderUpdated;

    /// <summary>What the player sees: the host's overlay (log lines until it is built) unless a test puts other prompts here.</summary>
    public IPaymentPrompts Prompts { get; set; } = null!;

    /// <summary>
    /// Hands a pay page to the system browser; the second argument receives the reason when that fails
    /// (on the main thread). The device's opener unless a test replaces it.
    /// </summary>
    public Action<string, Action<string>> OpenBrowser { get; set; } = static (url, failed) => Device.OpenUrl(url, failed);

    /// <summary>The wait for the current order: which one, whether it is queried, the player's claim.</summary>
    public OrderWait Wait { get; } = new();

    /// <summary>When the waited order's status is queried.</summary>
    public OrderPoller Poller { get; } = new();

    internal IWaitDialog? waitDialog;
    internal string statusText = "";
    internal bool spinner;
    internal string? pendingDeepLink;
    internal readonly HashSet<string> celebrated = new(StringComparer.Ordinal);

    /// <summary>True while an order is waited on.</summary>
    public bool IsWaiting => Wait.IsWaiting;

    /// <summary>The order being waited on, or null.</summary>
    public OrderView? Order => Wait.Order;

    /// <summary>The status line of the waiting dialog and whether its spinner shows.</summary>
    public string StatusText => statusText;

    public bool SpinnerShown => spinner;

    public bool Polling => Wait.Polling;

    public bool GaveUp => Wait.GaveUp;

    public bool QueryInFlight => Poller.InFlight;

    /// <summary>The order number of a deep link parked until login, or null.</summary>
    public string? PendingDeepLink => pendingDeepLink;

    private static double Now => Clock.RealtimeSinceStartup;

    protected override void Awake()
    {
        Session = Services.Get<Session>();
        Api = Services.Get<Api>();
        Texts = Services.Get<Localizer>();
        sfx = Services.Find<SfxPlayer>();
        Prompts ??= new OverlayPrompts(Services);
    }

    // ---- purchase --------------------------------------------------------------------------------

    /// <summary>
    /// Starts buying <paramref name="p"/>: refuses unavailable and sold-out products with a toast, else asks
    /// for confirmation and then creates the order. <paramref name="tipMessage"/> goes with tips only.
    /// </summary>
    public void Purchase(Product? p, string? tipMessage)
    {
        if (p is null) return;
        if (!p.available)
        {
            Prompts.Toast(Texts[TextId.PaymentNotOpen]);
            return;
        }
        if (p.sold_out)
        {
            Prompts.Toast(Texts[TextId.PaymentLimitReached]);
            return;
        }
        Prompts.Confirm(Texts[TextId.PaymentConfirmTitle], ConfirmMessage(Texts, p, Session.Config), Texts[TextId.PaymentConfirmOk], () => CreateOrder(p, tipMessage), Texts[TextId.DialogCancel], leftAligned: true);
    }

    /// <summary>The confirmation text; a custom-amount product adds the gold note with the gems per dollar (10 without a usable setting).</summary>
    public static string ConfirmMessage(Localizer texts, Product p, ConfigData? config)
    {
        if (!p.custom_amount) return texts.Format(TextId.PaymentConfirmMessage, ("price", p.price_text));
        int rate = config is not null && config.tip_gems_per_usd > 0 ? config.tip_gems_per_usd : 10;
        return texts.Format(TextId.PaymentConfirmCustomMessage, ("price", p.price_text), ("rate", rate));
    }

    /// <summary>The alert's message when the server accepts an order without giving its number.</summary>
    public string NoOrderNumber => Texts[TextId.PaymentNoOrderNumber];

    /// <summary>Creates the order under the loading cover, then opens its pay page and waits. Network failures offer a retry.</summary>
    public void CreateOrder(Product p, string? tip)
    {
        Prompts.ShowLoading(Texts[TextId.PaymentCreating]);
        var req = new CreateOrderReq
        {
            product_code = p.code,
            tip_message = p.kind == "tip" ? tip ?? "" : "",
        };
        Api.CreateOrder(req, o =>
        {
            Prompts.HideLoading();
            // Without a number there is nothing to pay for or to ask about later.
            if (string.IsNullOrEmpty(o.order_no))
            {
                Log.Warning("[Pay] 下单应答没有订单号");
                Prompts.Alert(Texts[TextId.PaymentCannotOrder], NoOrderNumber, Texts[TextId.DialogGotIt]);
                return;
            }
            if (RefuseNumber(o)) return;
            Log.Info("[Pay] 下单成功 " + o.order_no + " " + o.product_code + " " + o.price_text);
            OpenAndWait(o, true);
        }, e =>
        {
            Prompts.HideLoading();
            if (e.handled) return;
            if (e.IsNetwork)
                Prompts.Confirm(Texts[TextId.PaymentNetworkTitle], e.msg, Texts[TextId.DialogRetry], () => CreateOrder(p, tip), Texts[TextId.DialogCancel], leftAligned: false);
            else
                Prompts.Alert(Texts[TextId.PaymentCannotOrder], e.msg, Texts[TextId.DialogGotIt]);
        });
    }

    /// <summary>Continues a pending order from the orders screen, or settles one that is no longer pending.</summary>
    public void Resume(OrderView? o)
    {
        if (o is null || RefuseNumber(o)) return;
        if (o.status != "pending")
        {
            Handle(o, false);
            return;
        }
        if (!string.IsNullOrEmpty(o.pay_url))
        {
            OpenAndWait(o, true);
            return;
        }
        Prompts.ShowLoading(null);
        Api.GetOrder(o.order_no, fresh =>
        {
            Prompts.HideLoading();
            if (fresh.status == "pending") OpenAndWait(fresh, true);
            else Handle(fresh, false);
        }, e =>
        {
            Prompts.HideLoading();
            if (!e.handled) Prompts.Toast(e.msg);
        });
    }

    /// <summary>Waits on <paramref name="o"/>: optionally opens its pay page, (re)builds the dialog and starts polling.</summary>
    public void OpenAndWait(OrderView o, bool openBrowser)
    {
        if (RefuseNumber(o)) return;
        Wait.Begin(o);
        if (openBrowser) OpenPayPage();
        ShowWaiting();
        StartPolling();
    }

    /// <summary>
    /// An order whose number would leave its path segment (".", "..") can be neither asked about nor paid
    /// on the server's page: the player is told as for an order that could not be made. True when refused.
    /// </summary>
    private bool RefuseNumber(OrderView o)
    {
        if (Api.IsOrderSegment(o.order_no)) return false;
        Log.Warning("[Pay] 订单号 \"" + Velmaris.Net.LogText.Escape(o.order_no) + "\" 无效，不查询也不打开支付页");
        Prompts.Alert(Texts[TextId.PaymentCannotOrder], Api.BadOrderNumber, Texts[TextId.DialogGotIt]);
        return true;
    }

    /// <summary>The pay page of an order: its <c>pay_url</c>, or the server's own checkout page when that is empty.</summary>
    public static string PayPageUrl(OrderView o, string baseUrl) =>
        !string.IsNullOrEmpty(o.pay_url) ? o.pay_url : baseUrl + "/pay/" + Uri.EscapeDataString(o.order_no);

    /// <summary>
    /// <paramref name="url"/> without its query, for the log: a pay link's query carries the order's checkout
    /// key, which pays, closes or refunds it and so stays out of files.
    /// </summary>
    internal static string WithoutQuery(string url)
    {
        int q = url.IndexOfAny(['?', '#']);
        return q < 0 ? url : url[..q] + "?…";
    }

    /// <summary>Opens the waited order's pay page in the system browser.</summary>
    public void OpenPayPage()
    {
        if (Order is null) return;
        string url = PayPageUrl(Order, Api.Client.BaseUrl);
        Log.Info("[Pay] 打开支付页 " + Velmaris.Net.LogText.Escape(WithoutQuery(url)));
        OpenBrowser(url, why =>
        {
            // The link stays in the waiting dialog, with its copy button.
            Log.Warning("[Pay] 支付页未能打开: " + why);
            Prompts.Toast(NoBrowserToast);
        });
    }

    /// <summary>(Re)builds the waiting dialog for the waited order, closing an earlier one.</summary>
    public void ShowWaiting()
    {
        if (waitDialog is not null && waitDialog.IsOpen) waitDialog.Close();
        waitDialog = null;
        if (Order is null) return;
        var shown = Prompts.ShowWaiting(Order, ClaimPaid, () => { OpenPayPage(); PollSoon(); }, Later);
        waitDialog = shown;
        SetStatus(WaitingText, true);
    }

    /// <summary>Sets the status line of the waiting dialog and shows or hides its spinner.</summary>
    public void SetStatus(string text, bool busy)
    {
        statusText = text;
        spinner = busy;
        waitDialog?.SetStatus(text, busy);
    }

    /// <summary>Stops waiting and keeps the order pending on the server; the player can continue it from the orders screen.</summary>
    public void Later()
    {
        Wait.Stop();
        var d = waitDialog;
        waitDialog = null;
        if (d is not null && d.IsOpen) d.Close();
        Prompts.Toast(KeptToast);
    }

    /// <summary>Stops waiting without a word (logout, rejected token).</summary>
    public void Abort() => Stop();

    /// <summary>Ends the wait on a final status.</summary>
    public void Finish() => Stop();

    private void Stop()
    {
        Wait.Stop();
        var d = waitDialog;
        waitDialog = null;
        if (d is not null && d.IsOpen) d.Close();
    }

    // ---- polling ---------------------------------------------------------------------------------

    /// <summary>Queries the waited order's status from now on, one interval from now first.</summary>
    public void StartPolling()
    {
        Wait.StartPolling();
        Poller.Start(Now);
    }

    /// <summary>"我已完成支付": queries at once, and the answer to that query says so when the order is still unpaid.</summary>
    public void ClaimPaid()
    {
        if (Order is null) return;
        Wait.Claim();
        PollNow();
    }

    /// <summary>Queries at once ("我已完成支付", back in front); while a query is under way, the first frame after its answer queries again.</summary>
    public void PollNow()
    {
        if (Order is null) return;
        if (Wait.Resume()) Poller.Restart(Now);
        Poller.DueNow();
        if (!Poller.InFlight) Poll();
    }

    /// <summary>Queries one interval from now ("重新打开支付页"), restarting polling when it had stopped.</summary>
    public void PollSoon()
    {
        if (Order is null) return;
        if (!Wait.Polling) StartPolling();
        Poller.DueAfter(Now);
    }

    /// <summary>Sends one status query for the waited order; its answer counts only while that order is still waited on.</summary>
    public void Poll()
    {
        if (Order is null) return;
        Poller.Sent(Now);
        string no = Order.order_no;
        bool answersClaim = Wait.TakeClaim();
        Api.GetOrder(no, o =>
        {
            Poller.Answered();
            if (!Wait.Waits(no)) return;
            // An answer without the record, or about another order, would replace the waited order and
            // every later query would ask for the wrong number: skip it, the next query comes as planned.
            if (o.order_no != no)
            {
                Log.Warning("[Pay] 订单查询返回了其他订单 \"" + Velmaris.Net.LogText.Escape(o.order_no) + "\"，等待 " + no + " 的下一次查询");
                return;
            }
            Handle(o, true);
            // Still unpaid although the player says it is paid: say so rather than wait in silence.
            if (answersClaim && Order is not null && o.status == "pending") Prompts.Toast(NotConfirmedToast);
        }, e =>
        {
            Poller.Answered();
            if (!Wait.Waits(no) || e.handled) return;
            // After the give-up nothing retries, so the give-up text stays rather than a promise of a retry.
            if (Wait.GaveUp) return;
            SetStatus(e.IsNetwork ? RetryingText : e.msg, true);
        });
    }

    /// <summary>Stops querying after the waiting time ran out; the dialog stays open and its buttons start again.</summary>
    public void GiveUp()
    {
        Wait.GiveUp();
        SetStatus(GaveUpText, false);
    }

    /// <summary>The waited-time text, with minutes and seconds ("mm:ss") of whole seconds.</summary>
    public static string WaitedText(Localizer texts, double seconds)
    {
        long s = (long)Math.Max(0, Math.Floor(seconds));
        return texts.Format(TextId.PaymentWaited,
            ("minutes", (s / 60).ToString("00", CultureInfo.InvariantCulture)), ("seconds", (s % 60).ToString("00", CultureInfo.InvariantCulture)));
    }

    protected override void Update()
    {
        if (Order is null || !Wait.Polling || !Device.IsFocused) return;
        double now = Now;
        if (Poller.Expired(now))
        {
            GiveUp();
            return;
        }
        if (Poller.QueryDue(now)) Poll();
        if (Poller.TakeTick(now)) SetStatus(WaitedText(Texts, Poller.Waited(now)), true);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused || Order is null) return;
        Log.Info("[Pay] 回到前台，立即查询订单");
        PollNow();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && Order is not null) PollNow();
    }

    /// <summary>Acts on an order answer: announces it, then ends the wait with the dialog of a final status; a pending answer refreshes the waited order.</summary>
    public void Handle(OrderView o, bool fromWaiting)
    {
        OrderUpdated?.Invoke(o);
        // A settled status ends the wait in the state machine; the dialog closes with it.
        switch (Wait.Answer(o, fromWaiting))
        {
            case OrderOutcome.Paid:
                Finish();
                Celebrate(o);
                break;
            case OrderOutcome.Exception:
                Finish();
                Prompts.Alert(Texts[TextId.PaymentCheckingTitle], Texts.Format(TextId.PaymentCheckingMessage, ("order", o.order_no)), Texts[TextId.DialogGotIt]);
                break;
            case OrderOutcome.Closed:
                Finish();
                Prompts.Alert(Texts[TextId.PaymentClosedTitle], Texts.Format(TextId.PaymentClosedMessage, ("name", o.product_name)), Texts[TextId.DialogGotIt]);
                break;
            case OrderOutcome.Refunded:
                Finish();
                Prompts.Alert(Texts[TextId.PaymentRefundedTitle], Texts.Format(TextId.PaymentRefundedMessage, ("name", o.product_name), ("status", o.status_text)), Texts[TextId.DialogGotIt]);
                break;
        }
    }

    // ---- deep links and the celebration ---------------------------------------------------------

    /// <summary>
    /// The order number of a link "velmaris://order/NUMBER" (scheme and host in any case, slashes around the
    /// number ignored, a query or fragment left out of the number), or null for anything else.
    /// </summary>
    public static string? ParseDeepLink(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        Uri uri;
        try { uri = new Uri(url, UriKind.Absolute); }
        catch (UriFormatException) { return null; }
        if (!string.Equals(uri.Scheme, "velmaris", StringComparison.OrdinalIgnoreCase)) return null;
        if (!string.Equals(uri.Host, "order", StringComparison.OrdinalIgnoreCase)) return null;
        // The path as written: the URI parser would decode "%41" into a letter, and a percent sign must fail the pattern.
        string rest = url[(url.IndexOf("://", StringComparison.Ordinal) + 3)..];
        int end = rest.IndexOfAny(QueryOrFragment);
        if (end >= 0) rest = rest[..end];
        int slash = rest.IndexOf('/');
        string path = slash < 0 ? "" : rest[slash..].Trim('/');
        return OrderNoRe.IsMatch(path) ? path : null;
    }

    /// <summary>
    /// A checkout return or launch URL: the waited order is queried at once, another order is looked up and
    /// settled or waited on; before login the number is parked until the home screen shows.
    /// </summary>
    public void HandleDeepLink(string? url)
    {
        string? no = ParseDeepLink(url);
        Log.Info("[Pay] 深链接 " + Velmaris.Net.LogText.Escape(url) + " → " + (no ?? ""));
        if (no is null) return;
        if (!Session.LoggedIn || Session.Profile is null)
        {
            pendingDeepLink = no;
            return;
        }
        if (Order is not null && Order.order_no == no)
        {
            PollNow();
            return;
        }
        Api.GetOrder(no, o =>
        {
            // Asked about one order, told about another: following it would wait on a number nobody gave.
            if (o.order_no != no)
            {
                Log.Warning("[Pay] 深链接查询返回了其他订单 \"" + Velmaris.Net.LogText.Escape(o.order_no) + "\"，忽略（链接订单 " + no + "）");
                return;
            }
            if (o.status != "pending")
            {
                Handle(o, false);
                return;
            }
            Wait.Begin(o);
            ShowWaiting();
            StartPolling();
        }, e =>
        {
            if (!e.handled) Prompts.Toast(Texts.Format(TextId.PaymentQueryFailed, ("message", e.msg)));
        });
    }

    /// <summary>Replays a link that arrived before login; the home screen calls this each time it is shown.</summary>
    public void FlushPendingDeepLink()
    {
        if (pendingDeepLink is null || !Session.LoggedIn) return;
        string no = pendingDeepLink;
        pendingDeepLink = null;
        HandleDeepLink(DeepLinkPrefix + no);
    }

    /// <summary>
    /// A paid order: refreshes the profile and raises <see cref="OrderPaid"/> every time; the sound and the
    /// reward dialog come once per order in a run of the app.
    /// </summary>
    public void Celebrate(OrderView o)
    {
        Session.RefreshProfile();
        OrderPaid?.Invoke(o);
        if (!celebrated.Add(o.order_no)) return;
        Log.Info("[Pay] 到账 " + o.order_no + " " + o.product_code);
        sfx?.Success();
        string title, message;
        if (o.kind == "tip")
        {
            title = Texts[TextId.PaymentTipThanksTitle];
            message = Texts.Format(TextId.PaymentTipThanksMessage, ("amount", Pick(o.paid_text, o.price_text)));
        }
        else
        {
            title = Texts[TextId.PaymentSuccessTitle];
            message = Texts.Format(TextId.PaymentSuccessMessage, ("name", o.product_name));
        }
        Prompts.Celebrate(title, message, RewardLines(Texts, o.rewards));
    }

    /// <summary><paramref name="a"/> unless it is empty or "$0.00", else <paramref name="b"/>.</summary>
    public static string Pick(string? a, string? b) => string.IsNullOrEmpty(a) || a == "$0.00" ? b ?? "" : a;

    /// <summary>The reward lines of an order: gems, coins, then each item (a skin as a new skin, others with their quantity).</summary>
    public static List<RewardLine> RewardLines(Localizer texts, RewardView? r)
    {
        var rows = new List<RewardLine>();
        if (r is null) return rows;
        if (r.gems > 0) rows.Add(new RewardLine("gem", texts[TextId.PaymentRewardGems], texts.Format(TextId.PaymentRewardAmount, ("amount", Grouped(r.gems))), RewardTone.Accent));
        if (r.coins > 0) rows.Add(new RewardLine("coin", texts[TextId.PaymentRewardCoins], texts.Format(TextId.PaymentRewardAmount, ("amount", Grouped(r.coins))), RewardTone.Gold));
        if (r.items is not null)
        {
            foreach (var it in r.items)
            {
                if (it is null) continue;
                bool skin = it.type == "skin";
                rows.Add(new RewardLine(skin ? "skin" : "revive", it.name, skin ? texts[TextId.PaymentRewardNewSkin] : texts.Format(TextId.PaymentRewardCount, ("count", it.quantity)), RewardTone.Text));
            }
        }
        return rows;
    }

    /// <summary>
    /// One reward line in <paramref name="body"/>: a rounded "Reward" panel 104 high with the icon (70 units,
    /// middle-left at 24), the bold name and the bold value in <paramref name="valueColor"/> at the right.
    /// </summary>
    public static RectTransform RewardRow(RectTransform body, string icon, string name, string value, Color valueColor)
    {
        var row = UIKit.Round(body, Theme.CardLo, 26, "Reward").RectTransform;
        UIKit.Layout(row, prefH: 104);
        var ic = UIKit.Icon(row, icon, 70);
        UIKit.Place(ic.RectTransform, UIKit.ML, UIKit.V(24, 0), UIKit.V(70, 70));
        UIKit.Fill(UIKit.Label(row, name, 36, Theme.Text, Velmaris.Engine.Text.TextAnchor.MiddleLeft, true, "Name").RectTransform, 116, 0, 200, 0);
        UIKit.Fill(UIKit.Label(row, value, 40, valueColor, Velmaris.Engine.Text.TextAnchor.MiddleRight, true, "Value").RectTransform, 0, 0, 30, 0);
        return row;
    }

    /// <summary>A count with thousands separators, as every number shown to the player.</summary>
    public static string Grouped(long n) => n.ToString("#,0", CultureInfo.InvariantCulture);
}
