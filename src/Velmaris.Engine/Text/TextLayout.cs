using System.Numerics;

namespace Velmaris.Engine.Text;

/// <summary>
/// Lays out text in a box. (Placeholder: fixed advances, half an em for narrow characters and a full
/// em for wide ones, no glyph textures; the real layout replaces it.)
/// </summary>
public static class TextLayout
{
    public static void Layout(string text, in TextSettings s, TextLayoutResult result)
    {
        result.Clear();
        float size = s.FontSize;
        float x = 0, width = 0;
        int lines = text.Length == 0 ? 0 : 1;
        foreach (char c in text)
        {
            if (c == '\n') { lines++; width = MathF.Max(width, x); x = 0; continue; }
            float adv = c < 0x2E80 ? size * 0.5f : size;
            result.Quads.Add(new GlyphQuad { Min = new Vector2(x, 0), Max = new Vector2(x + adv, size), Color = s.Color });
            x += adv;
        }
        result.Width = MathF.Max(width, x);
        result.Height = lines * size * (s.LineSpacing <= 0 ? 1 : s.LineSpacing);
        result.LineCount = lines;
        result.FittedSize = size;
    }

    /// <summary>Width the text takes on one line per paragraph, in canvas units.</summary>
    public static float PreferredWidth(string text, in TextSettings s)
    {
        var r = new TextLayoutResult();
        var one = s;
        one.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Layout(text, one, r);
        return r.Width;
    }

    /// <summary>Height the text takes when wrapped at the settings' box width, in canvas units.</summary>
    public static float PreferredHeight(string text, in TextSettings s)
    {
        var r = new TextLayoutResult();
        Layout(text, s, r);
        return r.Height;
    }
}
