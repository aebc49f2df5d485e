/*
 * Runs an HttpListener on a free loopback port, where one accept loop, Serve, hands each request
 * to its own Answer task. Tests script replies with Queue and Always and read Requests and Count
 * from their own thread while those tasks run, which is why the shared state sits in concurrent
 * collections and a volatile gate. Answer records a request, waits at the gate, and only then
 * picks the reply. The static helpers build the JSON envelope of code, msg and data that the
 * replies use.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmaris.Tests.Payment;

/// <summary>
/// A scripted HTTP server on 127.0.0.1 for the payment tests: each path answers its queued replies in order,
/// then its standing reply, else a 404 envelope. A path can be held: its answers wait until released, which
/// lets a test make one answer arrive as late as it likes on the fake clock.
/// </summary>
internal sealed class StepServer : IDisposable
{
    /// <summary>
    /// Path excludes the query, so replies are matched without it. Query keeps its leading "?" and
    /// is empty when there is none.
    /// </summary>
    public sealed record Request(string Method, string Path, string Body, string Query);

    private readonly HttpListener listener = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<string>> queued = new();
    private readonly ConcurrentDictionary<string, string> standing = new();
    private readonly ConcurrentQueue<Request> requests = new();
    /// <summary>
    /// Shared by all paths. It starts completed, so answers pass straight through until Hold swaps
    /// in an unfinished one; volatile makes the swap visible to the answering tasks.
    /// </summary>
    private volatile TaskCompletionSource gate = Open();

    public string BaseUrl { get; }

    public StepServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = "http://127.0.0.1:" + port;
        listener.Prefixes.Add(BaseUrl + "/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    private static TaskCompletionSource Open()
    {
        // Continuations run asynchronously, so completing a gate does not run the waiting answers
        // on the thread that completes it.
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        t.SetResult();
        return t;
    }

    /// <summary>
    /// The data is pasted in as raw JSON, so the caller must pass valid JSON; a plain string would
    /// need its own quotes.
    /// </summary>
    public static string Ok(string data) => "{\"code\":0,\"msg\":\"ok\",\"data\":" + data + "}";

    /// <summary>
    /// System.Text.Json writes only properties by default, so public fields would be missing from
    /// the output without this.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions Fields = new() { IncludeFields = true };

    /// <summary>A success envelope around the JSON of <paramref name="record"/> (its public fields).</summary>
    public static string OkJson(object record) => Ok(System.Text.Json.JsonSerializer.Serialize(record, record.GetType(), Fields));

    /// <summary>
    /// The message is serialized so that quotes and line breaks in it are escaped and the envelope
    /// stays valid JSON.
    /// </summary>
    public static string Error(int code, string msg) =>
        "{\"code\":" + code + ",\"msg\":" + System.Text.Json.JsonSerializer.Serialize(msg) + ",\"data\":null}";

    /// <summary>An order record with this number and status (the other fields fixed).</summary>
    public static string Order(string no, string status, string kind = "gems", string payUrl = "", string rewards = "null", string paidText = "") =>
        "{\"order_no\":\"" + no + "\",\"kind\":\"" + kind + "\",\"product_code\":\"gems_60\",\"product_name\":\"一小袋钻石\"," +
        "\"price_text\":\"$0.99\",\"paid_text\":\"" + paidText + "\",\"status\":\"" + status + "\",\"status_text\":\"已全额退款\"," +
        "\"pay_url\":\"" + payUrl + "\",\"rewards\":" + rewards + ",\"created_at\":\"2026-12-22T10:00:00Z\"}";

    public void Queue(string path, string body) => queued.GetOrAdd(path, _ => new()).Enqueue(body);

    public void Always(string path, string body) => standing[path] = body;

    /// <summary>From now on every answer waits until <see cref="Release"/>.</summary>
    public void Hold() => gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// TrySetResult makes this harmless when the gate is already open, as it is at the start and
    /// when Dispose follows an earlier release.
    /// </summary>
    public void Release() => gate.TrySetResult();

    public IReadOnlyList<Request> Requests => requests.ToArray();

    public int Count(string path) => requests.Count(r => r.Path == path);

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending call throw one of these, which is how the
            // loop normally ends.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so an answer held at the gate does not keep the next request from being
            // accepted.
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            string path = ctx.Request.Url!.AbsolutePath;
            string body;
            using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await r.ReadToEndAsync();
            // Recorded before the gate, so a test can see that a request arrived while its answer
            // is still held.
            requests.Enqueue(new Request(ctx.Request.HttpMethod, path, body, ctx.Request.Url!.Query));
            await gate.Task;
            // Chosen after the gate, so replies scripted during a hold still apply. A queued reply
            // is used up by one request; the standing one is reused.
            string text = Error(40400, "not found");
            if (queued.TryGetValue(path, out var q) && q.TryDequeue(out var next)) text = next;
            else if (standing.TryGetValue(path, out var s)) text = s;
            var bytes = Encoding.UTF8.GetBytes(text);
            // The HTTP status is 200 even for errors, which show only in the envelope's code.
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // Opens the gate first, so that held answers finish instead of waiting on it for good.
        Release();
        try { listener.Stop(); listener.Close(); }
        catch (ObjectDisposedException) { }
    }
}
