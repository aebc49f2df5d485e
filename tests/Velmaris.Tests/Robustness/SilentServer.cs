using System.Net;
using System.Net.Sockets;

namespace Velmaris.Tests.Robustness;

/// <summary>
/// A server on 127.0.0.1 that takes every connection and reads the request but never answers, as a
/// stalled or overloaded server does. Connections stay open until it is disposed.
/// </summary>
internal sealed class SilentServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> held = new();
    private int accepted;

    public string BaseUrl { get; }

    /// <summary>Connections taken so far.</summary>
    public int Accepted => Volatile.Read(ref accepted);

    public SilentServer()
    {
        listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    private async Task Accept()
    {
        while (true)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            lock (held) held.Add(c);
            Interlocked.Increment(ref accepted);
        }
    }

    public void Dispose()
    {
        listener.Stop();
        lock (held)
            foreach (var c in held) c.Dispose();
    }
}
