using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Velmaris.Engine;
using Velmaris.Engine.Platform;

namespace Velmaris.Desktop;

/// <summary>
/// One running game per data folder. The first instance listens on a local socket that only the same
/// user can reach; a later start hands its deep link over and exits. Links arrive on the game thread
/// of the host whose dispatcher the listener was given, as the device's deep-link event.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    /// <summary>Longest link accepted from another process, in bytes.</summary>
    public const int MaxLinkBytes = 2048;

    private readonly Socket listener;
    private readonly string path;
    private readonly CancellationTokenSource stop = new();
    private readonly Task<IHostDispatcher> host;

    private SingleInstance(Socket listener, string path, Task<IHostDispatcher> host)
    {
        this.listener = listener;
        this.path = path;
        this.host = host;
        _ = AcceptLoop();
    }

    /// <summary>The socket for a data folder: in $XDG_RUNTIME_DIR when it exists, else in the data folder.</summary>
    public static string SocketPath(string dataDir)
    {
        string full = Path.GetFullPath(dataDir).TrimEnd('/');
        string id = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..12].ToLowerInvariant();
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        string dir = !string.IsNullOrEmpty(runtime) && Directory.Exists(runtime) ? runtime : full;
        return Path.Combine(dir, "velmaris-" + id + ".sock");
    }

    /// <summary>
    /// Hands <paramref name="link"/> (may be null) to a running instance. True when one answered; the
    /// caller then exits.
    /// </summary>
    public static bool TryHandOver(string socketPath, string? link)
    {
        if (!File.Exists(socketPath)) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(socketPath));
            var bytes = Encoding.UTF8.GetBytes((link ?? "") + "\n");
            if (bytes.Length > MaxLinkBytes) bytes = bytes[..MaxLinkBytes];
            s.Send(bytes);
            s.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (SocketException)
        {
            return false; // a stale socket from a crashed run: nobody listens
        }
    }

    /// <summary>
    /// Starts listening; null (with a warning) when the socket cannot be made. Links go to the host that
    /// <paramref name="host"/> names once it is known (links that come earlier wait for it).
    /// </summary>
    public static SingleInstance? Listen(string socketPath, Task<IHostDispatcher> host)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(socketPath)!);
            if (File.Exists(socketPath)) File.Delete(socketPath);
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Bind(new UnixDomainSocketEndPoint(socketPath));
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            s.Listen(4);
            return new SingleInstance(s, socketPath, host);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("[App] 无法创建单实例套接字 " + socketPath + ": " + e.Message);
            return null;
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await listener.AcceptAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Receive(client);
        }
    }

    private async Task Receive(Socket client)
    {
        using (client)
        {
            var buf = new byte[MaxLinkBytes];
            int n = 0;
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                timeout.CancelAfter(TimeSpan.FromSeconds(2));
                while (n < buf.Length)
                {
                    int r = await client.ReceiveAsync(buf.AsMemory(n), SocketFlags.None, timeout.Token);
                    if (r == 0) break;
                    n += r;
                }
            }
            catch (Exception) { /* a peer that stalls or drops is ignored */ }
            string link = Encoding.UTF8.GetString(buf, 0, n).Trim();
            if (link.Length == 0) return;
            if (!link.StartsWith("velmaris:", StringComparison.OrdinalIgnoreCase) || link.Any(char.IsControl))
            {
                Log.Warning("[App] 忽略了无效的链接");
                return;
            }
            IHostDispatcher to;
            try { to = await host.WaitAsync(stop.Token); }
            catch (OperationCanceledException) { return; }
            // A link that comes while the game is closing has nobody to go to.
            to.TryPost(() => Device.RaiseDeepLink(link));
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        try { File.Delete(path); } catch (IOException) { }
    }
}
