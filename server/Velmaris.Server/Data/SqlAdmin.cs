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
        if ((u.banned != 0) != banned)
        {
            c.Execute("UPDATE users SET banned = @b WHERE id = @id", new { b = banned ? 1 : 0, u.id }, tx);
            // A banned player leaves the board and comes back with the same best when unbanned.
            if (banned) core.MoveOnBoard(c, tx, u.id, u.best_score, 0);
            else core.MoveOnBoard(c, tx, u.id, 0, u.best_score);
        }
        return Outcome<string>.Done(banned ? "banned" : "unbanned");
    });
}
