namespace Velmaris.Texts;

/// <summary>
/// Where a text shows. A <see cref="TextId"/> belongs to the group its name starts with
/// (<c>HomeStart</c> → <see cref="Home"/>); a screen's glyph pre-warm list is its group's characters.
/// </summary>
public enum TextGroup
{
    App,
    Splash,
    Home,
    Login,
    Run,
    Result,
    Shop,
    Orders,
    Tips,
    Settings,
    Leaderboard,
    Replay,
    Payment,
    Dialog,
    Format,
    Error,
}
