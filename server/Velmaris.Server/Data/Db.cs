using System.Data.Common;
using System.Runtime.CompilerServices;
using Dapper;

namespace Velmaris.Server.Data;

/// <summary>
/// Where the store's SQL runs: the embedded SQLite file (<see cref="SqliteDb"/>, the default) or a PostgreSQL
/// server that many server processes share (<see cref="Postgres.PostgresDb"/>). The store writes its SQL once;
/// what differs between the two (identity columns, row locks, a few functions) comes from <see cref="Sql"/>.
/// </summary>
/// <remarks>
/// The rules every write follows, so that they hold on both stores and with any number of processes:
/// a write is one transaction (<see cref="WriteAsync{T}"/>); a write that reads a player's state to decide
/// (balances, inventory, orders, the board, limits) first takes that player's lock (<see cref="LockUser"/>),
/// and all other rows after it; a debit is a conditional update. A transaction may be run again from the
/// start when the database chose it as a deadlock or serialisation victim, so the work touches nothing but
/// the database and its own locals.
/// </remarks>
public abstract class Db : IDisposable
{
    /// <summary>What a log line calls this database: the file, or the server and database (never a password).</summary>
    public abstract string Describe { get; }

    /// <summary>The pieces of SQL that differ between the stores.</summary>
    public abstract SqlDialect Sql { get; }

    /// <summary>An open connection with the per-connection settings applied (for reads).</summary>
    public abstract DbConnection Open();

    /// <summary>Runs <paramref name="work"/> in one write transaction; it commits unless the work throws.</summary>
    public abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work);

    /// <summary>The same, blocking, for tools such as the admin command.</summary>
    public abstract T Write<T>(Func<DbConnection, DbTransaction, T> work);

    /// <summary>
    /// Holds the row of player <paramref name="userId"/> until the transaction ends, so that two writes about
    /// one player run one after the other, in whichever process they started. Nothing where writers are
    /// serialised anyway (SQLite).
    /// </summary>
    public void LockUser(DbConnection c, DbTransaction tx, long userId)
    {
        if (Sql.ForUpdate.Length > 0)
            c.Execute("SELECT id FROM users WHERE id = @userId" + Sql.ForUpdate, new { userId }, tx);
    }

    /// <summary>The store the settings name: PostgreSQL when <see cref="ServerSettings.Postgres"/> is set, else the SQLite file.</summary>
    public static Db Connect(ServerSettings settings) =>
        string.IsNullOrWhiteSpace(settings.Postgres) ? new SqliteDb(settings.Database) : ConnectPostgres(settings.Postgres);

    // Kept apart so that the embedded (SQLite) server never loads the PostgreSQL driver.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Db ConnectPostgres(string connectionString) => new Postgres.PostgresDb(connectionString);

    public abstract void Dispose();
}

/// <summary>The differences between the stores' SQL; the rest is written once in the store.</summary>
public sealed class SqlDialect
{
    /// <summary>"SQLite" or "PostgreSQL".</summary>
    public required string Name { get; init; }

    /// <summary>Ends a SELECT whose rows stay locked until the transaction ends ("" where writers run one at a time).</summary>
    public required string ForUpdate { get; init; }

    /// <summary>The larger of two values: <c>{Greatest}(a, b)</c>.</summary>
    public required string Greatest { get; init; }

    /// <summary>An inventory column that orders rows by when they were made.</summary>
    public required string InventoryOrder { get; init; }

    /// <summary>An expression giving the next number in the order in which orders were paid.</summary>
    public required string NextPaidSeq { get; init; }

    /// <summary>
    /// Rows per best score in the per-score counts, a player's row chosen by their id. One where writers run one
    /// at a time; several where they run side by side, so that the new bests of many players at one popular
    /// score do not all queue for one row.
    /// </summary>
    public required int CountShards { get; init; }

    /// <summary>Table definitions: what <c>{id}</c> (an identity primary key) and <c>{bytes}</c> (a byte string) become.</summary>
    public required string IdentityKey { get; init; }

    public required string Bytes { get; init; }

    /// <summary>The store's form of a table definition written with <c>{id}</c> and <c>{bytes}</c>.</summary>
    public string Ddl(string common) => common.Replace("{id}", IdentityKey).Replace("{bytes}", Bytes);

    public static readonly SqlDialect Sqlite = new()
    {
        Name = "SQLite",
        ForUpdate = "",
        Greatest = "MAX",
        InventoryOrder = "rowid",
        CountShards = 1,
        NextPaidSeq = "(SELECT COALESCE(MAX(paid_seq), 0) + 1 FROM orders)",
        IdentityKey = "INTEGER PRIMARY KEY AUTOINCREMENT",
        Bytes = "BLOB",
    };

    public static readonly SqlDialect Postgres = new()
    {
        Name = "PostgreSQL",
        ForUpdate = " FOR NO KEY UPDATE",
        Greatest = "GREATEST",
        InventoryOrder = "seq",
        CountShards = 8,
        // MAX()+1 would hand two concurrent payments the same number; a sequence never does.
        NextPaidSeq = "nextval('orders_paid_numbers')",
        IdentityKey = "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY",
        Bytes = "BYTEA",
    };
}
