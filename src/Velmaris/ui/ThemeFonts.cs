using Velmaris.Engine.Text;

namespace Velmaris.UI;

/// <summary>
/// The two weights of the interface font, each loaded on first use (a missing resource falls back to a
/// system font once, with its error line) unless start-up loaded them ahead. One per host.
/// </summary>
public sealed class ThemeFonts
{
    private Font? regular, bold;
    private bool regularLoaded, boldLoaded;

    /// <summary>Fonts still to be loaded on first use.</summary>
    public ThemeFonts() { }

    /// <summary>
    /// Takes fonts loaded ahead (on a worker during start-up) as the weights; a null weight is loaded on
    /// first use, with its fallback and error line.
    /// </summary>
    public ThemeFonts(Font? regularFont, Font? boldFont)
    {
        if (regularFont is not null) { regular = regularFont; regularLoaded = true; }
        if (boldFont is not null) { bold = boldFont; boldLoaded = true; }
    }

    /// <summary>The medium weight, loaded on first use; a missing resource falls back to a system font once.</summary>
    public Font? Regular
    {
        get
        {
            if (!regularLoaded) { regular = Theme.LoadFont(Theme.RegularPath); regularLoaded = true; }
            return regular;
        }
    }

    /// <summary>The bold weight, loaded on first use; a missing resource falls back to a system font once.</summary>
    public Font? Bold
    {
        get
        {
            if (!boldLoaded) { bold = Theme.LoadFont(Theme.BoldPath); boldLoaded = true; }
            return bold;
        }
    }
}
