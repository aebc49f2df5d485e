/*
 * Puts the payment flow's toasts, loading cover and dialogs on the app's overlay, and hands
 * toasts, alerts, confirmations, the waiting dialog and the celebration to a log fallback while no
 * overlay is found. PaymentFlow makes one in its Awake when no other prompts are set, so calls may
 * come before the UI root exists. For an order being waited on, ShowWaiting returns a view that
 * the flow keeps: it updates the status line and spinner through it and later closes the dialog.
 * The buttons only run the callbacks passed in; the wait's state stays in the flow.
 */
using Velmaris.Engine;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.Net;
using Velmaris.Texts;
using Velmaris.UI;

namespace Velmaris.Payment;

/// <summary>The payment flow's prompts on the app's overlay; before the overlay exists they become log lines.</summary>
public sealed class OverlayPrompts : IPaymentPrompts
{
    private readonly LogPrompts fallback = new();
    private readonly ServiceSet services;
    private readonly Localizer texts;
    /// <summary>
    /// Read it through the Overlay property, which looks the overlay up again when this one is null
    /// or no longer alive.
    /// </summary>
    private Overlay? overlay;

    /// <summary>Prompts on the overlay of the host whose services are <paramref name="services"/>, once its UI root is built.</summary>
    public OverlayPrompts(ServiceSet services)
    {
        this.services = services ?? throw new ArgumentNullException(nameof(services));
        texts = services.Get<Localizer>();
    }

    // The flow is made before the UI root: the overlay is looked up until it exists, then kept.
    private Overlay? Overlay => overlay is { IsAlive: true } ? overlay : overlay = services.Find<Overlay>();

    public void Toast(string text)
    {
        if (Overlay is null) fallback.Toast(text);
        else Overlay!.Toast(text);
    }

    public void Confirm(string title, string message, string confirm, Action onConfirm, string cancel, bool leftAligned)
    {
        if (Overlay is null)
        {
            fallback.Confirm(title, message, confirm, onConfirm, cancel, leftAligned);
            return;
        }
        var d = Overlay!.Confirm(title, message, confirm, onConfirm, cancel);
        // Overlay.Confirm is given no alignment, so the message label is adjusted once the dialog
        // exists; a dialog without a message label is left as it is.
        if (leftAligned && d.message is not null) d.message.Alignment = TextAnchor.MiddleLeft;
    }

    public void Alert(string title, string message, string button)
    {
        if (Overlay is null) fallback.Alert(title, message, button);
        else Overlay!.Alert(title, message, button);
    }

    /// <summary>
    /// Without an overlay the loading calls do nothing; they are not passed to the fallback.
    /// </summary>
    public void ShowLoading(string? text) => Overlay?.ShowLoading(text);

    public void HideLoading() => Overlay?.HideLoading();

    public IWaitDialog ShowWaiting(OrderView o, Action paid, Action reopen, Action later)
    {
        if (Overlay is null) return fallback.ShowWaiting(o, paid, reopen, later);
        var view = new WaitView(Overlay!, services.Get<ApiClient>().BaseUrl, texts);
        // The paid and reopen buttons keep the dialog open because the wait goes on after them:
        // one queries at once, the other opens the pay page again. Only "later" leaves the wait.
        var d = Overlay!.ShowCustom(texts[TextId.PaymentWaitTitle], null, body => view.Build(body, o),
            new DialogButton(texts[TextId.PaymentPaidButton], ButtonStyle.Primary, paid, keepOpen: true),
            new DialogButton(texts[TextId.PaymentReopen], ButtonStyle.Secondary, reopen, keepOpen: true),
            new DialogButton(texts[TextId.PaymentLater], ButtonStyle.Ghost, later));
        // Cancelling the dialog takes the same path as the "later" button, so the flow stops
        // waiting too instead of querying on without a dialog.
        d.onCancel = later;
        // The dialog is known only once ShowCustom returns; until this is set, the view reports
        // itself closed and Close does nothing.
        view.dialog = d;
        return view;
    }

    public void Celebrate(string title, string message, IReadOnlyList<RewardLine> rewards)
    {
        if (Overlay is null)
        {
            fallback.Celebrate(title, message, rewards);
            return;
        }
        Overlay!.ShowCustom(title, message, body =>
        {
            foreach (var r in rewards) PaymentFlow.RewardRow(body, r.Icon, r.Name, r.Value, ToneColor(r.Tone));
            // An order can be paid with no reward lines (no gems, coins or items); the empty body
            // is then hidden, leaving title, message and button.
            if (rewards.Count == 0) body.Owner.SetActive(false);
        }, new DialogButton(texts[TextId.PaymentGreat], ButtonStyle.Primary));
    }

    public static Color ToneColor(RewardTone t) => t switch
    {
        RewardTone.Accent => Theme.Accent,
        RewardTone.Gold => Theme.Gold,
        _ => Theme.Text,
    };

    /// <summary>The waiting dialog's order card and status row.</summary>
    private sealed class WaitView : IWaitDialog
    {
        private readonly Overlay overlay;
        private readonly string baseUrl;
        private readonly Localizer texts;
        public Dialog? dialog;
        private Velmaris.Engine.UI.Text? status;
        private SceneObject? spinner;

        public WaitView(Overlay overlay, string baseUrl, Localizer texts)
        {
            this.overlay = overlay;
            this.baseUrl = baseUrl;
            this.texts = texts;
        }

        public bool IsOpen => dialog is not null && dialog.IsOpen;

        public void Build(RectTransform body, OrderView o)
        {
            var info = UIKit.Round(body, Theme.CardLo, 28, "Info").RectTransform;
            UIKit.Layout(info, prefH: 220);
            UIKit.Top(UIKit.FitLabel(info, o.product_name, 40, Theme.Text, TextAnchor.MiddleLeft, true, 26, "Name").RectTransform, 30, 60, 36, 240);
            UIKit.Top(UIKit.Label(info, o.price_text, 40, Theme.Gold, TextAnchor.MiddleRight, true, "Price").RectTransform, 30, 60, 36, 36);
            UIKit.Top(UIKit.Label(info, texts.Format(TextId.PaymentOrderNo, ("order", o.order_no)), 27, Theme.TextDim, TextAnchor.MiddleLeft, false, "OrderNo").RectTransform, 110, 44, 36, 36);
            UIKit.Top(UIKit.Label(info, texts[TextId.PaymentWaitHint], 27, Theme.TextSub, TextAnchor.MiddleLeft, false, "Hint").RectTransform, 156, 44, 36, 36);

            // The pay page's address, for a desktop without a working browser opener: read it or copy it.
            string url = PaymentFlow.PayPageUrl(o, baseUrl);
            var linkRow = UIKit.Rect(body, "PayLink");
            UIKit.Layout(linkRow, prefH: 96);
            var link = UIKit.Label(linkRow, url, 24, Theme.TextDim, TextAnchor.MiddleLeft, false, "Url");
            // The address must show exactly as written, so nothing in it may be read as markup.
            link.SupportRichText = false;
            link.VerticalOverflow = VerticalWrapMode.Truncate;
            UIKit.Fill(link.RectTransform, 10, 0, 230, 0);
            // Copies the captured address, not the label's text, so the link is complete even
            // where the label cuts it off. The button is 210 wide and the label keeps 230 free for
            // it.
            var copy = UIKit.Button(linkRow, texts[TextId.PaymentCopyLink], ButtonStyle.Secondary, () =>
            {
                Velmaris.Engine.Platform.Input.ClipboardText = url;
                overlay.Toast(texts[TextId.PaymentLinkCopied]);
            }, 28, 24, null, "Copy");
            UIKit.Place(copy.Owner.GetComponent<RectTransform>()!, UIKit.MR, UIKit.V(0, 0), UIKit.V(210, 80), UIKit.MR);

            var row = UIKit.Rect(body, "Status");
            UIKit.Layout(row, prefH: 120);
            // The spinner is 64 wide and centred at 10 + 32 = 42, so it covers 10 to 74; the text
            // starts at 96, clear of it.
            spinner = UIKit.Spinner(row, 64, Theme.Primary);
            // Pivot in the middle: the spinner turns about its pivot.
            UIKit.Place(spinner.GetComponent<RectTransform>()!, UIKit.ML, UIKit.V(10 + 32, 0), UIKit.V(64, 64), UIKit.MC);
            status = UIKit.Label(row, texts[TextId.PaymentWaiting], 31, Theme.TextSub, TextAnchor.MiddleLeft, false, "Text");
            UIKit.Fill(status.RectTransform, 96, 0, 0, 0);
        }

        /// <summary>
        /// The flow calls this about once a second while polling and again on errors or giving up,
        /// so the label and spinner may be unbuilt or already destroyed; each is checked by itself
        /// and skipped then.
        /// </summary>
        public void SetStatus(string text, bool busy)
        {
            if (status is not null && status.IsAlive) status.text = text;
            if (spinner is not null && spinner.IsAlive) spinner.SetActive(busy);
        }

        public void Close() => dialog?.Close();
    }
}
