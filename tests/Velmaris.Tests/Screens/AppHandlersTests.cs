/*
 * Exercises the handlers that act across screens: rejected tokens, banned accounts, skin changes
 * and shop loading. Each test gets its own server and host, since the test framework builds a new
 * instance per test. Most tests put a login or shop listing straight into the shared session or
 * shop state, let a scripted answer or direct call trigger the handler, and then read the log,
 * navigation stack, dialogs or palette.
 */
using Velmaris.App;
using Velmaris.Game;
using Velmaris.Engine.Platform;
using Velmaris.Net;
using Velmaris.UI;

namespace Velmaris.Tests.Screens;

/// <summary>The start-up component's app-wide handlers on a headless host with a scripted server.</summary>
public sealed class AppHandlersTests : IDisposable
{
    private readonly ScriptedServer server = new();
    private readonly GameAppHost h;

    public AppHandlersTests()
    {
        h = new GameAppHost(server.BaseUrl);
        h.Step();
    }

    public void Dispose()
    {
        // The server goes first so that the host's last frames take its dropped answers.
        server.Dispose();
        h.Dispose();
    }

    /// <summary>
    /// Sets the session directly without a login request, so the server sees only the calls a test
    /// makes itself. The skin code becomes the profile's equipped skin.
    /// </summary>
    private void LogIn(string skin = "") =>
        h.Session.SetAuth(new AuthData { token = "tok", user = new Profile { id = 1, username = "player01", equipped_skin = skin } });

    [Fact]
    public void A_burst_of_rejected_tokens_logs_out_once_and_the_guard_lifts_after_a_second()
    {
        using var log = Log.Capture();
        server.Always("/api/v1/me", ScriptedServer.Envelope(40101, "登录已失效"), 401);
        LogIn();
        int failures = 0, unhandled = 0;
        // All three requests go out before a frame is stepped, so their rejections fall within the
        // guard's second. Each caller still gets its failure callback, but with the error already
        // marked as handled, so it need not report it again.
        for (int i = 0; i < 3; i++)
            h.Api.Me(null, e => { failures++; if (!e.handled) unhandled++; });
        h.RunUntil(() => failures == 3, "three failures");

        Assert.Equal(1, log.Count("[App] 登录失效 / 封禁: "));
        Assert.Equal(1, log.Count("[Toast] 登录已失效"));
        Assert.IsType<Velmaris.UI.Screens.LoginScreen>(h.Nav.Current);
        // The login screen must be the only one on the stack, leaving no screen of the lost
        // session to go back to.
        Assert.Single(h.Nav.Stack);
        Assert.True(log.Contains("[App] 登录失效 / 封禁: [40101] 登录已失效 (HTTP 401)", LogLevel.Warning));
        Assert.False(h.Session.LoggedIn);
        Assert.Null(h.Session.Profile);
        Assert.Equal(0, unhandled);

        // Seventy frames of 1/60 s are about 1.17 s, just past the one-second guard, so the next
        // rejection counts as a new one.
        for (int i = 0; i < 70; i++) h.Step();
        LogIn();
        h.Api.Me(null, _ => failures++);
        h.RunUntil(() => failures == 4, "the fourth failure");
        Assert.Equal(2, log.Count("[App] 登录失效 / 封禁: "));
        Assert.False(h.Session.LoggedIn);

        // Without a message of its own the expiry is explained.
        for (int i = 0; i < 70; i++) h.Step();
        // Calls the handler directly with an empty message, which makes it fall back to its own
        // text. The frames before it are needed, or the guard would swallow this call.
        h.App.OnAuthError(new ApiError(ApiCodes.TokenInvalid, "", 401));
        Assert.Equal(1, log.Count("[Toast] 登录已过期，请重新登录"));
    }

    [Fact]
    public void A_banned_account_gets_the_alert_with_the_server_s_message_over_the_login_screen()
    {
        using var log = Log.Capture();
        server.Always("/api/v1/me", ScriptedServer.Envelope(40301, "账号因违规已被封禁"), 403);
        LogIn();
        h.Overlay.Confirm("退出游戏", "确定要退出星砌楼阁吗？", "退出", null);   // an open dialog is closed first
        bool failed = false;
        h.Api.Me(null, _ => failed = true);
        h.RunUntil(() => failed, "the failure");

        Assert.IsType<Velmaris.UI.Screens.LoginScreen>(h.Nav.Current);
        Assert.True(h.Overlay.HasDialog);
        // The last entry is the newest dialog, so this reads the ban alert and not the
        // confirmation opened earlier.
        var d = h.Overlay!.dialogs[^1];
        Assert.Equal("账号已被封禁", d.title!.text);
        Assert.Equal("账号因违规已被封禁", d.message!.text);
        Assert.Equal(0, log.Count("[Toast] "));
        Assert.False(h.Session.LoggedIn);

        // The back key goes to the alert first, not to the login screen (which would quit).
        h.Step();
        h.Backend.KeyTap(Key.Escape);
        h.Step();
        Assert.False(Device.QuitRequested);
    }

    /// <summary>
    /// The nested braces add to the collections that ShopData and SkinMeta already create; they do
    /// not assign new ones.
    /// </summary>
    private static ShopData ShopWithSkin(string code) => new()
    {
        items =
        {
            new StoreItem { code = code, type = "skin", name = "霓虹", meta = new SkinMeta { colors = { "#FF00FF", "#00FFFF" }, bg_top = "#101010", bg_bottom = "#202020" } },
        },
    };

    /// <summary>
    /// A palette needs both a listing that contains the skin and a profile that has it equipped.
    /// The steps supply the listing first, then the profile during a run, and expect the default
    /// palette to stay until a notification arrives after the run.
    /// </summary>
    [Fact]
    public void A_new_skin_is_applied_outside_a_run_only()
    {
        var game = h.LiveWorld!;
        h.Shop.Set(ShopWithSkin("skin_neon"));
        Assert.NotNull(h.Shop.Shop);
        Assert.Equal(SkinPalette.DefaultCode, game.Palette.code);

        game.StartRun();
        LogIn("skin_neon");          // the profile change arrives during the run
        Assert.Equal(SkinPalette.DefaultCode, game.Palette.code);

        game.FinishRun();
        h.Shop.Set(ShopWithSkin("skin_neon"));   // the next notification after the run applies it
        Assert.Equal("skin_neon", game.Palette.code);
    }

    [Fact]
    public void A_failed_shop_load_keeps_the_last_listing()
    {
        var first = ShopWithSkin("skin_neon");
        h.Shop.Set(first);
        server.Always("/api/v1/shop", ScriptedServer.Envelope(50000, "服务器繁忙"), 500);
        h.Shop.Load();
        // The count rises when the server receives the request, which can be before the client has
        // its answer. The short sleeps and frames that follow give the failure time to arrive;
        // without them the check could pass too early.
        h.RunUntil(() => server.Count("/api/v1/shop") == 1, "the shop request");
        for (int i = 0; i < 10; i++) { h.Step(); Thread.Sleep(2); }
        // Compares by reference: the very listing set before must still be there, not an equal
        // copy or an empty one.
        Assert.Same(first, h.Shop.Shop);
        Assert.Equal("skin_neon", Assert.Single(h.Skins.Skins).code);
    }
}
