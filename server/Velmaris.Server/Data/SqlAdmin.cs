/*
 * Applies an operator's decisions to players and to results held back for review. A result with
 * held = 1 waits: clearing it sets 0 and pays out its coins and any new best score, while removing
 * it sets 2 and pays nothing. Each change runs in one write transaction and goes through SqlCore
 * for balances and the board, so a ban, a best score and the board counts move together.
 */
using Dapper;
using Velmaris.Net;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Data;

/// <summary>An operator's changes to accounts in SQL.</summary>
internal sealed class SqlAdmin : IAdminStore
{
    private readonly SqlCore core;
    private Db db => core.Db;

    public SqlAdmin(SqlCore core) => this.core = core;

    public Outcome<string> SetBanned(string username, bool banned) => db.Write((c, tx) =>
    {
        var u = c.QueryFirstOrDefault<UserRow>("SELECT id, best_score, banned FROM users WHERE username = @username" + db.Sql.ForUpdate,
            new { username = username.Trim() }, tx);
        if (u is null) return Outcome<string>.Fail(Codes.NotFound, "用户不存在");
        // Only a real change of state moves the board; banning twice would otherwise take the same
        // best score out of the counts twice.
        if ((u.banned != 0) != banned)
        {
            c.Execute("UPDATE users SET banned = @b WHERE id = @id", new { b = banned ? 1 : 0, u.id }, tx);
            // A banned player leaves the board and comes back with the same best when unbanned.
            if (banned) core.MoveOnBoard(c, tx, u.id, u.best_score, 0);
            else core.MoveOnBoard(c, tx, u.id, 0, u.best_score);
        }
        return Outcome<string>.Done(banned ? "banned" : "unbanned");
    });

    public IReadOnlyList<HeldRun> HeldRuns(int limit = 100)
    {
        using var c = db.Open();
        // The tuple is filled by position, so the SELECT's column order must match the HeldRun
        // arguments.
        return c.Query<(long, long, string, long, long, long, long, string, string)>("""
                SELECT r.id, r.user_id, u.username, r.score, r.perfects, r.duration_ms, r.coins, r.held_reason, r.created_at
                FROM results r JOIN users u ON u.id = r.user_id WHERE r.held = 1 ORDER BY r.id LIMIT @limit
                """, new { limit })
            .Select(t => new HeldRun(t.Item1, t.Item2, t.Item3, t.Item4, t.Item5, t.Item6, t.Item7, t.Item8, t.Item9)).ToList();
    }

    public Outcome<string> ClearHeld(long recordId) => db.Write((c, tx) =>
    {
        // This read only finds whose result it is, so that the player can be locked before the
        // result row; the score and coins are read again after that.
        long? userId = c.ExecuteScalar<long?>("SELECT user_id FROM results WHERE id = @recordId AND held = 1", new { recordId }, tx);
        if (userId is null) return Outcome<string>.Fail(Codes.NotFound, "没有这局待审核的成绩");
        db.LockUser(c, tx, userId.Value);
        var r = c.QueryFirstOrDefault<(long Score, long Coins)>("SELECT score, coins FROM results WHERE id = @recordId AND held = 1" + db.Sql.ForUpdate, new { recordId }, tx);
        // The conditional update lets one clearing pay: if the result was decided meanwhile, no
        // row changes and the method ends before the credit.
        if (c.Execute("UPDATE results SET held = 0 WHERE id = @recordId AND held = 1", new { recordId }, tx) != 1)
            return Outcome<string>.Fail(Codes.NotFound, "没有这局待审核的成绩");
        var u = c.QueryFirst<UserRow>("SELECT id, best_score, banned FROM users WHERE id = @id", new { id = userId.Value }, tx);
        core.Credit(c, tx, u.id, r.Coins, 0);
        // With a best of 500, a cleared 800 becomes the best and moves the board from 500 to 800;
        // an equal score changes nothing.
        if (r.Score > u.best_score)
        {
            c.Execute("UPDATE users SET best_score = @score, best_record_id = @recordId, best_replay_id = " + StoredRuns.IdOf + " WHERE id = @id", new { score = r.Score, recordId, u.id }, tx);
            // A banned player is off the board already; the new best is stored, and SetBanned puts
            // it there on unbanning.
            if (u.banned == 0) core.MoveOnBoard(c, tx, u.id, u.best_score, r.Score);
        }
        return Outcome<string>.Done("cleared");
    });

    /// <summary>
    /// The row stays with held = 2, so a later ClearHeld no longer finds it.
    /// </summary>
    public Outcome<string> RemoveHeld(long recordId) => db.Write((c, tx) =>
        c.Execute("UPDATE results SET held = 2 WHERE id = @recordId AND held = 1", new { recordId }, tx) == 1
            ? Outcome<string>.Done("removed")
            : Outcome<string>.Fail(Codes.NotFound, "没有这局待审核的成绩"));
}
