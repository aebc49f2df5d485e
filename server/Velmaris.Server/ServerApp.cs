using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velmaris.Server.Api;
using Velmaris.Server.Checkout;
using Velmaris.Server.Data;

namespace Velmaris.Server;

/// <summary>A running server: the web host, its database and the address it listens on.</summary>
public sealed class ServerApp : IAsyncDisposable
{
    private readonly WebApplication app;
    private bool disposed;

    /// <summary>The address actually bound (with the real port when 0 was asked for), e.g. "http://127.0.0.1:47615".</summary>
    public string BaseUrl { get; }
    public Db Db { get; }
    public GameStore Store { get; }

    private ServerApp(WebApplication app, Db db, GameStore store, string baseUrl)
    {
        this.app = app;
        Db = db;
        Store = store;
        BaseUrl = baseUrl;
    }

    /// <summary>
    /// Opens (or creates) the database and starts listening. Throws <see cref="IOException"/> when the
    /// address is taken. <paramref name="log"/> receives "[Server] …" lines.
    /// </summary>
    public static async Task<ServerApp> StartAsync(ServerSettings settings, Action<string>? log = null, CancellationToken ct = default)
    {
        settings = settings.Clone();
        log ??= _ => { };
        var clock = Stopwatch.StartNew();
        var db = Db.Connect(settings);
        try
        {
            var store = new GameStore(db, settings);
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                Args = Array.Empty<string>(),
                ContentRootPath = AppContext.BaseDirectory,
                EnvironmentName = "Production",
            });
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls(settings.Listen);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                // The endpoints hold bodies to MaxBodyBytes themselves and answer 413 with an envelope; Kestrel's own
                // bound is higher so that it can still drain a moderately oversized body and the caller reads the answer.
                k.Limits.MaxRequestBodySize = Math.Max(Math.Max(settings.MaxBodyBytes, settings.MaxResultBodyBytes) * 2, 1 << 20);
                k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            });
            var app = builder.Build();
            app.Use(Guard(log, settings.LogRequests));
            new Routes(store).Map(app);
            new CheckoutPage(store).Map(app);
            try
            {
                await app.StartAsync(ct);
            }
            catch
            {
                await app.DisposeAsync();
                throw;
            }
            string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? settings.Listen;
            url = url.Replace("://[::]", "://127.0.0.1").TrimEnd('/');
            log($"[Server] 监听 {url}，数据库 {db.Describe}（启动 {clock.ElapsedMilliseconds} ms）");
            _ = Task.Run(() => Warm(store, url, log));
            if (!IsLoopback(url)) log("[Server] 警告：服务器对本机以外开放，测试收银台任何人都能使用");
            return new ServerApp(app, db, store, url);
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
    private static async Task Warm(GameStore store, string url, Action<string> log)
    {
        try
        {
            // One request through Kestrel builds the routing tables and the pipeline.
            using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) })
                (await http.GetAsync(url + Routes.Prefix + "/ping")).Dispose();
            store.Authenticate("Bearer warm-up");
            store.WarmProfile();
            var shop = store.Shop(null);
            System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new Velmaris.Net.ApiResponse<Velmaris.Net.ShopData> { data = shop }, Velmaris.Net.Wire<Velmaris.Net.ApiResponse<Velmaris.Net.ShopData>>.Info);
            System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new Velmaris.Net.ApiResponse<Velmaris.Net.ConfigData> { data = new() }, Velmaris.Net.Wire<Velmaris.Net.ApiResponse<Velmaris.Net.ConfigData>>.Info);
            System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new Velmaris.Net.ApiResponse<Velmaris.Net.Profile> { data = new() }, Velmaris.Net.Wire<Velmaris.Net.ApiResponse<Velmaris.Net.Profile>>.Info);
            store.Leaderboard(1, null);
        }
        catch (Exception e)
        {
            log("[Server] 预热失败: " + e.Message);
        }
    }

    internal static bool IsLoopback(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.IsLoopback || u.Host == "127.0.0.1");

    /// <summary>
    /// The outermost step: turns every failure into an envelope (never an HTML error page), answers unknown
    /// paths with 404 and wrong methods with 405, both with an envelope, and logs requests when asked.
    /// </summary>
    private static Func<HttpContext, RequestDelegate, Task> Guard(Action<string> log, bool logRequests) => async (ctx, next) =>
    {
        long t0 = Stopwatch.GetTimestamp();
        try
        {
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
        catch (Exception e)
        {
            log("[Server] " + ctx.Request.Method + " " + ctx.Request.Path + " 失败: " + e);
            await Envelope.Fail(ctx, Codes.Internal, "服务器内部错误，请稍后再试", StatusCodes.Status500InternalServerError);
        }
        if (logRequests)
            log($"[Server] {ctx.Request.Method} {ctx.Request.Path} → {ctx.Response.StatusCode} ({Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.0} ms)");
    };

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await app.StopAsync(cts.Token);
        }
        finally
        {
            await app.DisposeAsync();
            Db.Dispose();
        }
    }
}
