using System.Data.Common;
using System.Globalization;
using Dapper;
using Velmaris.Net;
using Velmaris.Server.Config;
using Velmaris.Server.Security;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Data;

/// <summary>
/// What the SQL stores share: the database, the settings, the clock and the statements more than one concern
/// needs (a player's profile, an item granted, a token issued, a move on the board). Every change of a balance
/// or an inventory runs in one transaction, and every debit is a conditional update, so balances never go negative.
/// </summary>
internal sealed class SqlCore
{
    public Db Db { get; }
    public ServerSettings Settings { get; }
    public StoreClock Clock { get; }

    /// <summary>The bound on password hashes computed at once in this process.</summary>
    public HashGate Hashes { get; }

    public SqlCore(Db db, ServerSettings settings, StoreClock clock)
    {
        Db = db;
        Settings = settings;
        Clock = clock;
        Hashes = new HashGate(settings.PasswordHashesAtOnce);
    }

    public SqlDialect Sql => Db.Sql;

    public DateTimeOffset Now() => Clock.Now();

    public static string Rfc3339(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    public string NowText() => Rfc3339(Now());

    /// <summary>How long a run ticket can carry a result, in milliseconds.</summary>
    public long RunTicketMs => (long)(Settings.RunTicketHours * 3_600_000);

    /// <summary>Most logins one player keeps at once (devices); a new login beyond it ends the oldest.</summary>
    public const int MaxTokensPerUser = 20;

    /// <summary>When this process last removed every expired token (Unix seconds); the sweep runs at most once a minute.</summary>
    private long lastTokenSweep;

    /// <summary>Claims this minute's sweep of expired tokens (see <see cref="ClaimSweep"/>).</summary>
    public bool ClaimTokenSweep() => ClaimSweep(ref lastTokenSweep, Now().ToUnixTimeSeconds(), 60);

    /// <summary>
    /// True once a minute at most per <paramref name="last"/>: the caller does that sweep. Claimed before a write
    /// starts, because the work of a write may run again and must touch nothing outside the database.
    /// </summary>
    public static bool ClaimSweep(ref long last, long now, long every)
    {
        long seen = Interlocked.Read(ref last);
        return now - seen >= every && Interlocked.CompareExchange(ref last, now, seen) == seen;
    }

    /// <param name="sweep">also remove every other player's expired tokens (see <see cref="ClaimTokenSweep"/>)</param>
    public AuthData IssueToken(DbConnection c, DbTransaction tx, long userId, bool sweep)
    {
        string token = Tokens.New();
        var now = Now();
        long nowS = now.ToUnixTimeSeconds();
        long expires = now.AddDays(Settings.TokenDays).ToUnixTimeSeconds();
        if (sweep)
            c.Execute("DELETE FROM tokens WHERE expires_at <= @nowS", new { nowS }, tx);
        else
            c.Execute("DELETE FROM tokens WHERE user_id = @userId AND expires_at <= @nowS", new { userId, nowS }, tx);
        c.Execute("""
            DELETE FROM tokens WHERE user_id = @userId AND hash NOT IN
                (SELECT hash FROM tokens WHERE user_id = @userId ORDER BY created_at DESC, hash LIMIT @keep)
            """, new { userId, keep = MaxTokensPerUser - 1 }, tx);
        c.Execute("INSERT INTO tokens (hash, user_id, expires_at, created_at) VALUES (@hash, @userId, @expires, @now)",
            new { hash = Tokens.HashOf(token), userId, expires, now = now.ToUnixTimeSeconds() }, tx);
        return new AuthData { token = token, expires_at = expires, user = LoadProfile(c, tx, userId) };
    }

    /// <summary>A player's items in the order they were first granted.</summary>
    public string ItemsSql => "SELECT code, name, type, quantity FROM inventory WHERE user_id = @userId AND quantity > 0 ORDER BY " + Sql.InventoryOrder;

    public Profile LoadProfile(DbConnection c, DbTransaction? tx, long userId) =>
        ReadProfile(c, tx, userId, withRank: false).Profile ?? throw new InvalidOperationException("no user " + userId);

    /// <summary>
    /// A player's profile and, when asked, their rank on the board, read in one round trip to the database
    /// (the statements go together; each store runs them in order).
    /// </summary>
    public (Profile? Profile, long Rank) ReadProfile(DbConnection c, DbTransaction? tx, long userId, bool withRank)
    {
        using var grid = c.QueryMultiple("SELECT * FROM users WHERE id = @userId;\n" + ItemsSql + (withRank ? ";\n" + BoardSql.OwnRank(Sql) : ""), new { userId }, tx);
        var u = grid.ReadFirstOrDefault<UserRow>();
        var items = grid.Read<InventoryRow>();
        long rank = withRank ? grid.ReadFirstOrDefault<long>() : 0;
        if (u is null) return (null, 0);
        var p = new Profile
        {
            id = u.id, username = u.username, nickname = u.nickname, email = u.email, coins = u.coins, gems = u.gems,
            best_score = u.best_score, games_played = u.games_played, is_supporter = u.is_supporter != 0,
            tip_cents = u.tip_cents, equipped_skin = u.equipped_skin, created_at = u.created_at,
        };
        foreach (var i in items)
            p.items.Add(new InvItem { code = i.code, name = i.name, type = i.type, quantity = i.quantity });
        return (p, rank);
    }

    /// <summary>
    /// Credits coins and gems to a player, paying what a refund left owed first: of each, what is owed is taken
    /// from the amount, the rest goes to the balance.
    /// </summary>
    public void Credit(DbConnection c, DbTransaction tx, long userId, long coins, long gems)
    {
        if (coins <= 0 && gems <= 0) return;
        string least = Sql.Least;
        c.Execute($"""
            UPDATE users SET coins = coins + @coins - {least}(coins_owed, @coins), coins_owed = coins_owed - {least}(coins_owed, @coins),
                gems = gems + @gems - {least}(gems_owed, @gems), gems_owed = gems_owed - {least}(gems_owed, @gems)
            WHERE id = @userId
            """, new { coins = Math.Max(coins, 0), gems = Math.Max(gems, 0), userId }, tx);
    }

    /// <summary>
    /// Takes coins and gems back from a player: as much as the balance holds, the rest owed (so no balance
    /// ever goes below zero, and nothing taken back is forgiven).
    /// </summary>
    public void Reclaim(DbConnection c, DbTransaction tx, long userId, long coins, long gems)
    {
        if (coins <= 0 && gems <= 0) return;
        string least = Sql.Least;
        c.Execute($"""
            UPDATE users SET coins_owed = coins_owed + @coins - {least}(coins, @coins), coins = coins - {least}(coins, @coins),
                gems_owed = gems_owed + @gems - {least}(gems, @gems), gems = gems - {least}(gems, @gems)
            WHERE id = @userId
            """, new { coins = Math.Max(coins, 0), gems = Math.Max(gems, 0), userId }, tx);
    }

    public static void AddItem(DbConnection c, DbTransaction tx, long userId, string code, long quantity)
    {
        var (name, type) = Catalog.Describe(code);
        c.Execute("""
            INSERT INTO inventory (user_id, code, type, name, quantity) VALUES (@userId, @code, @type, @name, @quantity)
            ON CONFLICT (user_id, code) DO UPDATE SET quantity = inventory.quantity + excluded.quantity
            """, new { userId, code, type, name, quantity }, tx);
    }

    /// <summary>
    /// Moves player <paramref name="userId"/> between two best scores on the board (0 means off the board): in the
    /// per-score counts at once, or as moves appended for a later fold where writers run side by side (see
    /// <see cref="BoardMoves"/>).
    /// </summary>
    public void MoveOnBoard(DbConnection c, DbTransaction tx, long userId, long from, long to)
    {
        string sql = BoardMoves.MoveSql(Sql, from, to);
        if (sql.Length > 0) c.Execute(sql, new { moveFrom = from, moveTo = to, moveShard = userId % Sql.CountShards }, tx);
    }
}
