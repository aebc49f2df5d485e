using Velmaris.Net;

namespace Velmaris.Server.Stores;

/// <summary>The stored drops of verified runs: who may watch which, and how long they are kept.</summary>
public interface IRunStore
{
    /// <summary>
    /// Stored run <paramref name="id"/> (a result id) when <paramref name="caller"/> may see it: a run that is some
    /// player's best on the board, or one of the caller's own; anything else, a held run included, is not found.
    /// </summary>
    Outcome<RunView> Run(long id, UserRow? caller);

    /// <summary>
    /// Removes the drops of runs played longer ago than the retention that are nobody's best any more; returns how
    /// many were removed.
    /// </summary>
    Task<int> Sweep();
}
