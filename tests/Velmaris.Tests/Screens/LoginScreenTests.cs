/*
 * Plays the login screen through taps, typed text and keys in a full app with the reference
 * server, and reads the results from its fields, dialogs and navigation stack. Login waits until
 * the screen is up and returns it; Field then finds an input by form and position. Chord and Keys
 * turn key strokes into input for the host, which acts on it only when it steps. Some tests queue
 * several strokes on the backend before one step, because the behaviour under test depends on
 * their arriving together.
 */
using Velmaris.App;
using Velmaris.Engine.Platform;
using Velmaris.Engine.UI;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>The login screen as a player uses it, against the reference server.</summary>
public sealed class LoginScreenTests : IDisposable
{
    private readonly GameAppHost h = new();

    public void Dispose() => h.Dispose();

    private LoginScreen Login()
    {
        h.RunUntil(() => h.Nav.Current is LoginScreen, "the login screen");
        return (LoginScreen)h.Nav.Current!;
    }

    /// <summary>
    /// The inputs of a form share one name, so they are told apart by their order. In the register
    /// form 0 is the username, 1 and 2 are the passwords and 3 is the nickname; in the login form 0
    /// is the username and 1 the password. Reordering a form breaks these indices.
    /// </summary>
    private InputField Field(UIScreen s, string form, int index) =>
        h.Find(s, "Safe/CardSlot/Card/" + form).Children.Where(c => c.Name == "Input").ElementAt(index).GetComponent<InputField>()!;

    [Fact]
    public void A_new_player_registers_with_the_keyboard_and_lands_home_with_the_welcome()
    {
        var s = Login();
        Assert.True(h.Shown(s, "Safe/CardSlot/Card/LoginForm"));
        Assert.False(h.Shown(s, "Safe/CardSlot/Card/RegisterForm"));

        h.TapRect(h.Find(s, "Safe/CardSlot/Card").GetComponentInChildren<SegmentTabs>()!.labels[1].RectTransform);
        Assert.True(h.Shown(s, "Safe/CardSlot/Card/RegisterForm"));

        var user = Field(s, "RegisterForm", 0);
        h.TapRect(user.GetComponent<RectTransform>()!);
        Assert.True(user.IsFocused);
        // The hyphen, the space and the accented letter are dropped, which leaves "newplayer_1".
        h.Type("new-player é_1");             // the filter keeps letters, digits and "_"
        Assert.Equal("newplayer_1", user.text);
        h.Key(Key.Tab);
        h.Type("secret123");
        h.Key(Key.Tab);
        h.Type("secret123");
        Assert.Equal("secret123", Field(s, "RegisterForm", 1).text);
        Assert.Equal("secret123", Field(s, "RegisterForm", 2).text);
        Assert.False(user.IsFocused);
        // Enter submits from the second password field; the nickname and the e-mail stay empty, so
        // the welcome uses the username.
        h.Key(Key.Enter);

        h.RunUntil(() => h.Nav.Current is HomeScreen, "the home screen");
        Assert.True(h.Session.LoggedIn);
        Assert.Equal("newplayer_1", h.Session.Profile!.username);
        Assert.True(h.Lines.Contains("[Toast] 注册成功，欢迎你，newplayer_1！"));
        // The screen object outlives its turn on display, so its password fields must have been
        // emptied.
        Assert.Equal("", Field(s, "RegisterForm", 1).text);
        Assert.Equal("", Field(s, "RegisterForm", 2).text);
        // Home replaces the login screen instead of lying on top of it, so there is no login to go
        // back to.
        Assert.Single(h.Nav.Stack);
    }

    /// <summary>
    /// Ctrl goes down before the key and up after it, and a single step follows, so the app
    /// receives the whole chord at once.
    /// </summary>
    private void Chord(Key k)
    {
        h.Backend.KeyDown(Key.LeftControl);
        h.Backend.KeyTap(k);
        h.Backend.KeyUp(Key.LeftControl);
        h.Step();
    }

    /// <summary>
    /// A string is typed as text and anything else is cast to Key, so an argument of another type
    /// throws.
    /// </summary>
    private void Keys(params object[] strokes)
    {
        foreach (var k in strokes)
            if (k is string text) h.Type(text);
            else h.Key((Key)k);
    }

    [Fact]
    public void A_player_registers_logs_out_and_logs_in_again_with_the_keyboard_alone()
    {
        var s = Login();
        Chord(Key.Tab);                        // to the "注册" tab, the keyboard in its first field
        Assert.Equal(1, s.Tab);
        Assert.True(Field(s, "RegisterForm", 0).IsFocused);
        Keys("journey01", Key.Tab, "secret1", Key.Tab, "secret1", Key.Tab, "阿星", Key.Enter);
        h.RunUntil(() => h.Nav.Current is HomeScreen, "the home screen after registering");

        // AskLogout only raises the question; the logout happens when the button with this label
        // is pressed.
        h.Open<SettingsScreen>().AskLogout();
        h.Run(0.4f);
        h.Press("退出登录");
        h.Run(0.4f);
        // The same screen object returns, still carrying the state of the registration. It must
        // therefore go back to the login tab and empty the five register fields, while the last
        // username is filled in for the next login.
        Assert.Same(s, h.Nav.Current);
        Assert.Equal(0, s.Tab);
        Assert.True(h.Shown(s, "Safe/CardSlot/Card/LoginForm"), "the login form shows after a logout");
        Assert.False(h.Shown(s, "Safe/CardSlot/Card/RegisterForm"));
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal("", Field(s, "RegisterForm", i).text));
        Assert.Equal("journey01", Field(s, "LoginForm", 0).text);

        // Into the user field, its name selected and typed over, then the password and Enter.
        h.Key(Key.Tab);
        // Selects the whole prefilled name so that typing replaces it; otherwise the field would
        // hold the name twice.
        Chord(Key.A);
        Keys("journey01", Key.Tab, "secret1", Key.Enter);
        h.RunUntil(() => h.Nav.Current is HomeScreen, "the home screen after logging in");
        Assert.Equal("journey01", h.Session.Profile!.username);
    }

    [Fact]
    public void Letters_typed_right_before_Tab_stay_in_their_field_when_they_all_come_at_once()
    {
        var s = Login();
        h.Key(Key.Tab);
        // Goes to the backend directly, with no step between the three inputs. The app must handle
        // them in sequence: applying the text only after the Tab would put the name into the
        // password field.
        h.Backend.Type("journey01");
        h.Backend.KeyTap(Key.Tab);
        h.Backend.Type("secret1");
        h.Run(0.1f);
        Assert.Equal("journey01", Field(s, "LoginForm", 0).text);
        Assert.Equal("secret1", Field(s, "LoginForm", 1).text);
    }

    [Fact]
    public void Ctrl_Tab_and_Ctrl_Page_keys_switch_between_the_two_tabs()
    {
        var s = Login();
        // Starting on tab 0, each stroke has to change the tab: 0 to 1, back to 0, to 1 and back
        // to 0. The second Ctrl+Tab also shows that it wraps round from the last tab to the first.
        foreach (var (k, tab) in new[] { (Key.Tab, 1), (Key.Tab, 0), (Key.PageDown, 1), (Key.PageUp, 0) })
        {
            Chord(k);
            Assert.Equal(tab, s.Tab);
            Assert.Equal(tab == 0, h.Shown(s, "Safe/CardSlot/Card/LoginForm"));
            Assert.True(Field(s, tab == 0 ? "LoginForm" : "RegisterForm", 0).IsFocused, "the first field of the form shown takes the keyboard");
        }
        h.Key(Key.Tab);                        // a plain Tab stays within the form
        Assert.Equal(0, s.Tab);
        Assert.True(Field(s, "LoginForm", 1).IsFocused);
    }

    [Fact]
    public void Input_errors_show_under_the_form_and_a_wrong_password_shows_the_server_s_message()
    {
        var s = Login();
        var user = Field(s, "LoginForm", 0);
        h.TapRect(user.GetComponent<RectTransform>()!);
        // Three letters are one short of the minimum, so the form reports the error itself.
        h.Type("abc");
        h.Key(Key.Enter);
        Assert.Equal("账号需要 4~20 位字母、数字或下划线", h.TextOf(s, "Safe/CardSlot/Card/LoginForm/Error"));
        Assert.True(h.Shown(s, "Safe/CardSlot/Card/LoginForm/Error"));

        h.TapRect(user.GetComponent<RectTransform>()!);
        // One more letter makes the name long enough, so this time the form passes its own checks
        // and the error comes from the server.
        h.Type("d");
        h.Key(Key.Tab);
        h.Type("wrongpass");
        h.Tap(s, "Safe/CardSlot/Card/LoginForm/LoginButton");
        h.RunUntil(() => !s.Flow.LoginBusy, "the login answer");
        // The server's wording is left open: the test asks only for some text, and that the form
        // shows the same one.
        Assert.False(string.IsNullOrEmpty(s.Flow.LoginError));
        Assert.Equal(s.Flow.LoginError, h.TextOf(s, "Safe/CardSlot/Card/LoginForm/Error"));
        Assert.True(h.Nav.Current is LoginScreen);
        Assert.False(h.Session.LoggedIn);
    }

    [Fact]
    public void Showing_again_keeps_the_username_and_empties_the_password()
    {
        var s = Login();
        var user = Field(s, "LoginForm", 0);
        var pass = Field(s, "LoginForm", 1);
        h.TapRect(user.GetComponent<RectTransform>()!);
        h.Type("player01");
        h.Key(Key.Tab);
        h.Type("secret1");
        // Calls the hook that showing the screen runs, without leaving it first, so the emptied
        // password is the work of OnShow alone.
        s.OnShow(null);
        Assert.Equal("player01", user.text);
        Assert.Equal("", pass.text);
    }

    [Fact]
    public void Escape_first_leaves_the_field_then_asks_before_quitting_and_keeps_what_was_typed()
    {
        var s = Login();
        var user = Field(s, "LoginForm", 0);
        h.TapRect(user.GetComponent<RectTransform>()!);
        h.Type("player01");
        Assert.True(user.IsFocused);

        h.Escape();
        // The first Escape only takes the keyboard from the field; with no field focused, the next
        // one raises the question.
        Assert.False(user.IsFocused);
        Assert.False(h.Overlay.HasDialog);
        Assert.Equal("player01", user.text);

        // Escape and Enter in one frame: the Enter is not taken as the answer to the question it raised.
        h.Backend.KeyTap(Key.Escape);
        h.Backend.KeyTap(Key.Enter);
        h.Step();
        Assert.Equal("退出游戏", h.TopDialog?.title?.text);
        Assert.False(Device.QuitRequested);
        Assert.Null(s.Flow.LoginError);   // nor as a submit of the form under the dialog

        // With the question open, Escape answers no: it closes the dialog and the typed name
        // survives.
        h.Escape();
        Assert.False(h.Overlay.HasDialog);
        Assert.False(Device.QuitRequested);
        Assert.Equal("player01", user.text);

        // Now Escape and Enter are sent one after the other, not in one frame, so the Enter meets
        // an open dialog and confirms it.
        h.Escape();
        h.Key(Key.Enter);
        Assert.True(Device.QuitRequested);
    }
}
