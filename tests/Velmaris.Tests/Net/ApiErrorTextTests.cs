/*
 * Checks which language a failed request's message is in. Each test switches the client's
 * Localizer to English before sending, because the text is compared with what that same Localizer
 * returns afterwards. Failures come from scripted answers through Fail, or from a port where
 * nothing listens.
 */
using Velmaris.Net;
using Velmaris.Texts;

namespace Velmaris.Tests.Net;

/// <summary>The words of a failed request: the client's own failures in the host's language, the server's words as sent.</summary>
public sealed class ApiErrorTextTests : IDisposable
{
    private readonly ApiFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The client's own instance, so SetLanguage here changes the messages it produces.
    /// </summary>
    private Localizer Texts => f.Client.Texts;

    /// <summary>
    /// Steps frames until a callback arrives and returns the single failure; a success makes Error
    /// fail the test.
    /// </summary>
    private ApiError Fail(int status, string body)
    {
        f.Server.Script = _ => Reply.Json(body, status);
        var o = new Outcome<ConfigData>();
        f.Client.Get<ConfigData>("/api/v1/config", o.Ok, o.Fail);
        f.Pump(() => o.Calls > 0);
        return o.Error;
    }

    /// <summary>
    /// These answers carry no usable message, so the client picks the text: an empty one with code
    /// 40101 gives the login text, while a missing one with 40010 gives the general request text.
    /// </summary>
    public static TheoryData<int, string, TextId> OwnFailures => new()
    {
        { 502, "<html>Bad Gateway</html>", TextId.ErrorServerStatus },
        { 401, "{\"code\":40101,\"msg\":\"\"}", TextId.ErrorLoginExpired },
        { 400, "{\"code\":40010}", TextId.ErrorRequestFailed },
        { 200, "{\"code\":0,\"data\":[1,2]}", TextId.ErrorUnreadable },
    };

    [Theory]
    [MemberData(nameof(OwnFailures))]
    public void The_client_s_own_failures_read_in_the_host_s_language(int status, string body, TextId id)
    {
        // Read before the switch, so the check below proves that the two languages differ and the
        // test cannot pass on an untranslated text.
        string chinese = Texts[id];
        Texts.SetLanguage(Languages.English);
        var e = Fail(status, body);
        string template = Texts[id];
        Assert.NotEqual(chinese, template);
        int open = template.IndexOf('{');
        if (open < 0) Assert.Equal(template, e.msg);
        else
        {
            // The placeholder's value (the status, the reader's complaint) follows the English words.
            Assert.StartsWith(template[..open], e.msg);
            if (id == TextId.ErrorServerStatus) Assert.Equal(Texts.Format(id, ("status", "502")), e.msg);
        }
    }

    [Fact]
    public void A_server_s_words_show_as_sent_in_any_language()
    {
        Texts.SetLanguage(Languages.English);
        // Even for a code the client has words of its own.
        Assert.Equal("账号或密码错误！", Fail(400, "{\"code\":40100,\"msg\":\"账号或密码错误！\"}").msg);
    }

    [Fact]
    public void A_network_failure_reads_in_the_host_s_language()
    {
        Texts.SetLanguage(Languages.English);
        f.Config.ServerUrl = "http://127.0.0.1:" + ScriptedServer.ClosedPort();
        var o = new Outcome<ConfigData>();
        f.Client.Get<ConfigData>("/api/v1/config", o.Ok, o.Fail);
        f.Pump(() => o.Calls > 0);
        Assert.Equal(Texts[TextId.ErrorNetworkFailed], o.Error.msg);
        Assert.NotEqual("网络连接失败，请检查网络后重试", o.Error.msg);
    }
}
