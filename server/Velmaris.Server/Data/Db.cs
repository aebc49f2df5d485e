using Dapper;
using Microsoft.Data.Sqlite;

namespace Velmaris.Server.Data;

/// <summary>
/// The SQLite database in WAL mode. Reads open a pooled connection each; writes run one at a time in this
/// process (<see cref="WriteAsync{T}"/>) inside an immediate transaction, and other processes on the same file
/// (the admin command) wait on SQLite's busy timeout.
/// </summary>
public sealed class Db : IDisposable
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writeGate = new(1, 1);

    public string Path { get; }

    public Db(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var c = Open();
        // WAL is a property of the file; it survives a killed process and lets readers run beside the writer.
        c.Execute("PRAGMA journal_mode=WAL;");
        c.Execute(Schema.Sql);
        using (var tx = c.BeginTransaction())
        {
            c.Execute(Schema.RebuildScoreCounts, transaction: tx);
            tx.Commit();
        }
    }

    /// <summary>An open connection with the per-connection settings applied.</summary>
    public SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout=15000; PRAGMA foreign_keys=ON; PRAGMA synchronous=NORMAL;";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>Runs <paramref name="work"/> in one immediate transaction; it commits unless the work throws.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        await writeGate.WaitAsync();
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
    public T Write<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: false);
        T result = work(c, tx);
        tx.Commit();
        return result;
    }

    public void Dispose()
    {
        writeGate.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
