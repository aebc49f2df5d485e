/*
 * Checks the typed layer above ApiClient: which method, path and JSON body an Api call sends, and
 * how answers decode into records. Calls is the table of expected requests; the endpoint theory
 * takes its keys, runs one call against the scripted server and compares the recorded request with
 * the row. ProfileTests needs no server: it reads JSON directly with ApiClient.Json and checks the
 * inventory and name helpers of Profile.
 */
using System.Text.Json;
using Velmaris.Net;

namespace Velmaris.Tests.Net;

public sealed class ApiEndpointTests : IDisposable
{
    private readonly ApiFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A row holds the call and the exact method, target and body expected; a null body means the
    /// request must carry none. Bodies are compared as text, so member order and written defaults
    /// count: register sets only the username, yet password, nickname and email must appear as
    /// empty strings. A new row is picked up by the theory through Names.
    /// </summary>
    private static readonly Dictionary<string, (Action<Api, Action<ApiError>> call, string method, string target, string? body)> Calls = new()
    {
        ["register"] = ((api, e) => api.Register(new RegisterReq { username = "u1" }, null, e), "POST", "/api/v1/auth/register",
            "{\"username\":\"u1\",\"password\":\"\",\"nickname\":\"\",\"email\":\"\"}"),
        ["login"] = ((api, e) => api.Login(new LoginReq { username = "u1", password = "p" }, null, e), "POST", "/api/v1/auth/login",
            "{\"username\":\"u1\",\"password\":\"p\"}"),
        ["me"] = ((api, e) => api.Me(null, e), "GET", "/api/v1/me", null),
        ["equip"] = ((api, e) => api.EquipSkin("skin_ocean", null, e), "POST", "/api/v1/me/skin", "{\"code\":\"skin_ocean\"}"),
        ["config"] = ((api, e) => api.Config(null, e), "GET", "/api/v1/config", null),
        ["start"] = ((api, e) => api.StartGame(null, e), "POST", "/api/v1/game/start", "{}"),
        ["result"] = ((api, e) => api.SubmitResult(new GameResultReq
            {
                score = 12, perfects = 3, max_combo = 2, duration_ms = 45000, revived = true, run_id = "r1",
                drops = [new DropRec { offset = -0.1f, ms = 1200 }, new DropRec { offset = 0.0421f, ms = 2000, revive = true }],
            }, null, e),
            "POST", "/api/v1/game/result", "{\"score\":12,\"perfects\":3,\"max_combo\":2,\"duration_ms\":45000,\"revived\":true,\"run_id\":\"r1\","
                + "\"drops\":[{\"offset\":-0.1,\"ms\":1200},{\"offset\":0.0421,\"ms\":2000,\"revive\":true}]}"),
        ["leaderboard"] = ((api, e) => api.Leaderboard(50, null, e), "GET", "/api/v1/leaderboard?limit=50", null),
        ["shop"] = ((api, e) => api.Shop(null, e), "GET", "/api/v1/shop", null),
        ["buy"] = ((api, e) => api.StoreBuy("revive_card", null, e), "POST", "/api/v1/store/buy", "{\"code\":\"revive_card\"}"),
        ["use"] = ((api, e) => api.UseItem("revive_card", null, e), "POST", "/api/v1/items/use", "{\"code\":\"revive_card\"}"),
        ["order"] = ((api, e) => api.CreateOrder(new CreateOrderReq { product_code = "gems_60" }, null, e), "POST", "/api/v1/orders",
            "{\"product_code\":\"gems_60\",\"tip_message\":\"\"}"),
        ["get-order"] = ((api, e) => api.GetOrder("VM_20240101-abc", null, e), "GET", "/api/v1/orders/VM_20240101-abc", null),
        ["get-order-escaped"] = ((api, e) => api.GetOrder("a b/c?d=1&e", null, e), "GET", "/api/v1/orders/a%20b%2Fc%3Fd%3D1%26e", null),
        ["orders"] = ((api, e) => api.Orders(2, 20, null, e), "GET", "/api/v1/orders?page=2&page_size=20", null),
        ["tip-products"] = ((api, e) => api.TipProducts(null, e), "GET", "/api/v1/tips/products", null),
        ["tip-wall"] = ((api, e) => api.TipWall(null, e), "GET", "/api/v1/tips/wall", null),
    };

    /// <summary>
    /// Hands the theory plain string keys while the delegates stay in Calls. As an
    /// expression-bodied property it is evaluated on access, after the static Calls has been
    /// filled.
    /// </summary>
    public static TheoryData<string> Names => new(Calls.Keys);

    /// <summary>
    /// Order ids are escaped as one path segment: "a b/c?d=1&amp;e" must go out as
    /// a%20b%2Fc%3Fd%3D1%26e, so a slash or question mark inside an id cannot change the route. In
    /// the game result, the drop that leaves revive unset omits that member, while the one that
    /// sets it to true writes it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Each_endpoint_sends_its_method_path_and_body(string name)
    {
        var (call, method, target, body) = Calls[name];
        int done = 0;
        // Making the call fail lets one script serve all rows: no payload has to fit the different
        // answer types, and the rows pass on only a failure callback, which signals completion.
        f.Server.Script = _ => Reply.Json("{\"code\":50000,\"msg\":\"x\"}", 500);
        call(f.Api, _ => done++);
        f.Pump(() => done > 0);
        var r = f.LastRequest;
        Assert.Equal(method, r.Method);
        Assert.Equal(target, r.Target);
        // Checks the raw bytes, so even an empty JSON object counts as a body here. StartGame, a
        // POST without arguments, is expected to send that object.
        if (body is null) Assert.Empty(r.Body);
        else Assert.Equal(body, r.BodyText);
    }

    /// <summary>
    /// The unknown member in the user object must be skipped, not rejected. No failure callback is
    /// passed, so a decoding error would show up as Pump running out of time.
    /// </summary>
    [Fact]
    public void A_login_answer_decodes_the_nested_profile_and_inventory()
    {
        f.Server.Script = _ => Reply.Json("{\"code\":0,\"msg\":\"ok\",\"data\":{\"token\":\"t\",\"expires_at\":1700000000,\"user\":{\"id\":7,"
            + "\"username\":\"lin\",\"coins\":120,\"best_score\":33,\"is_supporter\":true,\"equipped_skin\":\"skin_ocean\","
            + "\"items\":[{\"code\":\"revive_card\",\"name\":\"复活卡\",\"type\":\"consumable\",\"quantity\":2}],\"unknown\":[1]}}}");
        AuthData? got = null;
        f.Api.Login(new LoginReq(), d => got = d, null);
        f.Pump(() => got is not null);
        Assert.Equal("t", got!.token);
        var u = got.user!;
        Assert.Equal((7L, "lin", 120L, 33L, true, "skin_ocean"), (u.id, u.username, u.coins, u.best_score, u.is_supporter, u.equipped_skin));
        Assert.Equal(2, u.ItemCount("revive_card"));
    }
}

public sealed class ProfileTests
{
    /// <summary>
    /// Uses the client's own serializer options, so a profile decodes here under the same settings
    /// as the client exposes.
    /// </summary>
    private static Profile Read(string json) => JsonSerializer.Deserialize<Profile>(json, ApiClient.Json)!;

    /// <summary>
    /// Has to be a const because attribute arguments must be constants. It lists revive_card twice,
    /// holds a skin with quantity zero, and gives skin_mint a type that disagrees with its prefix.
    /// </summary>
    private const string Mixed = "{\"id\":1,\"items\":["
        + "{\"code\":\"revive_card\",\"type\":\"consumable\",\"quantity\":2},"
        + "{\"code\":\"revive_card\",\"type\":\"consumable\",\"quantity\":3},"
        + "{\"code\":\"skin_ocean\",\"type\":\"skin\",\"quantity\":1},"
        + "{\"code\":\"skin_lava\",\"type\":\"skin\",\"quantity\":0},"
        + "{\"code\":\"skin_mint\",\"type\":\"consumable\",\"quantity\":1}]}";

    /// <summary>
    /// Entries with the same code are summed, so revive_card gives 2 + 3 = 5, and the match is
    /// case-sensitive, so REVIVE_CARD gives 0. Owning a skin takes both the type skin and a
    /// quantity above zero: skin_lava fails on quantity, skin_mint on type although its count is 1.
    /// A missing or null items list counts as empty.
    /// </summary>
    [Theory]
    [InlineData(Mixed, "revive_card", 5, false)]
    [InlineData(Mixed, "REVIVE_CARD", 0, false)]
    [InlineData(Mixed, "skin_ocean", 1, true)]
    [InlineData(Mixed, "skin_lava", 0, false)]
    [InlineData(Mixed, "skin_mint", 1, false)]
    [InlineData("{\"id\":1}", "revive_card", 0, false)]
    [InlineData("{\"id\":1,\"items\":null}", "skin_ocean", 0, false)]
    public void Inventory_counts_and_skin_ownership(string json, string code, long count, bool owns)
    {
        var p = Read(json);
        Assert.Equal(count, p.ItemCount(code));
        Assert.Equal(owns, p.OwnsSkin(code));
    }

    /// <summary>
    /// An empty, null or missing nickname falls back to the username, so a profile without a
    /// nickname still has a name to show.
    /// </summary>
    [Theory]
    [InlineData("{\"username\":\"lin\",\"nickname\":\"小林\"}", "小林")]
    [InlineData("{\"username\":\"lin\",\"nickname\":\"\"}", "lin")]
    [InlineData("{\"username\":\"lin\",\"nickname\":null}", "lin")]
    [InlineData("{\"username\":\"lin\"}", "lin")]
    public void The_display_name_prefers_the_nickname(string json, string shown) =>
        Assert.Equal(shown, Read(json).DisplayName);

    [Fact]
    public void Empty_records_start_with_empty_lists_and_the_display_name_is_not_written()
    {
        Assert.Empty(new Profile().items);
        Assert.Empty(new ShopData().products);
        Assert.Empty(new ShopData().items);
        Assert.Empty(new TipWall().recent);
        Assert.Empty(new OrderList().list);
        // A null code becomes an empty string in the constructor, so the request never holds null
        // there.
        Assert.Equal("", new CodeReq(null!).code);
        // DisplayName is derived from other members and must stay out of the JSON.
        Assert.DoesNotContain("DisplayName", JsonSerializer.Serialize(new Profile(), ApiClient.Json));
    }

    [Fact]
    public void Every_endpoint_has_compiled_contracts_for_its_request_and_its_answer()
    {
        // A record the shared contracts do not list fails only when its request is sent; catch it here.
        var missing = new List<string>();
        foreach (var m in typeof(Api).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            foreach (var p in m.GetParameters())
            {
                var t = p.ParameterType;
                if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Action<>) && t.GetGenericArguments()[0] != typeof(ApiError))
                {
                    var answer = typeof(ApiResponse<>).MakeGenericType(t.GetGenericArguments()[0]);
                    if (Wire.Find(answer) is null) missing.Add(m.Name + " answer " + t.GetGenericArguments()[0].Name);
                }
                else if (t.Namespace == "Velmaris.Net" && Wire.Find(t) is null) missing.Add(m.Name + " body " + t.Name);
            }
        Assert.Empty(missing);
    }
}
