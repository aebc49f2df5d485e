/*
 * Drives the game against a server that stays silent, once with a stored login and once with a
 * login typed into the form. Both tests shorten the client's time-out before they drive any
 * frames, then wait for the screen to react. The stored login leads to offline play up to the
 * result card, while the typed one stays on the form with an inline error.
 */
using Velmaris.App;
using Velmaris.Engine.Platform;
using Velmaris.Net;
using Velmaris.Tests.Screens;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Robustness;

/// <summary>
/// A server that takes requests and never answers. Every wait ends with the time-out (shortened here from
/// 15 s), in the game's words, and leaves the screen usable: nothing spins forever.
/// </summary>
public sealed class SlowServerTests
{
    /// <summary>The request time-out of these tests' hosts.</summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMilliseconds(600);

    [Fact]
    public void A_stored_login_enters_offline_after_the_time_out_and_the_run_says_its_score_stays_here()
    {
        using var server = ScriptedServer.Silent();
        using var h = new GameAppHost(server.BaseUrl, seed: GameAppHost.LoggedIn);
        h.Client.Timeout = Timeout;

        h.RunUntil(() => h.Nav.IsCurrent<HomeScreen>(), "the home screen");
        Assert.True(h.Session.Offline);
        Assert.True(h.Lines.Contains("[Toast] " + "网络连接失败，已离线进入（成绩暂不能提交）"));
        // Either wording of the time-out is accepted in the log, as long as it is a warning.
        Assert.True(h.Lines.Contains("请求超时", LogLevel.Warning) || h.Lines.Contains("timed out", LogLevel.Warning));

        var game = h.Nav.Go<GameScreen>();
        h.Run(1f);
        // The condition plays the game as well as checking it: each poll during play lets 0.7 s
        // pass and then drops a slab, until a miss ends the run. It has no branch to decline a
        // revive, so a revive offer here would keep the result card from appearing.
        h.RunUntil(() =>
        {
            if (h.LiveWorld!.CurrentState == Velmaris.Game.StackGame.State.Playing) { h.Run(0.7f); h.Key(Key.Space); }
            return h.Shown(game, "Result");
        }, "the result card (no revive offline)");
        Assert.Equal("离线模式：本局成绩未提交", h.TextOf(game, "Result/Safe/CardSlot/Card/Status/Text"));
        Assert.Equal("离线模式不发放金币", h.TextOf(game, "Result/Safe/CardSlot/Card/Coins/Text"));
    }

    [Fact]
    public void A_login_that_times_out_says_so_under_the_form_and_the_button_works_again()
    {
        using var server = ScriptedServer.Silent();
        using var h = new GameAppHost(server.BaseUrl);
        h.Client.Timeout = Timeout;
        h.RunUntil(() => h.Nav.IsCurrent<LoginScreen>(), "the login screen");
        var login = h.Screen<LoginScreen>();
        h.Run(1f);

        h.Tap(login, "Safe/CardSlot/Card/LoginForm/Input");
        h.Type("player_1");
        // Tab moves the focus from the name field to the password field, so the next text lands
        // there.
        h.Key(Key.Tab);
        h.Type("secret99");
        h.Tap(login, "Safe/CardSlot/Card/LoginForm/LoginButton");
        var button = h.Find(login, "Safe/CardSlot/Card/LoginForm/LoginButton").GetComponent<UIButton>()!;
        // Checked straight after the tap, while the request is still pending; once the time-out
        // has passed the button is no longer loading.
        Assert.True(button.Loading, "the button waits for the answer");

        h.RunUntil(() => h.Shown(login, "Safe/CardSlot/Card/LoginForm/Error"), "the inline error");
        Assert.Equal("请求超时，请检查网络后重试", h.TextOf(login, "Safe/CardSlot/Card/LoginForm/Error"));
        Assert.False(button.Loading, "the button is usable again");
        // The error belongs under the form only, so no dialog may cover it.
        Assert.False(h.Overlay.HasDialog);
    }
}
