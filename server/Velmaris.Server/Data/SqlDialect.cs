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
    /// Rows per best score in the per-score counts, a player's row chosen by their id. One where writers run one
    /// at a time; several where they run side by side, so that the new bests of many players at one popular
    /// score do not all queue for one row.
    /// </summary>
    public required int CountShards { get; init; }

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
        NextPaidSeq = "(SELECT COALESCE(MAX(paid_seq), 0) + 1 FROM orders)",
        StepText = s => s.Sqlite,
    };

    public static readonly SqlDialect Postgres = new()
    {
        Name = "PostgreSQL",
        ForUpdate = " FOR NO KEY UPDATE",
        Greatest = "GREATEST",
        Least = "LEAST",
        InventoryOrder = "seq",
        CountShards = 8,
        // MAX()+1 would hand two concurrent payments the same number; a sequence never does.
        NextPaidSeq = "nextval('orders_paid_numbers')",
        StepText = s => s.Postgres,
    };
}
