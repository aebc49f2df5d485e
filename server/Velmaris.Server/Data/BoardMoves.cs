using System.Data.Common;
using Dapper;

namespace Velmaris.Server.Data;

/// <summary>
/// Moves on the board where writers run side by side (<see cref="SqlDialect.AppendsBoardMoves"/>): each change of
/// a best appends its steps (a player less at the old score, one more at the new) as rows of their own in
/// <c>board_moves</c>, which no other writer ever waits for, and one process at a time folds them into the
/// per-score counts (<see cref="Fold"/>). A rank sums both, so it is exact at every moment: a fold removes the
/// moves and adds them to the counts in one transaction.
/// </summary>
internal static class BoardMoves
{
    /// <summary>The table (a schema step): a score and the players it gains (+1) or loses (−1).</summary>
    public const string Ddl = """
        CREATE TABLE IF NOT EXISTS board_moves (
            score BIGINT NOT NULL,
            players BIGINT NOT NULL
        );
        """;

    /// <summary>Key of the advisory lock held while the moves are folded or the counts rebuilt.</summary>
    public const long FoldLockKey = 0x56454C4D_424F4152; // "VELMBOAR"

    /// <summary>How often a server process folds the moves (the sums read them until then).</summary>
    public static readonly TimeSpan FoldEvery = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// The statement that moves a player from best <c>@moveFrom</c> to <c>@moveTo</c> (0: off the board), with the
    /// player's count shard in <c>@moveShard</c>; empty when there is nothing to move.
    /// </summary>
    public static string MoveSql(SqlDialect sql, long from, long to)
    {
        if (sql.AppendsBoardMoves)
            return (from > 0, to > 0) switch
            {
                (true, true) => "INSERT INTO board_moves (score, players) VALUES (@moveFrom, -1), (@moveTo, 1);",
                (true, false) => "INSERT INTO board_moves (score, players) VALUES (@moveFrom, -1);",
                (false, true) => "INSERT INTO board_moves (score, players) VALUES (@moveTo, 1);",
                _ => "",
            };
        // The lower score's row is changed first, so moves lock count rows in one order and never deadlock.
        return (from > 0 ? "UPDATE score_counts SET players = players - 1 WHERE score = @moveFrom AND shard = @moveShard;\n" : "")
            + (to > 0 ? """
                INSERT INTO score_counts (score, shard, players) VALUES (@moveTo, @moveShard, 1)
                ON CONFLICT (score, shard) DO UPDATE SET players = score_counts.players + 1;
                """ : "");
    }

    /// <summary>
    /// Folds the moves appended so far into the per-score counts, unless another process is folding them at this
    /// moment; returns the moves folded (0 then). Moves committed meanwhile stay for the next fold.
    /// </summary>
    public static int Fold(DbConnection c, DbTransaction tx)
    {
        if (!c.ExecuteScalar<bool>("SELECT pg_try_advisory_xact_lock(@FoldLockKey)", new { FoldLockKey }, tx)) return 0;
        return c.ExecuteScalar<int>("""
            WITH gone AS (DELETE FROM board_moves RETURNING score, players),
            folded AS (
                INSERT INTO score_counts (score, shard, players)
                SELECT score, 0, SUM(players) FROM gone GROUP BY score
                ON CONFLICT (score, shard) DO UPDATE SET players = score_counts.players + excluded.players)
            SELECT CAST(COUNT(*) AS INTEGER) FROM gone
            """, transaction: tx);
    }
}
