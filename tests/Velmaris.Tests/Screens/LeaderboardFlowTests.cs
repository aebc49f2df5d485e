/*
 * Tests when LeaderboardFlow shows a spinner, a board, an error state or a toast. The nested View
 * stands in for the screen and writes down each call the flow makes, so the tests compare whole
 * sequences. Answers are scripted on the server before Show, and Answered runs frames until the
 * flow has dealt with them. What matters throughout is whether a board has already been loaded.
 */
using Velmaris.Net;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>Loading, first failure and refresh of the leaderboard against a scripted server.</summary>
public sealed class LeaderboardFlowTests : IDisposable
{
    private const string Path = "/api/v1/leaderboard";
    private readonly GameAppHost h = GameAppHost.Parts(AppParts.World);
    private readonly View view = new();
    private readonly LeaderboardFlow flow;

    /// <summary>
    /// Keeps the calls in order, with the message in the entry, and holds on to the last board,
    /// retry action and error so that a test can use them.
    /// </summary>
    private sealed class View : ILeaderboardView
    {
        public readonly List<string> Calls = new();
        public LeaderboardData? Board;
        public Action? Retry;
        public ApiError? RefreshError;

        public void ShowLoading() => Calls.Add("loading");
        public void Render(LeaderboardData d) { Calls.Add("render"); Board = d; }
        public void ShowFailure(string msg, Action retry) { Calls.Add("error:" + msg); Retry = retry; }
        public void ShowRefreshError(ApiError e) { Calls.Add("toast:" + e.msg); RefreshError = e; }
    }

    private const string Board = "{\"list\":[{\"rank\":1,\"user_id\":9,\"nickname\":\"阿星\",\"best_score\":1234567,\"is_supporter\":true}],\"me\":{\"rank\":1,\"user_id\":9,\"nickname\":\"阿星\",\"best_score\":1234567}}";

    public LeaderboardFlowTests() => flow = new LeaderboardFlow(view, h.Session, h.Api);

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The request count alone is not enough, as it rises before the flow has handled the answer;
    /// Loading must be over as well.
    /// </summary>
    private void Answered(int n) => h.RunUntil(() => h.Server.Count(Path) >= n && !flow.Loading, "answer " + n);

    [Fact]
    public void The_first_showing_spins_then_renders_the_top_fifty()
    {
        h.Server.Always(Path, ScriptedServer.Envelope(0, "ok", Board));
        flow.Show();
        // Checked before any frame runs: the spinner has to appear within Show itself.
        Assert.Equal(new[] { "loading" }, view.Calls);
        Answered(1);

        Assert.Equal(new[] { "loading", "render" }, view.Calls);
        Assert.True(flow.Loaded);
        Assert.Equal("阿星", view.Board!.list.Single().nickname);
        Assert.Equal(9, view.Board.me!.user_id);
    }

    [Fact]
    public void A_failed_first_load_shows_the_error_with_a_retry_that_loads_again()
    {
        // Queued answers are used up before the standing one, so the first request fails and the
        // retry succeeds.
        h.Server.Queue(Path, ScriptedServer.Envelope(50000, "服务器开小差了"), 500);
        h.Server.Always(Path, ScriptedServer.Envelope(0, "ok", Board));
        flow.Show();
        Answered(1);
        Assert.Equal(new[] { "loading", "error:服务器开小差了" }, view.Calls);
        Assert.False(flow.Loaded);

        view.Retry!();
        Answered(2);
        Assert.Equal("render", view.Calls.Last());
        Assert.True(flow.Loaded);
    }

    [Fact]
    public void A_failed_refresh_keeps_the_board_and_only_reports_the_error()
    {
        h.Server.Queue(Path, ScriptedServer.Envelope(0, "ok", Board));
        h.Server.Queue(Path, ScriptedServer.Envelope(50000, "稍后再试"), 500);
        flow.Show();
        Answered(1);
        // Forgets the first load, so the list below holds only what the refresh did.
        view.Calls.Clear();

        flow.Show();
        Answered(2);
        // No spinner and no error state over the board shown earlier.
        Assert.Equal(new[] { "toast:稍后再试" }, view.Calls);
        Assert.True(flow.Loaded);
    }

    [Fact]
    public void Showing_again_with_a_board_refreshes_it_without_the_spinner()
    {
        h.Server.Queue(Path, ScriptedServer.Envelope(0, "ok", Board));
        h.Server.Queue(Path, ScriptedServer.Envelope(0, "ok", "{\"list\":[],\"me\":null}"));
        flow.Show();
        Answered(1);
        flow.Show();
        // The refresh is out but unanswered here, and no second "loading" was added: the old board
        // stays visible meanwhile.
        Assert.Equal(new[] { "loading", "render" }, view.Calls);
        Answered(2);
        Assert.Equal(new[] { "loading", "render", "render" }, view.Calls);
        Assert.Empty(view.Board!.list);
        Assert.Null(view.Board.me);
    }

    [Fact]
    public void A_second_load_while_one_is_out_is_dropped()
    {
        h.Server.Always(Path, ScriptedServer.Envelope(0, "ok", Board));
        flow.Show();
        flow.Show();
        flow.Load();
        Answered(1);
        // Gives a wrongly sent second request time to reach the server before the count is
        // checked.
        h.Run(0.3f);
        Assert.Equal(1, h.Server.Count(Path));
        // Both Show calls ask for the spinner since there is no board yet, but they share one
        // request and hence one render.
        Assert.Equal(new[] { "loading", "loading", "render" }, view.Calls);
    }

    [Fact]
    public void An_unreachable_server_fails_the_first_load_with_the_network_message()
    {
        // With the server gone before Show, the request fails in transport, and there is no server
        // message to display.
        h.Server.Dispose();
        flow.Show();
        h.RunUntil(() => !flow.Loading, "the network failure");
        Assert.Equal(2, view.Calls.Count);
        Assert.StartsWith("error:", view.Calls[1]);
        // The wording is left open here; it only has to be non-empty.
        Assert.True(view.Calls[1].Length > "error:".Length, "the error state carries a message");
    }
}
