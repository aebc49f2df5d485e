using System.Text.Json;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.Rules;
using Velmaris.Texts;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>
/// From a leaderboard row to its replay, in the running app against a scripted server: rows with a stored run
/// offer it, a tap fetches <c>GET /api/v1/runs/{id}</c> under the loading cover and opens the replay screen with
/// the row's score to reach, back returns to the board, and failed or unplayable answers are told in a toast.
/// </summary>
public sealed class BoardReplayTests : IDisposable
{
    private const string Board = "LeaderboardScreen/Safe/Scroll/Viewport/Content";
    private const string BoardPath = "/api/v1/leaderboard";
    private readonly ScriptedServer server = new();
    private readonly GameAppHost h;

    private static readonly Profile Me = new() { id = 42, username = "player01", nickname = "小林", best_score = 5 };

    public BoardReplayTests()
    {
        server.Always("/api/v1/me", ScriptedServer.OkJson(Me));
        server.Always(BoardPath, ScriptedServer.Ok("{\"list\":[" + string.Join(",",
            Entry(1, 7, "阿星", Run.score, replay: 70),
            Entry(2, 8, "无回放", 6),
            Entry(3, 9, "坏文件", 4, replay: 90)) + "],\"me\":" + Entry(4, 42, "小林", 3, replay: 420) + "}"));
        h = GameAppHost.FullSize(server.BaseUrl, login: new AuthData { token = "tok-1", user = Me });
    }

    public void Dispose()
    {
        Velmaris.Engine.Time.Clock.TimeScale = 1f;
        h.Dispose();
        server.Dispose();
    }

    private Localizer Texts => h.Host.Services.Get<Localizer>();

    /// <summary>A short stored run: perfect and cut drops a second apart and a last miss, scored by the rules core.</summary>
    private static readonly RunView Run = MakeRun();

    private static RunView MakeRun()
    {
        (float Offset, long Ms)[] drops = [(0.01f, 1000), (0.3f, 2000), (0f, 3000), (-0.02f, 4000), (StackRules.Range, 5000)];
        var rules = new StackRun();
        foreach (var d in drops) rules.DropAt(d.Offset);
        return new RunView
        {
            id = 70, nickname = "阿星", skin = "skin_classic", score = rules.Score, perfects = rules.Perfects,
            max_combo = rules.MaxCombo, rules_version = StackRules.Version, played_at = 1_700_000_000_000,
            drops = drops.Select(d => new DropRec { offset = d.Offset, ms = d.Ms }).ToList(),
        };
    }

    private static string Entry(long rank, long id, string nick, long best, long replay = 0) =>
        JsonSerializer.Serialize(new RankEntry { rank = rank, user_id = id, nickname = nick, best_score = best, replay_id = replay }, ApiClient.Json);

    private LeaderboardScreen OpenBoard()
    {
        var s = h.Open<LeaderboardScreen>();
        h.RunUntil(() => s.Loaded && !s.Loading, "the board");
        h.Run(0.05f);
        return s;
    }

    private void WaitFetched(LeaderboardScreen board) => h.RunUntil(() => !board.FetchingReplay, "the stored run");

    [Fact]
    public void A_row_with_a_stored_run_opens_its_replay_under_the_loading_cover_and_back_returns_to_the_board()
    {
        server.Always("/api/v1/runs/70", ScriptedServer.OkJson(Run));
        var board = OpenBoard();
        Assert.NotNull(h.Find(Board + "/Rank1/Medal/Watch"));
        Assert.Null(h.Find(Board + "/Rank2/Medal/Watch")); // no stored run, nothing offered

        server.Hold();
        h.Tap(Board + "/Rank1/Name");
        Assert.True(board.FetchingReplay);
        Assert.NotNull(h.LoadingText);
        server.Release();
        WaitFetched(board);
        h.Run(0.4f);

        Assert.Null(h.LoadingText);
        Assert.Equal(1, server.Count("/api/v1/runs/70"));
        var replay = Assert.IsType<ReplayScreen>(h.Nav.Current);
        var file = replay.Replay!;
        Assert.Equal((Run.score, Run.perfects, Run.max_combo, "阿星"), ((long)file.Score, (long)file.Perfects, (long)file.MaxCombo, file.PlayerName));
        Assert.Equal(Run.drops.Select(d => new RunDrop(d.offset, d.ms, d.revive)), file.Drops);
        Assert.False(replay.StandsAlone);
        Assert.True(h.Shown(replay, "Safe/Save"));

        replay.SetSpeed(4);
        h.RunUntil(() => replay.Ended, "the replay's end");
        Assert.True(replay.Matches, "the stored run reaches the score its row shows");
        Assert.Equal(Texts[TextId.ReplayBackToBoard], h.TextOf(replay, "Safe/Verdict/Row/Back/Content/Text"));
        h.Escape();
        h.Run(0.4f);
        Assert.Same(board, h.Nav.Current);
        Assert.DoesNotContain(server.Requests, r => r.Path == "/api/v1/game/result");
    }

    [Fact]
    public void The_pinned_card_offers_the_players_own_run_and_its_play_button_fetches_it()
    {
        var own = MakeRun();
        own.id = 420;
        own.nickname = "小林";
        server.Always("/api/v1/runs/420", ScriptedServer.OkJson(own));
        var board = OpenBoard();
        Assert.True(h.Find("LeaderboardScreen/Safe/Mine/Body/Medal/Watch")!.ActiveSelf);
        h.Tap("LeaderboardScreen/Safe/Mine/Body/Medal/Watch");
        WaitFetched(board);
        h.Run(0.4f);
        var replay = Assert.IsType<ReplayScreen>(h.Nav.Current);
        // The score to reach is the row's, not the stored run's own claim.
        Assert.Equal((3, "小林"), (replay.Replay!.Score, replay.Replay.PlayerName));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        // A failed request shows the server's message, as every screen shows one.
        { ScriptedServer.Error(40400, "回放不存在"), "回放不存在" },
        // Played under later rules, or drops no run can have: the player is told why it cannot be watched.
        { ScriptedServer.Ok("{\"id\":90,\"rules_version\":" + (StackRules.Version + 1) + ",\"drops\":[{\"offset\":0,\"ms\":10}]}"), "TooNew" },
        { ScriptedServer.Ok("{\"id\":90,\"rules_version\":" + StackRules.Version + ",\"drops\":[{\"offset\":9,\"ms\":10}]}"), "Damaged" },
        { ScriptedServer.Ok("{\"id\":90,\"rules_version\":" + StackRules.Version + ",\"drops\":[{\"offset\":0,\"ms\":500},{\"offset\":0,\"ms\":10}]}"), "Damaged" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_run_that_cannot_be_fetched_or_played_is_a_toast_and_the_board_stays(string answer, string toast)
    {
        server.Always("/api/v1/runs/90", answer);
        var board = OpenBoard();
        h.Tap(Board + "/Rank3/Name");
        WaitFetched(board);
        h.Run(0.2f);
        string want = toast switch
        {
            "TooNew" => Texts[TextId.ReplayFileTooNew],
            "Damaged" => Texts[TextId.ReplayFileDamaged],
            _ => toast,
        };
        Assert.Equal(want, h.ToastText);
        Assert.Same(board, h.Nav.Current);
        Assert.Null(h.LoadingText);
    }

    [Fact]
    public void The_board_answered_is_kept_for_the_next_runs_marker()
    {
        var last = h.Host.Services.Get<LastBoard>();
        Assert.Null(last.Board);
        OpenBoard();
        Assert.Equal((3, 42L), (last.Board!.list.Count, last.Of));
        Assert.Equal(4, Run.score); // "阿星" and "坏文件" share 4
        // The lowest score above; of two equal ones the lower place first; nothing above the top.
        Assert.Equal("坏文件", last.NextAbove(0, 42)!.nickname);
        Assert.Equal("无回放", last.NextAbove(4, 42)!.nickname);
        Assert.Null(last.NextAbove(6, 42));
        Assert.Null(last.NextAbove(0, 7)); // kept for player 42 only
    }

    [Fact]
    public void A_row_without_a_stored_run_asks_for_nothing()
    {
        OpenBoard();
        h.Tap(Board + "/Rank2/Name");
        h.Run(0.5f);
        Assert.DoesNotContain(server.Requests, r => r.Path.StartsWith("/api/v1/runs/", StringComparison.Ordinal));
        Assert.IsType<LeaderboardScreen>(h.Nav.Current);
    }
}
