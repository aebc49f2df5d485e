using System.Net;
using Dapper;
using Velmaris.Net;
using Velmaris.Server.Config;

namespace Velmaris.Server.Tests;

/// <summary>A server that takes three registrations an hour from one address.</summary>
public sealed class FewRegistrationsServer : ServerWith
{
    protected override void Configure(ServerSettings settings) => settings.RegistrationsPerAddressPerHour = 3;
}

public sealed class RegistrationLimitTests : IClassFixture<FewRegistrationsServer>
{
    private readonly TestServer s;

    public RegistrationLimitTests(FewRegistrationsServer f) => s = f.S;

    private Task<Stores.Outcome<AuthData>> Register(string name, string address) =>
        s.App.Store.Accounts.Register(new RegisterReq { username = name, password = "secret12" }, IPAddress.Parse(address));

    [Fact]
    public async Task One_address_registers_a_limited_number_of_accounts_an_hour()
    {
        for (int i = 0; i < 3; i++) Assert.True((await Register("limit_a" + i, "198.51.100.7")).Ok);
        var refused = await Register("limit_a3", "198.51.100.7");
        Assert.Equal((ApiCodes.TooFrequent, "这个网络注册的账号太多了，请 60 分钟后再试"), (refused.Code, refused.Msg));
        Assert.Equal("3", refused.Args!["limit"]);
        // Nothing was made for the refused one; other addresses (an IPv6 network counts as one) are not held up.
        Assert.Equal(40100, (await s.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = "limit_a3", password = "secret12" })).code);
        Assert.True((await Register("limit_b0", "2001:db8:1:2::10")).Ok);
        Assert.True((await Register("limit_b1", "2001:db8:1:2::11")).Ok);
        Assert.True((await Register("limit_b2", "2001:db8:1:3::10")).Ok);
        // The next hour takes registrations again.
        s.Pass(TimeSpan.FromMinutes(61));
        Assert.True((await Register("limit_a4", "198.51.100.7")).Ok);
    }
}

/// <summary>Password hashes made with fewer iterations than the server now makes are made anew at the next login.</summary>
public sealed class PasswordUpgradeTests
{
    [Fact]
    public async Task An_older_hash_is_upgraded_at_the_next_successful_login_and_still_works_everywhere()
    {
        await using var old = new TestServerScope(new TestServer());
        var p = await old.Server.NewPlayer();
        var now = TestServer.Beside(old.Server);
        now.Settings.PasswordIterations = 3000;
        await using var upgraded = new TestServerScope(now);
        long Iterations()
        {
            using var c = old.Server.App.Db.Open();
            return c.ExecuteScalar<long>("SELECT pw_iter FROM users WHERE id = @id", new { id = p.user!.id });
        }
        Assert.Equal(1000, Iterations());
        Assert.Equal(40100, (await now.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = p.user!.username, password = "wrong-one" })).code);
        Assert.Equal(1000, Iterations());
        Assert.Equal(0, (await now.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = p.user.username, password = "secret12" })).code);
        Assert.Equal(3000, Iterations());
        // A server that makes fewer never weakens a hash, and the upgraded one verifies there too.
        Assert.Equal(0, (await old.Server.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = p.user.username, password = "secret12" })).code);
        Assert.Equal(3000, Iterations());
        Assert.Equal(600_000, new ServerSettings().PasswordIterations);
    }
}
