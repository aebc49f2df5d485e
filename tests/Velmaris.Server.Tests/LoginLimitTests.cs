/*
 * Checks how the server slows password guessing and limits the cost of hashing. LoginLimitTests
 * shares one TestServer among its tests and moves that server's clock with Pass instead of
 * waiting, then checks the pure functions of LoginThrottle directly. HashGateTests runs against
 * CostlyHashServer, whose slow hashes make logins queue at a gate two wide. ParallelGuessTests
 * starts four servers beside one another and sends one account's guesses to them together, so the
 * limit has to hold across instances.
 */
using System.Net;
using Velmaris.Net;
using Velmaris.Server.Config;
using Velmaris.Server.Data;
using Velmaris.Server.Data.Sqlite;
using Velmaris.Server.Runs;
using Velmaris.Server.Security;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Tests;

public sealed class LoginLimitTests : IClassFixture<TestServer>
{
    private readonly TestServer s;

    /// <summary>
    /// xUnit builds this class anew for each test but hands it the same server, so failures counted
    /// against the shared caller address would otherwise carry over.
    /// </summary>
    public LoginLimitTests(TestServer s)
    {
        this.s = s;
        // Every test starts with the failures of the ones before it forgotten.
        s.Pass(LoginThrottle.Forget + TimeSpan.FromMinutes(1));
    }

    private Task<ApiResponse<AuthData>> Login(string user, string password) =>
        s.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = user, password = password });

    [Fact]
    public async Task Guessing_a_password_meets_growing_delays_and_the_right_one_works_once_they_are_over()
    {
        var p = await s.NewPlayer();
        string name = p.user!.username;
        var answers = new List<int>();
        // The refused attempts must not count as failures: if they did, the lock would already be
        // near its cap, and the message below could not say 1 second.
        for (int i = 0; i < 40; i++) answers.Add((await Login(name, "wrong-" + i)).code);
        // Five free failures, the sixth locks the account for a second; the rest are refused unchecked.
        Assert.Equal(Enumerable.Repeat(40100, 6).Concat(Enumerable.Repeat(42900, 34)), answers);

        var locked = await Login(name, "secret12");
        Assert.Equal(42900, locked.code);
        Assert.Equal("登录尝试次数过多，请 1 秒后再试", locked.msg);

        s.Pass(TimeSpan.FromSeconds(1));
        // The lock has run out, so this guess is checked; as the seventh failure it locks the
        // account for 2 seconds, double the sixth's.
        Assert.Equal(40100, (await Login(name, "wrong-again")).code);
        Assert.Equal("登录尝试次数过多，请 2 秒后再试", (await Login(name, "secret12")).msg);
        s.Pass(TimeSpan.FromSeconds(2));
        Assert.Equal(0, (await Login(name, "secret12")).code);

        // A successful login forgets the account's failures.
        Assert.Equal(40100, (await Login(name, "wrong-once-more")).code);
        // With the count cleared, the wrong password before this was a first, free failure. Had
        // the earlier seven remained, it would have been the eighth, and this login would meet a 4
        // second lock.
        Assert.Equal(0, (await Login(name, "secret12")).code);
    }

    [Fact]
    public async Task Many_names_from_one_address_lock_that_address_only()
    {
        var p = await s.NewPlayer();
        for (int i = 0; i < 21; i++) Assert.Equal(40100, (await Login("nobody_" + i, "whatever1")).code);
        // The guesses used 21 different names, so no account reached its own limit, and this
        // player has no failures. The refusal can therefore come from the address alone.
        var locked = await Login(p.user!.username, "secret12");
        Assert.Equal(42900, locked.code);
        Assert.Contains("秒后再试", locked.msg);
        // The same account from another address is not held up.
        var elsewhere = await s.App.Store.Accounts.Login(new LoginReq { username = p.user.username, password = "secret12" }, IPAddress.Parse("192.0.2.7"));
        Assert.Equal(0, elsewhere.Code);
    }

    [Theory]
    [InlineData("192.0.2.1", "addr:192.0.2.1")]
    [InlineData("::ffff:192.0.2.1", "addr:192.0.2.1")]
    [InlineData("2001:db8:1:2:aaaa::1", "addr:2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2:bbbb:cccc:dddd:eeee", "addr:2001:db8:1:2::/64")]
    public void An_ipv6_caller_is_counted_by_its_network(string ip, string subject) =>
        Assert.Equal(subject, LoginThrottle.Address(IPAddress.Parse(ip)));

    [Fact]
    public void Locks_double_up_to_their_cap()
    {
        // With five free failures, failure n locks for 2^(n-6) seconds: the sixth for 1, the
        // seventh for 2, the ninth for 8.
        Assert.Equal(new[] { 0.0, 0, 1, 2, 4, 8 }, new long[] { 4, 5, 6, 7, 8, 9 }.Select(n => LoginThrottle.LockAfter(n, 5).TotalSeconds));
        Assert.Equal(LoginThrottle.MaxLock, LoginThrottle.LockAfter(30, 5));
        // A count this large must still give the cap rather than overflow while doubling.
        Assert.Equal(LoginThrottle.MaxLock, LoginThrottle.LockAfter(long.MaxValue, 5));
        Assert.Equal("登录尝试次数过多，请 15 分钟后再试", LoginThrottle.Message((long)LoginThrottle.MaxLock.TotalMilliseconds));
    }
}

/// <summary>A server with real-cost password hashes, two at a time.</summary>
public sealed class CostlyHashServer : ServerWith
{
    protected override void Configure(ServerSettings settings)
    {
        // The hashes must be slow enough for a queue to form and be seen; the width of two is the
        // bound the test later checks against the gate's peak.
        settings.PasswordIterations = 210_000;
        settings.PasswordHashesAtOnce = 2;
    }
}

public sealed class HashGateTests : IClassFixture<CostlyHashServer>
{
    private readonly TestServer s;

    public HashGateTests(CostlyHashServer f) => s = f.S;

    [Fact]
    public async Task A_burst_of_logins_queues_for_the_hashes_while_other_requests_are_answered()
    {
        // Sixteen players at once (one account's attempts at once beyond its free failures would meet its lock).
        var players = new List<AuthData>();
        for (int i = 0; i < 16; i++) players.Add(await s.NewPlayer());
        // The watcher gets its token before the burst, so its later profile request needs no
        // password hash.
        var watcher = await s.NewPlayer();
        var gate = ((SqlAccounts)s.App.Store.Accounts).Hashes;
        int done = 0;
        // ToArray runs the query at once, so the sixteen logins are under way together before the
        // polling starts.
        var logins = players.Select(async player =>
        {
            var r = await s.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = player.user!.username, password = "secret12" });
            Interlocked.Increment(ref done);
            return r.code;
        }).ToArray();

        // The loop also ends when the logins have all finished or 30 seconds have passed, so a
        // queue that does not form fails the assertion below instead of hanging the test.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (gate.Waiting == 0 && Volatile.Read(ref done) < logins.Length && DateTime.UtcNow < until) await Task.Delay(1);
        Assert.True(gate.Waiting > 0, "the logins should queue for their hashes");
        // A request that needs no hash is answered while logins are still waiting for theirs.
        Assert.Equal(watcher.user!.id, (await s.Me(watcher.token)).id);
        Assert.True(Volatile.Read(ref done) < logins.Length, "the profile should not wait for the queued logins");

        Assert.All(await Task.WhenAll(logins), code => Assert.Equal(0, code));
        Assert.InRange(gate.Peak, 1, 2);
    }
}

public sealed class ParallelGuessTests
{
    [Fact]
    public async Task Parallel_guesses_over_four_instances_get_at_most_the_free_failures_plus_four_answers()
    {
        // Hashes that take a while, as real ones do: the guesses are in flight together.
        static TestServer Costly(TestServer s)
        {
            s.Settings.PasswordIterations = 100_000;
            return s;
        }
        await using var first = new TestServerScope(Costly(new TestServer()));
        var others = new List<TestServerScope>();
        for (int i = 0; i < 3; i++) others.Add(new TestServerScope(Costly(TestServer.Beside(first.Server))));
        try
        {
            var servers = new[] { first.Server }.Concat(others.Select(o => o.Server)).ToArray();
            var p = await first.Server.NewPlayer();
            // The guesses wait on this task before posting, so they set off together rather than
            // as they are created.
            var go = new TaskCompletionSource();
            var guesses = Enumerable.Range(0, 40).Select(i => Task.Run(async () =>
            {
                await go.Task;
                return (await servers[i % 4].Post<AuthData>("/api/v1/auth/login", new LoginReq { username = p.user!.username, password = "guess-" + i })).code;
            })).ToArray();
            go.SetResult();
            var codes = await Task.WhenAll(guesses);
            int checkedPasswords = codes.Count(c => c == ApiCodes.BadLogin);
            int free = first.Server.Settings.LoginFailuresPerAccount;
            // Up to one guess per instance may slip past the count while others are being hashed.
            // With five free failures and four instances, at most 9 of the 40 are checked.
            Assert.True(checkedPasswords <= free + servers.Length, $"{checkedPasswords} guesses were checked");
            // The remaining guesses must be refused as too frequent; any other code, such as a
            // server error, breaks this sum.
            Assert.Equal(40 - checkedPasswords, codes.Count(c => c == ApiCodes.TooFrequent));
            // The lock holds for the right password too, on every instance.
            foreach (var s in servers)
                Assert.Equal(ApiCodes.TooFrequent, (await s.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = p.user!.username, password = "secret12" })).code);
        }
        finally
        {
            // These go before the first server, whose scope is disposed when the method ends.
            foreach (var o in others) await o.DisposeAsync();
        }
    }
}
