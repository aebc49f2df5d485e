using Velmaris.Net;

namespace Velmaris.UI.Screens;

/// <summary>
/// The last leaderboard the server answered in this run of the game, and for which player, so that a run can
/// show the next score above the player's without asking the server again. One per host.
/// </summary>
public sealed class LastBoard
{
    /// <summary>The last board answered, or null before the first.</summary>
    public LeaderboardData? Board { get; private set; }

    /// <summary>The id of the player logged in when it was answered (0 for nobody).</summary>
    public long Of { get; private set; }

    /// <summary>Keeps <paramref name="board"/>, answered while <paramref name="playerId"/> was logged in.</summary>
    public void Keep(LeaderboardData board, long playerId)
    {
        Board = board;
        Of = playerId;
    }

    /// <summary>
    /// The lowest score on the board above <paramref name="score"/> that is not the player's own
    /// (<paramref name="playerId"/>), with its rank and name; null when the board is another player's, there is
    /// none, or nobody is above.
    /// </summary>
    public RankEntry? NextAbove(long score, long playerId)
    {
        if (Board?.list is not { } list || Of != playerId) return null;
        RankEntry? next = null;
        foreach (var r in list)
        {
            if (r is null || r.best_score <= score || (playerId != 0 && r.user_id == playerId)) continue;
            if (next is null || r.best_score < next.best_score || (r.best_score == next.best_score && r.rank > next.rank)) next = r;
        }
        return next;
    }
}
