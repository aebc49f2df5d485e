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
    /// <summary>The face; with <see cref="FontStyle.Bold"/> or a bold tag its <see cref="Text.Font.Bold"/> face is used when it has one.</summary>
    public Font? Font;
    /// <summary>Em size in canvas units (ignored by best fit, which picks between <see cref="MinSize"/> and <see cref="MaxSize"/>).</summary>
    public float FontSize;
    public FontStyle Style;
    public TextAnchor Alignment;
    /// <summary>Whether "&lt;color=#RRGGBB&gt;", "&lt;color=#RRGGBBAA&gt;" and "&lt;b&gt;" tags are read; when off they are shown as written.</summary>
    public bool RichText;
    /// <summary>Line spacing as a multiple of the font's normal line height (1 = normal).</summary>
    public float LineSpacing;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    /// <summary>When on, the text is set at the largest whole size from MinSize to MaxSize (canvas units) that fits the box.</summary>
    public bool BestFit;
    public int MinSize, MaxSize;
    /// <summary>Colour of the text; colour tags replace it, their alpha multiplied by this alpha.</summary>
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
    /// <summary>Index in the laid-out text of the (first UTF-16 unit of the) character drawn.</summary>
    public int CharIndex;
}

/// <summary>One laid-out line: the characters it shows and where it sits, in canvas units from the box's bottom-left corner.</summary>
public struct TextLine
{
    /// <summary>Range of the line in the laid-out text (End exclusive; trailing spaces and the line feed not included).</summary>
    public int Start, End;
    /// <summary>Left edge and width of the line's characters.</summary>
    public float X, Width;
    /// <summary>Height of the line's baseline.</summary>
    public float Baseline;
}

/// <summary>The result of laying out one text; reused between layouts so that nothing is allocated.</summary>
public sealed class TextLayoutResult
{
    public readonly List<GlyphQuad> Quads = new();
    /// <summary>The lines shown, top first (lines dropped by truncation are not listed).</summary>
    public readonly List<TextLine> Lines = new();
    /// <summary>Width and height the laid-out lines take, in canvas units.</summary>
    public float Width, Height;
    public int LineCount;
    /// <summary>The font size used (the best-fit size when best fit is on).</summary>
    public float FittedSize;

    public void Clear()
    {
        Quads.Clear();
        Lines.Clear();
        Width = Height = 0;
        LineCount = 0;
        FittedSize = 0;
    }
}
