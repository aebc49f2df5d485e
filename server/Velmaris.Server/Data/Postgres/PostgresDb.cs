using System.Data;
using System.Data.Common;
using Dapper;
using Npgsql;

namespace Velmaris.Server.Data.Postgres;

/// <summary>
/// A PostgreSQL database shared by any number of server processes. Writes run in READ COMMITTED transactions
/// that lock the player's row first (<see cref="Db.LockUser"/>), so two writes about one player wait for each
/// other in whichever processes they run, while writes about different players run side by side; a
/// transaction the server ends as a deadlock or serialisation victim is run again. Schema steps run under an
/// advisory lock, so instances that start together upgrade the database once.
/// </summary>
public sealed class PostgresDb : Db
{
    /// <summary>Key of the advisory lock held while the schema is upgraded.</summary>
    private const long SchemaLockKey = 0x56454C4D_41524953; // "VELMARIS"

    private const int Attempts = 8;

    /// <summary>Threads the pool starts without delay: enough for the requests that wait on the database at once.</summary>
    private const int MinThreads = 128;

    private readonly NpgsqlDataSource source;

    public override string Describe { get; }

    public override SqlDialect Sql => SqlDialect.Postgres;

    /// <summary>
    /// Connects with an Npgsql connection string ("Host=…;Database=…;Username=…"); throws <see cref="ArgumentException"/>
    /// when it cannot be read. <paramref name="lockTimeout"/> bounds how long a statement waits for a row lock and
    /// how long a request waits for a connection, <paramref name="statementTimeout"/> how long one statement runs
    /// (both below the game's request time-out, so that nothing commits after the player saw the request fail);
    /// none when not given (tools).
    /// </summary>
    public PostgresDb(string connectionString, TimeSpan? lockTimeout = null, TimeSpan? statementTimeout = null)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (string.IsNullOrWhiteSpace(b.Host)) throw new ArgumentException("the PostgreSQL connection string names no Host");
        // The store sends the same few statements over and over: let the driver keep them prepared on each
        // connection, and hand connections back without a session reset (the store changes no session state).
        // An operator's own values in the connection string win.
        var given = Keys(connectionString);
        if (!given.Contains("maxautoprepare")) b.MaxAutoPrepare = 64;
        if (!given.Contains("noresetonclose")) b.NoResetOnClose = true;
        // The waits of the server: PostgreSQL ends a statement that waits for a lock or runs longer than allowed,
        // and the driver gives up on a connection (connecting, or waiting for a free one in the pool) in time.
        var options = new List<string>();
        if (lockTimeout is { } lt && !(b.Options ?? "").Contains("lock_timeout", StringComparison.Ordinal))
            options.Add($"-c lock_timeout={(long)lt.TotalMilliseconds}");
        if (statementTimeout is { } st && !(b.Options ?? "").Contains("statement_timeout", StringComparison.Ordinal))
            options.Add($"-c statement_timeout={(long)st.TotalMilliseconds}");
        if (options.Count > 0) b.Options = string.Join(" ", new[] { b.Options ?? "" }.Concat(options)).Trim();
        if (statementTimeout is { } cs && !given.Contains("commandtimeout")) b.CommandTimeout = Math.Max(1, (int)Math.Ceiling(cs.TotalSeconds) + 2);
        if (lockTimeout is { } ct && !given.Contains("timeout")) b.Timeout = Math.Max(1, (int)Math.Ceiling(ct.TotalSeconds));
        // The name for log lines leaves out the password and every other option.
        Describe = $"PostgreSQL {b.Host}:{b.Port}/{b.Database}";
        source = NpgsqlDataSource.Create(b.ConnectionString);
        // The store's calls wait for the database on a pool thread; with many requests at once the pool would
        // otherwise add threads only slowly and queue the requests behind the waiting ones.
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, MinThreads), io);
        try
        {
            Write((c, tx) =>
            {
                // Building or rebuilding tables may take longer than a request's statement.
                c.Execute("SET LOCAL statement_timeout = 0; SET LOCAL lock_timeout = 0", transaction: tx);
                c.Execute("SELECT pg_advisory_xact_lock(@SchemaLockKey)", new { SchemaLockKey }, tx);
                // User names compare without case, as SQLite's NOCASE does for the ASCII names the server accepts.
                c.Execute("CREATE COLLATION IF NOT EXISTS nocase (provider = icu, locale = 'und-u-ks-level2', deterministic = false)", transaction: tx);
                int ran = Schema.Upgrade(c, tx, Sql);
                if (c.ExecuteScalar<bool>("SELECT EXISTS (SELECT 1 FROM users WHERE name_key = '')", transaction: tx)) NameKeyTable.Fill(c, tx);
                // The per-score counts change in the same transactions as the bests, so they only need building
                // when the tables are new or changed, or were filled from outside; not at every start of every
                // instance, which would hold up the board moves of all the others each time.
                bool missing = c.ExecuteScalar<bool>(
                    "SELECT NOT EXISTS (SELECT 1 FROM score_counts) AND EXISTS (SELECT 1 FROM users WHERE best_score > 0 AND banned = 0)", transaction: tx);
                if (ran > 0 || missing) RebuildScoreCounts(c, tx);
                return 0;
            });
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Counts the players per best score anew, for data written outside the store (a bulk load). Writers that
    /// move players on the board meanwhile wait for it, and count on top of it.
    /// </summary>
    public static void RebuildScoreCounts(DbConnection c, DbTransaction tx)
    {
        // Not beside a fold of the moves, which would add moves the rebuild counts from the players already.
        c.Execute("SELECT pg_advisory_xact_lock(@FoldLockKey)", new { BoardMoves.FoldLockKey }, tx);
        c.Execute("LOCK TABLE board_moves, score_counts IN EXCLUSIVE MODE", transaction: tx);
        c.Execute(Schema.RebuildScoreCounts(SqlDialect.Postgres), transaction: tx);
    }

    /// <summary>Moves folded since the table of moves was last vacuumed.</summary>
    private int foldedSinceVacuum;

    /// <summary>Moves folded after which their table is vacuumed.</summary>
    private const int VacuumAfter = 2000;

    /// <remarks>
    /// A fold deletes the rows it folded, and a deleted row stays in the table until it is vacuumed; the sums of
    /// every rank read the whole table, so it is vacuumed after every <see cref="VacuumAfter"/> moves folded here
    /// (a few milliseconds for a table of a few pages), far sooner than the database's own vacuum would come.
    /// </remarks>
    public override async Task<int> FoldBoardMovesAsync()
    {
        int folded = await WriteAsync(BoardMoves.Fold);
        foldedSinceVacuum += folded;
        if (foldedSinceVacuum >= VacuumAfter)
        {
            foldedSinceVacuum = 0;
            await using var c = await OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "VACUUM (SKIP_LOCKED) board_moves";
            await cmd.ExecuteNonQueryAsync();
        }
        return folded;
    }

    /// <summary>The keys a connection string sets, lower case without spaces ("Max Auto Prepare" is "maxautoprepare").</summary>
    private static HashSet<string> Keys(string connectionString)
    {
        var plain = new DbConnectionStringBuilder { ConnectionString = connectionString };
        return plain.Keys.Cast<string>().Select(k => k.Replace(" ", "").ToLowerInvariant()).ToHashSet();
    }

    public override DbConnection Open()
    {
        try
        {
            return source.OpenConnection();
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            throw new DatabaseUnavailableException("cannot connect to " + Describe + ": " + e.Message, e);
        }
    }

    private async Task<NpgsqlConnection> OpenAsync()
    {
        try
        {
            return await source.OpenConnectionAsync();
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            throw new DatabaseUnavailableException("cannot connect to " + Describe + ": " + e.Message, e);
        }
    }

    /// <remarks>
    /// Unreachable (no connection, a broken one, none free in the pool in time), a lock or statement time-out
    /// (55P03, 57014), too many connections (53300), the server shutting down or starting (57P01–57P03), and
    /// the connection classes (08…).
    /// </remarks>
    public override bool IsUnavailable(Exception e) => e switch
    {
        DatabaseUnavailableException => true,
        PostgresException p => p.SqlState is "55P03" or "57014" or "53300" or "57P01" or "57P02" or "57P03" || p.SqlState.StartsWith("08", StringComparison.Ordinal),
        NpgsqlException n => n.IsTransient || n.InnerException is IOException or System.Net.Sockets.SocketException or TimeoutException,
        TimeoutException => true,
        _ => false,
    };

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await using var c = await OpenAsync();
                await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted);
                T result = work(c, tx);
                await tx.CommitAsync();
                return result;
            }
            catch (PostgresException e) when (IsRetryable(e) && attempt < Attempts)
            {
                await Task.Delay(Backoff(attempt));
            }
        }
    }

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work, Func<DbConnection, T, T> after)
    {
        for (int attempt = 1; ; attempt++)
        {
            await using var c = await OpenAsync();
            T result;
            try
            {
                await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted);
                result = work(c, tx);
                await tx.CommitAsync();
            }
            catch (PostgresException e) when (IsRetryable(e) && attempt < Attempts)
            {
                await Task.Delay(Backoff(attempt));
                continue;
            }
            // Committed: whatever the reads meet now, the work is never run again.
            return after(c, result);
        }
    }

    public override T Write<T>(Func<DbConnection, DbTransaction, T> work)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                using var c = Open();
                using var tx = c.BeginTransaction(IsolationLevel.ReadCommitted);
                T result = work(c, tx);
                tx.Commit();
                return result;
            }
            catch (PostgresException e) when (IsRetryable(e) && attempt < Attempts)
            {
                Thread.Sleep(Backoff(attempt));
            }
        }
    }

    /// <summary>A deadlock victim or a serialisation failure: nothing was written, the same work may run again.</summary>
    private static bool IsRetryable(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected;

    private static TimeSpan Backoff(int attempt) => TimeSpan.FromMilliseconds(Random.Shared.Next(1, 5 << Math.Min(attempt, 5)));

    public override void Dispose() => source.Dispose();
}
