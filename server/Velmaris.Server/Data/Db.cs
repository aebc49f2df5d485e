using System.Data.Common;
using Dapper;

namespace Velmaris.Server.Data;

/// <summary>
/// Where the stores' SQL runs: the embedded SQLite file (the default) or a PostgreSQL server that many server
/// processes share (the two implementations live in <c>Data/Sqlite</c> and <c>Data/Postgres</c>). The stores write their SQL once;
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

    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction, then <paramref name="after"/> on what it returned once
    /// it committed, outside the transaction (reads that need not hold its locks, or the one writer's turn); where
    /// connections come from a shared pool, on the same connection, so the request takes one connection, not two.
    /// </summary>
    public virtual async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work, Func<DbConnection, T, T> after)
    {
        T result = await WriteAsync(work);
        using var c = Open();
        return after(c, result);
    }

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

    /// <summary>
    /// Folds the board's appended moves into the per-score counts where writers append them
    /// (<see cref="SqlDialect.AppendsBoardMoves"/>); returns the moves folded. Nothing where the counts change at once.
    /// </summary>
    public virtual Task<int> FoldBoardMovesAsync() => Task.FromResult(0);

    /// <summary>
    /// True when <paramref name="e"/> says the database cannot serve now (unreachable, a lock or statement time-out,
    /// no connection free within the wait) rather than that a request or the server is wrong.
    /// </summary>
    public abstract bool IsUnavailable(Exception e);

    public abstract void Dispose();
}
