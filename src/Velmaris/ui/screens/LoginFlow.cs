using Velmaris.App;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.Texts;

namespace Velmaris.UI.Screens;

/// <summary>
/// What the login screen's two forms do, apart from how they are drawn: the checks before any request,
/// the requests, the error line of each form, the buttons' loading state and the finish of a
/// successful login or registration. Runs on the main thread.
/// </summary>
public sealed class LoginFlow
{
    private Session Session { get; }
    private Api Api { get; }
    private readonly ShopListing shop;
    private readonly WorldSkin worldSkin;
    private readonly Localizer texts;

    public LoginFlow(Session session, Api api, ShopListing shop, WorldSkin worldSkin, Localizer texts)
    {
        this.texts = texts;
        Session = session;
        Api = api;
        this.shop = shop;
        this.worldSkin = worldSkin;
        loggedIn = d =>
        {
            loginsOut--;
            LoginBusy = false;
            Changed?.Invoke();
            OnAuthed(d, false);
        };
        loginFailed = e =>
        {
            loginsOut--;
            LoginBusy = false;
            if (!e.handled) ShowFailure(e, login: true);
            Changed?.Invoke();
        };
        registered = d =>
        {
            registrationsOut--;
            RegisterBusy = false;
            Changed?.Invoke();
            RegisterPasswordsCleared?.Invoke();
            OnAuthed(d, true);
        };
        registerFailed = e =>
        {
            registrationsOut--;
            RegisterBusy = false;
            if (!e.handled) ShowFailure(e, login: false);
            Changed?.Invoke();
        };
    }

    // The answers' handlers, made once, so that sending a login or a registration makes no delegate. The request
    // bodies are kept too while no request of their kind is under way (a form shown again may be sent before the
    // last answer came: then a body of its own is made).
    private readonly Action<AuthData> loggedIn, registered;
    private readonly Action<ApiError> loginFailed, registerFailed;
    private readonly LoginReq loginBody = new();
    private readonly RegisterReq registerBody = new();
    private int loginsOut, registrationsOut;

    /// <summary>The login form's error line; null while hidden.</summary>
    public string? LoginError { get; private set; }

    /// <summary>The registration form's error line; null while hidden.</summary>
    public string? RegisterError { get; private set; }

    /// <summary>True while the login request is under way; the login button ignores taps meanwhile.</summary>
    public bool LoginBusy { get; private set; }

    /// <summary>True while the registration request is under way; only the registration button waits.</summary>
    public bool RegisterBusy { get; private set; }

    /// <summary>Any of the four above changed.</summary>
    public event Action? Changed;

    /// <summary>A short message for the player (a toast of 2.4 s).</summary>
    public event Action<string>? Message;

    /// <summary>
    /// The registration succeeded: its password and confirmation fields are to be emptied (before
    /// <see cref="Authed"/>).
    /// </summary>
    public event Action? RegisterPasswordsCleared;

    /// <summary>
    /// The login is stored and the post-login work started: the login password is to be emptied and the
    /// home screen made the root. The argument tells whether it was a registration.
    /// </summary>
    public event Action<bool>? Authed;

    /// <summary>Both error lines hidden and both buttons usable again (the screen is shown, or the tab changes).</summary>
    public void Reset(bool buttonsToo)
    {
        LoginError = RegisterError = null;
        if (buttonsToo) LoginBusy = RegisterBusy = false;
        Changed?.Invoke();
    }

    /// <summary>Logs in with the trimmed username and the password exactly as typed.</summary>
    public void DoLogin(string? userText, string? password)
    {
        if (LoginBusy) return;
        string user = (userText ?? "").Trim();
        password ??= "";
        LoginError = TextOf(LoginScreen.CheckLogin(user, password));
        if (LoginError is not null)
        {
            Changed?.Invoke();
            return;
        }
        LoginBusy = true;
        Changed?.Invoke();
        var body = loginsOut == 0 ? loginBody : new LoginReq();
        body.username = user;
        body.password = password;
        loginsOut++;
        Api.Login(body, loggedIn, loginFailed);
    }

    /// <summary>
    /// Registers with the trimmed username, the password and confirmation as typed, the trimmed nickname
    /// and the trimmed, lower-cased address (empty strings when left blank).
    /// </summary>
    public void DoRegister(string? userText, string? password, string? confirm, string? nickText, string? emailText)
    {
        if (RegisterBusy) return;
        string user = (userText ?? "").Trim();
        string nick = (nickText ?? "").Trim();
        string email = LoginScreen.NormaliseEmail(emailText);
        password ??= "";
        RegisterError = TextOf(LoginScreen.CheckRegistration(user, password, confirm ?? "", nick, email));
        if (RegisterError is not null)
        {
            Changed?.Invoke();
            return;
        }
        RegisterBusy = true;
        Changed?.Invoke();
        var body = registrationsOut == 0 ? registerBody : new RegisterReq();
        body.username = user;
        body.password = password;
        body.nickname = nick;
        body.email = email;
        registrationsOut++;
        Api.Register(body, registered, registerFailed);
    }

    private string? TextOf(TextId? rule) => rule is TextId id ? texts[id] : null;

    private void ShowFailure(ApiError e, bool login)
    {
        if (login) LoginError = e.msg;
        else RegisterError = e.msg;
        if (e.IsNetwork) Message?.Invoke(e.msg);
    }

    /// <summary>
    /// Finishes a successful answer: without a token nothing is stored and the player stays; otherwise the
    /// login is stored, the shop and skin follow, and the welcome toast names the player.
    /// </summary>
    public void OnAuthed(AuthData? data, bool registered)
    {
        if (data is null || string.IsNullOrEmpty(data.token))
        {
            Message?.Invoke(texts[TextId.LoginNoToken]);
            return;
        }
        Session.SetAuth(data);
        // The shop listing is fetched and the equipped skin applied.
        shop.Load();
        worldSkin.Follow();
        Authed?.Invoke(registered);
        Message?.Invoke(LoginScreen.WelcomeText(texts, registered, data.user?.DisplayName ?? ""));
    }
}
