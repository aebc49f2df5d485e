using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http;
using Velmaris.Net;

namespace Velmaris.Server.Api;

/// <summary>Writes every answer as one envelope <c>{code, msg, data}</c> and reads request bodies safely.</summary>
public static class Envelope
{
    public const string JsonType = "application/json; charset=utf-8";

    /// <summary>A success envelope with <paramref name="data"/>, HTTP 200.</summary>
    public static Task Ok<T>(HttpContext ctx, T data, JsonTypeInfo<ApiResponse<T>> info)
    {
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = JsonType;
        Ops.ServerMetrics.NoteCode(ctx, Codes.Ok);
        return JsonSerializer.SerializeAsync(ctx.Response.Body, new ApiResponse<T> { code = Codes.Ok, msg = "ok", data = data }, info, ctx.RequestAborted);
    }

    /// <summary>An error envelope; HTTP 200 unless the failure has a plainer status (404, 413, 500).</summary>
    public static Task Fail(HttpContext ctx, int code, string msg, int status = StatusCodes.Status200OK)
    {
        if (ctx.Response.HasStarted) return Task.CompletedTask;
        ctx.Response.Clear();
        Ops.ServerMetrics.NoteCode(ctx, code, msg);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = JsonType;
        return JsonSerializer.SerializeAsync(ctx.Response.Body, new ApiResponse<Empty> { code = code, msg = msg }, Wire<ApiResponse<Empty>>.Info, CancellationToken.None);
    }

    /// <summary>The outcome of reading a body: the record, or the failure already written to the response.</summary>
    public readonly record struct Body<T>(T? Value, bool Failed) where T : class;

    /// <summary>
    /// Reads a JSON body of at most <paramref name="limit"/> bytes. Too large: HTTP 413 with code 41300.
    /// Unreadable JSON or a body that is not an object: code 40000. An empty body reads as an empty record.
    /// </summary>
    public static async Task<Body<T>> Read<T>(HttpContext ctx, JsonTypeInfo<T> info, long limit, Func<T> empty) where T : class
    {
        // A body must say it is JSON: a browser sends other types from any site without asking the server first.
        string? type = ctx.Request.ContentType;
        if (type is not null && !IsJson(type))
        {
            await Fail(ctx, Codes.BadRequest, "请求格式不正确");
            return new Body<T>(null, true);
        }
        long? declared = ctx.Request.ContentLength;
        if (declared > limit)
        {
            await Fail(ctx, Codes.TooLarge, "请求内容过大", StatusCodes.Status413PayloadTooLarge);
            return new Body<T>(null, true);
        }
        byte[] buffer;
        try
        {
            buffer = await ReadLimited(ctx.Request.Body, limit, ctx.RequestAborted);
        }
        catch (InvalidDataException)
        {
            await Fail(ctx, Codes.TooLarge, "请求内容过大", StatusCodes.Status413PayloadTooLarge);
            return new Body<T>(null, true);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await Fail(ctx, Codes.TooLarge, "请求内容过大", StatusCodes.Status413PayloadTooLarge);
            return new Body<T>(null, true);
        }
        if (IsBlank(buffer)) return new Body<T>(empty(), false);
        T? value;
        try
        {
            value = JsonSerializer.Deserialize(buffer, info);
        }
        catch (JsonException)
        {
            value = null;
        }
        if (value is null)
        {
            await Fail(ctx, Codes.BadRequest, "请求格式不正确");
            return new Body<T>(null, true);
        }
        return new Body<T>(value, false);
    }

    private static bool IsJson(string contentType) =>
        Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var m)
        && (m.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || m.MediaType.EndsWith("+json", StringComparison.OrdinalIgnoreCase));

    private static bool IsBlank(byte[] b)
    {
        foreach (byte c in b)
            if (c is not (0x20 or 0x09 or 0x0A or 0x0D)) return false;
        return true;
    }

    private static async Task<byte[]> ReadLimited(Stream s, long limit, CancellationToken ct)
    {
        using var ms = new MemoryStream();
        byte[] chunk = new byte[4096];
        while (true)
        {
            int n = await s.ReadAsync(chunk, ct);
            if (n == 0) break;
            if (ms.Length + n > limit) throw new InvalidDataException("body over the limit");
            ms.Write(chunk, 0, n);
        }
        return ms.ToArray();
    }
}
