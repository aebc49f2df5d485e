using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Dapper;
using Velmaris.Net;
using Velmaris.Server;
using Velmaris.Server.Config;

namespace Velmaris.Server.Tests;

/// <summary>
/// A real server on 127.0.0.1 with a free port and a database in a temporary folder, and a client that reads
/// answers the way the game does (reflection-based JSON by field name).
/// </summary>
public sealed class TestServer : IAsyncLifetime
{
    public static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private readonly string dir = Path.Combine(Path.GetTempPath(), "velmaris-server-tests", Guid.NewGuid().ToString("N"));
    private readonly TestServer? first;
    private int userSeq;
    private long aheadMs;

    public TestServer() { }

    private TestServer(TestServer first)
    {
        this.first = first;
        dir = first.dir;
    }

    /// <summary>A second server on <paramref name="first"/>'s database (start it after that one), as another instance behind a load balancer.</summary>
    public static TestServer Beside(TestServer first) => new(first);

    private bool sqliteOnly;
    private string? givenPostgres;

    /// <summary>A server on a SQLite file also when the suite runs on PostgreSQL.</summary>
    public static TestServer OnSqlite() => new() { sqliteOnly = true };

    /// <summary>A server on an existing PostgreSQL database that the caller owns (and drops).</summary>
    public static TestServer OnPostgres(string connectionString) => new() { givenPostgres = connectionString };

    public ServerApp App { get; private set; } = null!;

    /// <summary>The server's log lines.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Lines { get; } = new();
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(60) };
    public string DbPath => Path.Combine(dir, "server.db");

    /// <summary>The fixture's own PostgreSQL database when the suite runs on one (see <see cref="TestStore"/>), else null.</summary>
    public string? Postgres { get; private set; }
    public string Url => App.BaseUrl;

    /// <summary>Settings of this server; tests change them before start-up by deriving a fixture.</summary>
    public ServerSettings Settings { get; } = new()
    {
        Listen = "http://127.0.0.1:0",
        PasswordIterations = 1000, // the default is 210,000; tests log in hundreds of times
        ResultIntervalSeconds = 0,
        // Most tests write results by hand to set up the economy and the board; the run verification
        // tests start a verifying server of their own (the default of a real server).
        VerifyRuns = false,
        // Tests register hundreds of players from one address; the limit has a test of its own.
        RegistrationsPerAddressPerHour = 0,
    };

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dir);
        Settings.Database = DbPath;
        if (first is not null) Settings.Postgres = (Postgres = first.Postgres) ?? "";
        else if (givenPostgres is not null) Settings.Postgres = givenPostgres;
        else if (TestStore.Postgres is not null && !sqliteOnly) Settings.Postgres = Postgres = TestStore.CreateDatabase();
        // Servers beside one another share one clock, as instances on synchronised machines do.
        var owner = first ?? this;
        App = await ServerApp.StartAsync(Settings, Lines.Enqueue, clock: () => DateTimeOffset.UtcNow.AddMilliseconds(Interlocked.Read(ref owner.aheadMs)));
    }

    /// <summary>Moves the server's clock forward, as if <paramref name="span"/> had passed (for rules about elapsed time).</summary>
    public void Pass(TimeSpan span) => Interlocked.Add(ref (first ?? this).aheadMs, (long)span.TotalMilliseconds);

    /// <summary>Submits a result after letting as much time pass on the server as the run claims to have lasted.</summary>
    public Task<ApiResponse<GameResultData>> PlayAndSubmit(string token, GameResultReq r)
    {
        Pass(TimeSpan.FromMilliseconds(r.duration_ms));
        return Post<GameResultData>("/api/v1/game/result", r, token);
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await App.DisposeAsync();
        if (first is not null) return; // the first server owns the database
        if (Postgres is not null) TestStore.DropDatabase(Postgres);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Arguments of the admin command for this fixture's database.</summary>
    public string[] AdminArgs(params string[] verbAndTarget) =>
        new[] { "admin" }.Concat(verbAndTarget).Concat(Postgres is null ? new[] { "--database", DbPath } : new[] { "--postgres", Postgres }).ToArray();

    /// <summary>Sends a request and reads the envelope; the HTTP status comes along.</summary>
    public async Task<(ApiResponse<T> Body, int Status)> Send<T>(HttpMethod method, string path, object? body = null, string? token = null)
    {
        using var req = new HttpRequestMessage(method, Url + path);
        if (body is not null)
            req.Content = new StringContent(body as string ?? JsonSerializer.Serialize(body, body.GetType(), Json), Encoding.UTF8, "application/json");
        if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await Http.SendAsync(req);
        string text = await res.Content.ReadAsStringAsync();
        Assert.StartsWith("application/json", res.Content.Headers.ContentType?.MediaType ?? "");
        var env = JsonSerializer.Deserialize<ApiResponse<T>>(text, Json);
        Assert.NotNull(env);
        return (env!, (int)res.StatusCode);
    }

    public async Task<ApiResponse<T>> Get<T>(string path, string? token = null) => (await Send<T>(HttpMethod.Get, path, null, token)).Body;

    public async Task<ApiResponse<T>> Post<T>(string path, object? body, string? token = null) => (await Send<T>(HttpMethod.Post, path, body ?? "{}", token)).Body;

    /// <summary>A new account with a unique name; returns its token and profile.</summary>
    public async Task<AuthData> NewPlayer(string? nickname = null)
    {
        string name = "p" + Interlocked.Increment(ref userSeq) + "_" + Guid.NewGuid().ToString("N")[..8];
        var r = await Post<AuthData>("/api/v1/auth/register", new RegisterReq { username = name, password = "secret12", nickname = nickname ?? "", email = "" });
        Assert.True(r.code == 0, r.msg);
        return r.data!;
    }

    /// <summary>Changes a balance directly in the database, to set up a case.</summary>
    public void SetBalance(long userId, long coins, long gems)
    {
        using var c = App.Db.Open();
        c.Execute("UPDATE users SET coins = @coins, gems = @gems WHERE id = @userId", new { coins, gems, userId });
    }

    public async Task<Profile> Me(string token)
    {
        var r = await Get<Profile>("/api/v1/me", token);
        Assert.True(r.code == 0, r.msg);
        return r.data!;
    }

    /// <summary>The checkout key of an order, as its pay link carries it; empty for an unknown order.</summary>
    public string PayKey(string orderNo)
    {
        using var c = App.Db.Open();
        return Dapper.SqlMapper.ExecuteScalar<string>(c, "SELECT pay_secret FROM orders WHERE order_no = @orderNo", new { orderNo }) ?? "";
    }

    /// <summary>
    /// Posts the checkout form of an order, with its key unless <paramref name="key"/> says otherwise (""
    /// sends none); returns the status and the redirect target.
    /// </summary>
    public async Task<(int Status, string Location)> Checkout(string orderNo, string action, string? amount = null, string? key = null)
    {
        var form = new List<KeyValuePair<string, string>> { new("action", action) };
        if (amount is not null) form.Add(new("amount", amount));
        key ??= PayKey(orderNo);
        if (key.Length > 0) form.Add(new("key", key));
        using var handler = new HttpClientHandler { AllowAutoRedirect = false };
        using var http = new HttpClient(handler);
        using var res = await http.PostAsync(Url + "/pay/" + orderNo, new FormUrlEncodedContent(form));
        return ((int)res.StatusCode, res.Headers.Location?.OriginalString ?? "");
    }
}

/// <summary>A test server with settings of its own, as a class fixture.</summary>
public abstract class ServerWith : IAsyncLifetime
{
    public TestServer S { get; } = new();

    protected abstract void Configure(ServerSettings settings);

    public Task InitializeAsync()
    {
        Configure(S.Settings);
        return S.InitializeAsync();
    }

    public Task DisposeAsync() => S.DisposeAsync();
}
