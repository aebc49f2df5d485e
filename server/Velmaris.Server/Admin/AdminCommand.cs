using Velmaris.Server.Data;

namespace Velmaris.Server.Admin;

/// <summary>
/// `velmaris-server admin pay|refund|close ORDER [--cents N]` and `admin ban|unban USERNAME`, on the same
/// database as the server (safe while it runs: the store serialises the writers of one player).
/// </summary>
public static class AdminCommand
{
    public const string Usage = """
        usage: velmaris-server admin pay ORDER [--cents N]   mark a pending order paid and credit it
               velmaris-server admin close ORDER             close a pending order
               velmaris-server admin refund ORDER            refund a paid order
               velmaris-server admin ban USERNAME            refuse the account's requests
               velmaris-server admin unban USERNAME
               velmaris-server admin move-to-postgres FILE --postgres "Host=…;Database=…"
                                                             copy a SQLite database into an empty PostgreSQL one
        """ + "\n" + Ops.Backup.Usage + "\n" + """
        options: --database FILE or --postgres CONNECTION (and the other settings) as for the server
        """;

    /// <summary>Copies the SQLite file <paramref name="file"/> into the (empty) PostgreSQL database of the settings.</summary>
    private static int Move(string file, ServerSettings settings, TextWriter output, TextWriter error)
    {
        if (string.IsNullOrWhiteSpace(settings.Postgres))
        {
            error.WriteLine("move-to-postgres needs --postgres \"Host=…;Database=…\" (or VELMARIS_Postgres)");
            return 2;
        }
        try
        {
            using var target = new Data.Postgres.PostgresDb(settings.Postgres);
            foreach (var (table, rows) in Data.Postgres.MoveFromSqlite.Run(file, target))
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
        // args[0] is "admin"; the verb and its argument follow, settings may stand anywhere after them.
        if (args.Length < 3)
        {
            error.WriteLine(Usage);
            return 2;
        }
        string verb = args[1], target = args[2];
        var rest = args.Skip(3).ToList();
        long cents = 0;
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
            return 2;
        }
        if (verb == "move-to-postgres") return Move(target, settings, output, error);
        if (verb is "backup" or "restore") return Ops.Backup.Run(verb, target, settings, output, error);
        using var db = Db.Connect(settings);
        var store = new GameStore(db, settings);
        switch (verb)
        {
            case "pay" or "close" or "refund":
            {
                var o = store.FindOrder(target);
                if (o is not null && verb == "pay" && o.custom_amount != 0 && cents == 0) cents = o.amount_cents;
                var r = store.Settle(verb, target, cents);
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
                var r = store.SetBanned(target, verb == "ban");
                if (!r.Ok)
                {
                    error.WriteLine($"{verb} {target}: {Ops.OperatorText.Describe(r.Code)} ({r.Code})");
                    return 1;
                }
                output.WriteLine($"{verb} {target}: {r.Value}");
                return 0;
            }
            default:
                error.WriteLine(Usage);
                return 2;
        }
    }
}
