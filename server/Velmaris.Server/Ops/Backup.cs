using Microsoft.Data.Sqlite;
using Velmaris.Server.Config;
using Velmaris.Server.Data;

namespace Velmaris.Server.Ops;

/// <summary>
/// `velmaris-server admin backup FILE` and `admin restore FILE` for the SQLite database. A backup is taken while
/// the server runs: SQLite's backup copies one consistent moment of the database (every commit before it, none
/// after), into a temporary file that is checked and then renamed to FILE. A restore checks the copy, keeps the
/// current database beside itself (`….before-restore-TIME`) and writes the copy into it; stop the server first.
/// A PostgreSQL database is backed up with PostgreSQL's own tools (pg_dump, pg_restore; see the README).
/// </summary>
public static class Backup
{
    public const string Usage = """
               velmaris-server admin backup FILE             copy the SQLite database to FILE (while the server runs)
               velmaris-server admin restore FILE            put a backup in place of the database (server stopped)
        """;

    /// <summary>Runs "backup" or "restore"; 0 on success, 1 when refused or failed, 2 for a usage error.</summary>
    public static int Run(string verb, string file, ServerSettings settings, TextWriter output, TextWriter error)
    {
        if (!string.IsNullOrWhiteSpace(settings.Postgres))
        {
            error.WriteLine($"{verb}: the data is in PostgreSQL; use pg_dump -Fc (backup) and pg_restore (restore), see the README");
            return 2;
        }
        try
        {
            return verb == "backup" ? Save(Path.GetFullPath(settings.Database), Path.GetFullPath(file), output, error)
                : Restore(Path.GetFullPath(file), Path.GetFullPath(settings.Database), output, error);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{verb}: {e.Message}");
            return 1;
        }
    }

    private static int Save(string database, string file, TextWriter output, TextWriter error)
    {
        if (!File.Exists(database))
        {
            error.WriteLine($"backup: there is no database at {database} (give --database FILE)");
            return 1;
        }
        if (file == database)
        {
            error.WriteLine("backup: the backup cannot be the database itself");
            return 2;
        }
        string temp = file + ".partial";
        File.Delete(temp);
        CreatePrivate(temp);
        try
        {
            using (var source = Open(database, SqliteOpenMode.ReadOnly))
            using (var target = Open(temp, SqliteOpenMode.ReadWrite))
            {
                source.BackupDatabase(target);
                // One self-contained file: no write-ahead log beside it.
                Exec(target, "PRAGMA journal_mode=DELETE");
            }
            var (ok, why, players, schema) = Examine(temp);
            if (!ok)
            {
                error.WriteLine($"backup: the copy does not check out ({why}); {database} is unchanged");
                return 1;
            }
            File.Move(temp, file, overwrite: true);
            output.WriteLine($"backup: {database} -> {file} ({players} players, schema {schema}, {new FileInfo(file).Length} bytes)");
            return 0;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            File.Delete(temp);
        }
    }

    private static int Restore(string file, string database, TextWriter output, TextWriter error)
    {
        if (!File.Exists(file))
        {
            error.WriteLine($"restore: there is no file {file}");
            return 1;
        }
        var (ok, why, players, schema) = Examine(file);
        if (!ok)
        {
            error.WriteLine($"restore: {file} is not a usable backup ({why}); nothing was changed");
            return 1;
        }
        string? kept = null;
        if (File.Exists(database))
        {
            kept = database + ".before-restore-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
            CreatePrivate(kept);
            using (var current = Open(database, SqliteOpenMode.ReadOnly))
            using (var aside = Open(kept, SqliteOpenMode.ReadWrite))
            {
                current.BackupDatabase(aside);
                Exec(aside, "PRAGMA journal_mode=DELETE");
            }
        }
        else
        {
            string? dir = Path.GetDirectoryName(database);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            CreatePrivate(database);
        }
        try
        {
            using var source = Open(file, SqliteOpenMode.ReadOnly);
            using var target = Open(database, SqliteOpenMode.ReadWrite);
            // Through SQLite's backup, so that the database's own write-ahead log is kept in step (a plain copy
            // over the file would leave its log to be played over the restored pages).
            source.BackupDatabase(target);
            Exec(target, "PRAGMA journal_mode=WAL");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
        }
        output.WriteLine($"restore: {file} -> {database} ({players} players, schema {schema})"
            + (kept is null ? "" : $"; the database before it is kept as {kept}"));
        return 0;
    }

    /// <summary>Whether <paramref name="file"/> is a whole database of this server: its integrity check passes and its schema steps are ones this server knows.</summary>
    internal static (bool Ok, string Why, long Players, long Schema) Examine(string file)
    {
        try
        {
            using var c = Open(file, SqliteOpenMode.ReadOnly);
            string check = Scalar(c, "PRAGMA integrity_check")?.ToString() ?? "";
            if (check != "ok") return (false, "integrity check: " + check, 0, 0);
            if (Convert.ToInt64(Scalar(c, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name IN ('schema_steps', 'users')")) != 2)
                return (false, "not a velmaris-server database", 0, 0);
            long schema = Scalar(c, "SELECT COALESCE(MAX(version), 0) FROM schema_steps") is long v ? v : 0;
            int known = Schema.Steps.Max(s => s.Version);
            if (schema > known) return (false, $"schema {schema} is newer than this server's {known}", 0, schema);
            long players = Scalar(c, "SELECT COUNT(*) FROM users") is long p ? p : 0;
            return (true, "", players, schema);
        }
        catch (SqliteException e)
        {
            return (false, e.Message, 0, 0);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
        }
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = mode, Pooling = false, DefaultTimeout = 30,
        }.ToString());
        c.Open();
        Exec(c, "PRAGMA busy_timeout=15000");
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>Copies hold password hashes and checkout keys: readable by their owner only, as the database is.</summary>
    private static void CreatePrivate(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        using var _ = new FileStream(path, new FileStreamOptions
        {
            Mode = FileMode.Create, Access = FileAccess.Write,
            UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
        });
    }
}
