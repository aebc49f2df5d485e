namespace Velmaris.Server.Data;

/// <summary>The differences between the stores' SQL; the rest is written once in the stores.</summary>
public sealed class SqlDialect
{
    /// <summary>"SQLite" or "PostgreSQL".</summary>
    public required string Name { get; init; }

    /// <summary>Ends a SELECT whose rows stay locked until the transaction ends ("" where writers run one at a time).</summary>
    public required string ForUpdate { get; init; }

    /// <summary>The larger of two values: <c>{Greatest}(a, b)</c>.</summary>
    public required string Greatest { get; init; }

    /// <summary>The smaller of two values: <c>{Least}(a, b)</c>.</summary>
    public required string Least { get; init; }

    /// <summary>An inventory column that orders rows by when they were made.</summary>
    public required string InventoryOrder { get; init; }

    /// <summary>An expression giving the next number in the order in which orders were paid.</summary>
    public required string NextPaidSeq { get; init; }

    /// <summary>
    /// Rows per best score in the per-score counts, a player's row chosen by their id (one on both stores now;
    /// the column stays for the rows of older databases, which the sums read the same).
    /// </summary>
    public required int CountShards { get; init; }

    /// <summary>
    /// True where writers run side by side: a move on the board is appended to <c>board_moves</c> instead of
    /// changing the shared per-score counts, so the results of many players at one score never wait for each
    /// other's count rows; the moves are folded into the counts later (<see cref="BoardMoves"/>). Where writers
    /// run one at a time the counts are changed at once.
    /// </summary>
    public required bool AppendsBoardMoves { get; init; }

    /// <summary>
    /// An expression giving the id the next result is recorded with, read before it is inserted so that the
    /// statements that name it can go to the database together with its insert.
    /// </summary>
    public required string NextResultId { get; init; }

    /// <summary>This store's text of a schema step.</summary>
    public required Func<SchemaStep, string> StepText { get; init; }

    public static readonly SqlDialect Sqlite = new()
    {
        Name = "SQLite",
        ForUpdate = "",
        Greatest = "MAX",
        Least = "MIN",
        InventoryOrder = "rowid",
        CountShards = 1,
        AppendsBoardMoves = false,
        NextPaidSeq = "(SELECT COALESCE(MAX(paid_seq), 0) + 1 FROM orders)",
        // The file has one writer at a time (an immediate transaction), so the next number cannot be taken meanwhile.
        NextResultId = "(SELECT MAX(COALESCE((SELECT seq FROM sqlite_sequence WHERE name = 'results'), 0), COALESCE((SELECT MAX(id) FROM results), 0)) + 1)",
        StepText = s => s.Sqlite,
    };

    public static readonly SqlDialect Postgres = new()
    {
        Name = "PostgreSQL",
        ForUpdate = " FOR NO KEY UPDATE",
        Greatest = "GREATEST",
        Least = "LEAST",
        InventoryOrder = "seq",
        CountShards = 1,
        AppendsBoardMoves = true,
        NextResultId = "nextval(pg_get_serial_sequence('results', 'id'))",
        // MAX()+1 would hand two concurrent payments the same number; a sequence never does.
        NextPaidSeq = "nextval('orders_paid_numbers')",
        StepText = s => s.Postgres,
    };
}
