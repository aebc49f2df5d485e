using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velmaris.Server.Api;
using Velmaris.Server.Checkout;
using Velmaris.Server.Config;
using Velmaris.Server.Data;
using Velmaris.Server.Stores;

namespace Velmaris.Server;

/// <summary>A running server: the web host, its database and the address it listens on.</summary>
public sealed class ServerApp : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly IDisposable ops;
    private readonly TimeSpan drain;
    private bool disposed;

    /// <summary>The server's version ("1.0.0"), as the build stamped it.</summary>
    public static string Version =>
        (System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(typeof(ServerApp).Assembly)?.InformationalVersion
         ?? typeof(ServerApp).Assembly.GetName().Version?.ToString() ?? "0").Split('+')[0];

    /// <summary>The address actually bound (with the real port when 0 was asked for), e.g. "http://127.0.0.1:47615".</summary>
    public string BaseUrl { get; }
    /// <summary>The database, for tools and tests that look at it directly.</summary>
    public Db Db { get; }

    /// <summary>The server's stores, one per concern.</summary>
    public StoreSet Store { get; }

    /// <summary>Ends the periodic sweep of expired stored runs.</summary>
    private readonly CancellationTokenSource sweeps = new();
    private readonly Task sweeping;
    private readonly Task folding;

    /// <summary>How often each server process removes expired stored runs (also once at start).</summary>
    public static readonly TimeSpan SweepEvery = TimeSpan.FromHours(1);

    private ServerApp(WebApplication app, Db db, StoreSet store, string baseUrl, IDisposable ops, TimeSpan drain, Action<string> log)
    {
        sweeping = Task.Run(() => SweepRuns(store, log, sweeps.Token));
        folding = db.Sql.AppendsBoardMoves ? Task.Run(() => FoldBoardMoves(db, log, sweeps.Token)) : Task.CompletedTask;
        this.app = app;
        this.ops = ops;
        this.drain = drain;
        Db = db;
        Store = store;
        BaseUrl = baseUrl;
    }

    /// <summary>
    /// Opens (or creates) the database and starts listening. Throws <see cref="IOException"/> when the
    /// address is taken. <paramref name="log"/> receives "[Server] …" lines; <paramref name="clock"/> replaces the
    /// wall clock (tests, hosts with a simulated clock).
    /// </summary>
    public static async Task<ServerApp> StartAsync(ServerSettings settings, Action<string>? log = null, CancellationToken ct = default,
        Func<DateTimeOffset>? clock = null)
    {
        settings = settings.Clone();
        log ??= _ => { };
        var started = Stopwatch.StartNew();
        var db = Databases.Connect(settings);
        try
        {
            var store = SqlStores.Create(db, settings);
            if (clock is not null) store.Now = clock;
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                Args = Array.Empty<string>(),
                ContentRootPath = AppContext.BaseDirectory,
                EnvironmentName = "Production",
            });
            Ops.OpsHost.Configure(builder, settings, log);
            builder.WebHost.UseUrls(settings.Listen);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                // The endpoints hold bodies to MaxBodyBytes themselves and answer 413 with an envelope; Kestrel's own
                // bound is higher so that it can still drain a moderately oversized body and the caller reads the answer.
                k.Limits.MaxRequestBodySize = Math.Max(Math.Max(settings.MaxBodyBytes, settings.MaxResultBodyBytes) * 2, 1 << 20);
                // Kestrel answers requests over its own bounds with an empty body; its bounds are set well above the
                // ones the server enforces (Guard), which answer with an envelope.
                k.Limits.MaxRequestHeadersTotalSize = HardHeaderBytes;
                k.Limits.MaxRequestLineSize = HardHeaderBytes;
            });
            var app = builder.Build();
            var ops = Ops.OpsHost.Attach(app, db, ((SqlAccounts)store.Accounts).Hashes, settings);
            if (settings.TrustedProxies.Length > 0)
            {
                // Behind load balancers: the caller is the address they forward, and only theirs is believed.
                var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
                forwarded.KnownProxies.Clear();
                forwarded.KnownIPNetworks.Clear();
                foreach (var net in ServerSettings.ProxyNetworks(settings.TrustedProxies)) forwarded.KnownIPNetworks.Add(net);
                app.UseForwardedHeaders(forwarded);
            }
            app.Use(Guard(log, settings.LogRequests, new HostNames(settings), db.IsUnavailable, new RepeatedErrors(log)));
            // Routing runs inside the guard's error handling; the web-page guard then sees the endpoint each request reached.
            app.UseRouting();
            app.Use(WebPageGuard.Run);
            var routes = new Routes(store) { ListenUrl = Normalise(settings.Listen) };
            routes.Map(app);
            new CheckoutPage(store).Map(app);
            try
            {
                await app.StartAsync(ct);
            }
            catch
            {
                ops.Dispose();
                await app.DisposeAsync();
                throw;
            }
            string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? settings.Listen;
            url = Normalise(url);
            routes.ListenUrl = url;
            log($"[Server] listening on {url}, database {db.Describe} (started in {started.ElapsedMilliseconds} ms)");
            _ = Task.Run(() => Warm(store, url, log));
            if (!IsLoopback(url) && settings.PublicUrl.Length == 0)
                log("[Server] warning: PublicUrl is not set; the payment links of orders point at " + url);
            return new ServerApp(app, db, store, url, ops, Ops.OpsHost.Drain(settings), log);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Runs the first requests' code paths (queries, contracts) once in the background, so that the game's
    /// first calls right after start-up are not the ones that pay for compiling them.
    /// </summary>
    private static async Task Warm(StoreSet store, string url, Action<string> log)
    {
        try
        {
            // One request through Kestrel builds the routing tables and the pipeline.
            using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) })
                (await http.GetAsync(url + Routes.Prefix + "/ping")).Dispose();
            store.Accounts.Warm();
            var shop = store.Shop.Shop(null);
            System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new Velmaris.Net.ApiResponse<Velmaris.Net.ShopData> { data = shop }, Velmaris.Net.Wire<Velmaris.Net.ApiResponse<Velmaris.Net.ShopData>>.Info);
            System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new Velmaris.Net.ApiResponse<Velmaris.Net.ConfigData> { data = new() }, Velmaris.Net.Wire<Velmaris.Net.ApiResponse<Velmaris.Net.ConfigData>>.Info);
            System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new Velmaris.Net.ApiResponse<Velmaris.Net.Profile> { data = new() }, Velmaris.Net.Wire<Velmaris.Net.ApiResponse<Velmaris.Net.Profile>>.Info);
            store.Play.Leaderboard(1, null);
        }
        catch (Exception e)
        {
            log("[Server] warning: warm-up failed: " + e.Message);
        }
    }

    /// <summary>
    /// Removes the drops of runs past their retention that are nobody's best, at start and then every
    /// <see cref="SweepEvery"/>; every process does it, and a row one of them removed is simply gone for the others.
    /// </summary>
    private static async Task SweepRuns(StoreSet store, Action<string> log, CancellationToken ct)
    {
        using var timer = new PeriodicTimer(SweepEvery);
        do
        {
            try
            {
                int removed = await store.Runs.Sweep();
                if (removed > 0) log($"[Server] swept {removed} expired stored runs");
            }
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                log("[Server] error: sweeping expired stored runs failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
        while (await WaitTick(timer, ct));
    }

    /// <summary>
    /// Folds the board's appended moves into the per-score counts every <see cref="BoardMoves.FoldEvery"/>, so
    /// that the sums of the ranks stay short; one process at a time does it, the others find it done. A failure is
    /// logged once a minute at most (while the database is away every request says so already).
    /// </summary>
    private static async Task FoldBoardMoves(Db db, Action<string> log, CancellationToken ct)
    {
        using var timer = new PeriodicTimer(BoardMoves.FoldEvery);
        long lastLog = 0;
        while (await WaitTick(timer, ct))
        {
            try
            {
                await db.FoldBoardMovesAsync();
            }
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                long now = Environment.TickCount64;
                if (db.IsUnavailable(e) || now - lastLog < 60_000) continue;
                lastLog = now;
                log("[Server] error: folding the board's moves failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    private static async Task<bool> WaitTick(PeriodicTimer timer, CancellationToken ct)
    {
        try
        {
            return await timer.WaitForNextTickAsync(ct);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Largest request line and header block Kestrel reads at all; beyond them it answers with an empty body.</summary>
    private const int HardHeaderBytes = 64 * 1024;

    /// <summary>Largest request line (method, path and query, protocol) the server takes; longer ones are 414 with an envelope.</summary>
    public const int MaxRequestLineBytes = 8 * 1024;

    /// <summary>Largest header block the server takes; larger ones are 431 with an envelope.</summary>
    public const int MaxHeaderBytes = 16 * 1024;

    /// <summary>A bound address as a link base: the wildcard hosts become the loopback address, no trailing slash.</summary>
    private static string Normalise(string url) =>
        url.Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1").Replace("://+", "://127.0.0.1").Replace("://*", "://127.0.0.1").TrimEnd('/');

    /// <summary>The request line's length and the header block's, as they came on the wire (near enough).</summary>
    private static (int Line, int Headers) Sizes(HttpContext ctx)
    {
        string target = ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget
            ?? ctx.Request.Path.Value + ctx.Request.QueryString.Value;
        int line = ctx.Request.Method.Length + 1 + target.Length + 1 + ctx.Request.Protocol.Length;
        int headers = 0;
        foreach (var h in ctx.Request.Headers)
            foreach (string? v in h.Value)
                headers += h.Key.Length + 4 + (v?.Length ?? 0);
        return (line, headers);
    }

    internal static bool IsLoopback(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.IsLoopback || u.Host == "127.0.0.1");

    /// <summary>
    /// True for a write to the API sent by a web page in a browser (it carries the page's Origin or the
    /// browser's fetch metadata; the game sends neither). Browsers let any site post simple forms and
    /// bodies to a server on the player's own machine, so such a page could otherwise spend failed logins
    /// that lock the player's address, or register accounts, without the player knowing.
    /// </summary>
    /// <remarks>Checked by path before routing (so a refused request costs nothing), and again by endpoint after it (<see cref="WebPageGuard"/>).</remarks>
    internal static bool FromWebPage(HttpContext ctx) =>
        !HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method)
        && ctx.Request.Path.StartsWithSegments(Api.Routes.Prefix, StringComparison.OrdinalIgnoreCase)
        && WebPageGuard.FromBrowser(ctx.Request.Headers);

    /// <summary>
    /// The outermost step: turns every failure into an envelope (never an HTML error page), answers unknown
    /// paths with 404 and wrong methods with 405, both with an envelope, and logs requests when asked.
    /// </summary>
    private static Func<HttpContext, RequestDelegate, Task> Guard(Action<string> log, bool logRequests, HostNames hosts,
        Func<Exception, bool> unavailable, RepeatedErrors errors) => async (ctx, next) =>
    {
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            var (line, headers) = Sizes(ctx);
            if (!hosts.Admits(ctx.Request.Headers.Host))
                await Envelope.Fail(ctx, Codes.BadRequest, "不接受此主机名的请求", StatusCodes.Status421MisdirectedRequest);
            else if (line > MaxRequestLineBytes)
                await Envelope.Fail(ctx, Codes.BadRequest, "请求地址过长", StatusCodes.Status414UriTooLong);
            else if (headers > MaxHeaderBytes)
                await Envelope.Fail(ctx, Codes.BadRequest, "请求头过大", StatusCodes.Status431RequestHeaderFieldsTooLarge);
            else if (FromWebPage(ctx))
                await Envelope.Fail(ctx, Codes.BadRequest, "不接受网页发来的请求", StatusCodes.Status403Forbidden);
            else
                await next(ctx);
            if (!ctx.Response.HasStarted && ctx.Response.ContentLength is null or 0)
            {
                if (ctx.Response.StatusCode == StatusCodes.Status404NotFound)
                    await Envelope.Fail(ctx, Codes.NotFound, "接口不存在", StatusCodes.Status404NotFound);
                else if (ctx.Response.StatusCode == StatusCodes.Status405MethodNotAllowed)
                    await Envelope.Fail(ctx, Codes.MethodNotAllowed, "请求方法不支持", StatusCodes.Status405MethodNotAllowed);
            }
        }
        catch (BadHttpRequestException e)
        {
            if (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
                await Envelope.Fail(ctx, Codes.TooLarge, "请求内容过大", StatusCodes.Status413PayloadTooLarge);
            else
                await Envelope.Fail(ctx, Codes.BadRequest, "请求格式不正确", e.StatusCode);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; nobody is left to answer.
        }
        catch (Exception e) when (unavailable(e))
        {
            // An outage fails every request the same way: one short line a second, no trace.
            errors.Report("unavailable " + e.GetType().FullName + " " + e.Message, "[Server] error: database unavailable: " + e.GetType().Name + ": " + e.Message);
            await Envelope.Unavailable(ctx);
        }
        catch (Exception e)
        {
            errors.Report(e.GetType().FullName + " " + e.Message + " " + ctx.Request.Path,
                "[Server] error: " + ctx.Request.Method + " " + ctx.Request.Path + " failed: " + e);
            await Envelope.Fail(ctx, Codes.Internal, "服务器内部错误，请稍后再试", StatusCodes.Status500InternalServerError);
        }
        if (logRequests)
            log($"[Server] {ctx.Request.Method} {ctx.Request.Path} → {ctx.Response.StatusCode} ({Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.0} ms)");
    };

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        sweeps.Cancel();
        try
        {
            await sweeping;
            await folding;
        }
        catch (Exception)
        {
            // A sweep that failed at the end has already said so in the log.
        }
        sweeps.Dispose();
        try
        {
            using var cts = new CancellationTokenSource(drain);
            await app.StopAsync(cts.Token);
        }
        finally
        {
            ops.Dispose();
            await app.DisposeAsync();
            Db.Dispose();
        }
    }
}
