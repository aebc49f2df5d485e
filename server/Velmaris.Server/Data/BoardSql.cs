namespace Velmaris.Server.Data;

/// <summary>The leaderboard's statements (the benchmark explains them too).</summary>
public static class BoardSql
{
    /// <summary>
    /// Players ahead of a best score <c>@best</c> reached by result <c>@recordId</c>: those with a higher best
    /// (summed from the per-score counts, one row per distinct score) and the earlier ties (an index range).
    /// </summary>
    public const string Ahead = """
        SELECT (SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM score_counts WHERE score > @best)
             + (SELECT COUNT(*) FROM users WHERE best_score > 0 AND banned = 0 AND best_score = @best AND best_record_id < @recordId)
        """;

    /// <summary>The 1-based rank of player <c>@userId</c>; 0 without a score or when banned; no row for no such player.</summary>
    public const string OwnRank = """
        SELECT CASE WHEN u.best_score > 0 AND u.banned = 0 THEN 1
                 + (SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM score_counts WHERE score > u.best_score)
                 + (SELECT COUNT(*) FROM users o WHERE o.best_score > 0 AND o.banned = 0
                      AND o.best_score = u.best_score AND o.best_record_id < u.best_record_id)
               ELSE 0 END
        FROM users u WHERE u.id = @userId
        """;

    /// <summary>
    /// The first <c>@limit</c> players on the board, read in the order of its index, with what a board row shows.
    /// Every column read costs the server a little per row (more than the database's own work for it), so it
    /// reads no more than it shows: not the result id it orders by.
    /// </summary>
    public const string Top = """
        SELECT id, username, nickname, name_twin, best_score, best_replay_id, is_supporter FROM users
        WHERE best_score > 0 AND banned = 0 ORDER BY best_score DESC, best_record_id ASC LIMIT @limit
        """;
}
