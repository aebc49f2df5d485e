using Velmaris.Texts;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.App;
using Velmaris.Audio;
using Velmaris.Net;
using Velmaris.UI.Art;
using UText = Velmaris.Engine.UI.Text;

namespace Velmaris.UI;

/// <summary>
/// The base of every full-screen page: it builds its own UI once, under <see cref="Safe"/>, and is then
/// shown and hidden by the navigator many times, so <see cref="OnShow"/> refreshes what it shows.
/// Screens that do not show the game world paint the background gradient, which also takes every
/// touch so nothing behind them can be reached.
/// </summary>
public abstract class UIScreen : Component
{
    /// <summary>The screen's own rect, stretched over the "Screens" layer.</summary>
    public RectTransform Root { get; private set; } = null!;

    /// <summary>Full-size child of <see cref="Root"/> kept inside the safe area; all content goes here; transitions move it.</summary>
    public RectTransform Safe { get; private set; } = null!;

    /// <summary>Alpha and pointer blocking of the whole screen; transitions fade it.</summary>
    public CanvasGroup Group { get; private set; } = null!;

    /// <summary>True once <see cref="Build"/> has run.</summary>
    public bool Built { get; private set; }

    /// <summary>The host's navigator, overlay, tween runner, session, sprites and texts, taken once when the screen joins its object.</summary>
    protected Nav Nav { get; private set; } = null!;
    protected Overlay Overlay { get; private set; } = null!;
    protected Tween Tween { get; private set; } = null!;
    protected Session Session { get; private set; } = null!;
    protected UISprites UISprites { get; private set; } = null!;
    protected Localizer Texts { get; private set; } = null!;

    /// <summary>The host's sound player, or null when it has none (then screens stay silent).</summary>
    protected SfxPlayer? Sfx { get; private set; }

    protected override void Awake()
    {
        Nav = Services.Get<Nav>();
        Overlay = Services.Get<Overlay>();
        Tween = Services.Find<Tween>() ?? Tween.Detached();
        Session = Services.Get<Session>();
        UISprites = Services.Get<UISprites>();
        Texts = Services.Get<Localizer>();
        Sfx = Services.Find<SfxPlayer>();
    }

    /// <summary>Whether the game world is seen behind the screen (splash, login, home and game screens).</summary>
    public virtual bool ShowsWorld => false;

    /// <summary>Builds the screen's UI under <see cref="Safe"/>; called once.</summary>
    protected abstract void Build();

    /// <summary>The screen became current; <paramref name="arg"/> is what the navigation call passed.</summary>
    public virtual void OnShow(object? arg) { }

    /// <summary>The screen stops being current.</summary>
    public virtual void OnHide() { }

    /// <summary>The back key or the header's back button: by default it first leaves a focused field (<see cref="LeaveField"/>), else goes one screen back.</summary>
    public virtual void OnBack()
    {
        if (LeaveField()) return;
        Nav.Back();
    }

    /// <summary>
    /// Takes the keyboard out of the input field of this screen that has it, keeping what was typed, so
    /// that the back key never throws away a half-typed form. True when there was one.
    /// </summary>
    protected bool LeaveField()
    {
        if (EventSystem.Current?.Selected is not InputField { IsFocused: true } field || !field.IsAlive) return false;
        for (var o = field.Owner; o is not null; o = o.Parent)
        {
            if (o != Owner) continue;
            field.DeactivateInputField();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Where toasts sit while this screen is current: the height of their bottom edge above the safe
    /// area's bottom, in canvas units, chosen so that they cover none of the screen's buttons or texts.
    /// </summary>
    public virtual float ToastLift => Overlay.DefaultToastLift;

    /// <summary>Asks whether to quit the game: its OK button quits, its cancel button only closes the dialog.</summary>
    protected Dialog ConfirmQuit() =>
        Overlay.Confirm(Texts[TextId.DialogQuitTitle], Texts[TextId.DialogQuitQuestion], Texts[TextId.DialogQuitOk], Device.Quit, Texts[TextId.DialogQuitStay], null, ButtonStyle.Primary);

    /// <summary>Builds the frame of the screen under <paramref name="parent"/>, then its UI. Called by the navigator only.</summary>
    internal void Setup(RectTransform parent)
    {
        var own = Owner.GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();
        Root = own;
        if (Owner.Parent != parent.Owner) Owner.SetParent(parent.Owner);
        UIKit.Fill(Root);
        Group = Owner.GetComponent<CanvasGroup>() ?? Owner.AddComponent<CanvasGroup>();
        if (!ShowsWorld)
        {
            var bg = UIKit.Gradient(Root, Theme.BgTop, Theme.BgBottom, "Background");
            UIKit.Fill(bg.RectTransform);
            bg.RaycastTarget = true;
        }
        Safe = UIKit.Fill(UIKit.Rect(Root, "Safe"));
        Safe.Owner.AddComponent<SafeArea>();
        Build();
        Built = true;
    }

    // ---- building helpers ----

    /// <summary>
    /// The top bar (150 high) with an optional back button and the title; returns its right-hand slot
    /// "Right", a row aligned right for the screen's own header widgets.
    /// </summary>
    protected RectTransform Header(string title, bool back)
    {
        var header = UIKit.Top(UIKit.Rect(Safe, "Header"), 0, 150, 0, 0);
        if (back)
        {
            var b = UIKit.IconButton(header, "back", new Color(1f, 1f, 1f, 0.1f), OnBack, 112, 0.46f, "Back");
            UIKit.Place(b.Owner.GetComponent<RectTransform>()!, UIKit.ML, new Vector2(32, 0), new Vector2(112, 112));
        }
        var t = UIKit.Label(header, title, Theme.FontHeader, Theme.Text, TextAnchor.MiddleLeft, true, "Title");
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        UIKit.Fill(t.RectTransform, back ? 168 : 48, 0, 0, 0);
        var right = UIKit.Rect(header, "Right");
        right.AnchorMin = new Vector2(0.4f, 0f);
        right.AnchorMax = Vector2.One;
        right.Pivot = UIKit.MC;
        right.OffsetMin = Vector2.Zero;
        right.OffsetMax = new Vector2(-32, 0);
        var row = UIKit.HLayout(right, 16, null, TextAnchor.MiddleRight);
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        return right;
    }

    /// <summary>An error block (420 high) with <paramref name="msg"/> and the retry button.</summary>
    public static RectTransform ErrorState(RectTransform parent, string msg, Action? retry)
    {
        var rt = UIKit.Rect(parent, "Error");
        UIKit.Layout(rt, prefH: 420);
        var t = UIKit.Label(rt, msg, Theme.FontBody, Theme.TextSub);
        UIKit.Top(t.RectTransform, 80, 140, 60, 60);
        var b = UIKit.Button(rt, parent.Owner.Services.Get<Localizer>()[TextId.DialogRetry], ButtonStyle.Secondary, retry, 40);
        UIKit.Place(b.Owner.GetComponent<RectTransform>()!, UIKit.TC, new Vector2(0, -250), new Vector2(320, 120));
        return rt;
    }

    /// <summary>A loading block (360 high) with a spinner.</summary>
    public static RectTransform LoadingState(RectTransform parent)
    {
        var rt = UIKit.Rect(parent, "LoadingState");
        UIKit.Layout(rt, prefH: 360);
        var sp = UIKit.Spinner(rt, 96, Theme.Primary);
        UIKit.Place(sp.GetComponent<RectTransform>()!, UIKit.TC, new Vector2(0, -120), new Vector2(96, 96));
        return rt;
    }

    /// <summary>The message block (300 high) of an empty list.</summary>
    public static RectTransform EmptyState(RectTransform parent, string msg)
    {
        var rt = UIKit.Rect(parent, "Empty");
        UIKit.Layout(rt, prefH: 300);
        var t = UIKit.Label(rt, msg, Theme.FontBody, Theme.TextDim);
        UIKit.Fill(t.RectTransform, 40, 0, 40, 0);
        return rt;
    }

    /// <summary>Destroys every child of <paramref name="parent"/>, last first; each is switched off so the layout drops it this frame.</summary>
    public static void Clear(RectTransform parent)
    {
        var o = parent.Owner;
        for (int i = o.ChildCount - 1; i >= 0; i--)
        {
            var k = o.GetChild(i);
            k.SetActive(false);
            SceneObject.Destroy(k);
        }
    }

    /// <summary>A toast of 2.4 s for a failed request (with <paramref name="prefix"/> in front when given); handled errors stay silent.</summary>
    public void ShowError(ApiError? e, string? prefix = null)
    {
        if (e is null || e.handled) return;
        Overlay.Toast(string.IsNullOrEmpty(prefix) ? e.msg : Texts.Format(TextId.DialogErrorWithPrefix, ("prefix", prefix), ("message", e.msg)), Overlay.ToastSeconds);
    }

    /// <summary>A bold section heading (84 high).</summary>
    public static UText SectionTitle(RectTransform parent, string text)
    {
        var t = UIKit.Label(parent, text, Theme.FontLarge, Theme.Text, TextAnchor.LowerLeft, true, "Section");
        UIKit.Layout(t, prefH: 84);
        return t;
    }

    /// <summary>A 2-unit hairline.</summary>
    public static Image Divider(RectTransform parent)
    {
        var img = UIKit.Img(parent, null, Theme.Line, "Divider");
        UIKit.Layout(img, prefH: 2);
        return img;
    }

    /// <summary>An empty gap of <paramref name="h"/> units.</summary>
    public static LayoutElement Spacer(RectTransform parent, float h)
    {
        var rt = UIKit.Rect(parent, "Spacer");
        return UIKit.Layout(rt, prefH: h);
    }
}
