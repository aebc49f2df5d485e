/*
 * Drives the API client against a scripted server to check two things: the language header on
 * requests, and what happens when the answer is 503. Each test that sends a request sets the
 * language or the server's script, sends through the fixture's client, and pumps until the Outcome
 * has recorded a callback. Assertions come after that pump, because the answer arrives
 * asynchronously. The closing theory needs no server and calls the wait calculation directly.
 */
using Velmaris.Engine.Platform;
using Velmaris.Net;
using Velmaris.Texts;

namespace Velmaris.Tests.Net;

/// <summary>The language every request asks for, and the polite retry of a GET the server cannot serve now.</summary>
public sealed class ApiLanguageAndRetryTests : IDisposable
{
    private readonly ApiFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The body carries retry_after 1 whatever header Busy is given, so a test that passes "0"
    /// changes the header alone.
    /// </summary>
    private const string Unavailable = "{\"code\":50300,\"msg\":\"服务暂不可用，请稍后再试\",\"args\":{\"retry_after\":\"1\"}}";
    private const string Fine = "{\"code\":0,\"msg\":\"ok\",\"data\":{\"announcement\":\"hi\"}}";

    private static Reply Busy(string? retryAfter) => new()
    {
        Status = 503,
        Body = Unavailable,
        Headers = retryAfter is null ? null : new Dictionary<string, string> { ["Retry-After"] = retryAfter },
    };

    [Fact]
    public void Every_request_asks_for_the_hosts_language_and_follows_a_switch()
    {
        // No language is set before the first request, so zh-CN is what a fresh host sends. The
        // second request shows that the header is worked out per request rather than fixed when
        // the client is built.
        var texts = f.Host.Services.Get<Localizer>();
        var done = new Outcome<ConfigData>();
        f.Client.Get<ConfigData>("/api/v1/config", done.Ok, done.Fail);
        f.Pump(() => done.Calls > 0);
        Assert.Equal("zh-CN", f.LastRequest.Headers["Accept-Language"]);

        texts.SetLanguage(Languages.English);
        var posted = new Outcome<Empty>();
        f.Client.Post<Empty>("/api/v1/x", null, posted.Ok, posted.Fail);
        f.Pump(() => posted.Calls > 0);
        Assert.Equal("en", f.LastRequest.Headers["Accept-Language"]);
    }

    [Fact]
    public void A_get_answered_unavailable_is_sent_again_after_retry_after_and_then_succeeds()
    {
        int calls = 0;
        // The first request gets the 503 and later ones the good answer. The increment is atomic
        // because the server may run the script on a thread other than the test's.
        f.Server.Script = _ => Interlocked.Increment(ref calls) == 1 ? Busy("1") : Reply.Json(Fine);
        using var log = Log.Capture();
        var o = new Outcome<ConfigData>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        f.Client.Get<ConfigData>("/api/v1/config", o.Ok, o.Fail);
        f.Pump(() => o.Calls > 0);
        // Settling after the first callback gives a duplicate callback or a third request the
        // chance to show up before the counts are checked.
        f.Settle();

        Assert.Equal("hi", Assert.Single(o.Oks).announcement);
        Assert.Empty(o.Fails);
        Assert.Equal(2, f.Server.Count("/api/v1/config"));
        // The bound sits slightly under the 1 s asked for, which leaves room for timer inaccuracy
        // while still failing a retry sent at once.
        Assert.True(clock.Elapsed.TotalSeconds >= 0.95, "the retry waits for the time Retry-After asks");
        Assert.True(log.Contains("[Api] GET /api/v1/config → 503, retrying in 1 s"));
    }

    [Fact]
    public void A_get_that_stays_unavailable_fails_with_the_servers_words_after_its_retries()
    {
        // A header of "0" keeps the waits short. The server sees the first send plus
        // UnavailableRetries more, and the caller gets a single final error.
        f.Server.Script = _ => Busy("0");
        var o = new Outcome<ConfigData>();
        f.Client.Get<ConfigData>("/api/v1/config", o.Ok, o.Fail);
        f.Pump(() => o.Calls > 0);
        f.Settle();

        var e = o.Error;
        Assert.Equal((ApiCodes.Unavailable, 503L, "服务暂不可用，请稍后再试"), (e.code, e.http, e.msg));
        Assert.Equal(1 + ApiClient.UnavailableRetries, f.Server.Count("/api/v1/config"));
    }

    [Fact]
    public void A_post_answered_unavailable_is_never_sent_again()
    {
        f.Server.Script = _ => Busy("0");
        var o = new Outcome<Empty>();
        f.Client.Post<Empty>("/api/v1/shop/buy", null, o.Ok, o.Fail);
        f.Pump(() => o.Calls > 0);
        f.Settle(30);

        Assert.Equal(ApiCodes.Unavailable, o.Error.code);
        Assert.Equal(1, f.Server.Count("/api/v1/shop/buy"));
    }

    [Fact]
    public void An_unavailable_answer_without_words_reads_in_the_hosts_language()
    {
        f.Host.Services.Get<Localizer>().SetLanguage(Languages.English);
        f.Server.Script = _ => new Reply { Status = 503, Body = "{\"code\":50300,\"msg\":\"\"}", Headers = new() { ["Retry-After"] = "0" } };
        var o = new Outcome<Empty>();
        f.Client.Post<Empty>("/api/v1/x", null, o.Ok, o.Fail);
        f.Pump(() => o.Calls > 0);
        Assert.Equal("Service unavailable. Please try again shortly", o.Error.msg);
    }

    /// <summary>
    /// A missing value gives the default, fractions round up (2.2 s waits 3 s, so a retry is not
    /// early), 3600 s is cut to the maximum and a negative time becomes 0.
    /// </summary>
    [Theory]
    [InlineData(null, ApiClient.DefaultRetryAfterSeconds)]
    [InlineData(0.0, 0)]
    [InlineData(2.2, 3)]
    [InlineData(3600.0, ApiClient.MaxRetryAfterSeconds)]
    [InlineData(-5.0, 0)]
    public void The_wait_before_a_retry_is_retry_after_within_bounds(double? seconds, int wait) =>
        Assert.Equal(wait, ApiClient.RetryWait(seconds is { } s ? TimeSpan.FromSeconds(s) : null));
}
