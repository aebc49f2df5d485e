using System.Net;
using Velmaris.Net;

namespace Velmaris.Server.Stores;

/// <summary>Accounts, logins and tokens.</summary>
public interface IAccountStore
{
    /// <summary>A new account with its start balance and a token; <paramref name="address"/> is the caller's (for the per-address limit).</summary>
    Task<Outcome<AuthData>> Register(RegisterReq r, IPAddress? address = null);

    /// <summary>
    /// Checks a user name and password and issues a token. Password guessing is slowed per account and per
    /// <paramref name="address"/>: while either is locked the answer is 42900 with the time to wait.
    /// </summary>
    Task<Outcome<AuthData>> Login(LoginReq r, IPAddress? address = null);

    /// <summary>Ends the login behind an "Authorization: Bearer …" header (40101 when there is none).</summary>
    Task<Outcome<Empty>> Logout(string? authorization);

    /// <summary>The player behind an "Authorization: Bearer …" header: 40101 without a valid token, 40301 when banned.</summary>
    Outcome<UserRow> Authenticate(string? authorization);

    /// <summary>A player's profile as the game shows it.</summary>
    Profile Profile(long userId);

    /// <summary>Runs the profile queries once for no one (start-up warm-up).</summary>
    void Warm();
}
