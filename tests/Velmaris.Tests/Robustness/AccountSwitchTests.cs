/*
 * Checks that nothing loaded or requested for one player reaches the next player's session. The
 * first test fills four screens with recognisable data, switches accounts, makes their endpoints
 * fail and searches the reopened screens for the old strings. The other two switch while a request
 * is still unanswered and check that the late answer leaves the new profile alone, both in memory
 * and in the stored copy. Each starts a GameAppHost already logged in as the first player, against
 * a ScriptedServer whose answers can be replaced during the test.
 */
using Velmaris.App;
using Velmaris.Engine.Scene;
using Velmaris.Net;
using Velmaris.Tests.Screens;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Robustness;

/// <summary>
/// Two players on one device in one run of the app: after the first logs out and the second logs in, the
/// screens that keep what they loaded show nothing of the first player's, even when the second player's
/// own load fails.
/// </summary>
public sealed class AccountSwitchTests
{
    private const string OrderA = "VM20261222AAA1";

    /// <summary>
    /// Collects text depth first and skips inactive branches whole, so stale text in a hidden node
    /// does not count as shown. The line break after each text keeps neighbouring labels from
    /// joining into a false match.
    /// </summary>
    private static string AllText(SceneObject o)
    {
        var sb = new System.Text.StringBuilder();
        void Walk(SceneObject x)
        {
            if (!x.ActiveInHierarchy) return;
            if (x.GetComponent<Velmaris.Engine.UI.Text>() is { } t) sb.Append(t.text).Append('\n');
            for (int i = 0; i < x.ChildCount; i++) Walk(x.GetChild(i));
        }
        Walk(o);
        return sb.ToString();
    }

    [Fact]
    public void The_next_player_never_sees_the_last_player_s_orders_tip_total_board_row_or_skins()
    {
        using var server = new ScriptedServer();
        server.Always("/api/v1/config", ScriptedServer.Envelope(0, "ok", "{}"));
        server.Always("/api/v1/me", ScriptedServer.Envelope(0, "ok", GameAppHost.StoredProfile));
        // The owned skin is the shop's marker: it puts "装备" on the skins tab, and the later check
        // looks for that word.
        server.Always("/api/v1/shop", ScriptedServer.Envelope(0, "ok",
            "{\"products\":[],\"items\":[{\"id\":2,\"code\":\"skin_ocean\",\"type\":\"skin\",\"name\":\"深海\",\"price\":500,\"owned\":true}]}"));
        server.Always("/api/v1/orders", ScriptedServer.Envelope(0, "ok",
            "{\"list\":[{\"order_no\":\"" + OrderA + "\",\"kind\":\"gems\",\"product_name\":\"一大箱钻石\",\"status\":\"paid\",\"status_text\":\"已支付\",\"price_text\":\"$9.99\"}],\"total\":1}"));
        // The player's own row stands outside the list, so "阿星A" can only come from the "me" part
        // of the answer.
        server.Always("/api/v1/leaderboard", ScriptedServer.Envelope(0, "ok",
            "{\"list\":[{\"rank\":1,\"user_id\":3,\"nickname\":\"路人甲\",\"best_score\":900}],\"me\":{\"rank\":37,\"user_id\":7,\"nickname\":\"阿星A\",\"best_score\":42}}"));
        server.Always("/api/v1/tips/products", ScriptedServer.Envelope(0, "ok", "{\"products\":[]}"));
        server.Always("/api/v1/tips/wall", ScriptedServer.Envelope(0, "ok", "{\"recent\":[],\"top\":[],\"my_tip_text\":\"$42.00\"}"));
        using var h = new GameAppHost(server.BaseUrl, seed: GameAppHost.LoggedIn);
        h.RunUntil(() => h.Nav.IsCurrent<HomeScreen>(), "the home screen");

        var orders = h.Nav.Go<OrdersScreen>();
        h.RunUntil(() => AllText(orders.Owner).Contains(OrderA), "the first player's orders");
        h.Nav.Back();
        var tip = h.Nav.Go<TipScreen>();
        h.RunUntil(() => AllText(tip.Owner).Contains("$42.00"), "the first player's tip total");
        h.Nav.Back();
        var board = h.Nav.Go<LeaderboardScreen>();
        h.RunUntil(() => AllText(board.Owner).Contains("阿星A"), "the first player's row on the board");
        h.Nav.Back();
        var shop = h.Nav.Go<ShopScreen>(ShopScreen.TabSkins);
        h.RunUntil(() => AllText(shop.Owner).Contains("装备"), "the first player's own skin in the shop");
        h.Nav.Back();
        h.Run(0.5f);

        // The first player logs out; the second logs in while the server cannot list anything.
        h.Session.Logout();
        h.Nav.Root<LoginScreen>();
        // Failing answers are the hard case: a successful load would overwrite the first player's
        // data and hide that it had been kept.
        foreach (var p in new[] { "/api/v1/orders", "/api/v1/tips/wall", "/api/v1/leaderboard", "/api/v1/shop" })
            server.Always(p, ScriptedServer.Envelope(50000, "服务器维护中"), 500);
        // The profile must still load, and as player 8, or a refresh would bring the first
        // player's profile back or end the new login.
        server.Always("/api/v1/me", ScriptedServer.Envelope(0, "ok", "{\"id\":8,\"username\":\"second_player\"}"));
        h.Session.SetAuth(new AuthData { token = "tok-b", user = new Profile { id = 8, username = "second_player" } });
        h.Nav.Root<HomeScreen>();
        h.Run(0.5f);

        orders = h.Nav.Go<OrdersScreen>();
        // The failure may show on the screen or as a toast; either proves that the load was
        // answered.
        h.RunUntil(() => AllText(orders.Owner).Contains("服务器维护中") || h.Lines.Contains("[Toast] 服务器维护中"), "the failed load");
        h.Run(0.5f);
        Assert.DoesNotContain(OrderA, AllText(orders.Owner));
        h.Nav.Back();
        tip = h.Nav.Go<TipScreen>();
        // The counts run over the whole test and the first player's visit made one request, so a
        // second shows that this visit asked again.
        h.RunUntil(() => server.Count("/api/v1/tips/wall") >= 2, "the second wall request");
        // The count only proves that the request arrived; the extra time lets the client handle
        // the failure before its text is read.
        h.RunReal(0.3);
        Assert.DoesNotContain("$42.00", AllText(tip.Owner));
        h.Nav.Back();
        board = h.Nav.Go<LeaderboardScreen>();
        h.RunUntil(() => server.Count("/api/v1/leaderboard") >= 2, "the second board request");
        h.RunReal(0.3);
        Assert.DoesNotContain("阿星A", AllText(board.Owner));
        h.Nav.Back();
        // Taken just before the visit, so the check does not rely on how often the listing was
        // requested earlier.
        int shopAsks = server.Count("/api/v1/shop");
        shop = h.Nav.Go<ShopScreen>(ShopScreen.TabSkins);
        h.RunUntil(() => server.Count("/api/v1/shop") > shopAsks, "the second player's listing request");
        h.RunReal(0.3);
        // The failure message carries the screen's text and the log, as the bare condition would
        // not show what was left over.
        Assert.True(!AllText(shop.Owner).Contains("装备"), AllText(shop.Owner) + string.Join("\n", h.Lines.Lines.Select(l => l.Text)));
    }

    [Fact]
    public void A_profile_answer_for_the_player_who_logged_out_does_not_overwrite_the_next_one()
    {
        using var server = new ScriptedServer();
        GameAppHost.ServeStoredPlayer(server);
        using var h = new GameAppHost(server.BaseUrl, seed: GameAppHost.LoggedIn);
        h.RunUntil(() => h.Nav.IsCurrent<HomeScreen>(), "the home screen");
        h.RunReal(0.3);

        // The request goes out for the first player; before its answer is handled, the second one logs in.
        int asked = server.Count("/api/v1/me");
        // Null until the callback runs, so an answer that was turned down (false) can be told from
        // one still outstanding.
        bool? taken = null;
        h.Session.RefreshProfile(ok => taken = ok);
        // Nothing is pumped between the request and the new login, which keeps the first player's
        // answer unhandled until player 8 is in place.
        h.Session.Logout();
        h.Session.SetAuth(new AuthData { token = "tok-b", user = new Profile { id = 8, username = "second_player" } });
        h.RunUntil(() => taken is not null, "the late answer");

        // Without this, a refresh that never went out would pass the checks below as well.
        Assert.True(server.Count("/api/v1/me") > asked);
        Assert.False(taken);
        Assert.Equal(8, h.Session.Profile!.id);
        // The stored copy is checked too, since a right profile in memory could still be saved
        // wrongly.
        Assert.Contains("second_player", Velmaris.Engine.Storage.Prefs.GetString("auth.profile"));
    }

    [Fact]
    public void A_result_answer_for_the_player_who_logged_out_leaves_the_next_player_s_profile_alone()
    {
        using var server = new ScriptedServer();
        GameAppHost.ServeStoredPlayer(server);
        // 99999 coins for user 7 is a value player 8, who logs in with 10, cannot have by any
        // other way.
        server.Always("/api/v1/game/result", ScriptedServer.Envelope(0, "ok",
            "{\"coins_earned\":5,\"best_score\":42,\"rank\":3,\"user\":{\"id\":7,\"username\":\"tester\",\"coins\":99999}}"));
        using var h = new GameAppHost(server.BaseUrl, seed: GameAppHost.LoggedIn);
        h.RunUntil(() => h.Nav.IsCurrent<HomeScreen>(), "the home screen");
        var game = h.Nav.Go<GameScreen>();
        h.Run(0.5f);
        h.RunUntil(() => !game.Flow.TicketPending, "the run's ticket");

        // The run ends and its result goes out; before the answer is handled, another player logs in.
        int sent = server.Count("/api/v1/game/result");
        game.EndRun();
        h.Session.Logout();
        h.Session.SetAuth(new AuthData { token = "tok-b", user = new Profile { id = 8, username = "second_player", coins = 10 } });
        // The count shows that the result reached the server, and the vanished status line that
        // its answer was handled; the profile is worth checking only after both.
        h.RunUntil(() => server.Count("/api/v1/game/result") > sent && !h.Shown(game, "Result/Safe/CardSlot/Card/Status"), "the late result answer");

        Assert.Equal(8, h.Session.Profile!.id);
        Assert.Equal(10, h.Session.Profile.coins);
        Assert.DoesNotContain("99999", Velmaris.Engine.Storage.Prefs.GetString("auth.profile"));
    }
}
