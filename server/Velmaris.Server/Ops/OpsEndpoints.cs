using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Velmaris.Server.Data;

namespace Velmaris.Server.Ops;

/// <summary>
/// <c>GET /healthz</c>: the process answers (liveness). <c>GET /readyz</c>: it can serve players: the database
/// answers within 5 s and holds every schema step this server knows, and it is not stopping; else 503 with the
/// reason. Both answer a line of JSON and change nothing.
/// </summary>
public static class OpsEndpoints
{
    public const string Live = "/healthz";
    public const string Ready = "/readyz";

    /// <summary>Longest readiness waits for the database.</summary>
    public static readonly TimeSpan DatabaseTimeout = TimeSpan.FromSeconds(5);

    public static void Map(IEndpointRouteBuilder app, Db db, Func<bool> stopping)
    {
        app.MapGet(Live, ctx => Json(ctx, 200, "{\"status\":\"live\"}"));
        app.MapGet(Ready, async ctx =>
        {
            var (ok, body) = stopping() ? (false, "{\"status\":\"stopping\"}") : await Check(db);
            await Json(ctx, ok ? 200 : 503, body);
        });
    }

    /// <summary>Reads the newest schema step through a fresh connection; the answer's body says what was found.</summary>
    internal static async Task<(bool Ok, string Body)> Check(Db db)
    {
        int known = Schema.Steps.Max(s => s.Version);
        string dialect = System.Text.Json.JsonEncodedText.Encode(db.Sql.Name).ToString();
        long version;
        try
        {
            version = await Task.Run(() =>
            {
                using var c = db.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "SELECT MAX(version) FROM schema_steps";
                object? v = cmd.ExecuteScalar();
                return v is null or DBNull ? 0L : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
            }).WaitAsync(DatabaseTimeout);
        }
        catch (TimeoutException)
        {
            return (false, $"{{\"status\":\"database timeout\",\"database\":\"{dialect}\"}}");
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException or System.Net.Sockets.SocketException)
        {
            string why = System.Text.Json.JsonEncodedText.Encode(e.Message).ToString();
            return (false, $"{{\"status\":\"database unavailable\",\"database\":\"{dialect}\",\"error\":\"{why}\"}}");
        }
        if (version < known)
            return (false, $"{{\"status\":\"schema behind\",\"database\":\"{dialect}\",\"schema\":{version},\"expected\":{known}}}");
        return (true, $"{{\"status\":\"ready\",\"database\":\"{dialect}\",\"schema\":{version}}}");
    }

    private static Task Json(HttpContext ctx, int status, string body)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        return ctx.Response.WriteAsync(body + "\n");
    }
}
