using System.Diagnostics.Metrics;
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Velmaris.Net;
using Velmaris.Server.Data;
using Velmaris.Server.Security;

namespace Velmaris.Server.Ops;

/// <summary>
/// The server's own meter, <c>Velmaris.Server</c>: results accepted and refused, the replay time of verified runs,
/// logins by outcome, the password-hash queue and the orders by state. Counting costs next to nothing while no
/// exporter listens (metrics off); the gauges are read only when a scrape asks.
/// </summary>
public static class ServerMetrics
{
    public const string MeterName = Runs.RunMeter.Name;

    /// <summary>Where an answer's envelope code is noted for the request's counters.</summary>
    internal const string CodeKey = "velmaris.code";

    private const string MsgKey = "velmaris.msg";

    private static readonly Meter Meter = new(MeterName, typeof(ServerMetrics).Assembly.GetName().Version?.ToString());

    private static readonly Counter<long> Results = Meter.CreateCounter<long>("velmaris.results", "{result}",
        "Game results answered, by outcome (accepted, refused: a result no run gives or whose replay fails, too_soon, error).");

    private static readonly Counter<long> Logins = Meter.CreateCounter<long>("velmaris.logins", "{login}",
        "Logins answered, by outcome (ok, failed: wrong name or password, locked: account or address locked, busy: no turn at the password hash, error).");

    private static readonly List<Source> Sources = new();

    /// <summary>The states an order can be in; each is reported, with 0 when no order is in it.</summary>
    private static readonly string[] OrderStates = { "pending", "paid", "exception", "closed", "refunded", "partial_refunded" };

    private sealed class Source
    {
        public required Db Db;
        public required HashGate Hashes;
        public (DateTime At, List<(string State, long Count)> Rows)? Orders;
    }

    static ServerMetrics()
    {
        Meter.CreateObservableGauge("velmaris.password_hash.waiting", () => Each(s => s.Hashes.Waiting), "{login}",
            "Logins and registrations waiting for their turn at the password hash.");
        Meter.CreateObservableGauge("velmaris.password_hash.active", () => Each(s => s.Hashes.Active), "{login}",
            "Password hashes being computed now.");
        Meter.CreateObservableGauge("velmaris.password_hash.width", () => Each(s => s.Hashes.Width), "{login}",
            "Password hashes computed at once at most (PasswordHashesAtOnce).");
        Meter.CreateObservableGauge("velmaris.orders", OrderCounts, "{order}",
            "Orders in the database by state (pending, paid, exception, closed, refunded, partial_refunded), read at most every 10 s.");
    }

    /// <summary>Notes the envelope code of an answer (called where envelopes are written).</summary>
    public static void NoteCode(HttpContext ctx, int code, string? msg = null)
    {
        ctx.Items[CodeKey] = code;
        if (msg is not null) ctx.Items[MsgKey] = msg;
    }

    /// <summary>Counts a finished request by its path and the code noted for it.</summary>
    internal static void Answered(HttpContext ctx)
    {
        if (ctx.Items[CodeKey] is not int code) return;
        string path = ctx.Request.Path.Value ?? "";
        if (path == ApiPaths.Prefix + "/game/result")
            Results.Add(1, new KeyValuePair<string, object?>("outcome", code switch
            {
                ApiCodes.Ok => "accepted",
                ApiCodes.InvalidResult => "refused",
                ApiCodes.TooFrequent => "too_soon",
                _ => "error",
            }));
        else if (path == ApiPaths.Prefix + "/auth/login")
            Logins.Add(1, new KeyValuePair<string, object?>("outcome", code switch
            {
                ApiCodes.Ok => "ok",
                ApiCodes.BadLogin => "failed",
                // 42900 is a lock unless the password hashes were all taken (the store's "too many at once" answer).
                ApiCodes.TooFrequent => ctx.Items[MsgKey] is string m && m.StartsWith("登录的人太多了", StringComparison.Ordinal) ? "busy" : "locked",
                _ => "error",
            }));
    }

    /// <summary>Lets the gauges read this server's database and hash queue until the result is disposed.</summary>
    internal static IDisposable Watch(Db db, HashGate hashes)
    {
        var s = new Source { Db = db, Hashes = hashes };
        lock (Sources) Sources.Add(s);
        return new Unwatch(s);
    }

    private sealed class Unwatch(Source s) : IDisposable
    {
        public void Dispose()
        {
            lock (Sources) Sources.Remove(s);
        }
    }

    private static IEnumerable<Measurement<int>> Each(Func<Source, int> read)
    {
        Source[] now;
        lock (Sources) now = Sources.ToArray();
        return now.Select(s => new Measurement<int>(read(s))).ToArray();
    }

    private static IEnumerable<Measurement<long>> OrderCounts()
    {
        Source[] now;
        lock (Sources) now = Sources.ToArray();
        var list = new List<Measurement<long>>();
        foreach (var s in now)
        {
            var rows = s.Orders is { } o && DateTime.UtcNow - o.At < TimeSpan.FromSeconds(10) ? o.Rows : null;
            if (rows is null)
            {
                try
                {
                    rows = ReadOrders(s.Db);
                    s.Orders = (DateTime.UtcNow, rows);
                }
                catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
                {
                    continue; // the database is away: readiness says so; the scrape goes on without this gauge
                }
            }
            foreach (string state in OrderStates)
                if (!rows.Exists(x => x.State == state)) list.Add(new Measurement<long>(0, new KeyValuePair<string, object?>("state", state)));
            foreach (var (state, count) in rows)
                list.Add(new Measurement<long>(count, new KeyValuePair<string, object?>("state", state)));
        }
        return list;
    }

    private static List<(string, long)> ReadOrders(Db db)
    {
        using var c = db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT status, COUNT(*) FROM orders GROUP BY status";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, long)>();
        while (r.Read()) rows.Add((r.GetString(0), Convert.ToInt64(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture)));
        return rows;
    }
}
