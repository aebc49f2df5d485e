using System.Text.RegularExpressions;
using System.Text;
using Velmaris.App;
using Velmaris.Audio;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.Texts;

namespace Velmaris.UI.Screens;

/// <summary>
/// Login and registration. Every input is checked on the device before a request is sent; the first
/// failing rule's message goes to the form's error line.
/// </summary>
public sealed class LoginScreen : UIScreen
{
    // The host's world slot, taken once with the other services.
    private GameWorld world = null!;

    protected override void Awake()
    {
        base.Awake();
        world = Services.Get<GameWorld>();
        Flow = new LoginFlow(Session, Services.Get<Api>(), Services.Get<ShopListing>(), Services.Get<WorldSkin>(), Texts);
    }

    private SegmentTabs tabs = null!;
    private RectTransform loginForm = null!, registerForm = null!;
    private InputField lUser = null!, lPass = null!;
    private InputField rUser = null!, rPass = null!, rPass2 = null!, rNick = null!, rEmail = null!;
    private Text lErr = null!, rErr = null!;
    private UIButton lBtn = null!, rBtn = null!;

    /// <summary>The forms' checks, requests and states.</summary>
    public LoginFlow Flow { get; private set; } = null!;

    public override bool ShowsWorld => true;

    private static readonly Func<string, int, char, char> usernameFilter = UsernameChar;

    protected override void Build()
    {
        var shade = UIKit.Gradient(Root, new Color(0.02f, 0.03f, 0.10f, 0.15f), new Color(0.02f, 0.03f, 0.10f, 0.82f), "Shade");
        UIKit.Fill(shade.RectTransform);
        shade.Owner.SetAsFirstSibling();
        // Nothing of the UI lies under the shade: the world draws it over itself.
        WorldShadeGradient.Attach(shade, 0);

        Logo.Create(Safe, 90, 0.82f);

        var slot = UIKit.Top(UIKit.Rect(Safe, "CardSlot"), 390, 900, 44, 44);
        var slotLayout = UIKit.VLayout(slot, 0);
        slotLayout.ChildForceExpandWidth = false;
        slotLayout.ChildForceExpandHeight = false;
        UIKit.FitHeight(slot);
        UIKit.Shadow(slot, 44, 0.45f, 14);

        var card = UIKit.Round(slot, Theme.A(Theme.Card, 0.96f), 44, "Card", false, true);
        var cardRt = card.RectTransform;
        UIKit.VLayout(cardRt, 26, new RectOffset(48, 48, 48, 52), TextAnchor.UpperCenter);

        tabs = SegmentTabs.Create(cardRt, new[] { Texts[TextId.LoginTabLogin], Texts[TextId.LoginTabRegister] }, ShowTab);
        UIKit.Layout(tabs.Owner.GetComponent<RectTransform>()!, 104);

        loginForm = UIKit.Rect(cardRt, "LoginForm");
        UIKit.VLayout(loginForm, 26);
        lUser = Field(loginForm, Texts[TextId.LoginUser], InputContentType.Standard, 20);
        UsernameOnly(lUser);
        lPass = Field(loginForm, Texts[TextId.LoginPassword], InputContentType.Password, 64);
        lErr = ErrorText(loginForm);
        lBtn = UIKit.Button(loginForm, Texts[TextId.LoginButton], ButtonStyle.Primary, DoLogin, 40, 36, null, "LoginButton");
        UIKit.Layout(lBtn.GetComponent<RectTransform>()!, 136);

        registerForm = UIKit.Rect(cardRt, "RegisterForm");
        UIKit.VLayout(registerForm, 22);
        rUser = Field(registerForm, Texts[TextId.LoginRegUser], InputContentType.Standard, 20);
        UsernameOnly(rUser);
        rPass = Field(registerForm, Texts[TextId.LoginRegPassword], InputContentType.Password, 64);
        rPass2 = Field(registerForm, Texts[TextId.LoginRegPasswordAgain], InputContentType.Password, 64);
        rNick = Field(registerForm, Texts[TextId.LoginRegNickname], InputContentType.Standard, 12);
        rEmail = Field(registerForm, Texts[TextId.LoginRegEmail], InputContentType.EmailAddress, 128);
        var hint = UIKit.Label(registerForm, Texts[TextId.LoginRegEmailHint], 27, Theme.TextDim, TextAnchor.UpperLeft, false, "Hint");
        hint.LineSpacing = 0.95f;
        rErr = ErrorText(registerForm);
        rBtn = UIKit.Button(registerForm, Texts[TextId.LoginRegButton], ButtonStyle.Primary, DoRegister, 40, 36, null, "RegisterButton");
        UIKit.Layout(rBtn.GetComponent<RectTransform>()!, 136);
        var note = UIKit.Label(registerForm, Texts[TextId.LoginRegGift], 27, Theme.Gold, TextAnchor.MiddleCenter, false, "Note");
        UIKit.Layout(note.RectTransform, 40);

        Flow.Changed += Mirror;
        Flow.Message += m => Overlay.Toast(m, 2.4f);
        Flow.RegisterPasswordsCleared += () =>
        {
            rPass.text = "";
            rPass2.text = "";
        };
        Flow.Authed += _ =>
        {
            lPass.text = "";
            Nav.Root<HomeScreen>(null);
        };

        tabs.Select(0, true);
        // The checks run once with the screen, so that the first press makes no matcher of their patterns.
        CheckRegistration("warm_up", "warm-up-1", "warm-up-1", "", "warm@up.example");
    }

    /// <summary>One input field of the forms: 118 high.</summary>
    private static InputField Field(RectTransform parent, string placeholder, InputContentType type, int limit)
    {
        var f = UIKit.Input(parent, placeholder, type, limit, "Input");
        UIKit.Layout(f.GetComponent<RectTransform>()!, 118);
        return f;
    }

    /// <summary>Lets only ASCII letters, digits and "_" into the field; one filter serves every field.</summary>
    public static void UsernameOnly(InputField f)
    {
        f.ContentType = InputContentType.Custom;
        f.OnValidateInput = usernameFilter;
    }

    private static Text ErrorText(RectTransform parent)
    {
        var t = UIKit.Label(parent, "", 31, Theme.Red, TextAnchor.MiddleCenter, false, "Error");
        t.Owner.SetActive(false);
        return t;
    }

    /// <summary>Shows <paramref name="msg"/> in <paramref name="label"/>; an empty message hides it.</summary>
    public static void SetError(Text label, string? msg)
    {
        label.text = msg ?? "";
        label.Owner.SetActive(!string.IsNullOrEmpty(msg));
    }

    /// <summary>Shows the login form for 0 and the registration form for 1; both error lines clear.</summary>
    public void ShowTab(int i)
    {
        loginForm.Owner.SetActive(i == 0);
        registerForm.Owner.SetActive(i == 1);
        Flow.Reset(buttonsToo: false);
    }

    public void DoLogin() => Flow.DoLogin(lUser.text, lPass.text);

    public void DoRegister() => Flow.DoRegister(rUser.text, rPass.text, rPass2.text, rNick.text, rEmail.text);

    private void Mirror()
    {
        SetError(lErr, Flow.LoginError);
        SetError(rErr, Flow.RegisterError);
        if (lBtn.Loading != Flow.LoginBusy) lBtn.SetLoading(Flow.LoginBusy, Texts[TextId.LoginBusy]);
        if (rBtn.Loading != Flow.RegisterBusy) rBtn.SetLoading(Flow.RegisterBusy, Texts[TextId.LoginRegistering]);
    }

    /// <summary>
    /// Shown (at start-up, after a logout, or when the login was lost): the login tab with the last username,
    /// an empty password and an empty registration form, no field focused.
    /// </summary>
    public override void OnShow(object? arg)
    {
        world.Game?.EnterShowcase(-0.55f);
        foreach (var f in new[] { rUser, rPass, rPass2, rNick, rEmail }) f.text = "";
        if (tabs.Selected != 0) tabs.Select(0, true);
        string last = Session.LastUsername;
        if (!string.IsNullOrEmpty(last) && string.IsNullOrEmpty(lUser.text)) lUser.text = last;
        lPass.text = "";
        Flow.Reset(buttonsToo: true);
        Mirror();
    }

    /// <summary>
    /// The back key first takes the keyboard out of a focused field (what was typed stays); with no field
    /// focused it asks whether to quit, as the home screen does.
    /// </summary>
    public override void OnBack()
    {
        if (!LeaveField()) ConfirmQuit();
    }

    private bool LoginVisible => loginForm.Owner.ActiveSelf;

    private InputField[] VisibleFields => LoginVisible ? new[] { lUser, lPass } : new[] { rUser, rPass, rPass2, rNick, rEmail };

    /// <summary>The tab shown: 0 login, 1 registration.</summary>
    public int Tab => tabs.Selected;

    // Enter submits the visible form; Tab moves to the next field of it (Shift+Tab back); Ctrl+Tab (or
    // Ctrl+PageDown / Ctrl+PageUp) switches between the "登录" and "注册" tabs and puts the keyboard in the
    // first field of the form it shows. A dialog keeps its keys.
    protected override void Update()
    {
        if (!Built || Overlay.KeyboardTaken) return;
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
        {
            if (LoginVisible) DoLogin();
            else DoRegister();
        }
        else if (ControlPressed(Key.Tab) || ControlPressed(Key.PageDown) || ControlPressed(Key.PageUp))
        {
            // Two tabs: forwards and backwards both land on the other one.
            tabs.Select(LoginVisible ? 1 : 0, true);
            VisibleFields[0].ActivateInputField();
        }
        else if (Input.GetKeyDown(Key.Tab))
        {
            var fields = VisibleFields;
            int at = Array.FindIndex(fields, f => f.IsFocused);
            int next = at < 0 ? 0 : (at + (Input.Shift ? fields.Length - 1 : 1)) % fields.Length;
            fields[next].ActivateInputField();
        }
    }

    /// <summary>Whether <paramref name="k"/> went down this frame with Control held at that moment.</summary>
    private static bool ControlPressed(Key k)
    {
        foreach (ref readonly var e in Input.Events)
            if (e.Kind == InputEventKind.KeyDown && e.Key == k && (e.Modifiers & KeyModifiers.Control) != 0) return true;
        return false;
    }

    /// <summary>4 to 20 ASCII letters, digits or underscores.</summary>
    public static readonly Regex UsernameRe = new("^[a-zA-Z0-9_]{4,20}$", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    /// <summary>
    /// Three runs of characters that are neither white space nor one of <c>@ &lt; &gt; ( ) [ ] \ , ; : "</c>,
    /// joined by "@" and a dot; dots may also appear inside each run. \z rather than $ so that a
    /// trailing line feed never slips through.
    /// </summary>
    public static readonly Regex EmailRe = new(
        "^[^\\s@<>()\\[\\]\\\\,;:\"]+@[^\\s@<>()\\[\\]\\\\,;:\"]+\\.[^\\s@<>()\\[\\]\\\\,;:\"]+\\z",
        RegexOptions.Compiled | RegexOptions.CultureInvariant);

    /// <summary>Number of Unicode code points in <paramref name="s"/>; a paired surrogate counts once, an unpaired one counts once too.</summary>
    public static int CodePoints(string? s)
    {
        if (string.IsNullOrEmpty(s)) return 0;
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            n++;
        }
        return n;
    }

    /// <summary>Null when the trimmed username is 4 to 20 ASCII letters, digits or underscores, else the message's text.</summary>
    public static TextId? CheckUsername(string? u) =>
        UsernameRe.IsMatch((u ?? "").Trim()) ? null : TextId.LoginUsernameInvalid;

    /// <summary>Null when the password (untrimmed) has at least 6 code points and at most 64 bytes in UTF-8.</summary>
    public static TextId? CheckPassword(string? p)
    {
        p ??= "";
        return CodePoints(p) >= 6 && Encoding.UTF8.GetByteCount(p) <= 64 ? null : TextId.LoginPasswordLength;
    }

    /// <summary>Null when the trimmed nickname is empty, or at most 12 code points without markup or control characters.</summary>
    public static TextId? CheckNickname(string? n)
    {
        n = (n ?? "").Trim();
        if (n.Length == 0) return null;
        if (CodePoints(n) > 12) return TextId.LoginNicknameLong;
        // Characters that would let a name turn into markup or break a line elsewhere.
        return n.AsSpan().IndexOfAny("<>\"'\\\n\r\t") >= 0 ? TextId.LoginNicknameChars : null;
    }

    /// <summary>Null when the trimmed, lower-cased address is empty, or at most 128 UTF-8 bytes and shaped like an address.</summary>
    public static TextId? CheckEmail(string? e)
    {
        e = NormaliseEmail(e);
        if (e.Length == 0) return null;
        if (Encoding.UTF8.GetByteCount(e) > 128) return TextId.LoginEmailLong;
        return EmailRe.IsMatch(e) ? null : TextId.LoginEmailFormat;
    }

    /// <summary>The address as it is checked and sent: trimmed and lower-cased with invariant rules.</summary>
    public static string NormaliseEmail(string? e) => (e ?? "").Trim().ToLowerInvariant();

    /// <summary>
    /// The username fields' per-character filter: ASCII letters, digits and "_" pass unchanged; any other
    /// character is refused by returning '\0', so nothing is inserted.
    /// </summary>
    public static char UsernameChar(string text, int index, char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' ? c : '\0';

    /// <summary>
    /// The registration checks in the order the form runs them: the text of the first failing rule's
    /// message, or null when every field passes.
    /// The password and its confirmation are compared exactly as typed.
    /// </summary>
    public static TextId? CheckRegistration(string? user, string? pass, string? pass2, string? nick, string? email) =>
        CheckUsername(user)
        ?? CheckPassword(pass)
        ?? (string.Equals(pass ?? "", pass2 ?? "", StringComparison.Ordinal) ? null : (TextId?)TextId.LoginPasswordMismatch)
        ?? CheckNickname(nick)
        ?? CheckEmail(email);

    /// <summary>The login checks in order: username, then password; null when both pass.</summary>
    public static TextId? CheckLogin(string? user, string? pass) => CheckUsername(user) ?? CheckPassword(pass);

    /// <summary>The toast after a successful login or registration; <paramref name="name"/> is the user's display name, or empty.</summary>
    public static string WelcomeText(Localizer texts, bool registered, string? name) =>
        texts.Format(registered ? TextId.LoginWelcomeNew : TextId.LoginWelcomeBack, ("name", name));
}
