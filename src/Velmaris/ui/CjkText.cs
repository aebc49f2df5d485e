using Velmaris.Engine.UI;

namespace Velmaris.UI;

/// <summary>
/// The label of the interface: a text whose assigned value first goes through <see cref="Prepare"/>,
/// so that lines of Chinese never break at an ordinary space.
/// </summary>
public class CjkText : Velmaris.Engine.UI.Text
{
    /// <summary>
    /// Setting stores <see cref="Prepare"/> of the value; reading returns the prepared text. A new value's
    /// glyphs are rasterised at once (see <see cref="RasteriseAhead"/>).
    /// </summary>
    public override string text
    {
        get => base.text;
        set
        {
            string s = Prepare(value) ?? "";
            if (s == base.text) return;
            base.text = s;
            RasteriseAhead(s);
        }
    }

    /// <summary>
    /// Puts the glyphs of <paramref name="s"/> into the atlas now, while the frame is being updated, at the
    /// size the label is drawn at (its font size times its canvas's scale), instead of while the frame is being
    /// drawn. A glyph page that changes after draws using it were queued makes the renderer finish those
    /// draws before it can take the new pixels: 7 to 16 ms on a software renderer in the frame that first
    /// shows the home screen. A label whose best fit shrinks it still rasterises the smaller size when drawn.
    /// </summary>
    private void RasteriseAhead(string s)
    {
        var f = Font;
        if (f is null || s.Length == 0 || FontSize <= 0) return;
        var scaler = RectTransform.RootCanvas?.Owner.GetComponent<CanvasScaler>();
        if (scaler is null) return;
        float scale = scaler.ScaleFor(Device.ScreenWidth, Device.ScreenHeight);
        var face = FontStyle == Velmaris.Engine.Text.FontStyle.Bold ? f.Bold ?? f : f;
        Velmaris.Engine.Text.GlyphAtlas.Shared.Prepare(face, s, FontSize * scale, SupportRichText);
    }

    /// <summary>
    /// In a text that holds a CJK character every U+0020 becomes a no-break space (U+00A0); anything
    /// else (null, empty, no space, pure Latin) comes back as the very same string.
    /// </summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(s))]
    public static string? Prepare(string? s)
    {
        if (string.IsNullOrEmpty(s)) return s;
        if (s.IndexOf(' ') < 0) return s;
        if (!HasCjk(s)) return s;
        return s.Replace(' ', '\u00A0');
    }

    /// <summary>True when a character lies in U+2E80..U+9FFF or U+FF00..U+FFEF.</summary>
    public static bool HasCjk(string? s)
    {
        if (s is null) return false;
        foreach (char c in s)
            if ((c >= '\u2E80' && c <= '\u9FFF') || (c >= '\uFF00' && c <= '\uFFEF')) return true;
        return false;
    }
}
