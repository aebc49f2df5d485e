/*
 * Maps the game's API endpoints and turns each request into store calls and one JSON answer. Map
 * binds paths to private handlers, which mostly follow one path: identify the caller with User or
 * OptionalUser, read the body with Body, call a store, then answer through Answer or Envelope.Ok.
 * When one of those first steps fails, the handler returns at once and writes nothing, because the
 * refusal is already the response. ListenUrl must be set before order handlers build checkout
 * links if PublicUrl is empty.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Velmaris.Net;
using Velmaris.Server.Config;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Api;

/// <summary>
/// The endpoints under "/api/v1". Handlers are plain request delegates (no parameter binding is generated at
/// start-up); each reads its own body through <see cref="Envelope.Read{T}"/> and answers one envelope.
/// </summary>
public sealed class Routes
{
    public const string Prefix = ApiPaths.Prefix;

    private readonly StoreSet stores;
    private readonly ServerSettings settings;

    public Routes(StoreSet stores)
    {
        this.stores = stores;
        // Taken from the store set instead of a second parameter, so a caller cannot pair the
        // stores with different settings.
        settings = stores.Settings;
    }

    /// <summary>
    /// Paths here are relative to Prefix. "/orders" is mapped twice and told apart by method: POST
    /// creates an order, GET lists them.
    /// </summary>
    public void Map(IEndpointRouteBuilder app)
    {
        Get(app, "/ping", ctx => Envelope.Ok(ctx, new Empty(), Wire<ApiResponse<Empty>>.Info));
        Post(app, "/auth/register", Register);
        Post(app, "/auth/login", Login);
        Post(app, "/auth/logout", Logout);
        Get(app, "/config", Config);
        Get(app, "/me", Me);
        Post(app, "/me/skin", EquipSkin);
        Post(app, "/game/start", StartRun);
        Post(app, "/game/result", SubmitResult);
        Get(app, "/leaderboard", Leaderboard);
        Get(app, "/runs/{id}", Run);
        Get(app, "/shop", Shop);
        Post(app, "/store/buy", StoreBuy);
        Post(app, "/items/use", UseItem);
        Post(app, "/orders", CreateOrder);
        Get(app, "/orders", Orders);
        Get(app, "/orders/{orderNo}", GetOrder);
        Get(app, "/tips/products", TipProducts);
        Get(app, "/tips/wall", TipWall);
    }

    private static void Get(IEndpointRouteBuilder app, string path, RequestDelegate h) =>
        app.MapGet(Prefix + path, h).WithMetadata(WebPageGuard.ApiEndpoint.Instance);
    /// <summary>
    /// The marker is what makes WebPageGuard check a request. A write mapped without it would pass
    /// the guard unexamined, so new POST routes belong behind this helper.
    /// </summary>
    private static void Post(IEndpointRouteBuilder app, string path, RequestDelegate h) =>
        app.MapPost(Prefix + path, h).WithMetadata(WebPageGuard.ApiEndpoint.Instance);

    /// <summary>
    /// The address the server listens on (set once it is bound); the base of checkout links when no
    /// <see cref="ServerSettings.PublicUrl"/> is set.
    /// </summary>
    public string ListenUrl { get; set; } = "";

    /// <summary>Where the checkout page of this server is reached: never taken from the request (its Host header is the caller's to choose).</summary>
    private string BaseUrl(HttpContext ctx) => settings.PublicUrl.Length > 0 ? settings.PublicUrl : ListenUrl;

    /// <summary>
    /// Applies the general MaxBodyBytes limit. SubmitResult does not use this helper, since its
    /// body has a limit of its own.
    /// </summary>
    private Task<Envelope.Body<T>> Body<T>(HttpContext ctx, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info, Func<T> empty) where T : class =>
        Envelope.Read(ctx, info, settings.MaxBodyBytes, empty);

    /// <summary>The caller, or null after the 40101 / 40301 answer has been written.</summary>
    private async Task<UserRow?> User(HttpContext ctx)
    {
        var who = stores.Accounts.Authenticate(ctx.Request.Headers.Authorization);
        if (who.Ok) return who.Value;
        await Envelope.Fail(ctx, who.Code, who.Msg, args: who.Args);
        return null;
    }

    /// <summary>For public lists: no token means an anonymous caller; a token that is sent must be valid.</summary>
    private async Task<(UserRow? User, bool Failed)> OptionalUser(HttpContext ctx)
    {
        // Three outcomes: no header gives (null, false), a valid token gives (user, false), and a
        // refused token gives (null, true) with the answer already written. A null user alone is
        // therefore ambiguous, and callers must test Failed first.
        if (string.IsNullOrEmpty(ctx.Request.Headers.Authorization)) return (null, false);
        var u = await User(ctx);
        return (u, u is null);
    }

    /// <summary>
    /// A store's refusal becomes the answer unchanged, with its code, message and arguments. Value
    /// is read only when Ok holds.
    /// </summary>
    private static Task Answer<T>(HttpContext ctx, Outcome<T> o, System.Text.Json.Serialization.Metadata.JsonTypeInfo<ApiResponse<T>> info) =>
        o.Ok ? Envelope.Ok(ctx, o.Value!, info, o.Args) : Envelope.Fail(ctx, o.Code, o.Msg, args: o.Args);

    private static int IntQuery(HttpContext ctx, string key, int dflt, int min, int max)
    {
        string? v = ctx.Request.Query[key];
        // NumberStyles.None accepts digits only, so "-5", "+5", "abc" and numbers too large for an
        // int give the default, not a bound. Only parsed numbers are clamped: with a default of 50
        // and a range of 1 to 100, "500" gives 100, "0" gives 1 and "-5" gives 50.
        if (string.IsNullOrEmpty(v) || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return dflt;
        return Math.Clamp(n, min, max);
    }

    private async Task Register(HttpContext ctx)
    {
        var b = await Body(ctx, Wire<RegisterReq>.Info, () => new RegisterReq());
        if (b.Failed) return;
        await Answer(ctx, await stores.Accounts.Register(b.Value!, ctx.Connection.RemoteIpAddress), Wire<ApiResponse<AuthData>>.Info);
    }

    private async Task Login(HttpContext ctx)
    {
        var b = await Body(ctx, Wire<LoginReq>.Info, () => new LoginReq());
        if (b.Failed) return;
        await Answer(ctx, await stores.Accounts.Login(b.Value!, ctx.Connection.RemoteIpAddress), Wire<ApiResponse<AuthData>>.Info);
    }

    /// <summary>
    /// Skips User and passes the raw Authorization header on, so the store's outcome alone decides
    /// the answer.
    /// </summary>
    private async Task Logout(HttpContext ctx) =>
        await Answer(ctx, await stores.Accounts.Logout(ctx.Request.Headers.Authorization), Wire<ApiResponse<Empty>>.Info);

    /// <summary>
    /// Needs no token. server_time is in Unix seconds.
    /// </summary>
    private Task Config(HttpContext ctx) => Envelope.Ok(ctx, new ConfigData
    {
        announcement = settings.Announcement, payment_ready = true, payment_vendor = "velmaris-test-checkout",
        server_time = stores.Clock.Now().ToUnixTimeSeconds(), tip_gems_per_usd = settings.TipGemsPerUsd,
    }, Wire<ApiResponse<ConfigData>>.Info);

    private async Task Me(HttpContext ctx)
    {
        var u = await User(ctx);
        if (u is null) return;
        await Envelope.Ok(ctx, stores.Accounts.Profile(u.id), Wire<ApiResponse<Profile>>.Info);
    }

    private async Task EquipSkin(HttpContext ctx)
    {
        // The token is checked before the body is read, so a caller without a valid one gets the
        // login error even if the JSON is malformed.
        var u = await User(ctx);
        if (u is null) return;
        var b = await Body(ctx, Wire<CodeReq>.Info, () => new CodeReq(""));
        if (b.Failed) return;
        await Answer(ctx, await stores.Shop.Equip(u.id, b.Value!.code), Wire<ApiResponse<Profile>>.Info);
    }

    private async Task StartRun(HttpContext ctx)
    {
        var u = await User(ctx);
        if (u is null) return;
        await Answer(ctx, await stores.Play.StartRun(u.id), Wire<ApiResponse<RunTicket>>.Info);
    }

    private async Task SubmitResult(HttpContext ctx)
    {
        var u = await User(ctx);
        if (u is null) return;
        // A result carries its run's drops, so it may be larger than other bodies.
        byte[]? raw = await Envelope.ReadBytes(ctx, settings.MaxResultBodyBytes);
        if (raw is null) return;
        // The ticket is looked up before the drops are read and played again: a result for a run the player was
        // never handed costs no more than finding its id.
        if (settings.VerifyRuns && Envelope.TopLevelString(raw, "run_id") is { Length: > 0 } runId && !stores.Play.HoldsTicket(u.id, runId))
        {
            // Reached only with VerifyRuns on and a non-empty run_id the player holds no ticket
            // for. A result without a run_id goes on to the store.
            await Envelope.Fail(ctx, Codes.InvalidResult, "成绩校验未通过：本局凭证无效", args: Refusal.ArgsOf(("reason", "本局凭证无效")));
            return;
        }
        // Parses the bytes already in memory, because the request stream was consumed by ReadBytes
        // and cannot simply be read again.
        var b = await Envelope.Parse(ctx, raw, Wire<GameResultReq>.Info, () => new GameResultReq());
        if (b.Failed) return;
        // login_at is scaled by 1000 for the store: 1700000000 is passed as 1700000000000. Keep
        // the two units apart when changing either side.
        await Answer(ctx, await stores.Play.SubmitResult(u.id, b.Value!, u.login_at * 1000), Wire<ApiResponse<GameResultData>>.Info);
    }

    private async Task Leaderboard(HttpContext ctx)
    {
        var (u, failed) = await OptionalUser(ctx);
        if (failed) return;
        // The limit defaults to 50 and stays within 1 to 100. u is null for an anonymous caller.
        await Envelope.Ok(ctx, stores.Play.Leaderboard(IntQuery(ctx, "limit", 50, 1, 100), u), Wire<ApiResponse<LeaderboardData>>.Info);
    }

    /// <summary>A stored run: open to anyone while it is a best on the board, and to its own player (with a token).</summary>
    private async Task Run(HttpContext ctx)
    {
        var (u, failed) = await OptionalUser(ctx);
        if (failed) return;
        string raw = ctx.Request.RouteValues["id"] as string ?? "";
        // An id that is not all digits, is zero or overflows a long gets the not-found answer
        // without a store call: "12" is looked up, while "0", "-3" and "12x" are not.
        var o = long.TryParse(raw, NumberStyles.None, CultureInfo.InvariantCulture, out long id) && id > 0
            ? stores.Runs.Run(id, u)
            : Outcome<RunView>.Fail(Codes.NotFound, "这局录像不存在");
        await Answer(ctx, o, Wire<ApiResponse<RunView>>.Info);
    }

    private async Task Shop(HttpContext ctx)
    {
        var (u, failed) = await OptionalUser(ctx);
        if (failed) return;
        await Envelope.Ok(ctx, stores.Shop.Shop(u), Wire<ApiResponse<ShopData>>.Info);
    }

    private async Task StoreBuy(HttpContext ctx)
    {
        var u = await User(ctx);
        if (u is null) return;
        var b = await Body(ctx, Wire<CodeReq>.Info, () => new CodeReq(""));
        if (b.Failed) return;
        await Answer(ctx, await stores.Shop.Buy(u.id, b.Value!.code), Wire<ApiResponse<Profile>>.Info);
    }

    private async Task UseItem(HttpContext ctx)
    {
        var u = await User(ctx);
        if (u is null) return;
        var b = await Body(ctx, Wire<CodeReq>.Info, () => new CodeReq(""));
        if (b.Failed) return;
        await Answer(ctx, await stores.Shop.UseItem(u.id, b.Value!.code), Wire<ApiResponse<UseItemData>>.Info);
    }

    private async Task CreateOrder(HttpContext ctx)
    {
        var u = await User(ctx);
        if (u is null) return;
        var b = await Body(ctx, Wire<CreateOrderReq>.Info, () => new CreateOrderReq());
        if (b.Failed) return;
        await Answer(ctx, await stores.Orders.CreateOrder(u.id, b.Value!, BaseUrl(ctx)), Wire<ApiResponse<OrderView>>.Info);
    }

    private async Task GetOrder(HttpContext ctx)
    {
        var u = await User(ctx);
        if (u is null) return;
        // The number is passed on as text with no format check, together with the caller's id.
        string no = ctx.Request.RouteValues["orderNo"] as string ?? "";
        await Answer(ctx, stores.Orders.GetOrder(u.id, no, BaseUrl(ctx)), Wire<ApiResponse<OrderView>>.Info);
    }

    private async Task Orders(HttpContext ctx)
    {
        var u = await User(ctx);
        if (u is null) return;
        // Pages count from 1. With both caps, page times size is at most 1,000,000 * 50 =
        // 50,000,000, which fits an int.
        int page = IntQuery(ctx, "page", 1, 1, 1_000_000);
        int size = IntQuery(ctx, "page_size", 20, 1, 50);
        await Envelope.Ok(ctx, stores.Orders.Orders(u.id, page, size, BaseUrl(ctx)), Wire<ApiResponse<OrderList>>.Info);
    }

    private async Task TipProducts(HttpContext ctx)
    {
        // The list does not depend on the caller, so the user is discarded, yet a token that is
        // sent and refused still ends the request.
        var (_, failed) = await OptionalUser(ctx);
        if (failed) return;
        await Envelope.Ok(ctx, stores.Tips.TipProducts(), Wire<ApiResponse<TipProducts>>.Info);
    }

    private async Task TipWall(HttpContext ctx)
    {
        var (u, failed) = await OptionalUser(ctx);
        if (failed) return;
        await Envelope.Ok(ctx, stores.Tips.TipWall(u), Wire<ApiResponse<TipWall>>.Info);
    }
}
