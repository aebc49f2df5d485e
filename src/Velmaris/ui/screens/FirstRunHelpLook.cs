using Velmaris.Engine.Render;
using Velmaris.Engine.Text;
using Velmaris.UI.Art;

namespace Velmaris.UI.Screens;

/// <summary>
/// Fonts, sizes, colours and sprites of the first-run help. <see cref="FromTheme"/> is the one place
/// that reads the game's theme and sprites.
/// </summary>
public sealed record FirstRunHelpLook(
    Font? Regular, Font? Bold, int TitleSize, int BodySize, int SmallSize,
    Color Dim, Color Card, Color Text, Color TextSub, Color Accent, Color Gold, Color Slab, Color SlabTop,
    Sprite? Round, float CardCorner, float PillCorner, Sprite? Ring, Sprite? Glow)
{
    public static FirstRunHelpLook FromTheme() => new(
        Theme.Regular, Theme.Bold, Theme.FontHeader, Theme.FontBody, Theme.FontSmall,
        Theme.Dim, Theme.Card, Theme.Text, Theme.TextSub, Theme.Primary, Theme.Gold, Theme.Secondary, Theme.Accent,
        UISprites.Round, UISprites.Multiplier(36), UISprites.Multiplier(45), UISprites.Ring, UISprites.Glow);
}
