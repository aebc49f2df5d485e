using Velmaris.Engine;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.Texts;
using Velmaris.UI.Art;
using UText = Velmaris.Engine.UI.Text;

namespace Velmaris.UI;

/// <summary>
/// Everything above the screens: a stack of modal dialogs, a short message near the bottom (the
/// toast, on real time) and a full-screen loading cover that counts nested requests. It also decides
/// what the back key does while dialogs or the cover are up. Layers, bottom to top: dialogs, loading
/// cover, toasts.
/// </summary>
public sealed class Overlay : Component
{
    /// <summary>Default time a toast stays, in seconds of real time.</summary>
    public const float ToastSeconds = 2.4f;

    /// <summary>Height of a toast's bottom edge above the safe area's bottom, in canvas units, unless the screen asks for another.</summary>
    public const float DefaultToastLift = 330f;

    /// <summary>Widest toast text before it wraps, in canvas units.</summary>
    public const float ToastMaxWidth = 820f;

    // The navigator (where a toast sits) and the tween runner, taken when the overlay is built.
    private Nav? nav;
    private Tween Tween { get; set; } = Tween.Detached();

    /// <summary>The host's texts, for the overlay's own captions and default button labels.</summary>
    private Localizer Texts { get; set; } = null!;

    public RectTransform? dialogLayer, loadingLayer, toastLayer;
    public readonly List<Dialog> dialogs = new();
    public CanvasGroup? loading;
    public UText? loadingText;
    public int loadingCount;
    public RectTransform? toast;
    public UText? toastText;
    public CanvasGroup? toastGroup;
    /// <summary>Real time at which the current toast starts to fade; 0 when no fade is pending.</summary>
    public float toastUntil;
    private LayoutElement? toastWidth;

    /// <summary>This overlay while it and its root live, else null: a destroyed overlay does nothing.</summary>
    private Overlay? Live => IsAlive && Owner.IsAlive ? this : null;

    /// <summary>An overlay exists and at least one dialog is listed.</summary>
    public bool HasDialog => Live is { } o && o.dialogs.Count > 0;

    /// <summary>An overlay exists and the loading cover is up.</summary>
    public bool IsLoading => Live is { } o && o.loadingCount > 0;

    /// <summary>Adds the overlay to the UI root <paramref name="root"/> and builds its three layers, the loading cover and the toast panel.</summary>
    public static Overlay Init(RectTransform root)
    {
        var o = root.Owner.AddComponent<Overlay>();
        o.nav = root.Owner.Services.Find<Nav>();
        o.Tween = root.Owner.Services.Find<Tween>() ?? Tween.Detached();
        o.Texts = root.Owner.Services.Get<Localizer>();
        o.dialogLayer = UIKit.Fill(UIKit.Rect(root, "Dialogs"));
        o.loadingLayer = UIKit.Fill(UIKit.Rect(root, "Loading"));
        o.toastLayer = UIKit.Fill(UIKit.Rect(root, "Toasts"));
        o.BuildLoading();
        o.BuildToast();
        return o;
    }

    private void BuildLoading()
    {
        var cover = UIKit.Img(loadingLayer!, null, new Color(0.02f, 0.03f, 0.08f, 0.5f), "LoadingOverlay", true);
        UIKit.Fill(cover.RectTransform);
        var box = UIKit.Round(cover.RectTransform, new Color(0.10f, 0.12f, 0.25f, 0.96f), 40, "Box");
        UIKit.Place(box.RectTransform, UIKit.MC, Vector2.Zero, new Vector2(320, 300));
        var sp = UIKit.Spinner(box.RectTransform, 110, Theme.Primary);
        UIKit.Place(sp.GetComponent<RectTransform>()!, UIKit.TC, new Vector2(0, -50), new Vector2(110, 110));
        loadingText = UIKit.Label(box.RectTransform, Texts[TextId.DialogLoading], 31, Theme.TextSub);
        UIKit.Bottom(loadingText.RectTransform, 36, 60, 10, 10);
        loading = cover.Owner.AddComponent<CanvasGroup>();
        loading.Alpha = 0f;
        cover.Owner.SetActive(false);
    }

    private void BuildToast()
    {
        var safe = UIKit.Fill(UIKit.Rect(toastLayer!, "Safe"));
        safe.Owner.AddComponent<SafeArea>();
        var panel = UIKit.Img(safe, UIKit.Sprites(safe).Round, new Color(0.05f, 0.06f, 0.14f, 0.92f), "Toast");
        panel.Type = ImageType.Sliced;
        panel.PixelsPerUnitMultiplier = 1.6f;
        toast = UIKit.Place(panel.RectTransform, UIKit.BC, new Vector2(0, 330), new Vector2(600, 110), UIKit.BC);
        UIKit.HLayout(toast, 0, new RectOffset(48, 48, 26, 26), TextAnchor.MiddleCenter);
        var fit = toast.Owner.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        fit.VerticalFit = FitMode.PreferredSize;
        toastText = UIKit.Label(toast, "", 36, Theme.Text);
        toastText.LineSpacing = 0.95f;
        toastWidth = UIKit.Layout(toastText);
        toastGroup = toast.Owner.AddComponent<CanvasGroup>();
        toastGroup.Alpha = 0f;
        toastGroup.BlocksRaycasts = false;
        toastGroup.Interactable = false;
    }

    protected override void Update()
    {
        HandleKeys();
        if (toastGroup is null || toastGroup.Alpha <= 0f || toastUntil <= 0f) return;
        if (Clock.RealtimeSinceStartup > toastUntil)
        {
            toastUntil = 0f;
            Tween.Fade(toastGroup, 0f, 0.3f);
        }
    }

    // ---- keyboard ----

    private long keysTakenFrame = -1;

    /// <summary>
    /// Whether the keyboard belongs to the overlay in this frame: a dialog is open, the loading cover is up,
    /// or a key of this frame already acted on a dialog (which may be gone by now). Screens leave their own
    /// keys alone then.
    /// </summary>
    public bool KeyboardTaken => Live is { } o && (o.dialogs.Count > 0 || o.loadingCount > 0 || o.keysTakenFrame == Clock.FrameCount);

    /// <summary>
    /// The topmost open dialog's keys: Tab and Shift+Tab (and the arrow keys) move the focus between its
    /// buttons, Enter, the keypad's Enter and Space press the focused one. Escape is the back key
    /// (<see cref="HandleBack"/>). Nothing while the loading cover is up, nor in the frame the dialog opened.
    /// </summary>
    private void HandleKeys()
    {
        if (loadingCount > 0 || dialogs.Count == 0) return;
        var d = dialogs[^1];
        if (!d.IsOpen || d.openedFrame >= Clock.FrameCount) return;
        if (d.HandleKeys()) keysTakenFrame = Clock.FrameCount;
    }

    // ---- toast ----

    /// <summary>
    /// Shows <paramref name="msg"/> for <paramref name="seconds"/> of real time, replacing any toast
    /// (text, timer and pop-in restart); logs "[Toast] " + msg. Text wider than 820 units wraps. An
    /// empty message, or a destroyed overlay, does nothing.
    /// </summary>
    public void Toast(string? msg, float seconds = ToastSeconds)
    {
        var o = Live;
        if (o is null || string.IsNullOrEmpty(msg)) return;
        Log.Info("[Toast] " + Velmaris.Net.LogText.Escape(msg));
        o.ShowToast(msg, seconds);
    }

    private void ShowToast(string msg, float seconds)
    {
        if (toast is null || toastText is null || toastGroup is null) return;
        toastText.text = msg;
        float w = toastText.PreferredWidth;
        toastWidth!.PreferredWidth = MathF.Min(w + 2f, ToastMaxWidth);
        toast.Owner.SetAsLastSibling();
        // Each screen says where a toast covers nothing the player needs (home: above the start button).
        toast.AnchoredPosition = new Vector2(0, nav?.Current?.ToastLift ?? DefaultToastLift);
        toastUntil = (float)Clock.RealtimeSinceStartup + seconds;
        Tween.Fade(toastGroup, 1f, 0.18f);
        toast.Owner.LocalScale = new Vector3(0.92f, 0.92f, 0.92f);
        Tween.Scale(toast, Vector3.One, 0.25f, Tween.OutBack);
    }

    // ---- loading cover ----

    /// <summary>
    /// One more outstanding request: the cover fades in (0.2 s after 0.05 s) if it was hidden; the
    /// caption becomes <paramref name="text"/>, or the loading text when empty. Balance with <see cref="HideLoading"/>.
    /// </summary>
    public void ShowLoading(string? text = null)
    {
        var o = Live;
        if (o is null || o.loading is null) return;
        o.loadingCount++;
        if (o.loadingText is not null) o.loadingText.text = string.IsNullOrEmpty(text) ? o.Texts[TextId.DialogLoading] : text;
        var cover = o.loading.Owner;
        if (!cover.ActiveSelf)
        {
            cover.SetActive(true);
            cover.SetAsLastSibling();
            o.loading.Alpha = 0f;
            Tween.Fade(o.loading, 1f, 0.2f, null, 0.05f);
        }
    }

    /// <summary>One request fewer (never below 0); at 0 the cover disappears at once, without a fade.</summary>
    public void HideLoading()
    {
        var o = Live;
        if (o is null || o.loading is null) return;
        o.loadingCount = Math.Max(0, o.loadingCount - 1);
        if (o.loadingCount > 0) return;
        Tween.Kill(o.loading);
        o.loading.Alpha = 0f;
        o.loading.Owner.SetActive(false);
    }

    // ---- dialogs ----

    /// <summary>Opens a dialog with a title, a message (both may be empty) and its buttons.</summary>
    public Dialog Show(string? title, string? message, params DialogButton[]? buttons) =>
        ShowCustom(title, message, null, buttons);

    /// <summary>As <see cref="Show"/>, and lets <paramref name="buildBody"/> fill the body area.</summary>
    public Dialog ShowCustom(string? title, string? message, Action<RectTransform>? buildBody, params DialogButton[]? buttons)
    {
        var o = Live ?? throw new InvalidOperationException("The overlay was destroyed with the UI root: no dialog can open.");
        return o.Open(title, message, buildBody, buttons ?? Array.Empty<DialogButton>());
    }

    /// <summary>
    /// Cancel (secondary, runs <paramref name="onCancel"/>; labelled <paramref name="cancel"/>, or the cancel text when null)
    /// then OK (<paramref name="okStyle"/>, runs <paramref name="onOk"/>); cancelling runs <paramref name="onCancel"/>.
    /// </summary>
    public Dialog Confirm(string? title, string? message, string ok, Action? onOk, string? cancel = null, Action? onCancel = null, ButtonStyle okStyle = ButtonStyle.Primary)
    {
        var d = Show(title, message, new DialogButton(cancel ?? Texts[TextId.DialogCancel], ButtonStyle.Secondary, onCancel), new DialogButton(ok, okStyle, onOk));
        d.onCancel = onCancel;
        return d;
    }

    /// <summary>
    /// One primary button running <paramref name="onOk"/>, labelled <paramref name="ok"/> or the acknowledging text when null;
    /// cancelling the alert acknowledges it (runs <paramref name="onOk"/> too).
    /// </summary>
    public Dialog Alert(string? title, string? message, string? ok = null, Action? onOk = null)
    {
        var d = Show(title, message, new DialogButton(ok ?? Texts[TextId.DialogGotIt], ButtonStyle.Primary, onOk));
        d.onCancel = onOk;
        return d;
    }

    /// <summary>Closes every listed dialog (each fades out) and empties the list at once.</summary>
    public void CloseAll()
    {
        var o = Live;
        if (o is null) return;
        var copy = o.dialogs.ToArray();
        foreach (var d in copy) d.Close();
        o.dialogs.Clear();
    }

    /// <summary>
    /// The back key: swallowed while loading; otherwise cancels the topmost dialog (even one that is not
    /// cancellable still uses the key up). False when the overlay was destroyed or no dialog is open.
    /// </summary>
    public bool HandleBack()
    {
        var o = Live;
        if (o is null) return false;
        if (o.loadingCount > 0) return true;
        o.dialogs.RemoveAll(static d => !d.IsAlive || !d.Owner.IsAlive);
        if (o.dialogs.Count == 0) return false;
        o.dialogs[^1].Cancel();
        return true;
    }

    /// <summary>Takes <paramref name="d"/> off the list of open dialogs.</summary>
    public void Remove(Dialog? d)
    {
        if (d is null) return;
        Live?.dialogs.Remove(d);
    }

    private Dialog Open(string? title, string? message, Action<RectTransform>? buildBody, DialogButton[] buttons)
    {
        var root = UIKit.Fill(UIKit.Rect(dialogLayer!, "Dialog"));
        var group = root.Owner.AddComponent<CanvasGroup>();
        var d = root.Owner.AddComponent<Dialog>();
        d.group = group;

        var backdrop = UIKit.Img(root, null, Theme.Dim, "Backdrop", true);
        UIKit.Fill(backdrop.RectTransform);
        backdrop.Owner.AddComponent<Velmaris.Engine.UI.Button>().Clicked += d.Cancel;

        var safe = UIKit.Fill(UIKit.Rect(root, "Safe"));
        safe.Owner.AddComponent<SafeArea>();

        var slot = UIKit.Place(UIKit.Rect(safe, "CardSlot"), UIKit.MC, Vector2.Zero, new Vector2(860, 600), UIKit.MC);
        UIKit.VLayout(slot, 0);
        UIKit.FitHeight(slot);
        d.card = slot;

        UIKit.Shadow(slot, 44, 0.5f, 14);
        var cardImg = UIKit.Round(slot, Theme.Card, 44, "Card", false, true);
        var card = cardImg.RectTransform;
        UIKit.VLayout(card, 30, new RectOffset(56, 56, 60, 52), TextAnchor.UpperCenter);

        d.title = UIKit.Label(card, title ?? "", Theme.FontHeader, Theme.Text, TextAnchor.MiddleCenter, true, "Title");
        d.title.Owner.SetActive(!string.IsNullOrEmpty(title));
        d.message = UIKit.Label(card, message ?? "", Theme.FontBody, Theme.TextSub, TextAnchor.MiddleCenter, false, "Message");
        d.message.LineSpacing = 1.05f;
        d.message.Owner.SetActive(!string.IsNullOrEmpty(message));

        var body = UIKit.Rect(card, "Body");
        UIKit.VLayout(body, 18, null, TextAnchor.UpperCenter);
        d.body = body;
        if (buildBody is not null) buildBody(body);
        else body.Owner.SetActive(false);

        if (buttons.Length > 0)
        {
            var row = UIKit.Rect(card, "Buttons");
            if (buttons.Length <= 2)
            {
                UIKit.HLayout(row, 26, null, TextAnchor.MiddleCenter, true);
                UIKit.Layout(row, prefH: 128);
            }
            else
            {
                UIKit.VLayout(row, 22);
                UIKit.Layout(row, prefH: buttons.Length * 150 - 22);
            }
            d.buttonRow = row;
            foreach (var entry in buttons)
            {
                if (entry is null) continue;
                var b = entry;
                var ub = UIKit.Button(row, b.label, b.style, null, 40, 34, null, "Button");
                UIKit.Layout(ub, prefH: 128, flexW: 1);
                if (ub.label is not null)
                {
                    ub.label.HorizontalOverflow = HorizontalWrapMode.Wrap;
                    ub.label.ResizeTextForBestFit = true;
                    ub.label.ResizeTextMinSize = 26;
                    ub.label.ResizeTextMaxSize = 40;
                }
                ub.onClick = () =>
                {
                    if (!b.keepOpen) d.Close();
                    b.action?.Invoke();
                };
                d.AddButton(ub);
            }
            d.SetFocus(d.PrimaryIndex);
        }
        d.openedFrame = Clock.FrameCount;

        dialogs.Add(d);
        root.Owner.SetAsLastSibling();
        group.Alpha = 0f;
        Tween.Fade(group, 1f, 0.2f);
        slot.Owner.LocalScale = new Vector3(0.86f, 0.86f, 0.86f);
        Tween.Scale(slot, Vector3.One, 0.32f, Tween.OutBack);
        return d;
    }
}
