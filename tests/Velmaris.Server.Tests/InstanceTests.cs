/*
 * Checks what has to hold when several servers share one PostgreSQL database, and when a SQLite
 * server's data is moved into one. TwoServers starts the pair that InstanceTests uses, and At
 * spreads requests over both. The other classes build their own servers, because they need special
 * settings, a simultaneous start or a fresh database. Tests marked PostgresFact need a PostgreSQL
 * to run against; BalancerTests is an ordinary theory with a single server. Settings must be
 * changed before InitializeAsync, and servers are disposed before their database is dropped.
 */
using Dapper;
using Velmaris.Net;
using Velmaris.Server.Config;
using Velmaris.Server.Data;
using Velmaris.Server.Data.Sqlite;
using Velmaris.Server.Runs;
using Velmaris.Server.Security;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Tests;

/// <summary>Two server instances on one PostgreSQL database, as behind a load balancer.</summary>
public sealed class TwoServers : IAsyncLifetime
{
    public TestServer A { get; }
    public TestServer B { get; }

    public TwoServers()
    {
        A = new TestServer();
        // B is made from A so that both work on the same database; A therefore has to exist first.
        B = TestServer.Beside(A);
    }

    public async Task InitializeAsync()
    {
        if (TestStore.Postgres is null) return; // every test here is skipped
        // Started one after the other, A first; starting at the same moment is a case of its own
        // in SharedStateTests.
        await A.InitializeAsync();
        await B.InitializeAsync();
    }

    public async Task DisposeAsync()
    {
        if (TestStore.Postgres is null) return;
        // Reverse order of the start, so that A is still there while B shuts down.
        await B.DisposeAsync();
        await A.DisposeAsync();
    }

    /// <summary>The instance of the i-th request when requests go round-robin.</summary>
    public TestServer At(int i) => i % 2 == 0 ? A : B;
}

/// <summary>
/// The two servers and their database are shared by the tests of this class, so each test registers
/// its own accounts. Only the first test submits results, and it relies on that for its ranks.
/// </summary>
public sealed class InstanceTests : IClassFixture<TwoServers>
{
    private readonly TwoServers f;
    private TestServer A => f.A;
    private TestServer B => f.B;

    public InstanceTests(TwoServers f) => this.f = f;

    [PostgresFact]
    public async Task A_players_requests_sent_alternately_to_two_instances_behave_as_one_server()
    {
        var p = await A.NewPlayer("轮流");
        // A token issued by one instance is good on the other, and so is a login there.
        Assert.Equal(p.user!.id, (await B.Me(p.token)).id);
        var again = await B.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = p.user.username, password = "secret12" });
        Assert.True(again.code == 0, again.msg);
        Assert.Equal(p.user.id, (await A.Me(again.data!.token)).id);

        // Results alternate between the instances; the board and the counts of both follow every one of them.
        long coins = p.user.coins;
        // Even rounds go to A and odd ones to B. The scores rise from 10 to 15, so each round sets
        // a new best, and an instance that kept its own copy of the player would miss the other's
        // rounds.
        for (int i = 0; i < 6; i++)
        {
            var r = await f.At(i).PlayAndSubmit(p.token, new GameResultReq { score = 10 + i, duration_ms = 600_000 });
            Assert.True(r.code == 0, r.msg);
            // Rank 1 from the first round on needs an otherwise empty board: an earlier result of
            // 10 or more by somebody else would break this.
            Assert.Equal(1, r.data!.rank);
            coins += r.data.coins_earned;
        }
        var board = (await B.Get<LeaderboardData>("/api/v1/leaderboard?limit=50", p.token)).data!;
        Assert.Equal((1L, 15L), (board.me!.rank, board.me.best_score));
        Assert.Equal(p.user.id, board.list[0].user_id);
        var me = await A.Me(p.token);
        // Six results and the sum of the coins reported by both instances: a lost update between
        // them would leave the balance short.
        Assert.Equal((6L, coins), (me.games_played, me.coins));

        // A purchase on one instance is spent on the other; an order made on one is paid and seen through the other.
        var bought = await B.Post<Profile>("/api/v1/store/buy", new CodeReq(Catalog.ReviveCard), p.token);
        Assert.True(bought.code == 0, bought.msg);
        Assert.Equal(Catalog.StartReviveCards + 1, (await A.Me(p.token)).ItemCount(Catalog.ReviveCard));
        Assert.Equal(0, (await A.Post<UseItemData>("/api/v1/items/use", new CodeReq(Catalog.ReviveCard), p.token)).code);
        var order = (await A.Post<OrderView>("/api/v1/orders", new CreateOrderReq { product_code = "gems_60" }, p.token)).data!;
        Assert.Equal("pending", (await B.Get<OrderView>("/api/v1/orders/" + order.order_no, p.token)).data!.status);
        // Paying answers with a redirect (303), not with an API code; whether the order was paid
        // is read through the other instance afterwards.
        Assert.Equal(303, (await B.Checkout(order.order_no, "pay")).Status);
        Assert.Equal("paid", (await A.Get<OrderView>("/api/v1/orders/" + order.order_no, p.token)).data!.status);
        Assert.Equal(Catalog.StartGems + 60, (await B.Me(p.token)).gems);
    }

    [PostgresFact]
    public async Task Fifty_parallel_purchases_over_two_instances_with_money_for_ten_give_exactly_ten()
    {
        var p = await A.NewPlayer();
        var card = Catalog.FindWare(Catalog.ReviveCard)!;
        A.SetBalance(p.user!.id, card.Price * 10 + card.Price / 2, 0);

        // 25 requests go to each instance. A lock inside one server could not keep the total at
        // ten; the balance check has to hold in the database they share.
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(i =>
            f.At(i).Post<Profile>("/api/v1/store/buy", new CodeReq(Catalog.ReviveCard), p.token)));

        Assert.Equal(10, answers.Count(a => a.code == 0));
        Assert.Equal(40, answers.Count(a => a.code == 40010));
        var me = await B.Me(p.token);
        Assert.Equal(card.Price / 2, me.coins);
        Assert.Equal(Catalog.StartReviveCards + 10, me.ItemCount(Catalog.ReviveCard));
    }

    [PostgresFact]
    public async Task Payments_racing_on_two_instances_and_the_admin_command_credit_once_and_keep_the_limit()
    {
        var p = await A.NewPlayer();
        var gems = (await A.Post<OrderView>("/api/v1/orders", new CreateOrderReq { product_code = "gems_60" }, p.token)).data!;
        // Two orders of a pack limited to one per player, made before either is paid.
        var packs = new List<OrderView>();
        // Both orders are accepted although the pack is limited to one, since neither is paid yet.
        // The limit must therefore be enforced again at payment.
        foreach (var at in new[] { A, B })
            packs.Add((await at.Post<OrderView>("/api/v1/orders", new CreateOrderReq { product_code = "bundle_starter" }, p.token)).data!);

        // Of the 24 racers, four run the admin command and eight check out the gems order, four
        // through each instance. The other twelve pay the packs: eight times packs[0] through A
        // and four times packs[1] through B. AdminCommand.Run is synchronous and gets a Task.Run,
        // or it would finish before the next racer starts; ContinueWith reduces a checkout to its
        // status so that both branches are tasks of int.
        var racers = Enumerable.Range(0, 24).Select(i => i % 6 == 5
            ? Task.Run(() => Admin.AdminCommand.Run(A.AdminArgs("pay", gems.order_no), TextWriter.Null, TextWriter.Null))
            : f.At(i).Checkout(i % 3 == 0 ? gems.order_no : packs[i % 2].order_no, "pay").ContinueWith(t => t.Result.Status)).ToArray();
        await Task.WhenAll(racers);

        var states = new List<string>();
        foreach (var o in packs) states.Add((await B.Get<OrderView>("/api/v1/orders/" + o.order_no, p.token)).data!.status);
        // Which pack wins is open, hence the sorting. The loser ends as "exception" and not as
        // "paid", because its payment came after the limit was used up.
        Assert.Equal(new[] { "exception", "paid" }, states.OrderBy(x => x));
        var me = await A.Me(p.token);
        // 60 from the gems order and 120 from one pack, credited once each despite the repeated
        // payments. Crediting both packs would add 240.
        Assert.Equal(Catalog.StartGems + 60 + 120, me.gems);
        Assert.Equal(Catalog.StartCoins + 2000, me.coins);
        Assert.Equal(Catalog.StartReviveCards + 5, me.ItemCount(Catalog.ReviveCard));
    }

    [PostgresFact]
    public async Task One_user_name_registered_on_both_instances_at_once_goes_to_one_account()
    {
        // Part of a new GUID keeps the name unused in the database, so that a refusal can come
        // only from the other racers.
        string name = "twin_" + Guid.NewGuid().ToString("N")[..8];
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => f.At(i).Post<AuthData>("/api/v1/auth/register",
            new RegisterReq { username = i % 2 == 0 ? name : name.ToUpperInvariant(), password = "secret12" })));
        // A receives the lower-case spelling and B the upper-case one, so the race also shows that
        // names differing only in case count as the same.
        Assert.Single(answers, a => a.code == 0);
        Assert.All(answers.Where(a => a.code != 0), a => Assert.Equal(40900, a.code));
        using var c = A.App.Db.Open();
        // Asks with the lower-case spelling whichever one won, so the stored name has to match it
        // even if B's request came first.
        Assert.Equal(1L, c.ExecuteScalar<long>("SELECT COUNT(*) FROM users WHERE username = @name", new { name }));
    }
}

/// <summary>What instances share besides the accounts: limits, and a schema made once.</summary>
public sealed class SharedStateTests
{
    [PostgresFact]
    public async Task The_result_interval_holds_across_instances()
    {
        var a = new TestServer();
        var b = TestServer.Beside(a);
        // Set before the servers start. TwoServers cannot be used here, since the interval would
        // refuse the quick series of results in InstanceTests.
        a.Settings.ResultIntervalSeconds = b.Settings.ResultIntervalSeconds = 60;
        await a.InitializeAsync();
        await b.InitializeAsync();
        try
        {
            var p = await a.NewPlayer();
            var req = new GameResultReq { score = 20, perfects = 2, max_combo = 1, duration_ms = 60_000 };
            a.Pass(TimeSpan.FromMinutes(1));
            Assert.Equal(0, (await a.Post<GameResultData>("/api/v1/game/result", req, p.token)).code);
            // B has not seen the first result itself; it can refuse only by what A left in the
            // shared database.
            Assert.Equal(42900, (await b.Post<GameResultData>("/api/v1/game/result", req, p.token)).code);
        }
        finally
        {
            await b.DisposeAsync();
            await a.DisposeAsync();
        }
    }

    [PostgresFact]
    public async Task Instances_starting_together_on_a_new_database_make_the_schema_once()
    {
        string db = TestStore.CreateDatabase();
        var servers = new List<ServerApp>();
        try
        {
            // Port 0 lets the system pick a free port for each server, so that one settings object
            // can serve all four. The address in use is then read from BaseUrl.
            var settings = new ServerSettings { Listen = "http://127.0.0.1:0", Postgres = db, PasswordIterations = 1000 };
            servers.AddRange(await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => ServerApp.StartAsync(settings))));
            using var http = new HttpClient();
            foreach (var s in servers) Assert.Contains("\"code\":0", await http.GetStringAsync(s.BaseUrl + "/api/v1/ping"));
            using var c = servers[0].Db.Open();
            // Each schema step must be recorded exactly once and in order. Two servers that both
            // applied a step would fail to start or leave its version twice.
            Assert.Equal(Schema.Steps.Select(s => (long)s.Version), c.Query<long>("SELECT version FROM schema_steps ORDER BY version"));
        }
        finally
        {
            // The servers go first: PostgreSQL does not drop a database with open connections
            // unless forced to.
            foreach (var s in servers) await s.DisposeAsync();
            TestStore.DropDatabase(db);
        }
    }
}

/// <summary>Behind a load balancer the caller's address comes from X-Forwarded-For, but only from a trusted balancer.</summary>
public sealed class BalancerTests
{
    /// <summary>
    /// Builds the request by hand to be able to add the header, and returns the code from the
    /// answer's body, not the HTTP status. The string starts with two dollar signs, so single
    /// braces are plain JSON and double ones insert a value.
    /// </summary>
    private static async Task<int> Login(TestServer s, string user, string forwardedFor)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, s.Url + "/api/v1/auth/login")
        {
            Content = new StringContent($$"""{"username":"{{user}}","password":"not-the-one"}""", System.Text.Encoding.UTF8, "application/json"),
        };
        req.Headers.Add("X-Forwarded-For", forwardedFor);
        using var res = await s.Http.SendAsync(req);
        return System.Text.Json.JsonSerializer.Deserialize<ApiResponse<AuthData>>(await res.Content.ReadAsStringAsync(), TestServer.Json)!.code;
    }

    /// <summary>
    /// The test connects from this machine, so the server sees a loopback address as the sender.
    /// That matches the first row's list and neither of the others.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]       // the balancer is trusted: every forwarded address is its own caller
    [InlineData("10.9.9.0/24", false)]    // a balancer elsewhere: the header from here is not believed
    [InlineData("", false)]
    public async Task PerAddressLimitsFollowTheForwardedAddressOnlyFromATrustedBalancer(string trusted, bool believed)
    {
        var s = new TestServer();
        s.Settings.TrustedProxies = trusted;
        // A small limit, so that a few attempts reach it. Without a trusted balancer the four
        // failures below all count against the loopback address and the fifth attempt gets 42900.
        // With one, each address has a single failure and the fifth gets 40100. The user names
        // differ as well, so a limit per name cannot be the cause.
        s.Settings.LoginFailuresPerAddress = 3;
        await s.InitializeAsync();
        try
        {
            // Failures for unknown names, each from another forwarded address; then one more from a fresh address.
            for (int i = 0; i < 4; i++) Assert.Equal(40100, await Login(s, "nobody_" + i, "203.0.113." + (i + 1)));
            Assert.Equal(believed ? 40100 : 42900, await Login(s, "nobody_x", "203.0.113.99"));
        }
        finally
        {
            await s.DisposeAsync();
        }
    }
}

/// <summary>A SQLite server's data moved into PostgreSQL, and the servers started on it.</summary>
public sealed class MoveTests
{
    /// <summary>
    /// Bundles the answers compared before and after the move. Serialized to text, they are
    /// compared field by field without the test having to name the fields.
    /// </summary>
    private sealed record Seen(Profile Me, LeaderboardData Board, OrderList Orders, TipWall Wall);

    /// <summary>What a player sees, as text without the server's own address (the two servers listen on different ports).</summary>
    private static async Task<string> Look(TestServer s, string token) => System.Text.Json.JsonSerializer.Serialize(new Seen(
        await s.Me(token),
        (await s.Get<LeaderboardData>("/api/v1/leaderboard?limit=50", token)).data!,
        (await s.Get<OrderList>("/api/v1/orders?page=1&page_size=20", token)).data!,
        (await s.Get<TipWall>("/api/v1/tips/wall", token)).data!), TestServer.Json).Replace(s.Url, "");

    [PostgresFact]
    public async Task Players_go_on_where_they_were_after_the_move_and_new_rows_come_after_the_old_ones()
    {
        var old = TestServer.OnSqlite();
        await old.InitializeAsync();
        var players = new List<AuthData>();
        var before = new List<string>();
        string pg = TestStore.CreateDatabase();
        try
        {
            // Two players with 50 points make a tie, which the board breaks by who got there
            // first; the move has to carry that order over too.
            foreach (long score in new long[] { 30, 50, 50 })
            {
                var p = await old.NewPlayer("旧" + score + "号" + players.Count); // two may not share a name
                Assert.Equal(0, (await old.PlayAndSubmit(p.token, new GameResultReq { score = score, duration_ms = 600_000 })).code);
                players.Add(p);
            }
            // Sets exact amounts, so that the second player arrives with both currencies and,
            // after the purchase, a skin.
            old.SetBalance(players[1].user!.id, 5000, 7);
            Assert.Equal(0, (await old.Post<Profile>("/api/v1/store/buy", new CodeReq("skin_ocean"), players[1].token)).code);
            var tip = (await old.Post<OrderView>("/api/v1/orders", new CreateOrderReq { product_code = "tip_coffee", tip_message = "搬家前 🎉" }, players[2].token)).data!;
            Assert.Equal(303, (await old.Checkout(tip.order_no, "pay")).Status);
            // Left unpaid on purpose, so that a pending order is moved along with the paid tip.
            await old.Post<OrderView>("/api/v1/orders", new CreateOrderReq { product_code = "gems_60" }, players[2].token);
            // Taken after all changes, because a later result or order would alter what the
            // earlier players see.
            foreach (var p in players) before.Add(await Look(old, p.token));
            await old.App.DisposeAsync(); // the server stops; its file stays until the fixture goes

            var o = new StringWriter();
            // Exit code 0 means success; on failure the assertion shows what the command wrote.
            Assert.True(Admin.AdminCommand.Run(new[] { "admin", "move-to-postgres", old.DbPath, "--postgres", pg }, o, o) == 0, o.ToString());
            // A second move into the same database is refused and changes nothing.
            Assert.Equal(1, Admin.AdminCommand.Run(new[] { "admin", "move-to-postgres", old.DbPath, "--postgres", pg }, o, o));
        }
        finally
        {
            await old.DisposeAsync();
        }

        // A new server on the filled database, with nothing carried over in memory: what it shows
        // can come only from the moved rows.
        var moved = TestServer.OnPostgres(pg);
        await moved.InitializeAsync();
        try
        {
            for (int i = 0; i < players.Count; i++)
            {
                // The old tokens still log in; everything reads as it did.
                Assert.Equal(before[i], await Look(moved, players[i].token));
            }
            // The first test of the loop used old tokens; this one logs in with the password, so
            // the stored password data must have survived the move as well.
            var login = await moved.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = players[0].user!.username, password = "secret12" });
            Assert.True(login.code == 0, login.msg);

            // New accounts, results and paid tips continue after the moved ones.
            var newcomer = await moved.NewPlayer();
            // Rows copied with their ids do not by themselves advance PostgreSQL's id counters. If
            // the counters were left behind, a new account would collide with a moved one or get a
            // smaller id.
            Assert.True(newcomer.user!.id > players.Max(p => p.user!.id));
            var r = await moved.PlayAndSubmit(newcomer.token, new GameResultReq { score = 50, duration_ms = 600_000 });
            Assert.Equal(3, r.data!.rank); // behind the two who reached 50 before the move, ahead of the 30
            var tip = (await moved.Post<OrderView>("/api/v1/orders", new CreateOrderReq { product_code = "tip_lunch", tip_message = "搬家后" }, newcomer.token)).data!;
            Assert.Equal(303, (await moved.Checkout(tip.order_no, "pay")).Status);
            var wall = (await moved.Get<TipWall>("/api/v1/tips/wall")).data!;
            // The wall lists the newest tip first, so the one paid after the move must come before
            // the moved one, whose emoji also has to arrive intact.
            Assert.Equal(new[] { "搬家后", "搬家前 🎉" }, wall.recent.Select(t => t.message));
        }
        finally
        {
            await moved.DisposeAsync();
            TestStore.DropDatabase(pg);
        }
    }
}
