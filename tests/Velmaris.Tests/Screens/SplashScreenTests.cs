/*
 * Starts the whole app on a headless host and follows the splash screen through its first frames,
 * with a login seeded into the store before start-up or none at all. The server is either silent,
 * which holds the splash in its waiting state, or a closed port, which makes the profile request
 * fail. Checks go through the navigator, the scene tree and the visible labels.
 */
using Velmaris.Texts;
using Velmaris.App;
using Velmaris.Engine.Platform;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>The splash screen at a real start of the app.</summary>
public sealed class SplashScreenTests
{
    /// <summary>
    /// The profile is what allows offline entry; the token alone leads to the error and retry. The
    /// host adds the server's origin to a seeded token, without which it would not be sent.
    /// </summary>
    private static void StoredLogin(Velmaris.Engine.Storage.KeyValueStore s, bool withProfile)
    {
        s.SetString(Session.TokenKey, "tok-stored");
        if (withProfile) s.SetString(Session.ProfileKey, "{\"id\":9,\"username\":\"player09\",\"best_score\":1234}");
    }

    [Fact]
    public void While_a_returning_player_waits_for_the_profile_the_home_screen_is_built_hidden()
    {
        using var silent = ScriptedServer.Silent();
        using var h = new GameAppHost(silent.BaseUrl, seed: s => StoredLogin(s, true));
        // Static state, set to a known value so that the check below shows building the hidden
        // home screen did not change it.
        Milestones.Scene = "start";
        h.Step();
        Assert.Null(h.AppObject.Find("Canvas/Screens/HomeScreen"));
        h.Step();
        h.Step();
        var home = h.AppObject.Find("Canvas/Screens/HomeScreen");
        Assert.NotNull(home);
        Assert.False(home.ActiveInHierarchy, "the home screen stays hidden until the profile arrives");
        Assert.IsType<SplashScreen>(h.Nav.Current);
        // The home screen exists in the tree but has not been pushed, so the splash is still alone
        // on the stack.
        Assert.Single(h.Nav.Stack);
        Assert.Equal("start", Milestones.Scene);
        Assert.Equal(0, silent.Count("/api/v1/shop"));
    }

    [Fact]
    public void A_first_launch_builds_no_home_screen_on_the_way_to_login()
    {
        using var silent = ScriptedServer.Silent();
        using var h = new GameAppHost(silent.BaseUrl);
        // Two frames more than the returning player's test needs to find its hidden home screen.
        for (int i = 0; i < 5; i++) h.Step();
        Assert.IsType<LoginScreen>(h.Nav.Current);
        Assert.Null(h.AppObject.Find("Canvas/Screens/HomeScreen"));
    }

    [Fact]
    public void A_stored_login_without_a_server_enters_home_offline_with_the_notice()
    {
        using var h = new GameAppHost("http://127.0.0.1:" + ScriptedServer.ClosedPort(), seed: s => StoredLogin(s, true));
        Milestones.Scene = "start";
        h.Step();
        Assert.IsType<SplashScreen>(h.Nav.Current);
        Assert.Equal("正在连接服务器…", h.TextOf(h.Nav.Current!, "Safe/Status"));

        h.RunUntil(() => h.Nav.Current is HomeScreen, "the home screen");
        Assert.True(h.Session.Offline);
        Assert.True(h.Lines.Contains("[Toast] " + "网络连接失败，已离线进入（成绩暂不能提交）"));
        var home = h.Nav.Current!;
        Assert.Equal(h.Host.Services.Get<Localizer>()[TextId.HomeOffline], h.TextOf(home, "Safe/Announcement/Body/Text"));
        // The seeded best score of 1234, formatted with a thousands separator, shows that the
        // label was filled from the stored profile.
        Assert.Equal("最佳 1,234", h.TextOf(home, "Safe/BestPill/Text"));
        Assert.Equal("home", Milestones.Scene);
        // Home has replaced the splash instead of being stacked on it.
        Assert.Single(h.Nav.Stack);
    }

    [Fact]
    public void A_stored_token_without_a_profile_and_without_a_server_stays_with_the_error_and_retry()
    {
        using var h = new GameAppHost("http://127.0.0.1:" + ScriptedServer.ClosedPort(), seed: s => StoredLogin(s, false));
        h.Step();
        var splash = (SplashScreen)h.Nav.Current!;
        h.RunUntil(() => splash.Flow.RetryShown, "the error");
        h.Step();
        Assert.IsType<SplashScreen>(h.Nav.Current);
        Assert.True(h.Shown(splash, "Safe/Retry"));
        Assert.False(h.Shown(splash, "Safe/Spinner"));
        Assert.Equal(splash.Flow.Status, h.TextOf(splash, "Safe/Status"));

        // The tap itself steps three frames, and a closed port can refuse again within them; the
        // minimum spinner time keeps the button hidden for the next check.
        h.Tap(splash, "Safe/Retry");
        Assert.False(h.Shown(splash, "Safe/Retry"));
        Assert.Equal("正在连接服务器…", h.TextOf(splash, "Safe/Status"));

        h.Key(Key.Escape);
        Assert.True(Device.QuitRequested, "the back key on the splash quits");
    }
}
