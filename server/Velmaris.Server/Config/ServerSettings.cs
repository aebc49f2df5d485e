using Microsoft.Extensions.Configuration;

namespace Velmaris.Server.Config;

/// <summary>
/// What the server reads from `appsettings.json`, the environment (prefix <c>VELMARIS_</c>) and the
/// command line, later sources winning. Keys are the field names (e.g. <c>Listen</c>,
/// <c>VELMARIS_TipGemsPerUsd</c>, <c>--tip-gems-per-usd</c>).
/// </summary>
public sealed class ServerSettings
{
    /// <summary>The address the game's shipped configuration talks to.</summary>
    public const string DefaultListen = "http://127.0.0.1:47615";

    /// <summary>URL Kestrel listens on; loopback by default.</summary>
    public string Listen = DefaultListen;

    /// <summary>SQLite database file; created with its tables when missing.</summary>
    public string Database = "velmaris-server.db";

    /// <summary>
    /// An Npgsql connection string ("Host=…;Database=…;Username=…;Password=…"); when set, the server keeps its
    /// data in that PostgreSQL database instead of <see cref="Database"/>, and any number of servers may share it.
    /// </summary>
    public string Postgres = "";

    /// <summary>Notice text the home screen shows.</summary>
    public string Announcement = "欢迎来到星砌楼阁！叠得越高，金币越多；完美叠放还有额外奖励。";

    /// <summary>Gems granted per US dollar paid on a custom-amount tip.</summary>
    public int TipGemsPerUsd = 10;

    /// <summary>Shortest time between two accepted game results of one player, in seconds.</summary>
    public double ResultIntervalSeconds = 2;

    /// <summary>PBKDF2-SHA256 iterations for new password hashes (stored per user, so it can be raised later).</summary>
    public int PasswordIterations = 600_000;

    /// <summary>Failed logins of one account before each further one locks it for a growing time (1 s, 2 s, 4 s … 15 min).</summary>
    public int LoginFailuresPerAccount = 5;

    /// <summary>The same per caller address; 0 turns the address limit off (behind a proxy every caller has the proxy's address).</summary>
    public int LoginFailuresPerAddress = 20;

    /// <summary>Password hashes computed at once; further logins and registrations wait their turn.</summary>
    public int PasswordHashesAtOnce = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Lifetime of a login token, in days.</summary>
    public double TokenDays = 30;

    /// <summary>Largest request body accepted, in bytes; larger ones are answered with HTTP 413.</summary>
    public long MaxBodyBytes = 16 * 1024;

    /// <summary>Largest game result body, in bytes: a result carries every drop of its run (about 40 bytes each).</summary>
    public long MaxResultBodyBytes = 1024 * 1024;

    /// <summary>
    /// Replay every ticketed result and refuse what its drops do not give; results without a ticket earn no
    /// coins and stay off the board. Off: results are taken as the game reports them (for old game versions).
    /// </summary>
    public bool VerifyRuns = true;

    /// <summary>How long a run ticket can carry a result, in hours.</summary>
    public double RunTicketHours = 24;

    /// <summary>
    /// Days the drops of a verified run are kept after it was played; a run that is its player's best is kept
    /// as long as it stays that. 0 keeps only the bests.
    /// </summary>
    public double ReplayRetentionDays = 30;

    /// <summary>Base of the checkout links handed to the game; empty means the address the request came in on.</summary>
    public string PublicUrl = "";

    /// <summary>Let the test checkout answer callers on other machines too; by default it answers the loopback address only.</summary>
    public bool CheckoutAllowRemote;

    /// <summary>
    /// Addresses or networks ("10.0.0.5, 10.1.0.0/16") of the load balancers in front of the server: a request
    /// that comes from one of them is taken to come from the address its X-Forwarded-For header names (for the
    /// per-address login limits and the checkout's loopback rule). Empty: every caller is its own address.
    /// </summary>
    public string TrustedProxies = "";

    /// <summary>Write a line for every request (standalone server only).</summary>
    public bool LogRequests;

    /// <summary>
    /// Accounts one caller address (IPv6 by its /64) may register per hour, on all server processes together; 0
    /// turns it off (behind a proxy without <see cref="TrustedProxies"/>, where every caller has the proxy's address).
    /// </summary>
    public int RegistrationsPerAddressPerHour = 20;

    /// <summary>
    /// Longest a request waits for a database lock (a player's row, SQLite's write lock) or for a free connection,
    /// in seconds; then it is answered 503 (50300). Below the game's request time-out of 15 s.
    /// </summary>
    public double DbLockTimeoutSeconds = 5;

    /// <summary>Longest one statement runs on PostgreSQL, in seconds; then it is ended and the request answered 503.</summary>
    public double DbStatementTimeoutSeconds = 10;

    /// <summary>
    /// More names the server answers to in the Host header, besides the loopback names, the listen address and
    /// <see cref="PublicUrl"/> ("play.example.com, *.example.net"); any other name is refused (421).
    /// </summary>
    public string AllowedHosts = "";

    /// <summary>Running as a service: the stop's drain, the log's format, the metrics address.</summary>
    public OpsSettings Ops = new();

    private static readonly Dictionary<string, string> Switches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--listen"] = nameof(Listen),
        ["--urls"] = nameof(Listen),
        ["--database"] = nameof(Database),
        ["--db"] = nameof(Database),
        ["--postgres"] = nameof(Postgres),
        ["--announcement"] = nameof(Announcement),
        ["--tip-gems-per-usd"] = nameof(TipGemsPerUsd),
        ["--result-interval"] = nameof(ResultIntervalSeconds),
        ["--password-iterations"] = nameof(PasswordIterations),
        ["--token-days"] = nameof(TokenDays),
        ["--login-failures-per-account"] = nameof(LoginFailuresPerAccount),
        ["--login-failures-per-address"] = nameof(LoginFailuresPerAddress),
        ["--password-hashes"] = nameof(PasswordHashesAtOnce),
        ["--max-body-bytes"] = nameof(MaxBodyBytes),
        ["--max-result-body-bytes"] = nameof(MaxResultBodyBytes),
        ["--verify-runs"] = nameof(VerifyRuns),
        ["--run-ticket-hours"] = nameof(RunTicketHours),
        ["--replay-retention-days"] = nameof(ReplayRetentionDays),
        ["--public-url"] = nameof(PublicUrl),
        ["--log-requests"] = nameof(LogRequests),
        ["--checkout-allow-remote"] = nameof(CheckoutAllowRemote),
        ["--trusted-proxies"] = nameof(TrustedProxies),
        ["--allowed-hosts"] = nameof(AllowedHosts),
        ["--registrations-per-address"] = nameof(RegistrationsPerAddressPerHour),
        ["--db-lock-timeout"] = nameof(DbLockTimeoutSeconds),
        ["--db-statement-timeout"] = nameof(DbStatementTimeoutSeconds),
    };

    /// <summary>Reads the sources: `appsettings.json` in <paramref name="baseDir"/> and in the current folder, the environment, <paramref name="args"/>.</summary>
    public static ServerSettings Load(string[] args, string? baseDir = null)
    {
        var builder = new ConfigurationBuilder();
        string cwd = Path.GetFullPath(Directory.GetCurrentDirectory());
        // Shipped defaults next to the program first, then the operator's file in the current folder.
        // (In the server's package that file is a link to /etc/velmaris/appsettings.json; a link whose file was
        // deleted counts as no file.)
        if (baseDir is not null && Path.GetFullPath(baseDir).TrimEnd('/') != cwd.TrimEnd('/')
            && File.Exists(Path.Combine(Path.GetFullPath(baseDir), "appsettings.json")))
            builder.AddJsonFile(Path.Combine(Path.GetFullPath(baseDir), "appsettings.json"), optional: true, reloadOnChange: false);
        builder.AddJsonFile(Path.Combine(cwd, "appsettings.json"), optional: true, reloadOnChange: false);
        CheckOptions(args);
        var cfg = builder
            .AddEnvironmentVariables("VELMARIS_")
            .AddCommandLine(NormaliseFlags(args), Switches.Concat(OpsSettings.Switches).ToDictionary(StringComparer.OrdinalIgnoreCase))
            .Build();
        return From(cfg);
    }

    /// <summary>The settings' own names, which the command line also takes ("--TipGemsPerUsd 5"), the service's among them.</summary>
    private static readonly HashSet<string> Keys = typeof(ServerSettings).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
        .Where(f => f.FieldType != typeof(OpsSettings)).Select(f => f.Name)
        .Concat(typeof(OpsSettings).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Select(p => p.Name))
        .ToHashSet(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Refuses what the command line cannot mean: an option that is no setting, a value without its option, an
    /// option without its value. Checked before anything is opened or created.
    /// </summary>
    private static void CheckOptions(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
                throw new ArgumentException($"unexpected argument \"{a}\"");
            string name = a.Contains('=') ? a[..a.IndexOf('=')] : a;
            if (!Switches.ContainsKey(name) && !OpsSettings.Switches.ContainsKey(name) && !Keys.Contains(name[2..]))
                throw new ArgumentException($"unknown option \"{name}\"");
            if (a.Contains('=')) continue;
            bool flag = name.ToLowerInvariant() is "--log-requests" or "--checkout-allow-remote";
            if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) i++;
            else if (!flag) throw new ArgumentException($"option \"{name}\" needs a value");
        }
    }

    /// <summary>A bare "--log-requests" or "--checkout-allow-remote" is a true flag; the configuration reader wants a value.</summary>
    private static string[] NormaliseFlags(string[] args)
    {
        var list = new List<string>(args.Length + 1);
        for (int i = 0; i < args.Length; i++)
        {
            list.Add(args[i]);
            if (args[i].ToLowerInvariant() is "--log-requests" or "--checkout-allow-remote"
                && (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)))
                list.Add("true");
        }
        return list.ToArray();
    }

    internal static ServerSettings From(IConfiguration cfg)
    {
        var s = new ServerSettings();
        s.Listen = Str(cfg, nameof(Listen), s.Listen);
        s.Database = Str(cfg, nameof(Database), s.Database);
        s.Postgres = Str(cfg, nameof(Postgres), "");
        s.Announcement = cfg[nameof(Announcement)] ?? s.Announcement;
        s.TipGemsPerUsd = Num(cfg, nameof(TipGemsPerUsd), s.TipGemsPerUsd, 1, 100_000);
        s.ResultIntervalSeconds = Num(cfg, nameof(ResultIntervalSeconds), s.ResultIntervalSeconds, 0, 3600);
        s.PasswordIterations = Num(cfg, nameof(PasswordIterations), s.PasswordIterations, 1, 10_000_000);
        s.LoginFailuresPerAccount = Num(cfg, nameof(LoginFailuresPerAccount), s.LoginFailuresPerAccount, 1, 1000);
        s.LoginFailuresPerAddress = Num(cfg, nameof(LoginFailuresPerAddress), s.LoginFailuresPerAddress, 0, 100_000);
        s.PasswordHashesAtOnce = Num(cfg, nameof(PasswordHashesAtOnce), s.PasswordHashesAtOnce, 1, 1024);
        s.TokenDays = Num(cfg, nameof(TokenDays), s.TokenDays, 0.0001, 3650);
        s.MaxBodyBytes = Num(cfg, nameof(MaxBodyBytes), s.MaxBodyBytes, 256, 16 * 1024 * 1024);
        s.MaxResultBodyBytes = Num(cfg, nameof(MaxResultBodyBytes), s.MaxResultBodyBytes, 256, 16 * 1024 * 1024);
        s.VerifyRuns = Flag(cfg, nameof(VerifyRuns), s.VerifyRuns);
        s.RunTicketHours = Num(cfg, nameof(RunTicketHours), s.RunTicketHours, 0.01, 24 * 365);
        s.ReplayRetentionDays = Num(cfg, nameof(ReplayRetentionDays), s.ReplayRetentionDays, 0, 36_500);
        s.PublicUrl = Str(cfg, nameof(PublicUrl), "").TrimEnd('/');
        s.LogRequests = string.Equals(cfg[nameof(LogRequests)], "true", StringComparison.OrdinalIgnoreCase);
        s.CheckoutAllowRemote = string.Equals(cfg[nameof(CheckoutAllowRemote)], "true", StringComparison.OrdinalIgnoreCase);
        s.TrustedProxies = Str(cfg, nameof(TrustedProxies), "");
        s.AllowedHosts = Str(cfg, nameof(AllowedHosts), "");
        s.RegistrationsPerAddressPerHour = Num(cfg, nameof(RegistrationsPerAddressPerHour), s.RegistrationsPerAddressPerHour, 0, 1_000_000);
        s.DbLockTimeoutSeconds = Num(cfg, nameof(DbLockTimeoutSeconds), s.DbLockTimeoutSeconds, 0.1, 3600);
        s.DbStatementTimeoutSeconds = Num(cfg, nameof(DbStatementTimeoutSeconds), s.DbStatementTimeoutSeconds, 0.1, 3600);
        ProxyNetworks(s.TrustedProxies); // refuses a list it cannot read at start-up
        s.Ops = OpsSettings.From(cfg);
        return s;
    }

    private static bool Flag(IConfiguration cfg, string key, bool dflt)
    {
        string? v = cfg[key];
        if (string.IsNullOrWhiteSpace(v)) return dflt;
        if (!bool.TryParse(v.Trim(), out bool b)) throw new ArgumentException($"setting {key}: \"{v}\" is not true or false");
        return b;
    }

    private static string Str(IConfiguration cfg, string key, string dflt)
    {
        string? v = cfg[key];
        return string.IsNullOrWhiteSpace(v) ? dflt : v.Trim();
    }

    private static T Num<T>(IConfiguration cfg, string key, T dflt, T min, T max) where T : struct, IComparable<T>, IParsable<T>
    {
        string? v = cfg[key];
        if (string.IsNullOrWhiteSpace(v)) return dflt;
        if (!T.TryParse(v.Trim(), System.Globalization.CultureInfo.InvariantCulture, out var n))
            throw new ArgumentException($"setting {key}: \"{v}\" is not a number");
        if (n.CompareTo(min) < 0 || n.CompareTo(max) > 0)
            throw new ArgumentException($"setting {key}: {v} is outside {min}..{max}");
        return n;
    }

    /// <summary>The networks of <see cref="TrustedProxies"/> (a single address is a network of one).</summary>
    public static List<System.Net.IPNetwork> ProxyNetworks(string list)
    {
        var nets = new List<System.Net.IPNetwork>();
        foreach (string part in list.Split(new[] { ',', ';', ' ' }, StringSplitOptions.RemoveEmptyEntries))
        {
            if (System.Net.IPNetwork.TryParse(part, out var net)) nets.Add(net);
            else if (System.Net.IPAddress.TryParse(part, out var ip)) nets.Add(new System.Net.IPNetwork(ip, ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            else throw new ArgumentException($"setting {nameof(TrustedProxies)}: \"{part}\" is neither an address nor a network");
        }
        return nets;
    }

    /// <summary>A copy, so that a caller's later edits do not reach a running server.</summary>
    public ServerSettings Clone() => (ServerSettings)MemberwiseClone();
}
