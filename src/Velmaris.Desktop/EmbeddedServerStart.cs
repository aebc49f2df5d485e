using Velmaris.App;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Storage;
using Velmaris.Texts;

namespace Velmaris.Desktop;

/// <summary>
/// The reference server inside the program: started on a worker while the window opens, waited for before
/// the game is built, stopped after the last frame.
/// </summary>
internal static class EmbeddedServerStart
{
    /// <summary>What came of starting the embedded server: the running server (or null) and where the game finds it.</summary>
    public sealed record Outcome(IAsyncDisposable? Server, string? MovedTo, string? Unavailable);

    /// <summary>
    /// Starts the reference server inside this process when the game would talk to the shipped local
    /// server (no --server and the configured URL is the embedded one). Null, or a task whose result is
    /// null, when it is not wanted. The configuration is read on the worker too: the first JSON read
    /// costs tens of milliseconds that would otherwise delay the window.
    /// </summary>
    public static Task<IAsyncDisposable?>? Start(CommandLine opts)
    {
        // Watching a replay file asks no server anything.
        if (opts.Server is not null || opts.ReplayToPlay is not null) return null;
        string db = Path.Combine(opts.DataDir, "server.db");
        return Task.Run<IAsyncDisposable?>(async () =>
        {
            if (AppConfig.ConfiguredServerUrl() != AppConfig.DefaultServerUrl) return null;
            // SQLite gives its journal files the database file's mode: a private file makes them private too.
            DataFolder.CreatePrivate(db);
            DataFolder.Restrict(db + "-wal");
            DataFolder.Restrict(db + "-shm");
            try
            {
                return await Velmaris.Server.EmbeddedServer.StartAsync(db, AppConfig.DefaultServerUrl, line => Log.Info(line));
            }
            catch (IOException e) when (IsAddressInUse(e))
            {
                // Another program holds the usual port: listen on a free one rather than talk to a stranger.
                var uri = new Uri(AppConfig.DefaultServerUrl);
                var s = await Velmaris.Server.EmbeddedServer.StartAsync(db, uri.Scheme + "://" + uri.Host + ":0", line => Log.Info(line));
                string url = s is Velmaris.Server.ServerApp app ? app.BaseUrl : AppConfig.DefaultServerUrl;
                Log.Warning("[App] 端口 " + uri.Port + " 已被占用 (" + e.Message + ")，内置服务器改用 " + url);
                // The game is built on the main thread once the server is there: it is pointed at the new
                // address then, through its launch settings (Await).
                return new MovedServer(s, url);
            }
        });
    }

    /// <summary>The embedded server listening on <see cref="Url"/> instead of its usual address.</summary>
    private sealed record MovedServer(IAsyncDisposable Server, string Url) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => Server.DisposeAsync();
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is Microsoft.AspNetCore.Connections.AddressInUseException
                or System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse })
                return true;
        return false;
    }

    /// <summary>
    /// Waits for the embedded server. One that cannot start leaves the game without a server: nothing is
    /// sent to whatever else may listen on its address, and every request says why, in the words of <paramref name="texts"/>.
    /// </summary>
    public static Outcome Await(Task<IAsyncDisposable?>? starting, string dataDir, Localizer texts)
    {
        if (starting is null) return new Outcome(null, null, null);
        try
        {
            var s = starting.GetAwaiter().GetResult();
            if (s is not null) Milestones.Mark("server-ready");
            if (s is MovedServer moved) return new Outcome(moved.Server, moved.Url, null);
            return new Outcome(s, null, null);
        }
        catch (Exception e)
        {
            string why = texts.Format(TextId.ErrorEmbeddedServerDetail, ("message", e.Message.Trim()), ("dir", dataDir));
            Log.Warning("[App] 内置服务器无法启动，游戏不会连接任何服务器: " + why);
            return new Outcome(null, null, why);
        }
    }

    /// <summary>Stops <paramref name="server"/> (waiting up to 5 s); a failure is logged.</summary>
    public static void Stop(Task<IAsyncDisposable?>? server)
    {
        if (server is null) return;
        try
        {
            var s = server.GetAwaiter().GetResult();
            if (s is null) return;
            s.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        catch (Exception e)
        {
            Log.Warning("[App] 内置服务器关闭时出错: " + e.Message);
        }
    }
}
