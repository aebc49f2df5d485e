namespace Velmaris.Server.Data;

/// <summary>The leaderboard's statements (the benchmark explains them too).</summary>
public static class BoardSql
{
    /// <summary>Players with a best above <c>{0}</c>: the per-score counts, and the moves not yet folded into them.</summary>
    private const string Higher = "(SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM score_counts WHERE score > {0})";

    private const string HigherPending = " + (SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM board_moves WHERE score > {0})";

    private static string Above(SqlDialect sql, string score) =>
        string.Format(Higher, score) + (sql.AppendsBoardMoves ? string.Format(HigherPending, score) : "");

    /// <summary>
    /// Players who reached best <c>{0}</c> before result <c>{1}</c> (the earlier ties). Where the counts are exact per
    /// score at every moment (the moves appended beside them), and an index entry costs a visit of the player's
    /// row (PostgreSQL, whose players' rows change all the time), the ties of a best reached by one of the last
    /// <see cref="RecentResults"/> results are counted from the later end: the players at that score, less those
    /// who reached it with this result or later (no more than the results since). That is the rank a result
    /// answers after a new best, which would otherwise read every earlier tie. Older bests count their earlier
    /// ties directly.
    /// </summary>
    private static string Earlier(SqlDialect sql, string score, string record)
    {
        string direct = $"(SELECT COUNT(*) FROM users o WHERE o.best_score > 0 AND o.banned = 0 AND o.best_score = {score} AND o.best_record_id < {record})";
        if (!sql.AppendsBoardMoves) return direct;
        string atScore = $"(SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM score_counts WHERE score = {score})"
            + $" + (SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM board_moves WHERE score = {score})";
        string later = $"(SELECT COUNT(*) FROM users o WHERE o.best_score > 0 AND o.banned = 0 AND o.best_score = {score} AND o.best_record_id >= {record})";
        return $"""
            (CASE WHEN {record} > (SELECT COALESCE(MAX(id), 0) FROM results) - {RecentResults}
                  THEN {atScore} - {later} ELSE {direct} END)
            """;
    }

    /// <summary>How recent (in results) a best is whose earlier ties are counted from the later end.</summary>
    public const int RecentResults = 1000;

    private static string MakeAhead(SqlDialect sql) => $"""
        SELECT {Above(sql, "@best")}
             + {Earlier(sql, "@best", "@recordId")}
        """;

    private static string MakeOwnRank(SqlDialect sql) => $"""
        SELECT CASE WHEN u.best_score > 0 AND u.banned = 0 THEN 1
                 + {Above(sql, "u.best_score")}
                 + {Earlier(sql, "u.best_score", "u.best_record_id")}
               ELSE 0 END
        FROM users u WHERE u.id = @userId
        """;

    private static readonly string AheadSqlite = MakeAhead(SqlDialect.Sqlite), AheadPostgres = MakeAhead(SqlDialect.Postgres);
    private static readonly string OwnRankSqlite = MakeOwnRank(SqlDialect.Sqlite), OwnRankPostgres = MakeOwnRank(SqlDialect.Postgres);

    /// <summary>
    /// Players ahead of a best score <c>@best</c> reached by result <c>@recordId</c>: those with a higher best
    /// (summed from the per-score counts, one row per distinct score, and the moves still to be folded into
    /// them) and the earlier ties (an index range).
    /// </summary>
    public static string Ahead(SqlDialect sql) => sql.AppendsBoardMoves ? AheadPostgres : AheadSqlite;

    /// <summary>The 1-based rank of player <c>@userId</c>; 0 without a score or when banned; no row for no such player.</summary>
    public static string OwnRank(SqlDialect sql) => sql.AppendsBoardMoves ? OwnRankPostgres : OwnRankSqlite;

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
