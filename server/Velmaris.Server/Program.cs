/*
 * Runs the server process from its command line to its exit code. Help, version and admin calls
 * are answered first and return without loading settings. Otherwise the settings choose the log's
 * format, the log's Line method is handed to the server, and the main flow waits until a signal
 * cancels the shared token source.
 */
using Velmaris.Server;
using Velmaris.Server.Admin;
using Velmaris.Server.Config;
using Velmaris.Server.Ops;

const string Usage = """
        usage: velmaris-server [--listen URL] [--database FILE | --postgres "Host=…;Database=…"]
                               [--announcement TEXT] [--tip-gems-per-usd N]
                               [--result-interval SECONDS] [--public-url URL] [--checkout-allow-remote]
                               [--login-failures-per-account N] [--login-failures-per-address N]
                               [--password-hashes N] [--log-requests] [--log-format text|json]
                               [--drain-seconds S] [--metrics-listen http://HOST:PORT/]
                               (every setting: man velmaris-server, or server/README.md)
               velmaris-server admin ...   (see velmaris-server admin)
        Settings also come from appsettings.json (next to the program, then the current folder) and from
        environment variables VELMARIS_Listen, VELMARIS_Database, ... ; the command line wins.
        """;
// Looks at the first argument alone; a later --help goes to the settings loader with the rest.
if (args.Length > 0 && args[0] is "-h" or "--help")
{
    Console.WriteLine(Usage);
    return 0;
}
if (args.Length > 0 && args[0] == "--version")
{
    Console.WriteLine("velmaris-server " + ServerApp.Version);
    return 0;
}
if (args.Length > 0 && args[0] == "admin") return AdminCommand.Run(args, Console.Out, Console.Error);

ServerSettings settings;
try
{
    settings = ServerSettings.Load(args, AppContext.BaseDirectory);
}
catch (ArgumentException e)
{
    // Written straight to standard error, since the log is built from the settings that just
    // failed to load.
    Console.Error.WriteLine("velmaris-server: " + e.Message);
    Console.Error.WriteLine(Usage);
    return 2;
}

// Declared first so that it is disposed last, on the failed start too; disposal writes the pending
// counts of repeats.
using var log = ServerLog.ForService(settings.Ops);
using var stop = new CancellationTokenSource();
// Ctrl+C and a plain kill both end in an orderly stop that closes the database.
using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
// Cancel = true holds back the signal's default ending of the process, so the code after the wait
// can run.
using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });

ServerApp server;
try
{
    // Gets no stop token: a signal during the start takes effect only at the wait below, which
    // then ends at once.
    server = await ServerApp.StartAsync(settings, log.Line);
}
catch (Exception e) when (e is IOException or System.Data.Common.DbException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
{
    // A taken port, an unusable database file or folder, an unreachable database server: say which and stop.
    string where = string.IsNullOrWhiteSpace(settings.Postgres) ? settings.Database : "PostgreSQL";
    // The "error:" after the prefix makes Line log this as an error, on standard error.
    log.Line("[Server] error: cannot start (listening on " + settings.Listen + ", database " + where + "): " + e.Message);
    return 1;
}
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException) { }
await server.DisposeAsync();
log.Line("[Server] stopped");
return 0;
