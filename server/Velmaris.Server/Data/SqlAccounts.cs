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
        return await db.WriteAsync((c, tx) =>
        {
            // A name taken (in any case) inserts nothing, also when another process registers it at the same moment.
            long? id = c.ExecuteScalar<long?>("""
                INSERT INTO users (username, pw_hash, pw_salt, pw_iter, nickname, email, coins, gems, created_at)
                VALUES (@username, @hash, @salt, @iter, @nickname, @email, @coins, @gems, @now)
                ON CONFLICT DO NOTHING RETURNING id
                """, new { username, hash, salt, iter = (long)settings.PasswordIterations, nickname, email,
                    coins = Catalog.StartCoins, gems = Catalog.StartGems, now = core.NowText() }, tx);
            if (id is null) return Outcome<AuthData>.Fail(Codes.UsernameTaken, "该账号已被注册，换一个试试吧");
            SqlCore.AddItem(c, tx, id.Value, Catalog.ReviveCard, Catalog.StartReviveCards);
            return Outcome<AuthData>.Done(core.IssueToken(c, tx, id.Value, sweep));
        });
    }

    public async Task<Outcome<AuthData>> Login(LoginReq r, IPAddress? address = null)
    {
        var settings = core.Settings;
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
        if (wait > 0) return Outcome<AuthData>.Fail(LoginThrottle.Locked(wait));
        if (!await core.Hashes.EnterAsync()) return Outcome<AuthData>.Fail(Codes.TooFrequent, "登录的人太多了，请稍后再试");
        UserRow? u = null;
        try
        {
            wait = LockedFor(keys);
            if (wait > 0) return Outcome<AuthData>.Fail(LoginThrottle.Locked(wait));
            long nowMs = core.Now().ToUnixTimeMilliseconds();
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
                bool forget = SqlCore.ClaimSweep(ref lastFailureSweep, nowMs, 60_000);
                await db.WriteAsync((c, tx) => RecordFailure(c, tx, subjects, nowMs, forget));
                return Outcome<AuthData>.Fail(Codes.BadLogin, "账号或密码错误");
            }
        }
        finally
        {
            core.Hashes.Exit();
        }
        // Only a found user's password verifies, so u is set here.
        if (u!.banned != 0) return Outcome<AuthData>.Fail(Codes.Banned, "账号已被封禁，如有疑问请联系客服");
        long uid = u.id;
        string account = LoginThrottle.Account(username);
        bool sweepTokens = core.ClaimTokenSweep();
        return await db.WriteAsync((c, tx) =>
        {
            c.Execute("DELETE FROM login_failures WHERE subject = @account", new { account }, tx);
            return Outcome<AuthData>.Done(core.IssueToken(c, tx, uid, sweepTokens));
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
        return Math.Max(0, until - core.Now().ToUnixTimeMilliseconds());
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
