/*
 * Feeds the game lists and records full of nulls through a scripted server, then walks from the
 * home screen into each screen listed in the loop and back. Nothing is asserted about what the
 * screens show. The test passes when the list requests were really made and the captured log holds
 * no entry at error level or above.
 */
using Velmaris.App;
using Velmaris.Engine.Platform;
using Velmaris.Tests.Screens;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Robustness;

/// <summary>
/// A server that fills its lists with null entries and its records with nulls: every screen still builds
/// its rows from what it can read, and no handler throws.
/// </summary>
public sealed class NullEntriesTests
{
    [Fact]
    public void Null_entries_and_fields_in_every_list_break_no_screen()
    {
        using var server = new ScriptedServer();
        server.Always("/api/v1/config", ScriptedServer.Envelope(0, "ok", "{\"announcement\":null}"));
        server.Always("/api/v1/me", ScriptedServer.Envelope(0, "ok", "{\"id\":7,\"username\":\"t\",\"items\":[null,{\"code\":null,\"type\":null}]}"));
        // Covers several depths at once: a null product, a null inside a product's items, a skin
        // without meta, and a skin whose colours are a null and a word that is no colour.
        server.Always("/api/v1/shop", ScriptedServer.Envelope(0, "ok", "{\"products\":[null,{\"code\":null,\"name\":null,\"items\":[null]}],\"items\":[null,{\"code\":null,\"type\":\"skin\",\"meta\":null},{\"code\":\"x\",\"type\":\"skin\",\"meta\":{\"colors\":[null,\"bad\"]}}]}"));
        server.Always("/api/v1/leaderboard", ScriptedServer.Envelope(0, "ok", "{\"list\":[null,{\"rank\":1,\"nickname\":null,\"username\":null}],\"me\":{}}"));
        // The total of 5 disagrees with the two entries sent, one of them null, and the date
        // cannot be parsed.
        server.Always("/api/v1/orders", ScriptedServer.Envelope(0, "ok", "{\"list\":[null,{\"order_no\":null,\"status\":null,\"rewards\":null,\"created_at\":\"garbage\"}],\"total\":5}"));
        server.Always("/api/v1/tips/products", ScriptedServer.Envelope(0, "ok", "{\"products\":[null,{\"code\":null}]}"));
        server.Always("/api/v1/tips/wall", ScriptedServer.Envelope(0, "ok", "{\"recent\":[null,{\"nickname\":null,\"message\":null,\"created_at\":null}],\"top\":[null,{}]}"));
        using var h = new GameAppHost(server.BaseUrl, seed: GameAppHost.LoggedIn);
        h.RunUntil(() => h.Nav.IsCurrent<HomeScreen>(), "home");
        h.RunReal(0.5);
        // The shop is opened three times with different arguments, so that each of these views
        // builds its rows from the broken listing.
        foreach (var go in new Action[] { () => h.Nav.Go<ShopScreen>(0), () => h.Nav.Go<ShopScreen>(1), () => h.Nav.Go<ShopScreen>(2), () => h.Nav.Go<LeaderboardScreen>(), () => h.Nav.Go<OrdersScreen>(), () => h.Nav.Go<TipScreen>(), () => h.Nav.Go<GameScreen>() })
        {
            go();
            // Answers travel over a real socket, so wall-clock time has to pass while frames run;
            // otherwise the screen would be left before its rows are built.
            h.RunReal(0.6);
            h.Nav.Back();
            h.RunReal(0.2);
        }
        // Without this check the test could pass on screens that never asked for their lists and
        // so never met a null.
        foreach (var path in new[] { "/api/v1/leaderboard", "/api/v1/orders", "/api/v1/tips/products", "/api/v1/tips/wall" })
            Assert.True(server.Count(path) > 0, path + " was asked for");
        // A fault need not reach the test as an exception, so the log is searched instead; the
        // texts found become the failure message.
        var bad = h.Lines.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).ToList();
        Assert.True(bad.Count == 0, string.Join("\n----\n", bad));
    }
}
