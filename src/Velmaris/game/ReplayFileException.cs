using Velmaris.Texts;

namespace Velmaris.Game;

/// <summary>Why a replay file cannot be read.</summary>
public enum ReplayFileProblem
{
    /// <summary>Cut short, altered, or holding values no run can have; also a file that is not a replay at all.</summary>
    Damaged = 0,
    /// <summary>Written by a newer game: a later format or later rules than this build knows.</summary>
    TooNew,
    /// <summary>Recorded under older rules, which would land its drops differently.</summary>
    TooOld,
}

/// <summary>
/// A replay file that cannot be read. What the player is shown is the table's <see cref="TextId"/> in their language;
/// <see cref="Exception.Message"/> holds the reason in English, for logs.
/// </summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileProblem Problem { get; }

    /// <summary>What was wrong, for the log (English, not shown to the player).</summary>
    public string Detail { get; }

    public ReplayFileException(ReplayFileProblem problem, string detail)
        : base(TextOf(problem))
    {
        Problem = problem;
        Detail = detail;
    }

    /// <summary>The table's text for <see cref="Problem"/>, in the player's language.</summary>
    public TextId TextId => Problem switch
    {
        ReplayFileProblem.TooNew => TextId.ReplayFileTooNew,
        ReplayFileProblem.TooOld => TextId.ReplayFileTooOld,
        _ => TextId.ReplayFileDamaged,
    };

    /// <summary>The log's wording of <paramref name="problem"/>.</summary>
    public static string TextOf(ReplayFileProblem problem) => problem switch
    {
        ReplayFileProblem.TooNew => "the replay file comes from a newer version of the game",
        ReplayFileProblem.TooOld => "the replay file was recorded under older rules",
        _ => "the replay file is damaged",
    };
}
