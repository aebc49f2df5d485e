/*
 * Stands in for the game's backend over real HTTP, so tests exercise the app's own request code.
 * The constructor starts a background loop that takes one request at a time, records it and writes
 * the scripted answer. Tests add answers and read the record from their own thread while that loop
 * runs, which is why the shared state sits in concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmaris.Tests.Screens;

/// <summary>
/// A small HTTP server on 127.0.0.1 that answers each path from a script: queued answers first, in order,
/// then the path's standing answer, else a 404 envelope. Every request is recorded.
/// </summary>
internal sealed class ScriptedServer : IDisposable
{
    public sealed record Request(string Method, string Path, string Body, string Authorization);

    private readonly HttpListener listener = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<(int status, string body)>> queued = new();
    private readonly ConcurrentDictionary<string, (int status, string body)> standing = new();
    private readonly ConcurrentQueue<Request> requests = new();

    public string BaseUrl { get; }

    public ScriptedServer()
    {
        // Port 0 lets the system pick a free port, which the listener's prefix must name
        // explicitly. The probe has to stop first, or the listener could not bind the same port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = "http://127.0.0.1:" + port;
        listener.Prefixes.Add(BaseUrl + "/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>An envelope with <paramref name="code"/>, <paramref name="msg"/> and the raw JSON <paramref name="data"/>.</summary>
    public static string Envelope(int code, string msg, string data = "null") =>
        "{\"code\":" + code + ",\"msg\":" + System.Text.Json.JsonSerializer.Serialize(msg) + ",\"data\":" + data + "}";

    /// <summary>Answers the next request for <paramref name="path"/> (after the ones already queued).</summary>
    public void Queue(string path, string body, int status = 200) =>
        queued.GetOrAdd(path, _ => new()).Enqueue((status, body));

    /// <summary>Answers every request for <paramref name="path"/> that finds nothing queued.</summary>
    public void Always(string path, string body, int status = 200) => standing[path] = (status, body);

    /// <summary>
    /// A snapshot: requests that arrive later do not appear in a list already taken.
    /// </summary>
    public IReadOnlyList<Request> Requests => requests.ToArray();

    public int Count(string path) => requests.Count(r => r.Path == path);

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, and that is how the loop ends on
            // Dispose.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try
            {
                // The query string is dropped, so a script for "/api/v1/me" also answers
                // "/api/v1/me?x=1".
                string path = ctx.Request.Url!.AbsolutePath;
                string body;
                using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await r.ReadToEndAsync();
                // Recorded before the answer is written, so a client that has its response is
                // already counted.
                requests.Enqueue(new Request(ctx.Request.HttpMethod, path, body, ctx.Request.Headers["Authorization"] ?? ""));
                (int status, string text) answer = (404, Envelope(40400, "not found"));
                // An emptied queue stays in the dictionary, so the failed dequeue must fall
                // through to the standing answer. With one queued and one standing answer, the
                // first request gets the queued one and later ones the standing one.
                if (queued.TryGetValue(path, out var q) && q.TryDequeue(out var next)) answer = next;
                else if (standing.TryGetValue(path, out var s)) answer = s;
                var bytes = Encoding.UTF8.GetBytes(answer.text);
                ctx.Response.StatusCode = answer.status;
                ctx.Response.ContentType = "application/json";
                // The length counts bytes, not characters: a Chinese character takes three in
                // UTF-8.
                ctx.Response.ContentLength64 = bytes.Length;
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); }
        catch (ObjectDisposedException) { }
    }
}
