using System.Data.Common;
using System.Net;
using Dapper;
using Velmaris.Net;
using Velmaris.Server.Security;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Data;

/// <summary>Accounts, logins and tokens in SQL.</summary>
internal sealed class SqlAccounts : IAccountStore
{
    private readonly SqlCore core;
    private Db db => core.Db;

    public SqlAccounts(SqlCore core) => this.core = core;

    /// <summary>The bound on password hashes computed at once in this process.</summary>
    public HashGate Hashes => core.Hashes;

    // Dapper.AOT 1.1 would bind the password hash and salt (byte arrays) as lists of values: Dapper maps these calls.
    [DapperAot(false)]
    public async Task<Outcome<AuthData>> Register(RegisterReq r, IPAddress? address = null)
    {
        string username = (r.username ?? "").Trim();
        string password = r.password ?? "";
        var err = InputRules.CheckUsername(username) ?? InputRules.CheckPassword(password)
            ?? InputRules.CheckNickname(r.nickname) ?? InputRules.CheckEmail(r.email);
        if (err is not null) return Outcome<AuthData>.Fail(err);
        string nickname = InputRules.NormaliseNickname(r.nickname);
        string email = InputRules.NormaliseEmail(r.email);
        var settings = core.Settings;
        if (settings.RegistrationsPerAddressPerHour > 0)
        {
            long nowMs = core.Now().ToUnixTimeMilliseconds();
            bool sweepOld = SqlCore.ClaimSweep(ref lastRegistrationSweep, nowMs, 60_000);
            var refused = await db.WriteAsync((c, tx) => CountRegistration(c, tx, LoginThrottle.Address(address), settings.RegistrationsPerAddressPerHour, nowMs, sweepOld));
            if (refused is not null) return Outcome<AuthData>.Fail(refused);
        }

        // The expensive hash is made outside the write transaction, so registrations do not queue behind it,
        // and in turn with the other hashes, so that a burst of them does not take every thread.
        if (!await core.Hashes.EnterAsync()) return Outcome<AuthData>.Fail(Codes.TooFrequent, "注册的人太多了，请稍后再试");
        byte[] hash, salt;
        try
        {
            (hash, salt) = Passwords.Hash(password, settings.PasswordIterations);
        }
        finally
        {
            core.Hashes.Exit();
        }
        bool sweep = core.ClaimTokenSweep();
        string nameKey = NameKeyTable.KeyOf(nickname, username);
        try
        {
            return await db.WriteAsync((c, tx) =>
            {
                // A name taken (in any case) inserts nothing, also when another process registers it at the same moment.
                long? id = c.ExecuteScalar<long?>("""
                    INSERT INTO users (username, pw_hash, pw_salt, pw_iter, nickname, email, coins, gems, created_at, name_key)
                    VALUES (@username, @hash, @salt, @iter, @nickname, @email, @coins, @gems, @now, @nameKey)
                    ON CONFLICT DO NOTHING RETURNING id
                    """, new { username, hash, salt, iter = (long)settings.PasswordIterations, nickname, email,
                        coins = Catalog.StartCoins, gems = Catalog.StartGems, now = core.NowText(), nameKey }, tx);
                if (id is null) return Outcome<AuthData>.Fail(Codes.UsernameTaken, "该账号已被注册，换一个试试吧");
                // The look of the shown name is held by one player: the account is not made (the transaction rolls back).
                if (!NameKeyTable.Claim(c, tx, nameKey, id.Value)) throw new LookAlikeName();
                SqlCore.AddItem(c, tx, id.Value, Catalog.ReviveCard, Catalog.StartReviveCards);
                return Outcome<AuthData>.Done(core.IssueToken(c, tx, id.Value, sweep));
            });
        }
        catch (LookAlikeName)
        {
            return string.IsNullOrEmpty(nickname)
                ? Outcome<AuthData>.Fail(Codes.UsernameTaken, "这个账号和其他玩家的名字太像了，换一个试试吧")
                : Outcome<AuthData>.Fail(Codes.BadRequest, "这个昵称和其他玩家的太像了，换一个试试吧");
        }
    }

    /// <summary>Ends a registration whose shown name looks like another player's, undoing what it wrote.</summary>
    private sealed class LookAlikeName : Exception
    {
    }

    /// <summary>When this process last removed past hours' registration counts (Unix milliseconds).</summary>
    private long lastRegistrationSweep;

    private static readonly long RegistrationWindowMs = (long)TimeSpan.FromHours(1).TotalMilliseconds;

    /// <summary>
    /// Counts a registration from <paramref name="subject"/> in its hour (which starts with its first
    /// registration), in one statement; the refusal once the hour has had <paramref name="limit"/>.
    /// </summary>
    private static Refusal? CountRegistration(DbConnection c, DbTransaction tx, string subject, int limit, long nowMs, bool sweep)
    {
        long windowStart = nowMs - RegistrationWindowMs;
        if (sweep) c.Execute("DELETE FROM registrations WHERE window_ms <= @windowStart", new { windowStart }, tx);
        var (accounts, since) = c.QueryFirst<(long, long)>("""
            INSERT INTO registrations (subject, window_ms, accounts) VALUES (@subject, @nowMs, 1)
            ON CONFLICT (subject) DO UPDATE SET
                accounts = CASE WHEN registrations.window_ms <= @windowStart THEN 1 ELSE registrations.accounts + 1 END,
                window_ms = CASE WHEN registrations.window_ms <= @windowStart THEN @nowMs ELSE registrations.window_ms END
            RETURNING accounts, window_ms
            """, new { subject, nowMs, windowStart }, tx);
        if (accounts <= limit) return null;
        long minutes = Math.Max(1, (since + RegistrationWindowMs - nowMs + 59_999) / 60_000);
        return Refusal.Of(Codes.TooFrequent, $"这个网络注册的账号太多了，请 {minutes} 分钟后再试", ("minutes", minutes), ("limit", limit));
    }

    /// <remarks>
    /// Every attempt is counted as a failure before its password is checked, in one database step that also
    /// decides the lock (<see cref="Admit"/>): an attempt that finds its account or address locked is refused
    /// with nothing counted, and the attempt that uses up the free failures sets the lock itself. So however many
    /// guesses arrive at once, on however many server processes, at most the free failures plus one are checked
    /// before the lock holds. A right password takes its count back (<see cref="Forgive"/>).
    /// </remarks>
    // As for Register: the hash and salt of an upgraded password are byte arrays.
    [DapperAot(false)]
    public async Task<Outcome<AuthData>> Login(LoginReq r, IPAddress? address = null)
    {
        var settings = core.Settings;
        string username = (r.username ?? "").Trim();
        string password = r.password ?? "";
        bool plausible = InputRules.CheckUsername(username) is null && password.Length <= 256;
        var subjects = new List<(string Key, int Free)>(2);
        if (plausible) subjects.Add((LoginThrottle.Account(username), settings.LoginFailuresPerAccount));
        if (settings.LoginFailuresPerAddress > 0) subjects.Add((LoginThrottle.Address(address), settings.LoginFailuresPerAddress));

        long nowMs = core.Now().ToUnixTimeMilliseconds();
        bool forget = SqlCore.ClaimSweep(ref lastFailureSweep, nowMs, 60_000);
        var (wait, counted) = await db.WriteAsync((c, tx) => Admit(c, tx, subjects, nowMs, forget));
        if (wait > 0) return Outcome<AuthData>.Fail(LoginThrottle.Locked(wait));
        if (!await core.Hashes.EnterAsync())
        {
            await db.WriteAsync((c, tx) => Forgive(c, tx, counted, forgetAccount: false));
            return Outcome<AuthData>.Fail(Codes.TooFrequent, "登录的人太多了，请稍后再试");
        }
        UserRow? u = null;
        bool right;
        (byte[] Hash, byte[] Salt)? upgrade = null;
        try
        {
            if (plausible)
            {
                using var c = db.Open();
                u = c.QueryFirstOrDefault<UserRow>("SELECT * FROM users WHERE username = @username", new { username });
            }
            if (u is null)
            {
                Passwords.Waste(password.Length <= 256 ? password : "", settings.PasswordIterations);
                right = false;
            }
            else right = Passwords.Verify(password, u.pw_hash, u.pw_salt, (int)u.pw_iter);
            // A hash made with fewer iterations than the server makes now is made anew while the password is at hand.
            if (right && u!.pw_iter < settings.PasswordIterations)
                upgrade = Passwords.Hash(password, settings.PasswordIterations);
        }
        finally
        {
            core.Hashes.Exit();
        }
        // A wrong password was counted (and, past the free ones, locked) before it was checked.
        if (!right) return Outcome<AuthData>.Fail(Codes.BadLogin, "账号或密码错误");
        // Only a found user's password verifies, so u is set here.
        if (u!.banned != 0)
        {
            await db.WriteAsync((c, tx) => Forgive(c, tx, counted, forgetAccount: false));
            return Outcome<AuthData>.Fail(Codes.Banned, "账号已被封禁，如有疑问请联系客服");
        }
        long uid = u.id;
        bool sweepTokens = core.ClaimTokenSweep();
        return await db.WriteAsync((c, tx) =>
        {
            Forgive(c, tx, counted, forgetAccount: true);
            if (upgrade is { } h)
                c.Execute("UPDATE users SET pw_hash = @hash, pw_salt = @salt, pw_iter = @iter WHERE id = @uid AND pw_iter = @old",
                    new { hash = h.Hash, salt = h.Salt, iter = (long)settings.PasswordIterations, uid, old = u.pw_iter }, tx);
            return Outcome<AuthData>.Done(core.IssueToken(c, tx, uid, sweepTokens));
        });
    }

    /// <summary>When this process last removed forgotten failure counters (Unix milliseconds); at most once a minute.</summary>
    private long lastFailureSweep;

    /// <summary>A subject's counter after an attempt was counted on it: the lock this attempt set (0 for none).</summary>
    private readonly record struct Counted(string Key, bool Account, long LockSet);

    /// <summary>
    /// Under the rows' locks, in one transaction: when any subject is locked, the milliseconds until the last one
    /// opens and nothing counted; else the attempt counted as a failure on every subject, each locked when that
    /// uses up its free failures (1 s, 2 s, 4 s …).
    /// </summary>
    private (long WaitMs, List<Counted> Counted) Admit(DbConnection c, DbTransaction tx, List<(string Key, int Free)> subjects, long nowMs, bool sweep)
    {
        long forgetBefore = nowMs - (long)LoginThrottle.Forget.TotalMilliseconds;
        if (sweep)
            c.Execute("DELETE FROM login_failures WHERE last_ms < @forgetBefore AND locked_until_ms < @nowMs", new { forgetBefore, nowMs }, tx);
        var rows = new List<(string Key, int Free, long Failures, long Last, long Until)>(subjects.Count);
        // Accounts before addresses, always: two attempts lock their rows in one order and never deadlock.
        foreach (var (key, free) in subjects)
        {
            c.Execute("INSERT INTO login_failures (subject, failures, last_ms, locked_until_ms) VALUES (@key, 0, @nowMs, 0) ON CONFLICT (subject) DO NOTHING",
                new { key, nowMs }, tx);
            var r = c.QueryFirst<(long Failures, long Last, long Until)>(
                "SELECT failures, last_ms, locked_until_ms FROM login_failures WHERE subject = @key" + db.Sql.ForUpdate, new { key }, tx);
            rows.Add((key, free, r.Failures, r.Last, r.Until));
        }
        long wait = rows.Count == 0 ? 0 : rows.Max(r => r.Until - nowMs);
        if (wait > 0) return (wait, new List<Counted>());
        var counted = new List<Counted>(rows.Count);
        foreach (var r in rows)
        {
            long failures = r.Last < forgetBefore ? 1 : r.Failures + 1;
            var lockFor = LoginThrottle.LockAfter(failures, r.Free);
            long until = lockFor > TimeSpan.Zero ? nowMs + (long)lockFor.TotalMilliseconds : 0;
            c.Execute("UPDATE login_failures SET failures = @failures, last_ms = @nowMs, locked_until_ms = @until WHERE subject = @key",
                new { failures, nowMs, until, key = r.Key }, tx);
            counted.Add(new Counted(r.Key, r.Key.StartsWith("user:", StringComparison.Ordinal), until));
        }
        return (0, counted);
    }

    /// <summary>
    /// Takes back an attempt's count that was not a wrong password: the account's failures are forgotten after a
    /// successful login (<paramref name="forgetAccount"/>); otherwise each counter loses the one attempt and the
    /// lock it set, unless a later attempt changed it.
    /// </summary>
    private static int Forgive(DbConnection c, DbTransaction tx, List<Counted> counted, bool forgetAccount)
    {
        foreach (var k in counted)
        {
            if (k.Account && forgetAccount)
                c.Execute("DELETE FROM login_failures WHERE subject = @key", new { key = k.Key }, tx);
            else
                c.Execute("""
                    UPDATE login_failures SET failures = CASE WHEN failures > 0 THEN failures - 1 ELSE 0 END,
                        locked_until_ms = CASE WHEN @lockSet > 0 AND locked_until_ms = @lockSet THEN 0 ELSE locked_until_ms END
                    WHERE subject = @key
                    """, new { key = k.Key, lockSet = k.LockSet }, tx);
        }
        return 0;
    }

    private static string BearerToken(string? authorization)
    {
        const string prefix = "Bearer ";
        string token = authorization is not null && authorization.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)
            ? authorization[prefix.Length..].Trim() : "";
        return token.Length <= 128 ? token : "";
    }

    /// <remarks>The token is deleted, so it is refused from now on on every server that shares this database. A banned player can still end a login.</remarks>
    public async Task<Outcome<Empty>> Logout(string? authorization)
    {
        string token = BearerToken(authorization);
        if (token.Length == 0) return Outcome<Empty>.Fail(Codes.TokenInvalid, "登录已失效，请重新登录");
        int gone = await db.WriteAsync((c, tx) => c.Execute("DELETE FROM tokens WHERE hash = @hash", new { hash = Tokens.HashOf(token) }, tx));
        return gone == 1 ? Outcome<Empty>.Done(new Empty()) : Outcome<Empty>.Fail(Codes.TokenInvalid, "登录已失效，请重新登录");
    }

    public Outcome<UserRow> Authenticate(string? authorization)
    {
        string token = BearerToken(authorization);
        if (token.Length == 0) return Outcome<UserRow>.Fail(Codes.TokenInvalid, "登录已失效，请重新登录");
        using var c = db.Open();
        var u = c.QueryFirstOrDefault<UserRow>("""
            SELECT u.*, t.created_at AS login_at FROM tokens t JOIN users u ON u.id = t.user_id WHERE t.hash = @hash AND t.expires_at > @now
            """, new { hash = Tokens.HashOf(token), now = core.Now().ToUnixTimeSeconds() });
        if (u is null) return Outcome<UserRow>.Fail(Codes.TokenInvalid, "登录已失效，请重新登录");
        if (u.banned != 0) return Outcome<UserRow>.Fail(Codes.Banned, "账号已被封禁，如有疑问请联系客服");
        return Outcome<UserRow>.Done(u);
    }

    public Profile Profile(long userId)
    {
        using var c = db.Open();
        return core.LoadProfile(c, null, userId);
    }

    public void Warm()
    {
        Authenticate("Bearer warm-up");
        using var c = db.Open();
        core.ReadProfile(c, null, 0, withRank: false);
        c.Query<InventoryRow>(core.ItemsSql, new { userId = 0L });
    }
}
