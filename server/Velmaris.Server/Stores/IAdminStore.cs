namespace Velmaris.Server.Stores;

/// <summary>What an operator does to accounts.</summary>
public interface IAdminStore
{
    /// <summary>Bans or unbans an account; its tokens stay but are refused while the ban lasts.</summary>
    Outcome<string> SetBanned(string username, bool banned);

    /// <summary>The runs held off the board, oldest first, at most <paramref name="limit"/>.</summary>
    IReadOnlyList<HeldRun> HeldRuns(int limit = 100);

    /// <summary>Lets a held run count: its coins are credited and its score goes on the board when it is the player's best.</summary>
    Outcome<string> ClearHeld(long recordId);

    /// <summary>Removes a held run: it never counts (it stays recorded, marked removed).</summary>
    Outcome<string> RemoveHeld(long recordId);
}
