using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http;
using Velmaris.Net;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Api;

/// <summary>Writes every answer as one envelope <c>{code, msg, data}</c> and reads request bodies safely.</summary>
public static class Envelope
{
    public const string JsonType = "application/json; charset=utf-8";

    /// <summary>A success envelope with <paramref name="data"/>, HTTP 200; for a caller that asks for English, with the catalogue's words in English (see <see cref="EnglishCatalog"/>).</summary>
    public static Task Ok<T>(HttpContext ctx, T data, JsonTypeInfo<ApiResponse<T>> info, IReadOnlyDictionary<string, string>? args = null)
    {
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = JsonType;
        Ops.ServerMetrics.NoteCode(ctx, Codes.Ok);
        var env = new ApiResponse<T> { code = Codes.Ok, msg = "ok", data = data };
        if (args is not null)
            foreach (var (k, v) in args) env.args[k] = v;
        if (AnswerLanguage.WantsEnglish(ctx) && EnglishCatalog.Covers(typeof(T)))
        {
            // The stores may hand out records they keep: the English words go into a copy.
            env = JsonSerializer.Deserialize(JsonSerializer.SerializeToUtf8Bytes(env, info), info)!;
            EnglishCatalog.Apply(env.data);
        }
        return JsonSerializer.SerializeAsync(ctx.Response.Body, env, info, ctx.RequestAborted);
    }

    /// <summary>
    /// An error envelope; HTTP 200 unless the failure has a plainer status (404, 413, 500). <paramref name="args"/>
    /// are the variable parts of <paramref name="msg"/> by name.
    /// </summary>
    public static Task Fail(HttpContext ctx, int code, string msg, int status = StatusCodes.Status200OK, IReadOnlyDictionary<string, string>? args = null)
    {
        if (ctx.Response.HasStarted) return Task.CompletedTask;
        ctx.Response.Clear();
        Ops.ServerMetrics.NoteCode(ctx, code, msg);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = JsonType;
        var env = new ApiResponse<Empty> { code = code, msg = InLanguage(ctx, msg) };
        if (args is not null)
            foreach (var (k, v) in args) env.args[k] = v;
        return JsonSerializer.SerializeAsync(ctx.Response.Body, env, Wire<ApiResponse<Empty>>.Info, CancellationToken.None);
    }

    /// <summary>The server's message <paramref name="msg"/> in the language the request asks for (see <see cref="AnswerLanguage"/>).</summary>
    public static string InLanguage(HttpContext ctx, string msg) => AnswerLanguage.WantsEnglish(ctx) ? EnglishAnswers.Of(msg) : msg;

    /// <summary>Seconds a caller is asked to wait before it tries again while the database is unavailable.</summary>
    public const int RetryAfterSeconds = 3;

    /// <summary>The answer while the database cannot serve: HTTP 503, 50300, with Retry-After.</summary>
    public static async Task Unavailable(HttpContext ctx)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.Clear();
        ctx.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var env = new ApiResponse<Empty> { code = Codes.Unavailable, msg = InLanguage(ctx, "服务暂不可用，请稍后再试") };
        env.args["retry_after"] = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        ctx.Response.ContentType = JsonType;
        await JsonSerializer.SerializeAsync(ctx.Response.Body, env, Wire<ApiResponse<Empty>>.Info, CancellationToken.None);
    }

    /// <summary>An error envelope for a refusal of a store.</summary>
    public static Task Fail(HttpContext ctx, Refusal r, int status = StatusCodes.Status200OK) => Fail(ctx, r.Code, r.Msg, status, r.Args);

    private static IReadOnlyDictionary<string, string> TooLargeArgs(long limit) => Refusal.ArgsOf(("max_bytes", limit));

    /// <summary>The outcome of reading a body: the record, or the failure already written to the response.</summary>
    public readonly record struct Body<T>(T? Value, bool Failed) where T : class;

    /// <summary>
    /// Reads a JSON body of at most <paramref name="limit"/> bytes. Too large: HTTP 413 with code 41300.
    /// Unreadable JSON or a body that is not an object: code 40000. An empty body reads as an empty record.
    /// </summary>
    public static async Task<Body<T>> Read<T>(HttpContext ctx, JsonTypeInfo<T> info, long limit, Func<T> empty) where T : class
    {
        byte[]? buffer = await ReadBytes(ctx, limit);
        return buffer is null ? new Body<T>(null, true) : await Parse(ctx, buffer, info, empty);
    }

    /// <summary>
    /// The bytes of a JSON body of at most <paramref name="limit"/> bytes, or null after the failure was written
    /// (a type that is not JSON: 40000; too large: HTTP 413 with 41300).
    /// </summary>
    public static async Task<byte[]?> ReadBytes(HttpContext ctx, long limit)
    {
        // A body must say it is JSON: a browser sends other types from any site without asking the server first.
        string? type = ctx.Request.ContentType;
        if (type is not null && !IsJson(type))
        {
            await Fail(ctx, Codes.BadRequest, "请求格式不正确");
            return null;
        }
        long? declared = ctx.Request.ContentLength;
        if (declared > limit)
        {
            await Fail(ctx, Codes.TooLarge, "请求内容过大", StatusCodes.Status413PayloadTooLarge, TooLargeArgs(limit));
            return null;
        }
        try
        {
            return await ReadLimited(ctx.Request.Body, limit, ctx.RequestAborted);
        }
        catch (InvalidDataException)
        {
            await Fail(ctx, Codes.TooLarge, "请求内容过大", StatusCodes.Status413PayloadTooLarge, TooLargeArgs(limit));
            return null;
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await Fail(ctx, Codes.TooLarge, "请求内容过大", StatusCodes.Status413PayloadTooLarge, TooLargeArgs(limit));
            return null;
        }
    }

    /// <summary>The record in a body read by <see cref="ReadBytes"/>: unreadable JSON or a body that is not an object is 40000, an empty one an empty record.</summary>
    public static async Task<Body<T>> Parse<T>(HttpContext ctx, byte[] buffer, JsonTypeInfo<T> info, Func<T> empty) where T : class
    {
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

    /// <summary>True for "application/json" and "…+json" media types, with or without parameters; false for none.</summary>
    public static bool IsJson(string? contentType) =>
        contentType is not null && Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var m)
        && (m.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || m.MediaType.EndsWith("+json", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The string member <paramref name="name"/> at the top of a JSON object, found without reading the rest into
    /// records (its other members are skipped token by token); null when it is missing, not a string, or the body
    /// is not JSON.
    /// </summary>
    public static string? TopLevelString(byte[] json, string name)
    {
        try
        {
            var r = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 64 });
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return null;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                bool wanted = r.ValueTextEquals(name);
                if (!r.Read()) return null;
                if (wanted) return r.TokenType == JsonTokenType.String ? r.GetString() : null;
                r.Skip();
            }
        }
        catch (JsonException) { }
        return null;
    }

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
