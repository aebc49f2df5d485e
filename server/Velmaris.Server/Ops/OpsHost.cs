using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;
using OpenTelemetry;
using Velmaris.Server.Config;
using Velmaris.Server.Data;
using Velmaris.Server.Security;

namespace Velmaris.Server.Ops;

/// <summary>Hooks the service's operations into a server being built: its log, systemd, health, metrics and stop.</summary>
public static class OpsHost
{
    /// <summary>
    /// Before the host is built: the framework's warnings and errors go to the service's log when the server logs
    /// through a <see cref="ServerLog"/> (the standalone server; then systemd is told when it is ready and
    /// stopping), nowhere otherwise (the server inside the game); the host's stop waits <see cref="OpsSettings.DrainSeconds"/>.
    /// </summary>
    public static void Configure(WebApplicationBuilder builder, ServerSettings settings, Action<string> log)
    {
        builder.Logging.ClearProviders();
        if (log.Target is ServerLog service)
        {
            builder.Logging.AddProvider(service);
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            UseSystemd(builder);
        }
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = Drain(settings));
    }

    // Apart, like the metrics below, so that the server inside the game never loads these libraries.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UseSystemd(WebApplicationBuilder builder) => builder.Services.AddSystemd();

    /// <summary>How long a stop waits for requests under way.</summary>
    public static TimeSpan Drain(ServerSettings settings) => TimeSpan.FromSeconds(settings.Ops.DrainSeconds);

    /// <summary>
    /// After the host is built, before the other middleware: the health endpoints, the request counters and, when
    /// <see cref="OpsSettings.MetricsListen"/> is set, the Prometheus scrape address; <paramref name="hashes"/> is the
    /// queue of password hashes the metrics watch. Dispose the result with the server.
    /// </summary>
    public static IDisposable Attach(WebApplication app, Db db, HashGate hashes, ServerSettings settings)
    {
        bool stopping = false;
        app.Lifetime.ApplicationStopping.Register(() => Volatile.Write(ref stopping, true));
        app.Use(async (ctx, next) =>
        {
            await next(ctx);
            ServerMetrics.Answered(ctx);
        });
        OpsEndpoints.Map(app, db, () => Volatile.Read(ref stopping));
        var watch = ServerMetrics.Watch(db, hashes);
        if (settings.Ops.MetricsListen.Length == 0) return watch;
        try
        {
            return new Both(Scrape(settings.Ops.MetricsListen), watch);
        }
        catch (Exception e) when (e is System.Net.HttpListenerException or InvalidOperationException)
        {
            watch.Dispose();
            throw new IOException("cannot listen for metrics on " + settings.Ops.MetricsListen + ": " + e.Message, e);
        }
    }

    /// <summary>The meters the scrape carries: the server's own, the database driver's, the web server's and the runtime's.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IDisposable Scrape(string listen)
    {
        var provider = Sdk.CreateMeterProviderBuilder()
            .AddMeter(ServerMetrics.MeterName, "Npgsql", "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "System.Runtime")
            .AddPrometheusHttpListener(o =>
            {
                var u = new Uri(listen);
                o.Host = u.Host;
                o.Port = u.Port;
                o.ScrapeEndpointPath = "/metrics";
            })
            .Build();
        return provider;
    }

    private sealed class Both(IDisposable a, IDisposable b) : IDisposable
    {
        public void Dispose()
        {
            a.Dispose();
            b.Dispose();
        }
    }
}
