/*
 * Breaks the first load of a list screen in several ways, then mends the server and retries.
 * Faults names the screen, the broken answer and the expected message; Lists gives the endpoints
 * to break and the body that mends them. Open shows the screen, and Shown finds its visible error
 * and loading nodes by name.
 */
using Velmaris.App;
using Velmaris.Engine.Scene;
using Velmaris.Tests.Screens;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Robustness;

/// <summary>
/// The leaderboard, orders and tip screens against a server whose list endpoints break (a proxy's HTML error page, a cut-off
/// body, a body that is not the record): the first load ends in the error state with the game's message and
/// "重试", and the retry asks again and shows the list once the server mends.
/// </summary>
public sealed class BrokenListsTests
{
    /// <summary>
    /// The third row is valid JSON with a string where the list belongs, so it fails in parsing and
    /// not by status. Its message is only a prefix, as the parser's details follow.
    /// </summary>
    public static TheoryData<string, string, int, string> Faults() => new()
    {
        { "orders", "<html><body>502 Bad Gateway</body></html>", 502, "服务器开小差了（HTTP 502），请稍后再试" },
        { "leaderboard", "{\"code\":0,\"msg\":\"ok\",\"data\":{\"list\":[{\"rank\":1", 200, "服务器开小差了（HTTP 200），请稍后再试" },
        { "orders", "{\"code\":0,\"msg\":\"ok\",\"data\":{\"list\":\"none\"}}", 200, "数据解析失败：" },
        { "tip", "", 500, "服务器开小差了（HTTP 500），请稍后再试" },
    };

    /// <summary>
    /// The tip screen loads from two endpoints, so it has two paths and is expected to show two
    /// errors.
    /// </summary>
    private static readonly Dictionary<string, (string[] paths, string good)> Lists = new()
    {
        ["leaderboard"] = (new[] { "/api/v1/leaderboard" }, "{\"list\":[],\"total\":0}"),
        ["orders"] = (new[] { "/api/v1/orders" }, "{\"list\":[],\"total\":0}"),
        ["tip"] = (new[] { "/api/v1/tips/products", "/api/v1/tips/wall" }, "{}"),
    };

    private static UIScreen Open(GameAppHost h, string which) => which switch
    {
        "leaderboard" => h.Nav.Go<LeaderboardScreen>(),
        "orders" => h.Nav.Go<OrdersScreen>(),
        _ => h.Nav.Go<TipScreen>(),
    };

    /// <summary>
    /// Inactive branches are skipped whole, so a state node that exists but is hidden does not
    /// count as shown.
    /// </summary>
    private static void Collect(SceneObject o, string name, List<SceneObject> found)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Name == name) found.Add(o);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), name, found);
    }

    private static List<SceneObject> Shown(UIScreen s, string name)
    {
        var found = new List<SceneObject>();
        Collect(s.Owner, name, found);
        return found;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_first_load_shows_the_error_state_and_the_retry_recovers(string which, string body, int status, string msg)
    {
        using var server = new ScriptedServer();
        GameAppHost.ServeStoredPlayer(server);
        var (paths, good) = Lists[which];
        foreach (var p in paths) server.Always(p, body, status);
        using var h = new GameAppHost(server.BaseUrl, seed: GameAppHost.LoggedIn);
        h.RunUntil(() => h.Nav.IsCurrent<HomeScreen>(), "the home screen");
        h.RunReal(0.3);

        var screen = Open(h, which);
        h.RunUntil(() => Shown(screen, "Error").Count == paths.Length, "the error state");
        h.Run(0.5f);
        foreach (var e in Shown(screen, "Error"))
        {
            // The label may hold non-breaking spaces where the expected text has ordinary ones, as
            // in "HTTP 502".
            string text = e.Find("Text")!.GetComponent<Velmaris.Engine.UI.Text>()!.text.Replace('\u00A0', ' ');
            Assert.StartsWith(msg, text);
        }
        Assert.Empty(Shown(screen, "LoadingState"));

        int before = server.Requests.Count;
        foreach (var p in paths) server.Always(p, ScriptedServer.Envelope(0, "ok", good));
        // Only the first error's button is tapped, yet all errors must go: on the tip screen one
        // retry has to bring back both lists.
        var retry = Shown(screen, "Error")[0];
        h.TapRect(retry.Find("Button")!.GetComponent<Velmaris.Engine.UI.RectTransform>()!);
        h.RunUntil(() => Shown(screen, "Error").Count == 0 && Shown(screen, "LoadingState").Count == 0, "the mended list");
        Assert.True(server.Requests.Count > before, "the retry asked again");
    }
}
