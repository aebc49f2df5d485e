/*
 * Drives ApiClient against a scripted local server and checks what goes out on the wire, how each
 * kind of answer becomes a success or an ApiError, and when callbacks run. A test sets up the
 * script, time-out, token or server URL first, then sends a request and pumps engine frames,
 * because callbacks are delivered only while frames step. Outcome collects the callbacks, and
 * f.LastRequest shows what the server received. xUnit builds a new instance for each test case, so
 * every case starts with its own engine and server.
 */
using Velmaris.Engine.Platform;
using Velmaris.Net;

namespace Velmaris.Tests.Net;

public sealed class ApiClientTests : IDisposable
{
    private readonly ApiFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Waits for the first callback, then steps further frames so that a second one would be
    /// counted, and insists on exactly one. Callers can therefore read Oks or Error without
    /// checking for duplicates themselves.
    /// </summary>
    private Outcome<ConfigData> GetConfig()
    {
        var o = new Outcome<ConfigData>();
        f.Client.Get<ConfigData>("/api/v1/config", o.Ok, o.Fail);
        f.Pump(() => o.Calls > 0);
        f.Settle();
        Assert.Equal(1, o.Calls);
        return o;
    }

    [Fact]
    public void A_get_carries_no_body_and_no_content_type_and_asks_for_json()
    {
        GetConfig();
        var r = f.LastRequest;
        Assert.Equal("GET", r.Method);
        Assert.Equal("/api/v1/config", r.Target);
        Assert.Empty(r.Body);
        Assert.False(r.Headers.ContainsKey("Content-Type"), "a GET must not name a content type");
        Assert.Equal("application/json", r.Headers["Accept"]);
    }

    [Fact]
    public void A_post_without_a_body_sends_an_empty_json_object()
    {
        var o = new Outcome<Empty>();
        f.Client.Post<Empty>("/api/v1/x", null, o.Ok, o.Fail);
        f.Pump(() => o.Calls > 0);
        var r = f.LastRequest;
        Assert.Equal("POST", r.Method);
        Assert.Equal("{}", r.BodyText);
        Assert.Equal("application/json", r.Headers["Content-Type"]);
        Assert.Single(o.Oks);
    }

    /// <summary>
    /// A token is usable when it is non-empty and can stand in an HTTP header. The one with a line
    /// break and the one with non-ASCII characters are left out, yet the request still goes out and
    /// succeeds. The null row leaves TokenProvider as the fixture set it up, while the empty row
    /// installs a provider that returns an empty string.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("tok-123", "Bearer tok-123")]
    [InlineData("tok\r\nX-Injected: 1", null)]
    [InlineData("令牌", null)]
    public void The_bearer_token_is_sent_only_when_there_is_a_usable_one(string? token, string? header)
    {
        if (token is not null) f.Client.TokenProvider = () => token;
        Assert.Single(GetConfig().Oks);
        var r = f.LastRequest;
        // A missing header is read as null, so one assertion serves the rows that expect a header
        // and those that expect none.
        Assert.Equal(header, r.Headers.TryGetValue("Authorization", out var v) ? v : null);
        Assert.False(r.Headers.ContainsKey("X-Injected"));
    }

    /// <summary>
    /// A nonzero code in the envelope wins over the HTTP status, so 500 with code 50000 reports
    /// 50000. Without one the client reports -2: a 500 with code 0 is still a failure, and so is a
    /// 200 whose body is empty, null or cut short. In the last two rows the envelope reads well but
    /// its data does not fit ConfigData, which gives a different text.
    /// </summary>
    public static TheoryData<int, string, int, string, bool> Answers => new()
    {
        // status, body, expected code, expected message, message is a prefix only
        { 500, "{\"code\":0,\"msg\":\"x\"}", -2, "服务器开小差了（HTTP 500），请稍后再试", false },
        { 500, "{\"code\":50000,\"msg\":\"内部错误\"}", 50000, "内部错误", false },
        { 400, "{\"code\":40010,\"msg\":\"\"}", 40010, "请求失败", false },
        { 200, "", -2, "服务器开小差了（HTTP 200），请稍后再试", false },
        { 404, "", -2, "服务器开小差了（HTTP 404），请稍后再试", false },
        { 502, "<html><body>Bad Gateway</body></html>", -2, "服务器开小差了（HTTP 502），请稍后再试", false },
        { 200, "null", -2, "服务器开小差了（HTTP 200），请稍后再试", false },
        { 200, "{\"code\":\"zero\"}", -2, "服务器开小差了（HTTP 200），请稍后再试", false },
        { 200, "{\"code\":0,\"data\":{\"announcement\":\"h", -2, "服务器开小差了（HTTP 200），请稍后再试", false },
        { 200, "{\"code\":0,\"data\":{\"tip_gems_per_usd\":\"many\"}}", -2, "数据解析失败：", true },
        { 200, "{\"code\":0,\"data\":[1,2]}", -2, "数据解析失败：", true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_unusable_answer_ends_in_one_failure_with_its_code(int status, string body, int code, string msg, bool prefix)
    {
        f.Server.Script = _ => Reply.Json(body, status);
        var e = GetConfig().Error;
        Assert.Equal(code, e.code);
        Assert.Equal(status, e.http);
        if (prefix)
        {
            Assert.StartsWith(msg, e.msg);
            Assert.True(e.msg.Length > msg.Length, "the reader's own error text follows the prefix");
        }
        else Assert.Equal(msg, e.msg);
        // None of these rows carries an auth code, so the error must arrive unhandled, unlike in
        // the auth test below.
        Assert.False(e.handled);
    }

    /// <summary>
    /// A missing data member and an explicit null both yield a ConfigData holding its defaults, not
    /// a null reference. The third row also starts with a byte order mark, which must not stop the
    /// parse.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"msg\":\"ok\",\"data\":{\"announcement\":\"公告\",\"tip_gems_per_usd\":12}}", "公告", 12)]
    [InlineData("{\"code\":0,\"msg\":\"ok\"}", "", 0)]
    [InlineData("\uFEFF{\"code\":0,\"data\":null}", "", 0)]
    public void A_successful_answer_hands_over_its_data_or_an_empty_record(string body, string announcement, int gems)
    {
        f.Server.Script = _ => Reply.Json(body);
        using var log = Log.Capture();
        var d = Assert.Single(GetConfig().Oks);
        Assert.Equal(announcement, d.announcement);
        Assert.Equal(gems, d.tip_gems_per_usd);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Text.StartsWith("[Api] GET /api/v1/config → HTTP 200 code=0 (") && l.Text.EndsWith(" ms)"));
    }

    /// <summary>
    /// The envelope's code is enough to make an auth failure: 40101 arrives here with HTTP 200. The
    /// handled flag must already be true when AuthError runs and still be true in the failure
    /// callback.
    /// </summary>
    [Theory]
    [InlineData(200, 40101)]
    [InlineData(403, 40301)]
    public void An_auth_failure_is_raised_as_handled_before_the_failure_callback(int status, int code)
    {
        var order = new List<string>();
        void OnAuth(ApiError e) => order.Add("auth:" + e.code + ":" + e.handled);
        f.Client.AuthError += OnAuth;
        try
        {
            f.Server.Script = _ => Reply.Json("{\"code\":" + code + ",\"msg\":\"登录已过期\"}", status);
            var o = new Outcome<Profile>();
            f.Client.Get<Profile>("/api/v1/me", p => order.Add("ok"), e => order.Add("fail:" + e.handled));
            // Waits for two entries and then settles, so a third callback would break the exact
            // comparison below.
            f.Pump(() => order.Count >= 2);
            f.Settle();
            Assert.Equal(new[] { "auth:" + code + ":True", "fail:True" }, order);
        }
        finally { f.Client.AuthError -= OnAuth; }
    }

    /// <summary>
    /// No frame is stepped while the answer has time to arrive, so a count of zero shows that
    /// delivery waits for Host.Step. Pump then steps frames on the test's own thread, and the
    /// callback must report that thread's id.
    /// </summary>
    [Fact]
    public void Callbacks_run_on_the_main_thread_in_a_later_frame_never_inside_the_call()
    {
        int thread = -1;
        var o = new Outcome<ConfigData>();
        f.Client.Get<ConfigData>("/api/v1/config", d => { thread = Environment.CurrentManagedThreadId; o.Ok(d); }, o.Fail);
        // Give the answer every chance to arrive before the next frame.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (f.Server.Seen.IsEmpty && DateTime.UtcNow < until) Thread.Sleep(5);
        Thread.Sleep(100);
        Assert.Equal(0, o.Calls);
        f.Pump(() => o.Calls > 0);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void A_throwing_success_callback_is_logged_and_no_failure_follows()
    {
        using var log = Log.Capture();
        int fails = 0, oks = 0;
        // The counter goes up before the throw, otherwise Pump would never see that the callback
        // ran.
        f.Client.Get<ConfigData>("/api/v1/config", _ => { oks++; throw new InvalidOperationException("boom"); }, _ => fails++);
        f.Pump(() => oks > 0);
        f.Settle();
        Assert.Equal((1, 0), (oks, fails));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Exception && l.Text.Contains("boom"));
    }

    /// <summary>
    /// Only a hang gets the time-out text; a closed, reset or unreadable exchange shares the
    /// connection text.
    /// </summary>
    public static TheoryData<Fault, string> Faults => new()
    {
        { Fault.Hang, "请求超时，请检查网络后重试" },
        { Fault.CloseWithoutReply, "网络连接失败，请检查网络后重试" },
        { Fault.ResetMidBody, "网络连接失败，请检查网络后重试" },
        { Fault.Garbage, "网络连接失败，请检查网络后重试" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_exchange_is_a_network_error(Fault fault, string msg)
    {
        // Kept short because the hanging row has to sit through the whole time-out before it can
        // report.
        f.Client.Timeout = TimeSpan.FromMilliseconds(300);
        // The long body gives the mid-body reset something to cut, and the garbage text is no HTTP
        // status line.
        f.Server.Script = _ => new Reply { Fault = fault, Body = fault == Fault.Garbage ? "HELLO\r\n\r\n" : "{\"code\":0,\"data\":{\"announcement\":\"" + new string('x', 4000) + "\"}}" };
        using var log = Log.Capture();
        var e = GetConfig().Error;
        Assert.Equal(ApiCodes.Network, e.code);
        Assert.True(e.IsNetwork);
        Assert.Equal(msg, e.msg);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("[Api] GET /api/v1/config 网络错误: "));
    }

    [Fact]
    public void A_refused_connection_is_a_network_error_without_status()
    {
        // Nothing listens on this port, so no status ever arrives and http stays 0.
        f.Config.ServerUrl = "http://127.0.0.1:" + ScriptedServer.ClosedPort();
        var e = GetConfig().Error;
        Assert.Equal((ApiCodes.Network, 0L, "网络连接失败，请检查网络后重试"), (e.code, e.http, e.msg));
    }

    [Fact]
    public void A_timed_out_request_reports_no_status()
    {
        f.Client.Timeout = TimeSpan.FromMilliseconds(200);
        f.Server.Script = _ => new Reply { Fault = Fault.Hang };
        var e = GetConfig().Error;
        Assert.Equal((ApiCodes.Network, 0L, "请求超时，请检查网络后重试"), (e.code, e.http, e.msg));
    }

    [Fact]
    public void The_error_text_names_code_message_and_status()
    {
        f.Server.Script = _ => Reply.Json("{\"code\":40301,\"msg\":\"封禁\"}", 403);
        var e = GetConfig().Error;
        Assert.Equal("[40301] 封禁 (HTTP 403)", e.ToString());
        Assert.True(e.IsAuth);
        Assert.False(e.IsNetwork);
    }

    /// <summary>
    /// The target /elsewhere would answer with a success, so following the redirect would show up
    /// twice: as a success callback and as a second request in Seen.
    /// </summary>
    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(307)]
    [InlineData(308)]
    public void A_redirect_is_not_followed_and_is_a_failed_answer(int status)
    {
        // Even a success envelope in the redirect's own body does not make it a success.
        f.Server.Script = r => r.Target == "/elsewhere"
            ? Reply.Json("{\"code\":0,\"msg\":\"ok\",\"data\":{}}")
            : new Reply { Status = status, Body = "{\"code\":0,\"msg\":\"ok\",\"data\":{}}", Headers = new() { ["Location"] = f.Server.BaseUrl + "/elsewhere" } };
        var o = new Outcome<Empty>();
        f.Client.Post<Empty>("/api/v1/orders", new CodeReq("x"), o.Ok, o.Fail);
        f.Pump(() => o.Calls > 0);
        f.Settle();
        var e = o.Error;
        Assert.Equal((ApiCodes.BadResponse, (long)status), (e.code, e.http));
        Assert.Contains("HTTP " + status, e.msg);
        Assert.DoesNotContain(f.Server.Seen, r => r.Target == "/elsewhere");
    }

    /// <summary>
    /// The scripted server is running and would answer, so an empty Seen shows that the request was
    /// held back, stored token included. The failure still comes through the callback as a network
    /// error, with the reason given to MarkServerUnavailable appended to a fixed prefix.
    /// </summary>
    [Fact]
    public void Without_its_own_server_the_game_sends_nothing_and_says_why()
    {
        f.Config.MarkServerUnavailable("SQLite Error 14: 'unable to open database file'.");
        try
        {
            f.Client.TokenProvider = () => "stored-token";
            var e = GetConfig().Error;
            Assert.True(e.IsNetwork);
            Assert.Equal("内置服务器无法启动：SQLite Error 14: 'unable to open database file'.", e.msg);
            Assert.Empty(f.Server.Seen);
        }
        finally { f.Config.MarkServerUnavailable(null); }
    }
}
