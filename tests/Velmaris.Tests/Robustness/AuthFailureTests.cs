/*
 * Starts the app with a stored login that each scripted endpoint rejects, and checks how the
 * session ends. An invalid token leads to the login screen with one toast, a banned account to the
 * same screen with a dialog instead. Messages are counted in the captured log lines.
 */
using Velmaris.App;
using Velmaris.Tests.Screens;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Robustness;

/// <summary>
/// A stored login that the server rejects at start-up: the player lands once on the login screen with one
/// clear message, also when the server's answer carries no text of its own.
/// </summary>
public sealed class AuthFailureTests
{
    /// <summary>
    /// The second row has HTTP status 200, so the code in the body must be enough to end the login.
    /// An empty message falls back to the client's own text.
    /// </summary>
    [Theory]
    [InlineData(401, 40101, "", "登录已过期，请重新登录")]
    [InlineData(200, 40101, "令牌已失效", "令牌已失效")]
    public void A_rejected_token_logs_out_once_with_one_toast(int status, int code, string msg, string toast)
    {
        using var server = new ScriptedServer();
        // Several endpoints reject the login, so more than one rejection can arrive, yet only one
        // may be reported.
        foreach (var path in new[] { "/api/v1/config", "/api/v1/me", "/api/v1/shop" })
            server.Always(path, ScriptedServer.Envelope(code, msg), status);
        using var h = new GameAppHost(server.BaseUrl, seed: GameAppHost.LoggedIn);

        h.RunUntil(() => h.Nav.IsCurrent<LoginScreen>(), "the login screen");
        // Leaves time for later rejections, which could add a second toast.
        h.RunReal(0.5);

        Assert.Equal(1, h.Lines.Count("[App] 登录失效"));
        Assert.Equal(1, h.Lines.Count("[Toast] "));
        Assert.True(h.Lines.Contains("[Toast] " + toast), "toast text; log:\n" + string.Join("\n", h.Lines.Lines.Select(l => l.Text)));
        Assert.False(h.Session.LoggedIn);
        // The stored token must go too, or the next start would try it again.
        Assert.Equal("", Velmaris.Engine.Storage.Prefs.GetString("auth.token"));
        Assert.False(h.Overlay.HasDialog);
    }

    [Fact]
    public void A_banned_account_sees_the_alert_once_and_no_toast()
    {
        using var server = new ScriptedServer();
        foreach (var path in new[] { "/api/v1/config", "/api/v1/me", "/api/v1/shop" })
            server.Always(path, ScriptedServer.Envelope(40301, "账号因违规已被封禁"), 403);
        using var h = new GameAppHost(server.BaseUrl, seed: GameAppHost.LoggedIn);

        h.RunUntil(() => h.Nav.IsCurrent<LoginScreen>() && h.Overlay.HasDialog, "the ban alert");
        h.RunReal(0.5);

        Assert.Equal(1, h.Lines.Count("[App] 登录失效"));
        Assert.Equal(0, h.Lines.Count("[Toast] "));
        Assert.False(h.Session.LoggedIn);
    }
}
