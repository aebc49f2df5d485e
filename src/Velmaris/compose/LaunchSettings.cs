using Velmaris.Game;
using Velmaris.Texts;
using Velmaris.UI;

namespace Velmaris.Compose;

/// <summary>
/// What the program knows about this run before the game is built (the command line and the embedded
/// server's fate), handed to the composition root instead of being written anywhere in advance.
/// </summary>
public sealed class LaunchSettings
{
    /// <summary>The server named on the command line (--server), or null for the configured one.</summary>
    public string? ServerOverride { get; init; }

    /// <summary>The address the embedded server moved to because its usual port was taken, or null.</summary>
    public string? EmbeddedServerAt { get; init; }

    /// <summary>Why the embedded server could not start, or null: then no request is sent anywhere this run.</summary>
    public string? ServerUnavailable { get; init; }

    /// <summary>The interface fonts, when start-up loaded them ahead on a worker; null loads them on first use.</summary>
    public ThemeFonts? Fonts { get; init; }

    /// <summary>The texts the program already showed (the window title), which become the host's; null reads the tables anew.</summary>
    public Localizer? Texts { get; init; }

    /// <summary>The language the command line names (--lang), or null: it comes before the stored choice.</summary>
    public string? Language { get; init; }

    /// <summary>The system's language (see <see cref="SystemLanguage.Detect"/>), used when neither the command line nor the store names one; null keeps the default.</summary>
    public string? SystemLanguage { get; init; }

    /// <summary>The page of icons and sprites painted ahead on a worker (with its smaller levels), or null to paint it on first use.</summary>
    public byte[]? PrepaintedSprites { get; init; }

    /// <summary>Whether a bot plays from the home screen on (--autoplay: demos, soak tests, benchmarks).</summary>
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>, the slabs of the one run the bot plays before the game quits; 0 plays on.</summary>
    public int AutoplaySlabs { get; init; }

    /// <summary>A replay to play instead of the game (--replay): the replay screen is the first and only screen.</summary>
    public ReplayFile? Replay { get; init; }

    /// <summary>The settings of a plain start: the configured server, nothing moved.</summary>
    public static LaunchSettings Default => new();
}
