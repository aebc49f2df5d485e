using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Velmaris.Server.Data.Sqlite;

/// <summary>
/// The SQLite database in WAL mode, the embedded default. Reads open a pooled connection each; writes run one
/// at a time in this process (<see cref="WriteAsync{T}"/>) inside an immediate transaction, and other
/// processes on the same file (the admin command) wait on SQLite's busy timeout.
/// </summary>
public sealed class SqliteDb : Db
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writeGate = new(1, 1);

    public string Path { get; }

    public override string Describe => Path;

    public override SqlDialect Sql => SqlDialect.Sqlite;

    private readonly TimeSpan lockTimeout;

    /// <param name="lockTimeout">longest a write waits for the file's write lock (this process's writers and
    /// other processes'), then it fails as unavailable; 15 s when not given</param>
    public SqliteDb(string path, TimeSpan? lockTimeout = null)
    {
        this.lockTimeout = lockTimeout ?? TimeSpan.FromSeconds(15);
        Path = System.IO.Path.GetFullPath(path);
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        CreatePrivate(Path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            // Also how long the driver retries a statement that meets a busy database.
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(this.lockTimeout.TotalSeconds)),
        }.ToString();
        using var c = OpenSqlite();
        // WAL is a property of the file; it survives a killed process and lets readers run beside the writer.
        c.Execute("PRAGMA journal_mode=WAL;");
        using var tx = c.BeginTransaction(deferred: false);
        Schema.Upgrade(c, tx, Sql);
        NameKeyTable.Fill(c, tx);
        c.Execute(Schema.RebuildScoreCounts(Sql), transaction: tx);
        tx.Commit();
    }

    /// <summary>
    /// A new database file is made readable by the server's own user only (it holds password hashes and the
    /// checkout keys of open orders); SQLite gives its journal files the same mode. An existing file keeps
    /// the mode its operator gave it.
    /// </summary>
    private static void CreatePrivate(string path)
    {
        if (OperatingSystem.IsWindows() || File.Exists(path)) return;
        try
        {
            using var _ = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew, Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        catch (IOException)
        {
            // Made meanwhile by another process, or not a place for a file: opening it says which.
        }
    }

    public override DbConnection Open() => OpenSqlite();

    /// <remarks>
    /// synchronous=FULL: every commit is on the disk before it is answered, so a power loss takes no confirmed
    /// payment, purchase or result with it (NORMAL would keep the file whole but could lose the last commits).
    /// </remarks>
    private SqliteConnection OpenSqlite()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"PRAGMA busy_timeout={(long)lockTimeout.TotalMilliseconds}; PRAGMA foreign_keys=ON; PRAGMA synchronous=FULL;";
        cmd.ExecuteNonQuery();
        return c;
    }

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        if (!await writeGate.WaitAsync(lockTimeout))
            throw new DatabaseUnavailableException($"no turn to write within {lockTimeout.TotalSeconds:0.#} s");
        try
        {
            return Write(work);
        }
        finally
        {
            writeGate.Release();
        }
    }

    /// <summary>The same without the in-process gate, for tools that run alone (the admin command).</summary>
    public override T Write<T>(Func<DbConnection, DbTransaction, T> work)
    {
        using var c = OpenSqlite();
        using var tx = c.BeginTransaction(deferred: false);
        T result = work(c, tx);
        tx.Commit();
        return result;
    }

    /// <remarks>SQLITE_BUSY and SQLITE_LOCKED: another writer held the file for longer than the lock time-out.</remarks>
    public override bool IsUnavailable(Exception e) =>
        e is DatabaseUnavailableException || e is SqliteException { SqliteErrorCode: 5 or 6 };

    public override void Dispose()
    {
        writeGate.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
