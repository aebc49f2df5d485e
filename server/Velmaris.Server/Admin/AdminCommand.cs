/*
 * Carries out one operator command given on the command line and turns its outcome into text and
 * an exit code. Run checks the argument count, the verb, the amount and the settings in that
 * order, so a mistake in these ends with code 2 before a database is opened. Copying to PostgreSQL
 * goes to Move, and backup and restore go to their own runner, each with the loaded settings. The
 * remaining verbs share one connection and call the order or admin store, whose refusal is written
 * to the error writer with code 1.
 */
using Velmaris.Server.Config;
using Velmaris.Server.Data;
using Velmaris.Server.Data.Postgres;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Admin;

/// <summary>
/// `velmaris-server admin pay|refund|close ORDER [--cents N]`, `admin ban|unban USERNAME`, `admin held`,
/// `admin clear|remove RESULT` and `admin backup|restore FILE`, on the same database as the server (safe while it
/// runs: the store serialises the writers of one player; restore wants it stopped). Every line it writes is English.
/// </summary>
public static class AdminCommand
{
    /// <summary>
    /// The joins add "\n" by hand because a raw string literal has no line break before its closing
    /// quotes; without them the backup lines would run on from the text around them.
    /// </summary>
    public const string Usage = """
        usage: velmaris-server admin pay ORDER [--cents N]   mark a pending order paid and credit it
               velmaris-server admin close ORDER             close a pending order
               velmaris-server admin refund ORDER            refund a paid order
               velmaris-server admin ban USERNAME            refuse the account's requests
               velmaris-server admin unban USERNAME
               velmaris-server admin held                    list the runs held off the board
               velmaris-server admin clear RESULT            let a held run count (coins, board)
               velmaris-server admin remove RESULT           a held run never counts
               velmaris-server admin move-to-postgres FILE --postgres "Host=…;Database=…"
                                                             copy a SQLite database into an empty PostgreSQL one
        """ + "\n" + Ops.Backup.Usage + "\n" + """
        options: --database FILE or --postgres CONNECTION (and the other settings) as for the server
        """;

    /// <summary>
    /// Matching is case-sensitive, so "Pay" is refused. A new verb needs an entry here as well as
    /// its handling in Run, or it is turned away as unknown.
    /// </summary>
    private static readonly HashSet<string> Verbs = new(StringComparer.Ordinal) { "pay", "close", "refund", "ban", "unban", "move-to-postgres", "held", "clear", "remove", "backup", "restore" };

    /// <summary>Copies the SQLite file <paramref name="file"/> into the (empty) PostgreSQL database of the settings.</summary>
    private static int Move(string file, ServerSettings settings, TextWriter output, TextWriter error)
    {
        if (string.IsNullOrWhiteSpace(settings.Postgres))
        {
            error.WriteLine("move-to-postgres needs --postgres \"Host=…;Database=…\" (or VELMARIS_Postgres)");
            return 2;
        }
        // The exception types in the filter become a one-line message and code 1; any other type
        // passes through to the caller. The target is disposed either way.
        try
        {
            using var target = new PostgresDb(settings.Postgres);
            foreach (var (table, rows) in MoveFromSqlite.Run(file, target))
                output.WriteLine($"{table}: {rows} rows");
            output.WriteLine($"moved {file} to {target.Describe}; start the servers with --postgres now");
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.Data.Common.DbException or ArgumentException)
        {
            error.WriteLine("move-to-postgres: " + e.Message);
            return 1;
        }
    }

    /// <summary>Runs one command; 0 on success, 1 when it was refused, 2 for a usage error.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // args[0] is "admin"; the verb and its argument follow ("held" has none), settings may stand anywhere after them.
        bool bare = args.Length >= 2 && args[1] == "held";
        // "admin held" is complete with two arguments, while "admin pay" alone has no order and
        // gets the usage text.
        if (args.Length < (bare ? 2 : 3))
        {
            error.WriteLine(Usage);
            return 2;
        }
        string verb = args[1], target = bare ? "" : args[2];
        // An unknown verb is refused before any database is opened (or created).
        if (!Verbs.Contains(verb))
        {
            error.WriteLine("unknown admin command \"" + verb + "\"");
            error.WriteLine(Usage);
            return 2;
        }
        var rest = args.Skip(bare ? 2 : 3).ToList();
        long cents = 0;
        // Zero stands for "no amount given", which is why an explicit 0 is refused like a
        // negative. Both tokens are cut out before the settings are loaded: "--cents 500
        // --database x.db" leaves "--database x.db".
        int ci = rest.FindIndex(a => a == "--cents");
        if (ci >= 0)
        {
            if (ci + 1 >= rest.Count || !long.TryParse(rest[ci + 1], out cents) || cents <= 0)
            {
                error.WriteLine("--cents needs a positive whole number");
                return 2;
            }
            rest.RemoveRange(ci, 2);
        }
        ServerSettings settings;
        try { settings = ServerSettings.Load(rest.ToArray(), AppContext.BaseDirectory); }
        catch (ArgumentException e)
        {
            error.WriteLine(e.Message);
            error.WriteLine(Usage);
            return 2;
        }
        // These verbs must leave before the shared connection below is opened, since Move opens
        // its own target and the backup runner receives the settings, not a connection.
        if (verb == "move-to-postgres") return Move(target, settings, output, error);
        if (verb is "backup" or "restore") return Ops.Backup.Run(verb, target, settings, output, error);
        using var db = Databases.Connect(settings);
        var stores = SqlStores.Create(db, settings);
        switch (verb)
        {
            case "pay" or "close" or "refund":
            {
                var o = stores.Orders.FindOrder(target);
                // An order with a custom amount, paid without --cents, is settled at its own
                // recorded amount: with amount_cents 1250, 1250 is passed, but --cents 1000 passes
                // 1000. Other orders pass 0 unless told otherwise, and an order not found is left
                // for Settle to answer.
                if (o is not null && verb == "pay" && o.custom_amount != 0 && cents == 0) cents = o.amount_cents;
                var r = stores.Orders.Settle(verb, target, cents);
                if (!r.Ok)
                {
                    error.WriteLine($"{verb} {target}: {Ops.OperatorText.Describe(r.Code)} ({r.Code})");
                    return 1;
                }
                output.WriteLine($"{verb} {target}: {r.Value!.status}");
                return 0;
            }
            case "ban" or "unban":
            {
                // One store call serves both verbs; the flag is true for ban and false for unban.
                var r = stores.Admin.SetBanned(target, verb == "ban");
                if (!r.Ok)
                {
                    error.WriteLine($"{verb} {target}: {Ops.OperatorText.Describe(r.Code)} ({r.Code})");
                    return 1;
                }
                output.WriteLine($"{verb} {target}: {r.Value}");
                return 0;
            }
            case "held":
            {
                // Fields are separated by tabs and the duration is shown in seconds, so 12340 ms
                // reads 12.3 s. An empty list still prints "0 held" and succeeds.
                var held = stores.Admin.HeldRuns();
                foreach (var h in held)
                    output.WriteLine($"{h.RecordId}\t{h.Username} (#{h.UserId})\tscore {h.Score}, {h.Perfects} perfect, {h.DurationMs / 1000.0:0.#} s, {h.Coins} coins\t{h.CreatedAt}\t{h.Reason}");
                output.WriteLine($"{held.Count} held");
                return 0;
            }
            case "clear" or "remove":
            {
                // The target is text until here because other verbs take names or files; a
                // non-number is a usage error, code 2, not a refusal.
                if (!long.TryParse(target, out long id))
                {
                    error.WriteLine(verb + " needs a result number (see admin held)");
                    return 2;
                }
                var r = verb == "clear" ? stores.Admin.ClearHeld(id) : stores.Admin.RemoveHeld(id);
                if (!r.Ok)
                {
                    error.WriteLine($"{verb} {target}: {Ops.OperatorText.Describe(r.Code)} ({r.Code})");
                    return 1;
                }
                output.WriteLine($"{verb} {target}: {r.Value}");
                return 0;
            }
            // Catches a verb that was added to Verbs without a case of its own.
            default:
                error.WriteLine(Usage);
                return 2;
        }
    }
}
