/*
 * Drives a SplashFlow directly, without its screen, and records the routes and messages it raises.
 * xUnit creates the class anew per test, so the host, the scripted server and both lists start
 * fresh. A test scripts the profile answer or closes the server off, calls Begin, then steps
 * frames with RunUntil until the awaited state appears. Routes, retry and spinner flags, status
 * text and session state are then checked together, because a wrong path may show in only one of
 * them.
 */
using Velmaris.Compose;
using Velmaris.Game;
using Velmaris.App;
using Velmaris.Engine.Scene;
using Velmaris.Net;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>The splash screen's routing against the request pipeline and a scripted server.</summary>
public sealed class SplashFlowTests : IDisposable
{
    private readonly GameAppHost h = GameAppHost.Parts(AppParts.World);
    private readonly SplashFlow flow;
    private readonly List<SplashRoute> routes = new();
    private readonly List<(string text, float seconds)> messages = new();

    public SplashFlowTests()
    {
        // The handlers are attached before any test calls Begin, since the login route is raised
        // inside that call. The profile answer is left to the tests, as it decides the route.
        flow = new SplashFlow(h.Session, h.Api, h.Config, h.Shop, h.Host.Services.Get<Velmaris.Texts.Localizer>());
        flow.Route += routes.Add;
        flow.Message += (t, s) => messages.Add((t, s));
        h.Server.Always("/api/v1/config", ScriptedServer.Envelope(0, "ok", "{\"announcement\":\"今晚双倍\"}"));
        h.Server.Always("/api/v1/shop", ScriptedServer.Envelope(0, "ok", "{\"products\":[],\"items\":[]}"));
    }

    public void Dispose() => h.Dispose();

    [Fact]
    public void Without_a_login_the_login_screen_comes_at_once_and_the_configuration_still_arrives()
    {
        flow.Begin();
        Assert.Equal(new[] { SplashRoute.Login }, routes);
        h.RunUntil(() => h.Session.Config is not null, "the configuration");
        Assert.Equal("今晚双倍", h.Session.Config!.announcement);
        Assert.DoesNotContain(h.Server.Requests, r => r.Path == "/api/v1/me");
    }

    [Fact]
    public void A_valid_login_goes_home_online_with_the_fresh_profile_and_loads_the_shop()
    {
        h.LogIn();
        // Set beforehand so that the false checked below proves the flow cleared the flag on a
        // fresh profile.
        h.Session.Offline = true;
        h.Server.Always("/api/v1/me", ScriptedServer.Envelope(0, "ok", "{\"id\":42,\"username\":\"player01\",\"best_score\":77}"));
        flow.Begin();
        h.RunUntil(() => routes.Count > 0, "the profile");
        // Waited for separately, because the home route can be raised before the shop request has
        // reached the server.
        h.RunUntil(() => h.Server.Count("/api/v1/shop") == 1, "the shop load");
        Assert.Equal(new[] { SplashRoute.Home }, routes);
        Assert.False(h.Session.Offline);
        Assert.Equal(77, h.Session.Profile!.best_score);
        Assert.Empty(messages);
    }

    [Fact]
    public void Unreachable_server_lets_a_stored_profile_in_offline_and_otherwise_offers_a_retry()
    {
        h.Config.ServerUrl = "http://127.0.0.1:" + LoginFlowTests.ClosedPort();
        h.LogIn();
        flow.Begin();
        h.RunUntil(() => routes.Count > 0, "the network failure");
        Assert.Equal(new[] { SplashRoute.Home }, routes);
        Assert.True(h.Session.Offline);
        Assert.Equal(("网络连接失败，已离线进入（成绩暂不能提交）", 3f), Assert.Single(messages));

        // A token but no stored profile: the error stays on the splash with "重试".
        routes.Clear();
        // Logout drops the stored profile and SetAuth brings back only a token, so there is a
        // login but nothing to enter offline with.
        h.Session.Logout();
        h.Session.SetAuth(new AuthData { token = "tok-2" });
        Assert.Null(h.Session.Profile);
        flow.Begin();
        h.RunUntil(() => flow.RetryShown, "the error");
        Assert.Empty(routes);
        Assert.False(flow.SpinnerShown);
        Assert.False(string.IsNullOrEmpty(flow.Status));
        // The wording of the network error is left open; it only has to have replaced the
        // connecting text.
        Assert.NotEqual("正在连接服务器…", flow.Status);

        flow.Begin();   // "重试" starts over
        Assert.False(flow.RetryShown);
        Assert.True(flow.SpinnerShown);
        Assert.Equal("正在连接服务器…", flow.Status);
    }

    [Fact]
    public void A_server_error_shows_its_message()
    {
        h.LogIn();
        // The envelope's own message must be shown despite the 503 status. LogIn stored a profile,
        // yet no route follows: a server that answers with an error is not treated like an
        // unreachable one.
        h.Server.Always("/api/v1/me", ScriptedServer.Envelope(50000, "服务器维护中"), 503);
        flow.Begin();
        h.RunUntil(() => flow.RetryShown, "the error");
        Assert.Equal("服务器维护中", flow.Status);
        Assert.Empty(routes);
    }

    [Fact]
    public void A_rejected_token_leaves_the_answer_to_the_start_up_handler()
    {
        // The start-up handler on a host with a UI root, as the whole app has it.
        var root = new SceneObject("App2");
        Composition.AddTweens(root);
        Composition.BuildUIRoot(root);
        var app = root.AddComponent<AppBootstrap>();
        h.Config.ServerUrl = h.Server.BaseUrl;
        // Three frames at 1/60 s let the start-up component run before the login exists.
        h.Run(0.05f);
        h.LogIn();
        h.Server.Always("/api/v1/me", ScriptedServer.Envelope(40101, "登录已过期"), 401);
        flow.Begin();
        h.RunUntil(() => !h.Session.LoggedIn, "the logout");
        // Six more frames give a late route or error the chance to appear before the checks that
        // there is none.
        h.Run(0.1f);
        Assert.Empty(routes);
        Assert.False(flow.RetryShown);
        Assert.Equal("正在连接服务器…", flow.Status);
        SceneObject.Destroy(app.Owner);
    }

    [Fact]
    public void A_retry_that_fails_at_once_keeps_its_spinner_for_half_a_second_and_a_newer_retry_wins()
    {
        // The flow reads this variable as its clock and hands delayed calls to the list, so frames
        // stepped by RunUntil neither use up the hold nor fire it.
        double now = 10;
        var due = new List<(Action call, float seconds)>();
        var timed = new SplashFlow(h.Session, h.Api, h.Config, h.Shop, h.Host.Services.Get<Velmaris.Texts.Localizer>(),
            () => now, (call, seconds) => due.Add((call, seconds)));
        h.LogIn();
        h.Server.Always("/api/v1/me", ScriptedServer.Envelope(50000, "服务器维护中"), 503);

        // The first attempt shows its error as soon as it comes.
        timed.Begin();
        h.RunUntil(() => timed.RetryShown, "the first error");
        Assert.Empty(due);

        // "重试" answered 0.1 s later: the spinner stays for the rest of the half second.
        timed.Begin();
        now += 0.1;
        h.RunUntil(() => due.Count == 1, "the retry's error");
        Assert.True(timed.SpinnerShown);
        Assert.False(timed.RetryShown);
        // The retry began at 10 and failed at 10.1, so the delay asked for is the minimum less
        // 0.1, or 0.4 s of a half second.
        Assert.Equal(SplashFlow.MinRetrySeconds - 0.1f, due[0].seconds, 3);
        due[0].call();
        Assert.True(timed.RetryShown);
        Assert.Equal("服务器维护中", timed.Status);

        // A retry pressed again before the held error shows: the older error never replaces the newer attempt.
        timed.Begin();
        h.RunUntil(() => due.Count == 2, "the second retry's error");
        timed.Begin();
        // No frame runs between the newer Begin and this stale call, so a change in the flags
        // could only come from the older error.
        due[1].call();
        Assert.False(timed.RetryShown);
        Assert.True(timed.SpinnerShown);
    }
}
