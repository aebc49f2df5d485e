using Velmaris.Texts;
using Velmaris.App;
using Velmaris.Audio;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.Net;
using Velmaris.Payment;

namespace Velmaris.UI.Screens;

/// <summary>
/// The player's real-money orders in the server's order, <see cref="PageSize"/> at a time with a button
/// for the next page. A pending order can be tapped to continue paying; the list reloads when the payment
/// flow reports a status change of an order on it.
/// </summary>
public sealed class OrdersScreen : UIScreen
{
    // The host's endpoints and payment flow, taken once with the other services.
    private Api Api { get; set; } = null!;
    private PaymentFlow pay = null!;
    private LocalClock clock = null!;

    protected override void Awake()
    {
        base.Awake();
        Api = Services.Get<Api>();
        pay = Services.Get<PaymentFlow>();
        clock = Services.Get<LocalClock>();
    }

    public const int PageSize = 20;

    internal ScrollRect scroll = null!;
    internal RectTransform list = null!;
    internal readonly List<OrderView> orders = new();
    internal long total;
    internal int page;
    internal bool loading;
    private long ordersOf;

    protected override void Build()
    {
        Header(Texts[TextId.OrdersTitle], true);
        scroll = UIKit.Scroll(Safe, out list, 20, new RectOffset(36, 36, 10, 80), "Scroll");
        UIKit.Fill(scroll.Owner.GetComponent<RectTransform>()!, 0, 160, 0, 0);
    }

    public override void OnShow(object? arg)
    {
        pay.OrderPaid -= OnChanged;
        pay.OrderPaid += OnChanged;
        pay.OrderUpdated -= OnChanged;
        pay.OrderUpdated += OnChanged;
        Reload();
    }

    public override void OnHide()
    {
        pay.OrderPaid -= OnChanged;
        pay.OrderUpdated -= OnChanged;
    }

    // A screen torn down while shown (the app closing) must not stay on the services' events.
    protected override void OnDestroy() => OnHide();

    /// <summary>Starts again from page 1; the orders on screen stay until the answer replaces them.</summary>
    public void Reload()
    {
        page = 0;
        // Orders belong to one account: after a logout and another login they go, whatever the next answer brings.
        long who = Session.Profile?.id ?? 0;
        if (who != ordersOf)
        {
            orders.Clear();
            total = 0;
            ordersOf = who;
        }
        if (orders.Count == 0)
        {
            Clear(list);
            LoadingState(list);
        }
        LoadPage(1, true);
    }

    /// <summary>Requests page <paramref name="p"/>; <paramref name="reset"/> replaces the loaded orders, else the page is appended. Dropped while a request is under way.</summary>
    public void LoadPage(int p, bool reset)
    {
        if (loading) return;
        loading = true;
        Api.Orders(p, PageSize, d =>
        {
            loading = false;
            if (reset) orders.Clear();
            if (d.list is not null)
                foreach (var o in d.list)
                    if (o is not null) orders.Add(o);
            total = d.total;
            page = p;
            Render();
        }, e =>
        {
            loading = false;
            if (orders.Count > 0)
            {
                ShowError(e);
                return;
            }
            Clear(list);
            ErrorState(list, e.msg, Reload);
        });
    }

    /// <summary>Rebuilds the list from the loaded orders.</summary>
    public void Render()
    {
        Clear(list);
        if (orders.Count == 0)
        {
            EmptyState(list, Texts[TextId.OrdersEmpty]);
            return;
        }
        var hint = UIKit.Label(list, Texts[TextId.OrdersHint], 27, Theme.TextDim, TextAnchor.MiddleCenter, false, "Hint");
        UIKit.Layout(hint, prefH: 50);
        foreach (var o in orders) Row(o);
        if (orders.Count < total)
        {
            var more = UIKit.Button(list, Texts[TextId.OrdersMore], ButtonStyle.Secondary, () => LoadPage(page + 1, false), 36, 32, null, "More");
            UIKit.Layout(more, prefH: 110);
        }
    }

    /// <summary>The icon of an order's kind.</summary>
    public static string KindIcon(string? kind) => kind switch
    {
        "tip" => "heart",
        "bundle" => "gift",
        _ => "gem",
    };

    /// <summary>The amount line: what was paid once anything was, else the price.</summary>
    public static string AmountText(OrderView o, Localizer t) =>
        o.status == "paid" || o.paid_cents > 0 ? t.Format(TextId.OrdersPaid, ("amount", o.paid_text)) : o.price_text;

    /// <summary>Adds the row of order <paramref name="o"/>; only a pending one reacts to taps.</summary>
    public RectTransform Row(OrderView o)
    {
        bool pending = o.status == "pending";
        var bg = UIKit.Round(list, Theme.Card, 32, "Order", false, pending);
        var row = bg.RectTransform;
        UIKit.Layout(row, prefH: 210);
        if (pending)
        {
            UIKit.Fill(UIKit.Outline(row, Theme.A(Theme.Primary, 0.6f), 32).RectTransform);
            var button = row.Owner.AddComponent<Button>();
            button.Clicked += () =>
            {
                Sfx?.Click();
                Continue(o);
            };
            var press = row.Owner.AddComponent<PressScale>();
            press.pressed = 0.97f;
            press.sel = button;
        }
        var icon = UIKit.Icon(row, KindIcon(o.kind), 96);
        UIKit.Place(icon.RectTransform, UIKit.ML, UIKit.V(28, 0), UIKit.V(96, 96));
        UIKit.Top(UIKit.FitLabel(row, o.product_name, 36, Theme.Text, TextAnchor.MiddleLeft, true, 22, "Name").RectTransform, 30, 56, 152, 250);
        UIKit.Top(UIKit.Label(row, AmountText(o, Texts), 31, Theme.Gold, TextAnchor.MiddleLeft, true, "Amount").RectTransform, 88, 48, 152, 250);
        UIKit.Top(UIKit.Label(row, Fmt.Time(o.created_at, clock) + "   " + o.order_no, 27, Theme.TextDim, TextAnchor.MiddleLeft, false, "When").RectTransform, 140, 44, 152, 36);

        var c = Theme.StatusColor(o.status);
        var badge = UIKit.Badge(row, o.status_text, Theme.A(c, 0.22f), c, 31, "Status");
        badge.AnchorMin = badge.AnchorMax = UIKit.TR;
        badge.Pivot = UIKit.TR;
        badge.AnchoredPosition = UIKit.V(-30, -32);

        if (pending)
        {
            var go = UIKit.Label(row, Texts[TextId.OrdersContinueLink], 31, Theme.Primary, TextAnchor.MiddleRight, true, "Continue").RectTransform;
            UIKit.Top(go, 88, 48, 0, 36);
            go.AnchorMin = new Vector2(0.5f, 1f);
        }
        return row;
    }

    /// <summary>Asks whether to reopen the checkout of pending order <paramref name="o"/>.</summary>
    public void Continue(OrderView o) =>
        Overlay.Confirm(Texts[TextId.OrdersResumeTitle], Texts.Format(TextId.OrdersResumeMessage, ("name", o.product_name), ("price", o.price_text)),
            Texts[TextId.OrdersResumeOk], () => pay.Resume(o));

    /// <summary>A status change of a loaded order reloads from page 1; anything else changes nothing.</summary>
    public void OnChanged(OrderView o)
    {
        foreach (var mine in orders)
        {
            if (mine.order_no != o.order_no) continue;
            if (mine.status != o.status) Reload();
            return;
        }
    }
}
