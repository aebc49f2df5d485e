namespace Velmaris.Server.Stores;

/// <summary>What an operator does to accounts.</summary>
public interface IAdminStore
{
    /// <summary>Bans or unbans an account; its tokens stay but are refused while the ban lasts.</summary>
    Outcome<string> SetBanned(string username, bool banned);
}
