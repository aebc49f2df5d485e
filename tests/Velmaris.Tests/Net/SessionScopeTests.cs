using Velmaris.App;
using Velmaris.Net;

namespace Velmaris.Tests.Net;

/// <summary>Answers belong to the login they were sent in: after a logout or another login they are not used.</summary>
public sealed class SessionScopeTests : IDisposable
{
    private readonly ApiFixture f = new();

    public void Dispose()
    {
        f.Session.Logout();
        f.Dispose();
    }

    [Theory]
    [InlineData("{\"code\":0,\"msg\":\"ok\",\"data\":{\"id\":7,\"username\":\"first\"}}", 200)]
    [InlineData("{\"code\":40101,\"msg\":\"登录已过期\"}", 401)]
    [InlineData("{\"code\":50000,\"msg\":\"服务器内部错误\"}", 500)]
    public void An_answer_for_the_previous_login_ends_in_one_handled_failure_and_never_logs_out_the_next_player(string body, int status)
    {
        f.Session.Init();
        f.Server.Script = _ => Reply.Json(body, status);
        int auths = 0;
        void OnAuth(ApiError _) => auths++;
        f.Client.AuthError += OnAuth;
        try
        {
            var early = new Outcome<Profile>();
            f.Api.Me(early.Ok, early.Fail);
            // The answer is handled at the start of a frame: the next login happens before that.
            f.Pump(() => !f.Server.Seen.IsEmpty);
            f.Session.SetAuth(new AuthData { token = "tok-second", user = new Profile { id = 8, username = "second" } });
            f.Pump(() => early.Calls > 0);
            f.Settle();

            Assert.Empty(early.Oks);
            var e = early.Error;
            Assert.Equal((ApiCodes.SessionEnded, true), (e.code, e.handled));
            Assert.Equal(0, auths);
            Assert.Equal(("tok-second", 8L), (f.Session.Token, f.Session.Profile!.id));

            // The next request belongs to the new login and is delivered as it came.
            var late = new Outcome<Profile>();
            f.Api.Me(late.Ok, late.Fail);
            f.Pump(() => late.Calls > 0);
            f.Settle();
            if (status == 200) Assert.Equal("first", Assert.Single(late.Oks).username);
            else Assert.Equal(int.Parse(body[8..13]), late.Error.code);
        }
        finally { f.Client.AuthError -= OnAuth; }
    }

    [Fact]
    public void A_logout_asks_the_server_to_end_the_token_and_its_answer_reaches_nobody()
    {
        f.Session.Init();
        f.Session.SetAuth(new AuthData { token = "tok-leaving", user = new Profile { id = 7, username = "first" } });
        // Even a rejection of the token that is being ended must not count as a failure of the next login.
        f.Server.Script = _ => Reply.Json("{\"code\":40101,\"msg\":\"登录已过期\"}", 401);
        int auths = 0;
        void OnAuth(ApiError _) => auths++;
        f.Client.AuthError += OnAuth;
        try
        {
            f.Session.Logout();
            f.Pump(() => f.Server.Seen.Any(r => r.Path == "/api/v1/auth/logout"));
            f.Settle(20);
            var r = f.Server.Seen.Single(x => x.Path == "/api/v1/auth/logout");
            Assert.Equal(("POST", "Bearer tok-leaving"), (r.Method, r.Headers["Authorization"]));
            Assert.Equal(0, auths);
            Assert.False(f.Session.LoggedIn);
        }
        finally { f.Client.AuthError -= OnAuth; }
    }
}
