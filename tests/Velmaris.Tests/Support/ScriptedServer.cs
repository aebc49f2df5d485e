using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Velmaris.Tests.Support;

/// <summary>One request as it reached the scripted server.</summary>
public sealed class SeenRequest
{
    public string Method = "";
    /// <summary>Path and query exactly as sent on the request line.</summary>
    public string Target = "";
    public Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
    public byte[] BodyBytes = [];

    /// <summary>The path of <see cref="Target"/>, without the query.</summary>
    public string Path => Target.IndexOf('?') is var q and >= 0 ? Target[..q] : Target;

    /// <summary>The query of <see cref="Target"/> with its leading "?", or "" when there is none.</summary>
    public string Query => Target.IndexOf('?') is var q and >= 0 ? Target[q..] : "";

    /// <summary>The body read as UTF-8.</summary>
    public string Body => Encoding.UTF8.GetString(BodyBytes);

    public string BodyText => Body;

    /// <summary>The Authorization header, or "" when none was sent.</summary>
    public string Authorization => Headers.TryGetValue("Authorization", out var v) ? v : "";
}

/// <summary>How the scripted server breaks one answer.</summary>
public enum Fault
{
    None,
    /// <summary>Close the connection without sending anything.</summary>
    CloseWithoutReply,
    /// <summary>Send the headers with the full Content-Length, then half of the body, then reset.</summary>
    ResetMidBody,
    /// <summary>Never answer; the connection stays open until the server is disposed.</summary>
    Hang,
    /// <summary>Send <see cref="Reply.Body"/> as raw bytes instead of an HTTP response, then close.</summary>
    Garbage,
}

/// <summary>One scripted answer: status, extra headers, body, a delay before it and how to break it.</summary>
public sealed class Reply
{
    public int Status = 200;
    public string? Body;
    public byte[]? BodyBytes;
    /// <summary>Headers sent besides Content-Type (application/json unless given here) and Content-Length.</summary>
    public Dictionary<string, string>? Headers;
    /// <summary>Real time waited before answering, in milliseconds.</summary>
    public int DelayMs;
    public Fault Fault;
    /// <summary>Leave the Content-Length header out and mark the end by closing the connection.</summary>
    public bool NoLength;

    public static Reply Json(string body, int status = 200) => new() { Status = status, Body = body };
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 built on a raw <see cref="TcpListener"/>, so that it can also send
/// broken answers. Every request is recorded. A request for a path takes that path's queued answers first,
/// in order, then its standing answer, then <see cref="Script"/>, else a 404 envelope. While held, answers
/// wait until released, which lets a test make an answer arrive as late as it likes.
/// </summary>
public sealed class ScriptedServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentBag<TcpClient> clients = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Reply>> queued = new();
    private readonly ConcurrentDictionary<string, Reply> standing = new();
    private volatile TaskCompletionSource gate = OpenGate();
    private int accepted;
    private int busy;
    private long lastAnswerTicks;
    private volatile bool closing;

    /// <summary>Answers requests whose path has nothing queued or standing; null for the 404 envelope.</summary>
    public Func<SeenRequest, Reply>? Script;

    /// <summary>
    /// Answers one request at a time, in the order they arrive, as a single-threaded server does; otherwise
    /// each connection is answered as soon as its request is read.
    /// </summary>
    public bool OneAtATime;

    private readonly SemaphoreSlim turn = new(1, 1);

    /// <summary>Every request, in the order they were read.</summary>
    public ConcurrentQueue<SeenRequest> Seen { get; } = new();

    public ScriptedServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(512);
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        BaseUrl = "http://127.0.0.1:" + Port;
        _ = AcceptLoop();
    }

    /// <summary>A server that reads every request and never answers, as a stalled or overloaded one does.</summary>
    public static ScriptedServer Silent() => new() { Script = _ => new Reply { Fault = Fault.Hang } };

    public int Port { get; }

    public string BaseUrl { get; }

    /// <summary>Connections taken so far.</summary>
    public int Accepted => Volatile.Read(ref accepted);

    public IReadOnlyList<SeenRequest> Requests => Seen.ToArray();

    public int Count(string path) => Requests.Count(r => r.Path == path);

    /// <summary>A local port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>An envelope with <paramref name="code"/>, <paramref name="msg"/> and the raw JSON <paramref name="data"/>.</summary>
    public static string Envelope(int code, string msg, string data = "null") =>
        "{\"code\":" + code + ",\"msg\":" + JsonSerializer.Serialize(msg) + ",\"data\":" + data + "}";

    /// <summary>A success envelope around the raw JSON <paramref name="data"/>.</summary>
    public static string Ok(string data) => "{\"code\":0,\"msg\":\"ok\",\"data\":" + data + "}";

    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    /// <summary>A success envelope around the JSON of <paramref name="record"/> (its public fields).</summary>
    public static string OkJson(object record) => Ok(JsonSerializer.Serialize(record, record.GetType(), Fields));

    public static string Error(int code, string msg) => Envelope(code, msg);

    /// <summary>An order record with this number and status (the other fields fixed), as the order endpoints send it.</summary>
    public static string Order(string no, string status, string kind = "gems", string payUrl = "", string rewards = "null", string paidText = "") =>
        "{\"order_no\":\"" + no + "\",\"kind\":\"" + kind + "\",\"product_code\":\"gems_60\",\"product_name\":\"一小袋钻石\"," +
        "\"price_text\":\"$0.99\",\"paid_text\":\"" + paidText + "\",\"status\":\"" + status + "\",\"status_text\":\"已全额退款\"," +
        "\"pay_url\":\"" + payUrl + "\",\"rewards\":" + rewards + ",\"created_at\":\"2026-12-22T10:00:00Z\"}";

    /// <summary>Answers the next request for <paramref name="path"/> (after the ones already queued).</summary>
    public void Queue(string path, string body, int status = 200) => Queue(path, Reply.Json(body, status));

    public void Queue(string path, Reply reply) => queued.GetOrAdd(path, _ => new()).Enqueue(reply);

    /// <summary>Answers every request for <paramref name="path"/> that finds nothing queued.</summary>
    public void Always(string path, string body, int status = 200) => Always(path, Reply.Json(body, status));

    public void Always(string path, Reply reply) => standing[path] = reply;

    /// <summary>From now on every answer waits until <see cref="Release"/>; requests are still recorded.</summary>
    public void Hold() => gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release() => gate.TrySetResult();

    private static TaskCompletionSource OpenGate()
    {
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        t.SetResult();
        return t;
    }

    private Reply Answer(SeenRequest req)
    {
        string path = req.Path;
        if (queued.TryGetValue(path, out var q) && q.TryDequeue(out var next)) return next;
        if (standing.TryGetValue(path, out var s)) return s;
        if (Script is { } script)
        {
            try { return script(req); }
            catch (Exception e) { return new Reply { Status = 599, Body = "script failed: " + e.Message }; }
        }
        return Reply.Json(Envelope(40400, "not found"), 404);
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
            clients.Add(c);
            Interlocked.Increment(ref accepted);
            _ = Serve(c);
        }
    }

    private async Task Serve(TcpClient c)
    {
        try
        {
            var s = c.GetStream();
            var reader = new BufferedReader(s);
            while (!stop.IsCancellationRequested)
            {
                var req = await reader.ReadRequest(stop.Token);
                if (req is null) return;
                bool serial = OneAtATime;
                if (serial) await turn.WaitAsync(stop.Token);
                Seen.Enqueue(req);
                Interlocked.Increment(ref busy);
                try { await AnswerOne(c, s, req); }
                finally
                {
                    if (serial) turn.Release();
                    Volatile.Write(ref lastAnswerTicks, Environment.TickCount64);
                    Interlocked.Decrement(ref busy);
                }
                if (!c.Connected) return;
            }
        }
        catch
        {
            // The client went away or the server is stopping.
        }
        finally
        {
            c.Dispose();
        }
    }

    /// <summary>Writes the scripted answer to one request; once the server is closing it drops the connection instead.</summary>
    private async Task AnswerOne(TcpClient c, NetworkStream s, SeenRequest req)
    {
        await gate.Task.WaitAsync(stop.Token);
        Reply r = Answer(req);
        if (closing)
        {
            c.Close();
            return;
        }
        if (r.DelayMs > 0) await Task.Delay(r.DelayMs, stop.Token);
        byte[] body = r.BodyBytes ?? Encoding.UTF8.GetBytes(r.Body ?? "");
        switch (r.Fault)
        {
            case Fault.CloseWithoutReply:
                c.Close();
                return;
            case Fault.Hang:
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            case Fault.Garbage:
                await s.WriteAsync(body, stop.Token);
                c.Close();
                return;
        }
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(r.Status).Append(" Scripted\r\n");
        if (r.Headers is null || !r.Headers.ContainsKey("Content-Type")) head.Append("Content-Type: application/json\r\n");
        if (r.Headers is not null)
            foreach (var (k, v) in r.Headers) head.Append(k).Append(": ").Append(v).Append("\r\n");
        if (!r.NoLength) head.Append("Content-Length: ").Append(body.Length).Append("\r\n");
        else head.Append("Connection: close\r\n");
        head.Append("\r\n");
        await s.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
        if (r.Fault == Fault.ResetMidBody)
        {
            await s.WriteAsync(body.AsMemory(0, body.Length / 2), stop.Token);
            await s.FlushAsync(stop.Token);
            c.Client.LingerState = new LingerOption(true, 0); // RST instead of FIN
            c.Close();
            return;
        }
        await s.WriteAsync(body, stop.Token);
        if (r.NoLength) c.Close();
    }

    /// <summary>
    /// After <see cref="Dispose"/>: waits (up to 2 s of real time) until no request is being answered and the
    /// last answer or dropped connection is 30 ms old, so that its completion has reached the main-thread
    /// queue of the engine host that is about to go, not the next test's.
    /// </summary>
    public void WaitQuiet()
    {
        var until = DateTime.UtcNow.AddSeconds(2);
        while (DateTime.UtcNow < until
               && (Volatile.Read(ref busy) > 0 || Environment.TickCount64 - Volatile.Read(ref lastAnswerTicks) < 30))
            Thread.Sleep(1);
    }

    public void Dispose()
    {
        closing = true;
        Release();
        stop.Cancel();
        listener.Stop();
        foreach (var c in clients) c.Dispose();
    }

    /// <summary>Reads request lines, headers and Content-Length bodies from a stream.</summary>
    private sealed class BufferedReader(NetworkStream s)
    {
        private readonly byte[] buf = new byte[64 * 1024];
        private int start, end;

        private async Task<bool> Fill(CancellationToken ct)
        {
            if (start > 0)
            {
                Buffer.BlockCopy(buf, start, buf, 0, end - start);
                end -= start;
                start = 0;
            }
            if (end == buf.Length) throw new IOException("request head too large");
            int n = await s.ReadAsync(buf.AsMemory(end), ct);
            if (n == 0) return false;
            end += n;
            return true;
        }

        private async Task<string?> ReadLine(CancellationToken ct)
        {
            while (true)
            {
                for (int i = start; i + 1 < end; i++)
                {
                    if (buf[i] == '\r' && buf[i + 1] == '\n')
                    {
                        string line = Encoding.ASCII.GetString(buf, start, i - start);
                        start = i + 2;
                        return line;
                    }
                }
                if (!await Fill(ct)) return null;
            }
        }

        public async Task<SeenRequest?> ReadRequest(CancellationToken ct)
        {
            string? first = await ReadLine(ct);
            if (string.IsNullOrEmpty(first)) return null;
            var parts = first.Split(' ');
            var req = new SeenRequest { Method = parts[0], Target = parts.Length > 1 ? parts[1] : "" };
            while (true)
            {
                string? line = await ReadLine(ct);
                if (line is null) return null;
                if (line.Length == 0) break;
                int colon = line.IndexOf(':');
                if (colon > 0) req.Headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            if (req.Headers.TryGetValue("Content-Length", out var lenText) && int.TryParse(lenText, out int len) && len > 0)
            {
                var body = new byte[len];
                int got = 0;
                while (got < len)
                {
                    if (start == end && !await Fill(ct)) return null;
                    int take = Math.Min(len - got, end - start);
                    Buffer.BlockCopy(buf, start, body, got, take);
                    start += take;
                    got += take;
                }
                req.BodyBytes = body;
            }
            return req;
        }
    }
}
