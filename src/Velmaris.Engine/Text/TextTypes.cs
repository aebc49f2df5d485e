using System.Numerics;
using Velmaris.Engine.Render;

namespace Velmaris.Engine.Text;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// How a text is laid out in its box. Sizes are em sizes in canvas units (the size of a CJK ideograph).
/// </summary>
public struct TextSettings
{
    public Font? Font;
    public float FontSize;
    public FontStyle Style;
    public TextAnchor Alignment;
    public bool RichText;
    /// <summary>Line spacing as a multiple of the font's normal line height (1 = normal).</summary>
    public float LineSpacing;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public bool BestFit;
    public int MinSize, MaxSize;
    public Color Color;
    /// <summary>Size of the box in canvas units.</summary>
    public Vector2 Extents;
    /// <summary>Screen pixels per canvas unit: glyphs are rasterised at FontSize × this, so text stays sharp.</summary>
    public float PixelsPerUnit;
}

/// <summary>
/// One glyph to draw: a quad in canvas units relative to the bottom-left corner of the text box
/// (y up), with its texture coordinates (0..1, bottom-left origin) in an atlas page.
/// </summary>
public struct GlyphQuad
{
    public Vector2 Min;
    public Vector2 Max;
    public Rect Uv;
    public Texture2D? Texture;
    public Color Color;
}

/// <summary>The result of laying out one text; reused between layouts so that nothing is allocated.</summary>
public sealed class TextLayoutResult
{
    public readonly List<GlyphQuad> Quads = new();
    /// <summary>Width and height the laid-out lines take, in canvas units.</summary>
    public float Width, Height;
    public int LineCount;
    /// <summary>The font size used (the best-fit size when best fit is on).</summary>
    public float FittedSize;

    public void Clear()
    {
        Quads.Clear();
        Width = Height = 0;
        LineCount = 0;
        FittedSize = 0;
    }
}
