using Velmaris.Net;

namespace Velmaris.Server.Stores;

/// <summary>Runs, their results and the leaderboard.</summary>
public interface IPlayStore
{
    /// <summary>A ticket for a run the player starts now; its result is submitted with it.</summary>
    Task<Outcome<RunTicket>> StartRun(long userId);

    /// <summary>True when <paramref name="runId"/> is a ticket handed to this player (used or not).</summary>
    bool HoldsTicket(long userId, string runId);

    /// <summary>
    /// Records a finished run (verified against its ticket when the server verifies runs). <paramref name="loginAtMs"/>
    /// is when the token the result came with was issued, Unix milliseconds.
    /// </summary>
    Task<Outcome<GameResultData>> SubmitResult(long userId, GameResultReq r, long loginAtMs = 0);

    /// <summary>The top <paramref name="limit"/> players and the caller's own entry.</summary>
    LeaderboardData Leaderboard(int limit, UserRow? me);
}
