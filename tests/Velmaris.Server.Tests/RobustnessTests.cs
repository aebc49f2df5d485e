/*
 * Sends hostile, malformed and oversized requests to a running test server and checks that each is
 * refused with the JSON envelope or its text stored as plain data. Most tests look at the HTTP
 * status or the envelope's own code, and several then read the state back to show that a refused
 * request left nothing behind. The server comes from a class fixture and is shared, so tests that
 * count something make a new player and look only at that player's data. Raw HttpRequestMessages
 * are used where a header or body has to be shaped by hand, with PushStreamContent supplying a
 * body of undeclared length.
 */
using System.Net;
using System.Text;
using Velmaris.Net;

namespace Velmaris.Server.Tests;

public sealed class RobustnessTests : IClassFixture<TestServer>
{
    private readonly TestServer s;

    public RobustnessTests(TestServer s) => this.s = s;

    [Fact]
    public async Task Sql_metacharacters_and_long_text_are_stored_literally_or_refused()
    {
        // Spliced into a statement, this would close the string and the value list, drop the table
        // and comment out what follows. As a parameter it is only text.
        const string sql = "x'); DROP TABLE users; --";
        var p = await s.NewPlayer();
        var tip = await s.Post<OrderView>("/api/v1/orders", new CreateOrderReq { product_code = "tip_coffee", tip_message = sql }, p.token);
        Assert.Equal(sql, tip.data!.tip_message);

        // The quotes must not change the query: the login fails like any wrong one, and below, the
        // product and order lookups find nothing (40400) instead of matching every row.
        Assert.Equal(40100, (await s.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = "' OR '1'='1", password = "' OR '1'='1" })).code);
        Assert.Equal(40100, (await s.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = p.user!.username + "'--", password = "x" })).code);
        Assert.Equal(40400, (await s.Post<OrderView>("/api/v1/orders", new CreateOrderReq { product_code = "gems_60' OR 1=1 --" }, p.token)).code);
        Assert.Equal(40400, (await s.Get<OrderView>("/api/v1/orders/" + Uri.EscapeDataString("' OR ''='"), p.token)).code);
        Assert.Equal(40400, (await s.Post<Profile>("/api/v1/store/buy", new CodeReq(new string('k', 10_000)), p.token)).code);

        var longReg = await s.Post<AuthData>("/api/v1/auth/register", new RegisterReq
        {
            username = new string('a', 2000), password = new string('p', 2000), nickname = new string('n', 2000), email = new string('e', 2000),
        });
        Assert.Equal(40000, longReg.code);
        // The account exists and the password is far too long; the answer is the same 40100 as for
        // a wrong password.
        var longLogin = await s.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = p.user.username, password = new string('p', 12_000) });
        Assert.Equal(40100, longLogin.code);

        // Everything is still there, and the message went in as text.
        Assert.Equal(0, (await s.Get<Profile>("/api/v1/me", p.token)).code);
        // Read back by a second request, because the first answer could merely echo what was sent.
        Assert.Equal(sql, (await s.Get<OrderView>("/api/v1/orders/" + tip.data.order_no, p.token)).data!.tip_message);
    }

    [Fact]
    public async Task Bodies_over_the_limit_are413_with_an_envelope()
    {
        var p = await s.NewPlayer();
        // The padding alone is ten characters over the limit, so the body is too large whatever
        // the JSON around it adds.
        string big = "{\"product_code\":\"gems_60\",\"tip_message\":\"" + new string('x', (int)s.Settings.MaxBodyBytes + 10) + "\"}";
        var (sized, status) = await s.Send<OrderView>(HttpMethod.Post, "/api/v1/orders", big, p.token);
        Assert.Equal(413, status);
        Assert.Equal(41300, sized.code);

        // The same without a declared length (chunked) is cut off while it is read.
        using var req = new HttpRequestMessage(HttpMethod.Post, s.Url + "/api/v1/orders");
        req.Headers.Authorization = new("Bearer", p.token);
        // The length is unknown up front, so a check of Content-Length cannot catch this one; the
        // server has to count while it reads.
        req.Content = new PushStreamContent(big);
        using var res = await s.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, res.StatusCode);
        Assert.Contains("41300", await res.Content.ReadAsStringAsync());
        // Neither request may have created an order; the body is otherwise a valid order for
        // gems_60.
        Assert.Equal(0, (await s.Get<OrderList>("/api/v1/orders", p.token)).data!.total);
    }

    /// <summary>
    /// The cases are JSON that breaks off, an array instead of an object, a bare null, a field of
    /// the wrong type, and text that is no JSON at all. All get HTTP 200 with the error in the
    /// envelope's code, unlike an oversized body, where the status changes too.
    /// </summary>
    [Theory]
    [InlineData("{\"username\":")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    [InlineData("{\"score\":\"lots\"}")]
    [InlineData("\u00ff\u00fe garbage")]
    public async Task MalformedJsonIsAnsweredWithAnEnvelope(string body)
    {
        var p = await s.NewPlayer();
        var (r, status) = await s.Send<GameResultData>(HttpMethod.Post, "/api/v1/game/result", body, p.token);
        Assert.Equal(200, status);
        Assert.Equal(40000, r.code);
        Assert.Equal("请求格式不正确", r.msg);
        Assert.Equal(0, (await s.Me(p.token)).games_played);
    }

    /// <summary>
    /// An unknown path gives 404, while a known path with a method it does not take gives 405. No
    /// token is passed, so the DELETE on /me must be answered for its method and not for the
    /// missing login.
    /// </summary>
    [Theory]
    [InlineData("GET", "/api/v1/nothing/here", 404, 40400)]
    [InlineData("GET", "/favicon.ico", 404, 40400)]
    [InlineData("DELETE", "/api/v1/me", 405, 40500)]
    public async Task Unknown_paths_and_methods_get_an_envelope_not_an_html_page(string method, string path, int status, int code)
    {
        var (r, got) = await s.Send<Empty>(new HttpMethod(method), path);
        Assert.Equal(status, got);
        Assert.Equal(code, r.code);
    }

    [Theory]
    [InlineData("line", 414)]
    [InlineData("headers", 431)]
    public async Task Requests_over_the_header_bounds_get_an_envelope(string what, int status)
    {
        // The padding alone is as long as the whole request line may be, so the method and path
        // push it over. The header case below works the same way, with the header's name as the
        // excess.
        string path = "/api/v1/ping" + (what == "line" ? "?pad=" + new string('a', ServerApp.MaxRequestLineBytes) : "");
        using var req = new HttpRequestMessage(HttpMethod.Get, s.Url + path);
        if (what == "headers") req.Headers.Add("X-Pad", new string('h', ServerApp.MaxHeaderBytes));
        using var res = await s.Http.SendAsync(req);
        Assert.Equal(status, (int)res.StatusCode);
        Assert.Equal("application/json", res.Content.Headers.ContentType?.MediaType);
        var env = System.Text.Json.JsonSerializer.Deserialize<ApiResponse<Empty>>(await res.Content.ReadAsStringAsync(), TestServer.Json)!;
        Assert.Equal(40000, env.code);
        Assert.False(string.IsNullOrEmpty(env.msg));
        // Just under the bounds is an ordinary request.
        Assert.Equal(0, (await s.Get<Empty>("/api/v1/ping?pad=" + new string('a', ServerApp.MaxRequestLineBytes / 2))).code);
    }

    [Fact]
    public async Task Checkout_links_never_come_from_the_host_header()
    {
        var p = await s.NewPlayer();
        using var req = new HttpRequestMessage(HttpMethod.Post, s.Url + "/api/v1/orders")
        {
            Content = new StringContent("{\"product_code\":\"gems_60\"}", Encoding.UTF8, "application/json"),
        };
        req.Headers.Authorization = new("Bearer", p.token);
        // Another name the server answers to (a foreign one is refused outright, see below).
        req.Headers.Host = "localhost:" + new Uri(s.Url).Port;
        using var res = await s.Http.SendAsync(req);
        var o = System.Text.Json.JsonSerializer.Deserialize<ApiResponse<OrderView>>(await res.Content.ReadAsStringAsync(), TestServer.Json)!.data!;
        // The request named localhost as its host, so a link built from that header would start
        // with it instead of the server's own address.
        Assert.StartsWith(s.Url + "/pay/", o.pay_url);
        Assert.DoesNotContain("localhost", o.checkout_url);
    }

    /// <summary>
    /// Requests a page in a browser could make the player's machine receive. A null origin or fetch
    /// mode means that the header is not sent, and an empty type means no Content-Type. The last
    /// row is proper JSON without an Origin, so its fetch mode is all that gives the browser away.
    /// </summary>
    public static TheoryData<string?, string?, string, string> WebPageWrites => new()
    {
        // origin, fetch mode, content type, body
        { "http://evil.example", null, "text/plain", "{\"username\":\"{0}\",\"password\":\"guess1234\"}" },
        { "null", null, "application/x-www-form-urlencoded", "username={0}&password=guess1234" },
        { null, "no-cors", "", "" },
        // A browser that hides where the page came from still cannot say its body is JSON without asking first.
        { null, null, "text/plain;charset=UTF-8", "{\"username\":\"{0}\",\"password\":\"guess1234\"}" },
        // fetch(url, {mode: 'no-cors', body: new Blob([json])}) sends no Content-Type at all.
        { "https://evil.example", "no-cors", "", "{\"username\":\"{0}\",\"password\":\"guess1234\"}" },
        { null, null, "", "{\"username\":\"{0}\",\"password\":\"guess1234\"}" },
        { null, "cors", "application/json", "{\"username\":\"{0}\",\"password\":\"guess1234\"}" },
    };

    [Theory]
    [MemberData(nameof(WebPageWrites))]
    public async Task A_web_page_cannot_spend_logins_or_register_on_the_players_server(string? origin, string? fetchMode, string type, string body)
    {
        var p = await s.NewPlayer();
        string name = p.user!.username;
        // Each case sends 60 logins with a wrong password for one account and 60 registrations.
        // That is well past the default limits of 5 failures per account and 20 per address, so if
        // they counted, the real login at the end would be held up.
        for (int i = 0; i < 30; i++)
        {
            // Routing ignores the case of a path; the guard must too.
            foreach (string path in new[] { "/api/v1/auth/login", "/API/V1/auth/login", "/api/v1/auth/register", "/Api/V1/AUTH/register" })
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, s.Url + path);
                // Replace is used because string.Format would trip over the braces of the JSON.
                // Logins name the real player, registrations web0 to web29. ByteArrayContent sets
                // no Content-Type by itself, so the rows with an empty type really go out without
                // one.
                req.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body.Replace("{0}", path.EndsWith("login", StringComparison.OrdinalIgnoreCase) ? name : "web" + i)));
                if (type.Length > 0) req.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(type);
                if (origin is not null) req.Headers.Add("Origin", origin);
                if (fetchMode is not null) req.Headers.Add("Sec-Fetch-Mode", fetchMode);
                using var res = await s.Http.SendAsync(req);
                var env = System.Text.Json.JsonSerializer.Deserialize<ApiResponse<AuthData>>(await res.Content.ReadAsStringAsync(), TestServer.Json)!;
                Assert.Equal(40000, env.code);
            }
        }
        // None of it counted: the player logs in at once, and no account was made.
        Assert.Equal(0, (await s.Post<AuthData>("/api/v1/auth/login", new LoginReq { username = name, password = "secret12" })).code);
        using var c = s.App.Db.Open();
        // The database is shared by the tests of this class, so none of them may register a name
        // that begins with "web".
        Assert.Equal(0, Dapper.SqlMapper.ExecuteScalar<long>(c, "SELECT COUNT(*) FROM users WHERE substr(username, 1, 3) = 'web'"));
    }

    [Theory]
    [InlineData("attacker.example:{port}", 421)]
    [InlineData("attacker.example", 421)]
    [InlineData("127.0.0.1.attacker.example:{port}", 421)]
    [InlineData("192.168.1.20:{port}", 421)]
    [InlineData("127.0.0.1:{port}", 200)]
    [InlineData("LOCALHOST:{port}", 200)]
    [InlineData("[::1]:{port}", 200)]
    public async Task OnlyTheServersOwnHostNamesAreAnswered(string host, int status)
    {
        // A page that rebinds its DNS name to the player's machine reaches the server under that name.
        foreach (var (method, path) in new[] { (HttpMethod.Get, "/api/v1/ping"), (HttpMethod.Post, "/api/v1/auth/logout"), (HttpMethod.Get, "/pay/VM1?key=x") })
        {
            using var req = new HttpRequestMessage(method, s.Url + path);
            req.Headers.Host = host.Replace("{port}", new Uri(s.Url).Port.ToString());
            using var res = await s.Http.SendAsync(req);
            // For accepted hosts only "not 421" is required, since a logout without a token and
            // the payment page of VM1 need not succeed; what matters is that the host check let
            // them through.
            if (status == 421)
            {
                Assert.Equal(421, (int)res.StatusCode);
                Assert.Equal(40000, System.Text.Json.JsonSerializer.Deserialize<ApiResponse<Empty>>(await res.Content.ReadAsStringAsync(), TestServer.Json)!.code);
            }
            else Assert.NotEqual(421, (int)res.StatusCode);
        }
    }

    /// <summary>A body written without a Content-Length, in small pieces.</summary>
    private sealed class PushStreamContent : HttpContent
    {
        private readonly byte[] data;
        public PushStreamContent(string text)
        {
            data = Encoding.UTF8.GetBytes(text);
            Headers.ContentType = new("application/json");
        }
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            // The last piece is whatever remains: 2,500 bytes go out as 1024, 1024 and 452.
            for (int i = 0; i < data.Length; i += 1024)
                await stream.WriteAsync(data.AsMemory(i, Math.Min(1024, data.Length - i)));
        }
        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so over HTTP/1.1 it sends
        /// the body chunked, without a Content-Length. Returning true would turn this into the
        /// declared-length case.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
