/*
 * Drives the leaderboard screen inside a full app host and checks what it shows, mostly from
 * boards answered by a scripted server and once from the reference server. A test builds its JSON
 * with Entry and Ok and hands the answers to Scripted, which queues them and starts the app
 * already logged in as Me; it then opens the screen and waits for the board before reading rows.
 * The fields app and scripted hold the running host and server, so Scripted must run before
 * WaitForBoard. The reference-server test sets app itself, which is enough for RowNames, and waits
 * on Loaded instead of a request count.
 */
extern alias server;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Velmaris.App;
using Velmaris.Engine;
using Velmaris.Engine.UI;
using Velmaris.Net;
using Velmaris.UI;
using Velmaris.UI.Screens;
using ServerApp = server::Velmaris.Server.ServerApp;
using ServerSettings = server::Velmaris.Server.Config.ServerSettings;

namespace Velmaris.Tests.Screens;

/// <summary>The leaderboard screen in the running app, against the reference server and a scripted one.</summary>
public sealed class LeaderboardScreenTests : IDisposable
{
    /// <summary>
    /// Rows are direct children of this object and are found by name, "Rank" plus the rank number;
    /// the loading, error and empty states hang under the same object.
    /// </summary>
    private const string Board = "LeaderboardScreen/Safe/Scroll/Viewport/Content";
    private const string Mine = "LeaderboardScreen/Safe/Mine/Body";
    private const string BoardPath = "/api/v1/leaderboard";
    private GameAppHost? app;
    private ScriptedServer? scripted;

    public void Dispose()
    {
        app?.Dispose();
        scripted?.Dispose();
    }

    /// <summary>
    /// The session's own player. The id 42 and the nickname are repeated in the boards that contain
    /// the player, while the best score lets a test tell session data from board data.
    /// </summary>
    private static readonly Profile Me = new() { id = 42, username = "player01", nickname = "小林", best_score = 900 };

    /// <summary>
    /// Queued boards are served one per request, in the order given, so a test passes as many as
    /// the loads it expects. The profile answer repeats for as long as it is asked. The server must
    /// exist first because the app host takes its address.
    /// </summary>
    private GameAppHost Scripted(params string[] boards)
    {
        scripted = new ScriptedServer();
        scripted.Always("/api/v1/me", ScriptedServer.Envelope(0, "ok", JsonSerializer.Serialize(Me, ApiClient.Json)));
        foreach (var b in boards) scripted.Queue(BoardPath, b);
        app = GameAppHost.FullSize(scripted.BaseUrl, login: new AuthData { token = "tok-1", user = Me });
        return app;
    }

    private static string Ok(string data) => ScriptedServer.Envelope(0, "ok", data);

    /// <summary>
    /// Serialises the client's own RankEntry with the client's JSON options, so the field names
    /// match what the screen parses and quotes or angle brackets in a nickname are escaped
    /// properly.
    /// </summary>
    private static string Entry(long rank, long id, string nick, long best, bool supporter = false) =>
        JsonSerializer.Serialize(new RankEntry { rank = rank, user_id = id, nickname = nick, best_score = best, is_supporter = supporter }, ApiClient.Json);

    /// <summary>
    /// The argument is the total of board requests since the server started, not since the last
    /// wait: the second load of a test waits for 2. The count shows only that the server was asked,
    /// and Loaded may still hold from an earlier board, so Loading must have ended too.
    /// </summary>
    private void WaitForBoard(int answers)
    {
        var s = app!.Nav.Get<LeaderboardScreen>();
        app!.RunUntil(() => scripted!.Count(BoardPath) >= answers && s.Loaded && !s.Loading, "board answer " + answers);
        app.Run(0.05f);
    }

    /// <summary>
    /// Skips children that are destroyed or inactive, so what remains of an earlier board or state
    /// does not count. The names come in child order, which lets one comparison check both the set
    /// of rows and their sequence.
    /// </summary>
    private string[] RowNames() =>
        app!.Need(Board).Children.Where(c => c.IsAlive && c.ActiveSelf).Select(c => c.Name).ToArray();

    [Fact]
    public void Rows_follow_their_rank_supporters_and_the_players_own_entry()
    {
        // The player comes twice, without supporter in the list and with it in "me", so the test
        // can tell which of the two the pinned card reads. Rank 0 stands last and must stay there:
        // rows keep the list's order and are not sorted by rank.
        string board = Ok("{\"list\":[" + string.Join(",",
            Entry(1, 7, "<color=#FF0000>红</color>", 1234567, supporter: true),
            Entry(2, 42, "小林", 900),
            Entry(3, 8, "", 500),
            Entry(4, 9, "Lee", 400, supporter: true),
            Entry(0, 10, "零", 1)) + "],\"me\":" + Entry(2, 42, "小林", 900, supporter: true) + "}");
        var h = Scripted(board);
        h.Open<LeaderboardScreen>();
        WaitForBoard(1);

        Assert.Equal(new[] { "Rank1", "Rank2", "Rank3", "Rank4", "Rank0" }, RowNames());

        // Top three: outline and star; the rest neither.
        foreach (var (row, top) in new[] { ("Rank1", true), ("Rank2", true), ("Rank3", true), ("Rank4", false), ("Rank0", false) })
        {
            // Comparing with the flag checks both directions: the outline must exist on ranks 1 to
            // 3 and be absent elsewhere. Rank 0 guards the lower bound, since a plain "rank <= 3"
            // would take it in.
            Assert.Equal(top, h.Find(Board + "/" + row + "/Outline") is not null);
            Assert.Equal(top, h.Find(Board + "/" + row + "/Medal/Star") is not null);
            // Top rows are 136 high and the others 112, compared after rounding to one decimal
            // because layout works in floats.
            Assert.Equal(top ? 136 : 112, h.Get<RectTransform>(Board + "/" + row).Rect.Height, 1);
        }
        // Badges only where they belong.
        Assert.NotNull(h.Find(Board + "/Rank1/Supporter"));
        Assert.NotNull(h.Find(Board + "/Rank4/Supporter"));
        Assert.Null(h.Find(Board + "/Rank3/Supporter"));
        Assert.NotNull(h.Find(Board + "/Rank2/Me"));
        // Goes through all five rows, so a badge on a second row fails even though Rank2 has its
        // own.
        Assert.Equal(1, RowNames().Count(r => h.Find(Board + "/" + r + "/Me") is not null));

        // The own row in the top three: lighter card, silver medal and score kept.
        Assert.Equal(Theme.CardHi, h.Get<Image>(Board + "/Rank2").Color);
        Assert.Equal(Theme.Silver, h.Get<Image>(Board + "/Rank2/Medal").Color);
        Assert.Equal(Theme.Silver, h.Get<Text>(Board + "/Rank2/Score").Color);
        // Rank1 is a top row too, so this shows that the lighter card marks the player and not the
        // top three.
        Assert.NotEqual(Theme.CardHi, h.Get<Image>(Board + "/Rank1").Color);

        // Other players' names are drawn as typed, never read as markup.
        var name = h.Get<Text>(Board + "/Rank1/Name");
        Assert.Equal("<color=#FF0000>红</color>", name.text);
        Assert.False(name.SupportRichText);
        // An empty nickname stays blank in the row; no user id or placeholder takes its place.
        Assert.Equal("", h.Text(Board + "/Rank3/Name"));
        Assert.Equal("1,234,567", h.Text(Board + "/Rank1/Score"));
        Assert.Equal("0", h.Text(Board + "/Rank0/Medal/Num"));

        // The heart follows the supporter flag of "me", as the list entry for the same player has
        // none.
        Assert.Equal(("小林  ♥", "2", "最佳 900"), (h.Text(Mine + "/Name"), h.Text(Mine + "/Medal/Rank"), h.Text(Mine + "/Score")));
    }

    [Fact]
    public void Seven_digit_scores_leave_room_for_the_badge_and_the_name_in_every_kind_of_row()
    {
        // Covers four kinds of row: top three with and without a supporter badge, and lower ranks
        // with and without one. Rank 1 is also the player's own entry. The scores are near
        // 9,999,999 and the names long, so each row is short of room.
        string board = Ok("{\"list\":[" + string.Join(",",
            Entry(1, 7, "叠叠乐大师傅十二个字的名字", 9_999_999, supporter: true),
            Entry(2, 8, "WWWWWWWWWWWW", 9_999_998),
            Entry(4, 9, "WWWWWWWWWWWW", 9_999_997, supporter: true),
            Entry(5, 10, "玩家五号很长的名字啊", 9_999_996)) + "],\"me\":" + Entry(1, 7, "叠叠乐大师傅十二个字的名字", 9_999_999, supporter: true) + "}");
        var h = Scripted(board);
        h.Open<LeaderboardScreen>();
        WaitForBoard(1);

        foreach (var row in new[] { "Rank1", "Rank2", "Rank4", "Rank5" })
        {
            // The score is measured by its drawn digits, since its text box may begin further left
            // than they do; the name and the badge are measured by their boxes.
            var (scoreLeft, _) = LargeNumbersLayoutTests.Ink(h.Get<Text>(Board + "/" + row + "/Score"));
            float nameEnd = LargeNumbersLayoutTests.Box(h.Need(Board + "/" + row + "/Name")).XMax;
            if (h.Find(Board + "/" + row + "/Supporter") is { } badge)
            {
                var b = LargeNumbersLayoutTests.Box(badge);
                // From left to right a row reads name, badge, score, with at least 8 units between
                // neighbours. A badge that ends at 500 needs the first digit at 508 or later.
                // Without a badge the name keeps the same distance from the score.
                Assert.True(b.XMax + 8 <= scoreLeft, row + ": the badge ends before the score's first digit");
                Assert.True(nameEnd + 8 <= b.X, row + ": the name ends before the badge");
            }
            else Assert.True(nameEnd + 8 <= scoreLeft, row + ": the name ends before the score");
        }
        var (mineScore, _) = LargeNumbersLayoutTests.Ink(h.Get<Text>(Mine + "/Score"));
        Assert.True(LargeNumbersLayoutTests.Box(h.Need(Mine + "/Name")).XMax + 8 <= mineScore, "the pinned name ends before its best");
    }

    [Fact]
    public void An_empty_board_says_so_and_the_card_falls_back_to_the_session()
    {
        // This "me" has rank 0 and no name but a best of 77, so it does not stand for a ranked
        // entry. The card must take its name from the session and show neither the 77 nor the
        // session's 900.
        var h = Scripted(Ok("{\"list\":[],\"me\":{\"rank\":0,\"user_id\":0,\"nickname\":\"\",\"best_score\":77}}"));
        h.Open<LeaderboardScreen>();
        WaitForBoard(1);

        // The empty state is itself a child of the content object, so it appears as the only
        // "row".
        Assert.Equal(new[] { "Empty" }, RowNames());
        Assert.Equal("还没有人上榜，快去创造第一个纪录吧！", h.Text(Board + "/Empty/Text"));
        Assert.Equal(("小林", "-", "还没有成绩"), (h.Text(Mine + "/Name"), h.Text(Mine + "/Medal/Rank"), h.Text(Mine + "/Score")));
    }

    [Fact]
    public void A_failed_first_load_shows_the_error_state_and_its_retry_brings_the_board()
    {
        var h = Scripted(ScriptedServer.Envelope(50000, "排行榜暂时不可用"));
        // The queued failure is used up by the first load; this standing answer then serves the
        // retry. It has no "me" at all, which the screen must also accept.
        scripted!.Always(BoardPath, Ok("{\"list\":[" + Entry(1, 7, "阿星", 10) + "]}"));
        h.Open<LeaderboardScreen>();
        h.RunUntil(() => h.Find(Board + "/Error") is not null, "the error state");

        Assert.Equal(new[] { "Error" }, RowNames());
        Assert.Equal("排行榜暂时不可用", h.Text(Board + "/Error/Text"));
        h.Run(0.1f);
        h.Tap(Board + "/Error/Button");
        // Two, because the failed answer counts as a request as well.
        WaitForBoard(2);
        Assert.Equal(new[] { "Rank1" }, RowNames());
    }

    [Fact]
    public void Find_me_brings_the_players_row_into_view_and_a_reopened_board_starts_at_the_top()
    {
        // Builds 30 rows, of which entry i has id 100 + i and score 2000 - i: row 24 has 1976.
        // With withMe, row 25 becomes the player's, with 900. That breaks the falling order of
        // scores, which does not matter because rows follow the list.
        string Board30(bool withMe) => Ok("{\"list\":[" + string.Join(",", Enumerable.Range(1, 30).Select(i =>
            withMe && i == 25 ? Entry(25, 42, "小林", 900) : Entry(i, 100 + i, "玩家" + i, 2000 - i))) + "]" +
            (withMe ? ",\"me\":" + Entry(25, 42, "小林", 900) : "") + "}");
        // One board for each load below: the first opening, the reopening and the direct Load
        // call.
        var h = Scripted(Board30(true), Board30(true), Board30(false));
        var screen = h.Open<LeaderboardScreen>();
        WaitForBoard(1);
        var view = h.Get<RectTransform>("LeaderboardScreen/Safe/Scroll").ScreenRect;
        // A row counts as shown only when it lies wholly inside the scroll view; one cut off at an
        // edge does not.
        bool Shown(string row) => h.Get<RectTransform>(Board + "/" + row).ScreenRect is var r && r.Y >= view.Y && r.Y + r.Height <= view.Y + view.Height;
        // A normalised position of 1 is the top of the list and 0 its end.
        Assert.Equal(1f, screen.Scroll.VerticalNormalizedPosition, 3);
        Assert.True(screen.FindMe.Owner.ActiveSelf, "the board holds the player's row");
        Assert.False(Shown("Rank25"));

        h.Tap("LeaderboardScreen/Safe/Header/Right/FindMe");
        h.Run(0.05f);
        Assert.True(Shown("Rank25"), "the player's row is in view");
        Assert.False(Shown("Rank1"));

        // Away and back: the board starts at the top again, also once the fresh board has arrived.
        h.Escape();
        h.Run(0.4f);
        h.Open<LeaderboardScreen>();
        WaitForBoard(2);
        // Reads the screen object from the first opening. It is kept between visits, so the scroll
        // offset left by the jump would still be there unless reopening reset it.
        Assert.Equal(1f, screen.Scroll.VerticalNormalizedPosition, 3);
        Assert.True(Shown("Rank1"));

        // A board without the player's row offers no jump.
        screen.Load();
        WaitForBoard(3);
        Assert.False(screen.FindMe.Owner.ActiveSelf);
    }

    [Fact]
    public void Reopening_keeps_the_old_board_until_the_new_one_arrives_and_a_failed_refresh_only_toasts()
    {
        // The second board changes rank 1 from 10 to 30 and adds rank 2, so both the row names and
        // the score tell which board is on screen.
        var h = Scripted(Ok("{\"list\":[" + Entry(1, 7, "阿星", 10) + "]}"), Ok("{\"list\":[" + Entry(1, 7, "阿星", 30) + "," + Entry(2, 42, "小林", 20) + "]}"));
        h.Open<LeaderboardScreen>();
        WaitForBoard(1);

        h.Escape();
        h.Run(0.4f);
        Assert.True(app!.Nav.IsCurrent<HomeScreen>(), "Escape returns home");

        h.Open<LeaderboardScreen>();
        // The spinner never comes back over a board already shown.
        Assert.Null(h.Find(Board + "/LoadingState"));
        WaitForBoard(2);
        Assert.Equal(new[] { "Rank1", "Rank2" }, RowNames());
        Assert.Equal("30", h.Text(Board + "/Rank1/Score"));

        // Queued only now, so the third load meets it. The toast must carry the envelope's message
        // while the two rows of the second board stay.
        scripted!.Queue(BoardPath, ScriptedServer.Envelope(50000, "网络不稳定"), 500);
        h.Tap("LeaderboardScreen/Safe/Header/Back");
        h.Run(0.4f);
        Assert.True(app!.Nav.IsCurrent<HomeScreen>(), "the back button returns home");
        h.Open<LeaderboardScreen>();
        h.RunUntil(() => h.ToastText == "网络不稳定", "the refresh error toast");
        Assert.Equal(new[] { "Rank1", "Rank2" }, RowNames());
    }

    [Fact]
    public void The_home_menu_opens_the_board_of_the_reference_server()
    {
        string dir = Directory.CreateTempSubdirectory("velmaris-board-").FullName;
        // Port 0 makes the system pick a free port. The probe has to be stopped before the server
        // starts, or the server could not bind the same port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        string url = "http://127.0.0.1:" + ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // Each player's run needs its time to pass on the server's clock after the login. The board is set up
        // with results written by hand, which only a server that does not verify runs takes.
        var ahead = TimeSpan.Zero;
        var running = ServerApp.StartAsync(new ServerSettings { Database = Path.Combine(dir, "server.db"), Listen = url, VerifyRuns = false },
            null, default, () => DateTimeOffset.UtcNow + ahead).GetAwaiter().GetResult();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(url) };
            // The order matters: register, move the clock on, then post the result. The run claims
            // 600,000 ms, which is 10 minutes, and the clock has moved 11 since the login, so the
            // run fits into the time passed.
            AuthData Register(string user, string nick, long score)
            {
                var a = Post<AuthData>(http, "/api/v1/auth/register", new RegisterReq { username = user, password = "secret123", nickname = nick }, null);
                ahead += TimeSpan.FromMinutes(11);
                if (score > 0)
                    Post<GameResultData>(http, "/api/v1/game/result", new GameResultReq { score = score, duration_ms = 600_000 }, a.token);
                return a;
            }
            Register("alpha01", "阿星 Star", 50);
            var mine = Register("bravo02", "小林", 30);
            Register("charlie03", "Charlie", 10);
            // With a score of 0 no result is posted, so this player has an account but no place on
            // the board, which is why three rows are expected from four players.
            Register("delta04", "没成绩", 0);

            // This login data was received before the player's result was posted, so the best of
            // 30 on the card has to come from the server.
            app = GameAppHost.FullSize(url, login: mine);
            app.Tap("HomeScreen/Safe/Menu/排行榜");
            app.RunUntil(() => app!.Nav.Get<LeaderboardScreen>().Loaded, "the board");
            app.Run(0.4f);

            Assert.True(app!.Nav.IsCurrent<LeaderboardScreen>());
            Assert.Equal(new[] { "Rank1", "Rank2", "Rank3" }, RowNames());
            Assert.Equal("阿星 Star", app.Text(Board + "/Rank1/Name"));
            Assert.NotNull(app.Find(Board + "/Rank2/Me"));
            Assert.Equal(("小林", "2", "最佳 30"), (app.Text(Mine + "/Name"), app.Text(Mine + "/Medal/Rank"), app.Text(Mine + "/Score")));
        }
        finally
        {
            // The app goes before the server it talks to, and the server before the folder that
            // holds its database. Clearing the field keeps Dispose from disposing the same host
            // again.
            app?.Dispose();
            app = null;
            running.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // A file still held open makes the delete throw; that is swallowed so that cleaning up
            // cannot fail the test or hide its real failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Sends one JSON request and unwraps the envelope. Success is judged by the envelope's code
    /// being 0, not by the HTTP status, and a failure reports the path with the whole answer. A
    /// null token sends no Authorization header, as registration needs.
    /// </summary>
    private static T Post<T>(HttpClient http, string path, object body, string? token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(JsonSerializer.Serialize(body, body.GetType(), ApiClient.Json), Encoding.UTF8, "application/json"),
        };
        if (token is not null) req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var res = http.Send(req);
        string text = res.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        using var doc = JsonDocument.Parse(text);
        Assert.True(doc.RootElement.GetProperty("code").GetInt32() == 0, path + ": " + text);
        return doc.RootElement.GetProperty("data").Deserialize<T>(ApiClient.Json)!;
    }
}
