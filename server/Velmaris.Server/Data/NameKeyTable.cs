using System.Data.Common;
using Dapper;
using Velmaris.Server.Security;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Data;

/// <summary>
/// Who holds the look of a name (<see cref="NameKeys"/>): one player per key in <c>name_keys</c>, so no two players
/// can hold names that look the same. Players from before the keys get theirs at the next start, in the order they
/// registered: the first holds the key, a later one whose name looks the same keeps it, marked as a twin
/// (<c>users.name_twin</c>) and shown with their number ("longrun1#4").
/// </summary>
public static class NameKeyTable
{
    /// <summary>The key of a player's shown name: the nickname, or the user name when there is none.</summary>
    public static string KeyOf(string nickname, string username) => NameKeys.Of(string.IsNullOrEmpty(nickname) ? username : nickname);

    /// <summary>Claims <paramref name="key"/> for <paramref name="userId"/>; false when another player holds it.</summary>
    public static bool Claim(DbConnection c, DbTransaction tx, string key, long userId) =>
        c.Execute("INSERT INTO name_keys (name_key, user_id) VALUES (@key, @userId) ON CONFLICT (name_key) DO NOTHING", new { key, userId }, tx) == 1;

    /// <summary>Gives every player without a key theirs (in the caller's transaction, run once per start); returns how many.</summary>
    public static int Fill(DbConnection c, DbTransaction tx)
    {
        int done = 0;
        while (true)
        {
            var batch = c.Query<UserRow>("SELECT id, username, nickname FROM users WHERE name_key = '' ORDER BY id LIMIT 1000", transaction: tx).AsList();
            if (batch.Count == 0) return done;
            foreach (var u in batch)
            {
                string key = KeyOf(u.nickname, u.username);
                if (key.Length == 0) key = "#" + u.id;
                bool twin = !Claim(c, tx, key, u.id)
                    && c.ExecuteScalar<long>("SELECT user_id FROM name_keys WHERE name_key = @key", new { key }, tx) != u.id;
                c.Execute("UPDATE users SET name_key = @key, name_twin = @twin WHERE id = @id", new { key, twin = twin ? 1L : 0L, u.id }, tx);
            }
            done += batch.Count;
        }
    }
}
