using Microsoft.AspNetCore.Http;

namespace Velmaris.Server.Api;

/// <summary>
/// Refuses writes to the API that a web page in a browser could make. It runs after routing, so it sees the
/// endpoint a request reached whatever the case or the spelling of its path, and it refuses:
/// <list type="bullet">
/// <item>a write that carries a browser's <c>Origin</c> or fetch metadata (<c>Sec-Fetch-*</c>): the game sends
/// neither, and any site the player opens may post forms and bodies to a server on the player's machine
/// (HTTP 403);</item>
/// <item>a write with a body that does not say it is JSON (a missing Content-Type included): a browser sends
/// such bodies from any site without asking the server first (40000).</item>
/// </list>
/// </summary>
public static class WebPageGuard
{
    /// <summary>Marks the endpoints the guard covers.</summary>
    public sealed class ApiEndpoint
    {
        public static readonly ApiEndpoint Instance = new();
    }

    public static async Task Run(HttpContext ctx, RequestDelegate next)
    {
        if (ctx.GetEndpoint()?.Metadata.GetMetadata<ApiEndpoint>() is null || HttpMethods.IsGet(ctx.Request.Method)
            || HttpMethods.IsHead(ctx.Request.Method) || HttpMethods.IsOptions(ctx.Request.Method))
        {
            await next(ctx);
            return;
        }
        if (FromBrowser(ctx.Request.Headers))
        {
            await Envelope.Fail(ctx, Codes.BadRequest, "不接受网页发来的请求", StatusCodes.Status403Forbidden);
            return;
        }
        bool hasBody = ctx.Request.ContentLength > 0 || ctx.Request.Headers.ContainsKey("Transfer-Encoding");
        if (hasBody && !Envelope.IsJson(ctx.Request.ContentType))
        {
            await Envelope.Fail(ctx, Codes.BadRequest, "请求格式不正确");
            return;
        }
        await next(ctx);
    }

    /// <summary>The request carries what only browsers send: the page's origin or the fetch metadata.</summary>
    public static bool FromBrowser(IHeaderDictionary headers)
    {
        if (headers.ContainsKey("Origin")) return true;
        foreach (var h in headers)
            if (h.Key.StartsWith("Sec-Fetch-", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
