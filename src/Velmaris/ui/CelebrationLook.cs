using Velmaris.Engine;
using Velmaris.Engine.Render;
using Velmaris.UI.Art;

namespace Velmaris.UI;

/// <summary>
/// What the celebrations draw with: the round and ring sprites and the colours. <see cref="FromTheme"/>
/// is the one place that reads the game's theme and sprites; without a look they draw plain quads.
/// </summary>
public sealed record CelebrationLook(Sprite? Round, Sprite? Ring, Color[] Palette, Color CoinRim, Color CoinFace, Color GemRim, Color GemFace)
{
    /// <summary>The theme's festive colours with the round and ring sprites of the host of <paramref name="services"/> (plain quads when it has none).</summary>
    public static CelebrationLook FromTheme(ServiceSet services) => new(services.Find<UISprites>()?.Circle, services.Find<UISprites>()?.Ring,
        new[] { Theme.Gold, Theme.Pink, Theme.Accent, Theme.Green, Theme.Purple, Theme.Primary },
        Theme.PrimaryDeep, Theme.Gold, Theme.Purple, Theme.Accent);

    /// <summary>Plain white quads (until a look is given).</summary>
    public static readonly CelebrationLook Plain = new(null, null, new[] { Color.White }, Color.White, Color.White, Color.White, Color.White);
}
