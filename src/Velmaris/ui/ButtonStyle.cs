namespace Velmaris.UI;

/// <summary>The colour styles of text buttons. <see cref="Disabled"/> is what a non-interactable button shows.</summary>
public enum ButtonStyle
{
    Primary = 0,
    Secondary = 1,
    Accent = 2,
    Success = 3,
    Danger = 4,
    Pink = 5,
    Ghost = 6,
    Gold = 7,
    Disabled = 8,
}
