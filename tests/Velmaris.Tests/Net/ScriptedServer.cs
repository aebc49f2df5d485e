/*
 * Plays the server side of HTTP for client tests, including the ways a connection can break. The
 * constructor starts AcceptLoop, which hands each connection to its own Serve task; Serve reads a
 * request through BufferedReader, records it in Seen, asks Script for a Reply and writes it or
 * acts out its Fault. A connection is reused for further requests unless the reply ends it. Script
 * and Seen are shared between the test and the connection tasks, and Dispose ends the tasks
 * through the stop token.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmaris.Tests.Net;

/// <summary>One request as it reached the scripted server.</summary>
public sealed class SeenRequest
{
    public string Method = "";
    /// <summary>Path and query exactly as sent on the request line.</summary>
    public string Target = "";
    /// <summary>
    /// Lookups ignore case, and a repeated header keeps its last value.
    /// </summary>
    public Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
    public byte[] Body = [];
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>How the scripted server answers one request.</summary>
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

public sealed class Reply
{
    public int Status = 200;
    public string? Body;
    /// <summary>
    /// Takes precedence over Body when set; with both null an empty body is sent.
    /// </summary>
    public byte[]? BodyBytes;
    /// <summary>
    /// Waited before the fault is acted out too, so a dropped or garbled answer can also come late.
    /// </summary>
    public int DelayMs;
    public Fault Fault;
    /// <summary>Leave the Content-Length header out and mark the end by closing the connection.</summary>
    public bool NoLength;

    public static Reply Json(string body, int status = 200) => new() { Status = status, Body = body };
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 built on a raw <see cref="TcpListener"/>: every request is recorded
/// and answered by the test's script, which can also delay, drop, reset or garble the answer.
/// </summary>
public sealed class ScriptedServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentBag<TcpClient> clients = new();

    /// <summary>
    /// Read anew for each request, so a test can replace it while connections are open. It runs on
    /// the connection tasks, possibly several at once, so any state it changes must allow for that.
    /// </summary>
    public Func<SeenRequest, Reply> Script = _ => Reply.Json("{\"code\":0,\"msg\":\"ok\",\"data\":{}}");
    /// <summary>
    /// Filled before Script runs, so a test can see a request here while its answer is still
    /// outstanding.
    /// </summary>
    public ConcurrentQueue<SeenRequest> Seen { get; } = new();

    public ScriptedServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(512);
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url => "http://127.0.0.1:" + Port;

    /// <summary>A local port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        // Binds to port 0 to have the system choose a free port, then releases it so that
        // connecting there is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            // Cancelling the token or stopping the listener makes the accept throw, which ends the
            // loop quietly.
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
            // Kept so that Dispose can close connections that are still open, such as hanging
            // ones.
            clients.Add(c);
            // Not awaited: a delayed or hanging answer must not keep other connections from being
            // accepted.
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
                Seen.Enqueue(req);
                Reply r;
                // A throwing script becomes a 599 answer carrying its message, so the test sees
                // the cause instead of a dropped connection.
                try { r = Script(req); }
                catch (Exception e) { r = new Reply { Status = 599, Body = "script failed: " + e.Message }; }
                if (r.DelayMs > 0) await Task.Delay(r.DelayMs, stop.Token);
                // Encoded before the head is written because Content-Length counts bytes: one 長 is
                // a single character but 3 bytes in UTF-8.
                byte[] body = r.BodyBytes ?? Encoding.UTF8.GetBytes(r.Body ?? "");
                // These three faults end the connection before any header is sent; ResetMidBody
                // falls through, as it needs the head first.
                switch (r.Fault)
                {
                    case Fault.CloseWithoutReply:
                        c.Close();
                        return;
                    case Fault.Hang:
                        // Ends through cancellation, whose exception goes to the catch below, and
                        // the finally block closes the connection.
                        await Task.Delay(Timeout.Infinite, stop.Token);
                        return;
                    case Fault.Garbage:
                        await s.WriteAsync(body, stop.Token);
                        c.Close();
                        return;
                }
                var head = new StringBuilder();
                head.Append("HTTP/1.1 ").Append(r.Status).Append(" Scripted\r\n");
                head.Append("Content-Type: application/json\r\n");
                if (!r.NoLength) head.Append("Content-Length: ").Append(body.Length).Append("\r\n");
                if (r.NoLength) head.Append("Connection: close\r\n");
                head.Append("\r\n");
                await s.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
                if (r.Fault == Fault.ResetMidBody)
                {
                    // A body of 301 bytes is announced as 301 and cut after 150, so the client is
                    // left waiting for the rest when the reset arrives.
                    await s.WriteAsync(body.AsMemory(0, body.Length / 2), stop.Token);
                    await s.FlushAsync(stop.Token);
                    c.Client.LingerState = new LingerOption(true, 0); // RST instead of FIN
                    c.Close();
                    return;
                }
                await s.WriteAsync(body, stop.Token);
                // Without a declared length, closing is what tells the client the body is
                // complete. Otherwise the loop goes on to the next request on this connection.
                if (r.NoLength)
                {
                    c.Close();
                    return;
                }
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

    public void Dispose()
    {
        // Cancelling first lets waiting tasks leave through their token before the sockets are
        // closed beneath them.
        stop.Cancel();
        listener.Stop();
        foreach (var c in clients) c.Dispose();
    }

    /// <summary>Reads request lines, headers and Content-Length bodies from a stream.</summary>
    private sealed class BufferedReader(NetworkStream s)
    {
        private readonly byte[] buf = new byte[64 * 1024];
        /// <summary>
        /// Bytes from start up to end have been received but not consumed; they may already belong
        /// to the next request.
        /// </summary>
        private int start, end;

        /// <summary>
        /// Moves the unread bytes to the front and appends what the next read brings; false means
        /// the client closed its side. Positions taken before the call are invalid afterwards.
        /// </summary>
        private async Task<bool> Fill(CancellationToken ct)
        {
            if (start > 0)
            {
                Buffer.BlockCopy(buf, start, buf, 0, end - start);
                end -= start;
                start = 0;
            }
            // Reached when a single line fills the 64 KB without a line end. Reading into no space
            // would return 0 and look like a closed connection.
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
                // Stops one byte short of end, so a \r that arrived without its \n waits for the
                // next Fill. After that the scan restarts at start, because the data may have
                // moved.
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
                // Splits at the first colon, so "Host: h:80" gives "h:80"; a line without a name
                // before a colon is skipped.
                if (colon > 0) req.Headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            if (req.Headers.TryGetValue("Content-Length", out var lenText) && int.TryParse(lenText, out int len) && len > 0)
            {
                var body = new byte[len];
                int got = 0;
                // Part of the body may have arrived with the head. For a length of 10 with 4 bytes
                // buffered, 4 are copied, then Fill fetches more, and take stops at 6 so that a
                // following request stays in the buffer.
                while (got < len)
                {
                    if (start == end && !await Fill(ct)) return null;
                    int take = Math.Min(len - got, end - start);
                    Buffer.BlockCopy(buf, start, body, got, take);
                    start += take;
                    got += take;
                }
                req.Body = body;
            }
            return req;
        }
    }
}
