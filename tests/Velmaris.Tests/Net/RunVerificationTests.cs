/*
 * Plays bot runs through the real game world and submits them to a real server over HTTP, to check
 * that honest results are accepted and altered ones refused. VerifyingServer starts the server,
 * records the runs once and is shared by the tests of RunVerificationTests, together with its
 * clock. A submission follows a fixed order: register a player, take a ticket, use a revive card
 * if the run needs one, move the clock past the run's length, then submit. The clock is moved
 * instead of waiting, since a ticket must be at least as old as the run claims to have lasted.
 */
extern alias server;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.Tests.Game;
using Velmaris.UI.Screens;
using ServerApp = server::Velmaris.Server.ServerApp;
using ServerSettings = server::Velmaris.Server.Config.ServerSettings;
using GameStore = server::Velmaris.Server.Runs.ResultLimits;

namespace Velmaris.Tests.Net;

/// <summary>
/// A verifying reference server and runs the bot played through the real world, submitted as the game
/// submits them; the forgeries are those runs with one thing changed.
/// </summary>
public sealed class VerifyingServer : IAsyncLifetime
{
    private readonly string dir = Directory.CreateTempSubdirectory("velmaris-verify-").FullName;
    private int players;

    public ServerApp App { get; private set; } = null!;
    public HttpClient Http { get; } = new();

    /// <summary>Finished bot runs: with a revive, and without one.</summary>
    public List<RunStats> Revived { get; } = new();
    public List<RunStats> Plain { get; } = new();

    /// <summary>
    /// Port 0 lets the system pick a free port, and App.BaseUrl is used from then on. The result
    /// interval is 0 because the tests submit results back to back.
    /// </summary>
    public async Task InitializeAsync()
    {
        App = await ServerApp.StartAsync(new ServerSettings
        {
            Database = Path.Combine(dir, "server.db"), Listen = "http://127.0.0.1:0",
            PasswordIterations = 1000, ResultIntervalSeconds = 0,
        });
        // The first pass allows revives and sorts each run by whether one was used. The second
        // allows none, makes the bot miss at times and adds to Plain. Tests pick runs by position
        // in these lists, so changing the passes changes which runs they send.
        using (var w = new WorldHost())
            RulesAgreementTests.PlayBotRuns(w, 400, (s, _) => (s.revived ? Revived : Plain).Add(s), revive: true);
        using (var w = new WorldHost())
            RulesAgreementTests.PlayBotRuns(w, 200, (s, _) => Plain.Add(s), revive: false, missChance: 0.08f);
    }

    /// <summary>
    /// The client and server are closed before the directory is deleted, because the database file
    /// lies in it. An IOException from the deletion is ignored, so a leftover file does not fail
    /// the tests.
    /// </summary>
    public async Task DisposeAsync()
    {
        Http.Dispose();
        await App.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Total milliseconds the server's clock runs ahead of real time. The callers here pass
    /// positive steps and nothing resets it, so it grows across the tests that share the server.
    /// </summary>
    private long ahead;

    /// <summary>Moves the server's clock on by <paramref name="ms"/>, as if that much time had passed.</summary>
    public void Advance(long ms)
    {
        // Steps add up: 5000 and then 3000 leave the clock 8000 ms ahead. The lambda captures this
        // total, and the clock goes on ticking from there.
        long total = Interlocked.Add(ref ahead, ms);
        App.Store.Now = () => DateTimeOffset.UtcNow.AddMilliseconds(total);
    }

    /// <summary>
    /// The body is serialized by its runtime type, since its static type is just object. The HTTP
    /// status is not checked, so a refusal comes back as an ApiResponse whose code the caller must
    /// look at.
    /// </summary>
    public async Task<ApiResponse<T>> Post<T>(string path, object body, string? token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, App.BaseUrl + path)
        {
            Content = new StringContent(JsonSerializer.Serialize(body, Wire.Find(body.GetType())!), Encoding.UTF8, "application/json"),
        };
        if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await Http.SendAsync(req);
        return JsonSerializer.Deserialize(await res.Content.ReadAsStringAsync(), Wire<ApiResponse<T>>.Info)!;
    }

    public async Task<AuthData> NewPlayer()
    {
        var r = await Post<AuthData>("/api/v1/auth/register",
            new RegisterReq { username = "v" + Interlocked.Increment(ref players) + "_" + Guid.NewGuid().ToString("N")[..6], password = "secret12" }, null);
        Assert.True(r.code == 0, r.msg);
        return r.data!;
    }

    /// <summary>
    /// Takes a ticket and returns its run id. The server's clock is read after the answer, so it is
    /// an upper bound for the ticket's time. The ticket's age counts from the moved clock, so an
    /// Advance made before this call does not make it older.
    /// </summary>
    public async Task<string> Ticket(string token)
    {
        var t = await Post<RunTicket>("/api/v1/game/start", new Empty(), token);
        Assert.True(t.code == 0, t.msg);
        Assert.Matches("^[0-9a-f]{32}$", t.data!.run_id);
        long now = App.Store.Now().ToUnixTimeMilliseconds();
        Assert.InRange(t.data.server_time_ms, now - 60_000, now);
        return t.data.run_id;
    }

    public Task<ApiResponse<UseItemData>> UseRevive(string token) => Post<UseItemData>("/api/v1/items/use", new CodeReq("revive_card"), token);

    public Task<ApiResponse<GameResultData>> Submit(GameResultReq r, string token) => Post<GameResultData>("/api/v1/game/result", r, token);
}

public sealed class RunVerificationTests : IClassFixture<VerifyingServer>
{
    private readonly VerifyingServer s;

    public RunVerificationTests(VerifyingServer s) => this.s = s;

    /// <summary>A run as the game submits it, the ticket's age made long enough for its play time.</summary>
    private GameResultReq AsPlayed(RunStats run, string runId)
    {
        // One second is added to the play time: a run of 20,000 ms moves the clock by 21,000 ms.
        // The ticket must already have been issued, or the step would not count towards its age.
        s.Advance(run.durationMs + 1000);
        return RunFlow.ResultOf(run, runId);
    }

    [Fact]
    public async Task Runs_the_bot_played_through_the_world_are_accepted_with_their_coins_and_rank()
    {
        // The loop below takes the last three plain runs and the second revived one, so fewer
        // would leave it with less to check.
        Assert.True(s.Plain.Count >= 3 && s.Revived.Count >= 2, $"{s.Plain.Count} plain, {s.Revived.Count} revived runs");
        var p = await s.NewPlayer();
        long coins = p.user!.coins, best = 0;
        // Runs no other test here sends: the same drops a second time would be held as a copy.
        foreach (var run in s.Plain.TakeLast(3).Concat(s.Revived.Skip(1).Take(1)))
        {
            string id = await s.Ticket(p.token);
            if (run.revived) Assert.Equal(0, (await s.UseRevive(p.token)).code);
            var res = await s.Submit(AsPlayed(run, id), p.token);
            Assert.True(res.code == 0, $"{res.msg} (score {run.score}, {run.drops.Length} drops)");
            Assert.Equal(GameStore.CoinsFor(run.score, run.perfects), res.data!.coins_earned);
            coins += res.data.coins_earned;
            // The account's coins are a running sum and its best score a running maximum: scores
            // of 5, 9 and 7 must report 5, 9 and 9.
            best = Math.Max(best, run.score);
            Assert.Equal(coins, res.data.user!.coins);
            Assert.Equal(best, res.data.best_score);
            Assert.True(res.data.rank >= 1);
        }
    }

    /// <summary>
    /// The case name is more than a label: the test switches on it, and a name containing "revive"
    /// selects a revived run.
    /// </summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        // case, what the player is told
        { "score above the drops", "得分与落块记录不符" },
        { "one perfect more", "完美次数与落块记录不符" },
        { "a longer combo", "最大连击与落块记录不符" },
        { "offset out of range", "的位置超出了滑动范围" },
        { "drops twice as fast", "落下得比方块滑到那里还快" },
        { "drop before the last", "的时间早于上一块" },
        { "no drops", "本局没有落块记录" },
        { "longer than the ticket's age", "用时超过了本局开始至今的时间" },
        { "revive without a card", "本局没有使用复活卡的记录" },
        { "revive not reported", "复活记录与落块记录不符" },
        { "unknown ticket", "本局凭证无效" },
        { "another player's ticket", "本局凭证无效" },
        { "ticket used twice", "这一局的成绩已经提交过了" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task Forged_results_are_refused_and_change_nothing(string name, string told)
    {
        var p = await s.NewPlayer();
        // The edits below reach as far as drops[2], so a very short run would not do.
        var run = name.Contains("revive") ? s.Revived[0] : s.Plain.First(r => r.score >= 3);
        bool young = name == "longer than the ticket's age";
        // The login is old enough for the run; only the ticket is not.
        if (young) s.Advance(run.durationMs + 1000);
        string id = await s.Ticket(p.token);
        var r = young ? RunFlow.ResultOf(run, id) : AsPlayed(run, id);
        // Two cases have no branch here. "revive without a card" is forged by not calling
        // UseRevive, and "longer than the ticket's age" by having moved the clock before the
        // ticket was issued instead of after.
        switch (name)
        {
            case "score above the drops": r.score += 1; break;
            case "one perfect more": r.perfects += 1; break;
            case "a longer combo": r.max_combo += 1; break;
            case "offset out of range": r.drops[1].offset = 1.7f; break;
            case "drops twice as fast":
                foreach (var d in r.drops) d.ms /= 2;
                break;
            case "drop before the last": r.drops[2].ms = r.drops[0].ms; break;
            case "no drops": r.drops.Clear(); break;
            case "revive not reported": Assert.Equal(0, (await s.UseRevive(p.token)).code); r.revived = false; break;
            case "unknown ticket": r.run_id = "0123456789abcdef0123456789abcdef"; break;
            // This ticket is issued after the clock was moved, so it is also too young for the
            // run. The expected message shows that the wrong owner is what gets reported.
            case "another player's ticket": r.run_id = await s.Ticket((await s.NewPlayer()).token); break;
            case "ticket used twice":
                var first = await s.Submit(r, p.token);
                Assert.True(first.code == 0, first.msg);
                // The first submission is genuine and changes the account, so the comparison at
                // the end must start from the state after it.
                p.user = first.data!.user;
                // Another real run on the same ticket, as long again since that result: the time is not what
                // stops it (the same run sent again would get its first answer).
                r = AsPlayed(s.Plain.First(o => o != run), id);
                break;
        }
        var res = await s.Submit(r, p.token);
        Assert.Equal(40020, res.code);
        Assert.StartsWith("成绩校验未通过：", res.msg);
        Assert.Contains(told, res.msg);
        // Submitting an empty result serves as a way to read the account back: it is accepted, and
        // its coins and best score must equal those held before the refused one.
        var me = (await s.Post<GameResultData>("/api/v1/game/result", new GameResultReq(), p.token)); // an empty run has no ticket
        Assert.Equal(0, me.code);
        Assert.Equal(p.user!.coins, me.data!.user!.coins);
        Assert.Equal(p.user.best_score, me.data.best_score);
    }

    [Fact]
    public async Task A_result_without_a_ticket_is_kept_but_earns_nothing_and_stays_off_the_board()
    {
        var p = await s.NewPlayer();
        // The highest-scoring run is used, so a best score of 0 and no new record come from the
        // missing ticket and not from a poor result. The game still counts as played.
        var run = s.Plain.OrderByDescending(r => r.score).First();
        s.Advance(run.durationMs + 1000);
        var res = await s.Submit(RunFlow.ResultOf(run, ""), p.token);
        Assert.True(res.code == 0, res.msg);
        Assert.Equal(0, res.data!.coins_earned);
        Assert.False(res.data.new_record);
        Assert.Equal(0, res.data.best_score);
        Assert.Equal(0, res.data.rank);
        Assert.Equal(p.user!.coins, res.data.user!.coins);
        Assert.Equal(1, res.data.user.games_played);
    }
}
