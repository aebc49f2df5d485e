using Velmaris.Engine;
using Velmaris.Engine.Render;
using Velmaris.Engine.Text;
using Velmaris.Texts;
using Velmaris.UI.Art;

namespace Velmaris.UI.Screens;

/// <summary>
/// Fonts, sizes, colours, sprites and texts of the first-run help. <see cref="FromTheme"/> is the one place
/// that reads the game's theme and sprites.
/// </summary>
public sealed record FirstRunHelpLook(
    Font? Regular, Font? Bold, int TitleSize, int BodySize, int SmallSize,
    Color Dim, Color Card, Color Text, Color TextSub, Color Accent, Color Gold, Color Slab, Color SlabTop,
    Sprite? Round, float CardCorner, float PillCorner, Sprite? Ring, Sprite? Glow, Localizer Texts)
{
    /// <summary>The theme's look with the fonts, sprites and texts of the host of <paramref name="services"/>.</summary>
    public static FirstRunHelpLook FromTheme(ServiceSet services)
    {
        var fonts = services.Find<ThemeFonts>();
        var sprites = services.Find<UISprites>();
        return new(
            fonts?.Regular, fonts?.Bold, Theme.FontHeader, Theme.FontBody, Theme.FontSmall,
            Theme.Dim, Theme.Card, Theme.Text, Theme.TextSub, Theme.Primary, Theme.Gold, Theme.Secondary, Theme.Accent,
            sprites?.Round, UISprites.Multiplier(36), UISprites.Multiplier(45), sprites?.Ring, sprites?.Glow, services.Get<Localizer>());
    }
}
