using System.Globalization;
using Dapper;
using System.Data.Common;
using Velmaris.Net;
using Velmaris.Server.Api;

namespace Velmaris.Server.Data;

/// <summary>
/// Accounts, results, the economy and orders on top of <see cref="Db"/>. Every change of a balance or an
/// inventory runs in one transaction, and every debit is a conditional update, so balances never go negative.
/// </summary>
public sealed partial class GameStore
{
    private readonly Db db;
    private readonly ServerSettings settings;

    /// <summary>The wall clock; tests may replace it.</summary>
    internal Func<DateTimeOffset> Now = () => DateTimeOffset.UtcNow;

    /// <summary>The bound on password hashes computed at once in this process.</summary>
    internal readonly HashGate hashes;

    public GameStore(Db db, ServerSettings settings)
    {
        this.db = db;
        this.settings = settings;
        hashes = new HashGate(settings.PasswordHashesAtOnce);
    }

    public ServerSettings Settings => settings;

    internal static string Rfc3339(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    private string NowText() => Rfc3339(Now());

    // ---- accounts ----

    public async Task<Outcome<AuthData>> Register(RegisterReq r)
    {
        string username = (r.username ?? "").Trim();
        string password = r.password ?? "";
        string? err = InputRules.CheckUsername(username) ?? InputRules.CheckPassword(password)
            ?? InputRules.CheckNickname(r.nickname) ?? InputRules.CheckEmail(r.email);
        if (err is not null) return Outcome<AuthData>.Fail(Codes.BadRequest, err);
        string nickname = InputRules.NormaliseNickname(r.nickname);
        string email = InputRules.NormaliseEmail(r.email);

        // The expensive hash is made outside the write transaction, so registrations do not queue behind it,
        // and in turn with the other hashes, so that a burst of them does not take every thread.
        if (!await hashes.EnterAsync()) return Outcome<AuthData>.Fail(Codes.TooFrequent, "注册的人太多了，请稍后再试");
        byte[] hash, salt;
        try
        {
            (hash, salt) = Passwords.Hash(password, settings.PasswordIterations);
        }
        finally
        {
            hashes.Exit();
        }
        bool sweep = ClaimSweep(ref lastTokenSweep, Now().ToUnixTimeSeconds(), 60);
        return await db.WriteAsync((c, tx) =>
        {
            // A name taken (in any case) inserts nothing, also when another process registers it at the same moment.
            long? id = c.ExecuteScalar<long?>("""
                INSERT INTO users (username, pw_hash, pw_salt, pw_iter, nickname, email, coins, gems, created_at)
                VALUES (@username, @hash, @salt, @iter, @nickname, @email, @coins, @gems, @now)
                ON CONFLICT DO NOTHING RETURNING id
                """, new { username, hash, salt, iter = (long)settings.PasswordIterations, nickname, email,
                    coins = Catalog.StartCoins, gems = Catalog.StartGems, now = NowText() }, tx);
            if (id is null) return Outcome<AuthData>.Fail(Codes.UsernameTaken, "该账号已被注册，换一个试试吧");
            AddItem(c, tx, id.Value, Catalog.ReviveCard, Catalog.StartReviveCards);
            return Outcome<AuthData>.Done(IssueToken(c, tx, id.Value, sweep));
        });
    }

    /// <summary>
    /// Checks a user name and password and issues a token. Password guessing is slowed per account and per
    /// <paramref name="address"/> (<see cref="LoginThrottle"/>): while either is locked the answer is 42900
    /// with the time to wait, and no hash is computed; the right password works again once the wait is over.
    /// </summary>
    public async Task<Outcome<AuthData>> Login(LoginReq r, System.Net.IPAddress? address = null)
    {
        string username = (r.username ?? "").Trim();
        string password = r.password ?? "";
        bool plausible = InputRules.CheckUsername(username) is null && password.Length <= 256;
        var subjects = new List<(string Key, int Free)>(2);
        if (plausible) subjects.Add((LoginThrottle.Account(username), settings.LoginFailuresPerAccount));
        if (settings.LoginFailuresPerAddress > 0) subjects.Add((LoginThrottle.Address(address), settings.LoginFailuresPerAddress));

        string[] keys = subjects.Select(x => x.Key).ToArray();
        // A locked caller is answered at once, without queueing for a hash; and again once its turn comes,
        // because failures of the callers ahead of it may have locked it in the meantime.
        long wait = LockedFor(keys);
        if (wait > 0) return Outcome<AuthData>.Fail(Codes.TooFrequent, LoginThrottle.Message(wait));
        if (!await hashes.EnterAsync()) return Outcome<AuthData>.Fail(Codes.TooFrequent, "登录的人太多了，请稍后再试");
        UserRow? u = null;
        try
        {
            wait = LockedFor(keys);
            if (wait > 0) return Outcome<AuthData>.Fail(Codes.TooFrequent, LoginThrottle.Message(wait));
            long nowMs = Now().ToUnixTimeMilliseconds();
            if (plausible)
            {
                using var c = db.Open();
                u = c.QueryFirstOrDefault<UserRow>("SELECT * FROM users WHERE username = @username", new { username });
            }
            bool right;
            if (u is null)
            {
                Passwords.Waste(password.Length <= 256 ? password : "", settings.PasswordIterations);
                right = false;
            }
            else right = Passwords.Verify(password, u.pw_hash, u.pw_salt, (int)u.pw_iter);
            if (!right)
            {
                // Recorded before the next waiting caller gets its turn, so a burst of guesses meets the lock.
                bool forget = ClaimSweep(ref lastFailureSweep, nowMs, 60_000);
                await db.WriteAsync((c, tx) => RecordFailure(c, tx, subjects, nowMs, forget));
                return Outcome<AuthData>.Fail(Codes.BadLogin, "账号或密码错误");
            }
        }
        finally
        {
            hashes.Exit();
        }
        // Only a found user's password verifies, so u is set here.
        if (u!.banned != 0) return Outcome<AuthData>.Fail(Codes.Banned, "账号已被封禁，如有疑问请联系客服");
        long uid = u.id;
        string account = LoginThrottle.Account(username);
        bool sweepTokens = ClaimSweep(ref lastTokenSweep, Now().ToUnixTimeSeconds(), 60);
        return await db.WriteAsync((c, tx) =>
        {
            c.Execute("DELETE FROM login_failures WHERE subject = @account", new { account }, tx);
            return Outcome<AuthData>.Done(IssueToken(c, tx, uid, sweepTokens));
        });
    }

    /// <summary>Milliseconds until the last of <paramref name="keys"/> is unlocked; 0 when none is locked.</summary>
    private long LockedFor(string[] keys)
    {
        if (keys.Length == 0) return 0;
        using var c = db.Open();
        // Two plain parameters (an account and an address at most): a list would travel as an array to PostgreSQL.
        long until = c.ExecuteScalar<long>("SELECT COALESCE(MAX(locked_until_ms), 0) FROM login_failures WHERE subject = @a OR subject = @b",
            new { a = keys[0], b = keys[^1] });
        return Math.Max(0, until - Now().ToUnixTimeMilliseconds());
    }

    /// <summary>When this process last removed forgotten failure counters (Unix milliseconds); at most once a minute.</summary>
    private long lastFailureSweep;

    private static int RecordFailure(DbConnection c, DbTransaction tx, List<(string Key, int Free)> subjects, long nowMs, bool sweep)
    {
        long forgetBefore = nowMs - (long)LoginThrottle.Forget.TotalMilliseconds;
        if (sweep)
            c.Execute("DELETE FROM login_failures WHERE last_ms < @forgetBefore", new { forgetBefore }, tx);
        foreach (var (key, free) in subjects)
        {
            long failures = c.ExecuteScalar<long>("""
                INSERT INTO login_failures (subject, failures, last_ms, locked_until_ms) VALUES (@key, 1, @nowMs, 0)
                ON CONFLICT (subject) DO UPDATE SET
                    failures = CASE WHEN login_failures.last_ms < @forgetBefore THEN 1 ELSE login_failures.failures + 1 END,
                    last_ms = @nowMs
                RETURNING failures
                """, new { key, nowMs, forgetBefore }, tx);
            var wait = LoginThrottle.LockAfter(failures, free);
            if (wait > TimeSpan.Zero)
                c.Execute("UPDATE login_failures SET locked_until_ms = @until WHERE subject = @key",
                    new { until = nowMs + (long)wait.TotalMilliseconds, key }, tx);
        }
        return 0;
    }

    /// <summary>Most logins one player keeps at once (devices); a new login beyond it ends the oldest.</summary>
    public const int MaxTokensPerUser = 20;

    /// <summary>When this process last removed every expired token (Unix seconds); the sweep runs at most once a minute.</summary>
    private long lastTokenSweep;

    /// <summary>
    /// True once a minute at most per <paramref name="last"/>: the caller does that sweep. Claimed before a write
    /// starts, because the work of a write may run again and must touch nothing outside the database.
    /// </summary>
    private static bool ClaimSweep(ref long last, long now, long every)
    {
        long seen = Interlocked.Read(ref last);
        return now - seen >= every && Interlocked.CompareExchange(ref last, now, seen) == seen;
    }

    /// <param name="sweep">also remove every other player's expired tokens (see <see cref="ClaimSweep"/>)</param>
    private AuthData IssueToken(DbConnection c, DbTransaction tx, long userId, bool sweep)
    {
        string token = Tokens.New();
        var now = Now();
        long nowS = now.ToUnixTimeSeconds();
        long expires = now.AddDays(settings.TokenDays).ToUnixTimeSeconds();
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

    private static string BearerToken(string? authorization)
    {
        const string prefix = "Bearer ";
        string token = authorization is not null && authorization.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)
            ? authorization[prefix.Length..].Trim() : "";
        return token.Length <= 128 ? token : "";
    }

    /// <summary>
    /// Ends the login behind an "Authorization: Bearer …" header: the token is deleted, so it is refused from
    /// now on (40101), on every server that shares this database. A missing or unknown token is 40101 too.
    /// A banned player can still end a login.
    /// </summary>
    public async Task<Outcome<Empty>> Logout(string? authorization)
    {
        string token = BearerToken(authorization);
        if (token.Length == 0) return Outcome<Empty>.Fail(Codes.TokenInvalid, "登录已失效，请重新登录");
        int gone = await db.WriteAsync((c, tx) => c.Execute("DELETE FROM tokens WHERE hash = @hash", new { hash = Tokens.HashOf(token) }, tx));
        return gone == 1 ? Outcome<Empty>.Done(new Empty()) : Outcome<Empty>.Fail(Codes.TokenInvalid, "登录已失效，请重新登录");
    }

    /// <summary>
    /// The user behind an "Authorization: Bearer …" header. A missing, unknown or expired token is 40101;
    /// a banned account is 40301.
    /// </summary>
    public Outcome<UserRow> Authenticate(string? authorization)
    {
        string token = BearerToken(authorization);
        if (token.Length == 0) return Outcome<UserRow>.Fail(Codes.TokenInvalid, "登录已失效，请重新登录");
        using var c = db.Open();
        var u = c.QueryFirstOrDefault<UserRow>("""
            SELECT u.*, t.created_at AS login_at FROM tokens t JOIN users u ON u.id = t.user_id WHERE t.hash = @hash AND t.expires_at > @now
            """, new { hash = Tokens.HashOf(token), now = Now().ToUnixTimeSeconds() });
        if (u is null) return Outcome<UserRow>.Fail(Codes.TokenInvalid, "登录已失效，请重新登录");
        if (u.banned != 0) return Outcome<UserRow>.Fail(Codes.Banned, "账号已被封禁，如有疑问请联系客服");
        return Outcome<UserRow>.Done(u);
    }

    public Profile Profile(long userId)
    {
        using var c = db.Open();
        return LoadProfile(c, null, userId);
    }

    /// <summary>Runs the profile queries once for no one (start-up warm-up).</summary>
    internal void WarmProfile()
    {
        using var c = db.Open();
        TryLoadProfile(c, null, 0);
        c.Query<InventoryRow>(ItemsSql, new { userId = 0L });
    }

    /// <summary>A player's items in the order they were first granted.</summary>
    private string ItemsSql => "SELECT code, name, type, quantity FROM inventory WHERE user_id = @userId AND quantity > 0 ORDER BY " + db.Sql.InventoryOrder;

    internal Profile LoadProfile(DbConnection c, DbTransaction? tx, long userId) =>
        TryLoadProfile(c, tx, userId) ?? throw new InvalidOperationException("no user " + userId);

    internal Profile? TryLoadProfile(DbConnection c, DbTransaction? tx, long userId) => ReadProfile(c, tx, userId, withRank: false).Profile;

    /// <summary>
    /// A player's profile and, when asked, their rank on the board, read in one round trip to the database
    /// (the statements go together; each store runs them in order).
    /// </summary>
    private (Profile? Profile, long Rank) ReadProfile(DbConnection c, DbTransaction? tx, long userId, bool withRank)
    {
        using var grid = c.QueryMultiple("SELECT * FROM users WHERE id = @userId;\n" + ItemsSql + (withRank ? ";\n" + OwnRankSql : ""), new { userId }, tx);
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

    private static void AddItem(DbConnection c, DbTransaction tx, long userId, string code, long quantity)
    {
        var (name, type) = Catalog.Describe(code);
        c.Execute("""
            INSERT INTO inventory (user_id, code, type, name, quantity) VALUES (@userId, @code, @type, @name, @quantity)
            ON CONFLICT (user_id, code) DO UPDATE SET quantity = inventory.quantity + excluded.quantity
            """, new { userId, code, type, name, quantity }, tx);
    }

    // ---- administration ----

    /// <summary>Bans or unbans an account; its tokens stay but are refused while the ban lasts.</summary>
    public Outcome<string> SetBanned(string username, bool banned) => db.Write((c, tx) =>
    {
        var u = c.QueryFirstOrDefault<UserRow>("SELECT id, best_score, banned FROM users WHERE username = @username" + db.Sql.ForUpdate,
            new { username = username.Trim() }, tx);
        if (u is null) return Outcome<string>.Fail(Codes.NotFound, "用户不存在");
        if ((u.banned != 0) != banned)
        {
            c.Execute("UPDATE users SET banned = @b WHERE id = @id", new { b = banned ? 1 : 0, u.id }, tx);
            // A banned player leaves the board and comes back with the same best when unbanned.
            if (banned) MoveOnBoard(c, tx, u.id, u.best_score, 0);
            else MoveOnBoard(c, tx, u.id, 0, u.best_score);
        }
        return Outcome<string>.Done(banned ? "banned" : "unbanned");
    });
}
