/*
 * Exercises LoginFlow without the login screen, using a partly started app and a scripted server.
 * The constructor wires the flow's events into two lists: messages collects the toast texts, and
 * order records the sequence of events. A test queues an answer, calls DoLogin or DoRegister, lets
 * the host run until the flow is done, then compares the request sent, the session and the two
 * lists. The flow's answers arrive only while the host runs, so an assertion on a result must come
 * after a wait.
 */
using Velmaris.Game;
using System.Net;
using System.Net.Sockets;
using Velmaris.App;
using Velmaris.Texts;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>The login screen's forms against the request pipeline and a scripted server.</summary>
public sealed class LoginFlowTests : IDisposable
{
    private const string LoginPath = "/api/v1/auth/login";
    private const string RegisterPath = "/api/v1/auth/register";

    private readonly GameAppHost h = GameAppHost.Parts(AppParts.World);
    private readonly LoginFlow flow;
    private readonly List<string> messages = new();
    /// <summary>
    /// Two events write into this one list, so their relative order can be compared.
    /// </summary>
    private readonly List<string> order = new();

    public LoginFlowTests()
    {
        flow = new LoginFlow(h.Session, h.Api, h.Shop, h.Host.Services.Get<WorldSkin>(), h.Host.Services.Get<Localizer>());
        flow.Message += messages.Add;
        flow.Authed += r => order.Add("authed:" + r);
        flow.RegisterPasswordsCleared += () => order.Add("passwords");
        // A successful login also loads the shop, so that request has an answer ready in each
        // test.
        h.Server.Always("/api/v1/shop", ScriptedServer.Envelope(0, "ok", "{\"products\":[],\"items\":[]}"));
    }

    public void Dispose() => h.Dispose();

    private static string Auth(string token, string user = "{\"id\":5,\"username\":\"player01\",\"nickname\":\"小明\"}") =>
        ScriptedServer.Envelope(0, "ok", "{\"token\":\"" + token + "\",\"expires_at\":0,\"user\":" + user + "}");

    /// <summary>
    /// Binds a port the system picks, reads its number and releases it, so that a connection to it
    /// is refused at once and gives a network error without a timeout.
    /// </summary>
    internal static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void Input_errors_never_reach_the_server()
    {
        flow.DoLogin("abc", "secret1");
        Assert.Equal("账号需要 4~20 位字母、数字或下划线", flow.LoginError);
        // Both passwords are valid by themselves and differ in the last character, so the mismatch
        // is the only rule that fails.
        flow.DoRegister("player01", "secret1", "secret2", "", "");
        Assert.Equal("两次输入的密码不一致", flow.RegisterError);
        Assert.Equal("账号需要 4~20 位字母、数字或下划线", flow.LoginError);   // each form keeps its own line
        // Gives a request that was wrongly sent time to reach the server before the list is
        // checked.
        h.Run(0.2f);
        Assert.Empty(h.Server.Requests);
        Assert.False(flow.LoginBusy);
    }

    [Fact]
    public void A_login_is_sent_trimmed_with_the_password_as_typed_and_welcomes_the_player()
    {
        h.Server.Queue(LoginPath, Auth("tok-9"));
        flow.DoLogin("  player01 ", " pass word ");
        Assert.True(flow.LoginBusy);
        flow.DoLogin("player01", "another1");     // loading: ignored
        h.RunUntil(() => order.Count > 0, "the login answer");
        // The shop load follows the login answer, so it needs a wait of its own.
        h.RunUntil(() => h.Server.Count("/api/v1/shop") == 1, "the shop load after login");

        // Single also proves that the second DoLogin, made while the first was loading, sent
        // nothing.
        var sent = Assert.Single(h.Server.Requests, r => r.Path == LoginPath);
        Assert.Equal("{\"username\":\"player01\",\"password\":\" pass word \"}", sent.Body);
        Assert.Equal("tok-9", h.Session.Token);
        Assert.Equal("player01", h.Session.LastUsername);
        // The event's flag is false for a login and true for a registration.
        Assert.Equal(new[] { "authed:False" }, order);
        Assert.Equal(new[] { "欢迎回来，小明" }, messages);
        Assert.False(flow.LoginBusy);
        Assert.Null(flow.LoginError);
    }

    [Fact]
    public void A_registration_sends_normalised_fields_and_clears_its_passwords_first()
    {
        // The answer has an empty nickname, so the welcome text must fall back to the username.
        h.Server.Queue(RegisterPath, Auth("tok-r", "{\"id\":6,\"username\":\"newbie_1\",\"nickname\":\"\"}"));
        flow.DoRegister(" newbie_1 ", "secret1", "secret1", "   ", " New@Mail.COM ");
        h.RunUntil(() => order.Count == 2, "the registration answer");
        var sent = Assert.Single(h.Server.Requests, r => r.Path == RegisterPath);
        Assert.Equal("{\"username\":\"newbie_1\",\"password\":\"secret1\",\"nickname\":\"\",\"email\":\"new@mail.com\"}", sent.Body);
        // The password fields are cleared before the event that reports success, so they are
        // already empty when its handlers run.
        Assert.Equal(new[] { "passwords", "authed:True" }, order);
        Assert.Equal(new[] { "注册成功，欢迎你，newbie_1！" }, messages);
    }

    [Fact]
    public void A_success_without_a_token_stores_nothing()
    {
        // The envelope reports success but the token is empty; the flow has to treat that as a
        // failed login and also drop the profile that came with it.
        h.Server.Queue(LoginPath, Auth(""));
        flow.DoLogin("player01", "secret1");
        h.RunUntil(() => messages.Count > 0, "the login answer");
        Assert.Equal(new[] { "登录失败：服务器没有返回令牌" }, messages);
        Assert.False(h.Session.LoggedIn);
        Assert.Null(h.Session.Profile);
        Assert.Empty(order);
        Assert.False(flow.LoginBusy);
    }

    [Fact]
    public void A_server_error_goes_to_the_form_s_line_and_a_network_error_also_to_a_toast()
    {
        h.Server.Queue(RegisterPath, ScriptedServer.Envelope(40900, "用户名已被占用"), 409);
        flow.DoRegister("player01", "secret1", "secret1", "", "");
        h.RunUntil(() => !flow.RegisterBusy, "the registration answer");
        Assert.Equal("用户名已被占用", flow.RegisterError);
        Assert.Null(flow.LoginError);
        Assert.Empty(messages);

        // The address is changed on a running app, and the next request already uses it.
        h.Config.ServerUrl = "http://127.0.0.1:" + ClosedPort();
        flow.DoLogin("player01", "secret1");
        h.RunUntil(() => !flow.LoginBusy, "the network failure");
        Assert.False(string.IsNullOrEmpty(flow.LoginError));
        // The network failure gives one toast with the same text as the form's line, whereas the
        // server's refusal above gave none.
        Assert.Equal(new[] { flow.LoginError! }, messages);

        flow.Reset(buttonsToo: true);
        Assert.Null(flow.LoginError);
        Assert.Null(flow.RegisterError);
    }
}
