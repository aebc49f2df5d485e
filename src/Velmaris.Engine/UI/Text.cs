using Velmaris.Engine.Scene;
using System.Numerics;
using Velmaris.Engine.Render;
using Velmaris.Engine.Text;

namespace Velmaris.Engine.UI;

/// <summary>
/// Text drawn in the rect: font, em size in canvas units, style, colour, nine-way alignment, rich-text
/// colour and bold tags, best fit between a minimum and a maximum size, line spacing, horizontal wrap
/// or overflow and vertical truncation or overflow. Its preferred width is the widest paragraph on one
/// line; its preferred height is the height when wrapped at the rect's width.
/// </summary>
public class Text : MaskableGraphic
{
    private string value = "";
    private Font? font;
    private int fontSize = 14;
    private FontStyle fontStyle;
    private TextAnchor alignment;
    private bool richText = true;
    private bool bestFit;
    private int minSize = 10, maxSize = 40;
    private float lineSpacing = 1f;
    private HorizontalWrapMode hOverflow;
    private VerticalWrapMode vOverflow;
    private readonly TextLayoutResult layout = new();
    private float cachedPrefWidth = float.NaN;
    private float cachedPrefHeight = float.NaN, cachedPrefHeightFor = float.NaN;

    // The characters of SetNumber or SetChars while they stand for the text; the string is made only when the text is read.
    private char[]? digits;
    private int digitCount;
    private bool digitsShown;

    /// <summary>The text shown.</summary>
    public virtual string text
    {
        get
        {
            if (digitsShown)
            {
                value = new string(digits!, 0, digitCount);
                digitsShown = false;
            }
            return value;
        }
        set
        {
            value ??= "";
            if (digitsShown)
            {
                digitsShown = false;
                bool same = value.AsSpan().SequenceEqual(digits.AsSpan(0, digitCount));
                this.value = value;
                if (!same) Changed();
                return;
            }
            if (this.value == value) return;
            this.value = value;
            Changed();
        }
    }

    /// <summary>
    /// Shows <paramref name="number"/> in decimal digits without making a string (a score that changes as
    /// often as slabs land): the text is then those digits, and reading <see cref="text"/> makes the string.
    /// </summary>
    public void SetNumber(long number)
    {
        Span<char> buf = stackalloc char[20];
        number.TryFormat(buf, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        SetChars(buf[..n]);
    }

    /// <summary>
    /// Shows <paramref name="chars"/> without making a string (a caption formatted into a buffer as often as it
    /// changes): they are copied into a buffer the text keeps, which grows only for a longer text; reading
    /// <see cref="text"/> makes the string.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        // Made by the first call, even when it changes nothing.
        if (digits is null || digits.Length < chars.Length) digits = new char[Math.Max(20, chars.Length)];
        if (Shown.SequenceEqual(chars)) return;
        chars.CopyTo(digits);
        digitCount = chars.Length;
        digitsShown = true;
        Changed();
    }

    /// <summary>The characters shown: those of <see cref="SetNumber"/> or <see cref="SetChars"/>, or the text.</summary>
    private ReadOnlySpan<char> Shown => digitsShown ? digits.AsSpan(0, digitCount) : value.AsSpan();

    public Font? Font { get => font; set { if (font == value) return; font = value; Changed(); } }

    /// <summary>The face a text without a font of its own is drawn with (the game sets its regular weight at start-up).</summary>
    public static Font? DefaultFont
    {
        get => UiState.Current.DefaultFont;
        set
        {
            HostContext.AssertGameThreadOfRunning("Text.DefaultFont");
            UiState.Current.DefaultFont = value;
        }
    }


    /// <summary>Em size in canvas units (the size of a CJK ideograph).</summary>
    public int FontSize { get => fontSize; set { if (fontSize == value) return; fontSize = value; Changed(); } }

    public FontStyle FontStyle { get => fontStyle; set { if (fontStyle == value) return; fontStyle = value; Changed(); } }

    public TextAnchor Alignment { get => alignment; set { if (alignment == value) return; alignment = value; SetVerticesDirty(); } }

    /// <summary>Whether colour and bold tags are read as markup (true by default).</summary>
    public bool SupportRichText { get => richText; set { if (richText == value) return; richText = value; Changed(); } }

    /// <summary>Shrinks the size, between <see cref="ResizeTextMinSize"/> and <see cref="ResizeTextMaxSize"/>, until the text fits the rect.</summary>
    public bool ResizeTextForBestFit { get => bestFit; set { if (bestFit == value) return; bestFit = value; Changed(); } }

    public int ResizeTextMinSize { get => minSize; set { if (minSize == value) return; minSize = value; Changed(); } }

    public int ResizeTextMaxSize { get => maxSize; set { if (maxSize == value) return; maxSize = value; Changed(); } }

    /// <summary>Multiple of the font's normal line height (1 = normal).</summary>
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing == value) return; lineSpacing = value; Changed(); } }

    public HorizontalWrapMode HorizontalOverflow { get => hOverflow; set { if (hOverflow == value) return; hOverflow = value; Changed(); } }

    public VerticalWrapMode VerticalOverflow { get => vOverflow; set { if (vOverflow == value) return; vOverflow = value; Changed(); } }

    /// <summary>Aligning by the glyphs' outlines instead of the font's metrics; not used (always off).</summary>
    public bool AlignByGeometry { get; set; }

    // Horizontal scroll of the glyphs in canvas units (an input field keeps its caret in view).
    internal float scrollX;

    internal void SetScroll(float x)
    {
        if (scrollX == x) return;
        scrollX = x;
        SetVerticesDirty();
    }

    /// <summary>The layout of the last rebuild (glyph quads, measured size, fitted size).</summary>
    public TextLayoutResult LastLayout => layout;

    /// <summary>Width of the text on one line per paragraph, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            if (float.IsNaN(cachedPrefWidth)) cachedPrefWidth = TextLayout.PreferredWidth(Shown, Settings(new Vector2(float.PositiveInfinity, float.PositiveInfinity), 1f));
            return cachedPrefWidth;
        }
    }

    /// <summary>Height of the text wrapped at the rect's current width, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            float w = RectTransform.size.X;
            if (float.IsNaN(cachedPrefHeight) || cachedPrefHeightFor != w)
            {
                var s = Settings(new Vector2(w, float.PositiveInfinity), 1f);
                s.BestFit = false;
                cachedPrefHeight = TextLayout.PreferredHeight(Shown, s);
                cachedPrefHeightFor = w;
            }
            return cachedPrefHeight;
        }
    }

    public override Texture2D? MainTexture => null;

    /// <summary>The settings the text is laid out with in a box of <paramref name="extents"/> canvas units.</summary>
    public TextSettings Settings(Vector2 extents, float pixelsPerUnit) => new()
    {
        Font = font ?? DefaultFont,
        FontSize = fontSize,
        Style = fontStyle,
        Alignment = alignment,
        RichText = richText,
        LineSpacing = lineSpacing,
        HorizontalOverflow = hOverflow,
        VerticalOverflow = vOverflow,
        BestFit = bestFit,
        MinSize = minSize,
        MaxSize = maxSize,
        Color = Color,
        Extents = extents,
        PixelsPerUnit = pixelsPerUnit,
    };

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        TextLayout.Layout(Shown, Settings(r.Size, CanvasScale), layout);
        var origin = r.Min - new Vector2(scrollX, 0);
        var quads = layout.Quads;
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            vh.BeginTexture(q.Texture);
            vh.AddQuad(origin + q.Min, origin + q.Max, q.Color, q.Uv.Min, q.Uv.Max);
        }
    }

    internal override void GetLayoutSizes(int axis, out float min, out float preferred, out float flexible)
    {
        min = 0;
        flexible = -1;
        preferred = axis == 0 ? PreferredWidth : PreferredHeight;
    }

    private void Changed()
    {
        cachedPrefWidth = float.NaN;
        cachedPrefHeight = float.NaN;
        SetLayoutDirty();
    }

    protected override void OnEnable()
    {
        Changed();
        base.OnEnable();
    }
}

/// <summary>A copy of the graphic's mesh drawn behind it, moved by <see cref="EffectDistance"/> canvas units (y up) in <see cref="EffectColor"/>.</summary>
public class Shadow : Component, IMeshModifier
{
    private Color effectColor = new(0, 0, 0, 0.5f);
    private Vector2 distance = new(1, -1);
    private bool useGraphicAlpha = true;

    public Color EffectColor { get => effectColor; set { effectColor = value; Dirty(); } }

    /// <summary>Offset of the copy in canvas units; (0, −3) drops it 3 units below.</summary>
    public Vector2 EffectDistance { get => distance; set { distance = value; Dirty(); } }

    /// <summary>Multiplies the copy's alpha by the alpha of each vertex it copies (true by default).</summary>
    public bool UseGraphicAlpha { get => useGraphicAlpha; set { useGraphicAlpha = value; Dirty(); } }

    public virtual void ModifyMesh(VertexHelper vh) =>
        vh.AddOffsetCopyBehind(distance, effectColor, useGraphicAlpha, GetComponent<Graphic>()?.MainTexture);

    protected void Dirty() => GetComponent<Graphic>()?.SetVerticesDirty();

    protected override void OnEnable() => Dirty();

    protected override void OnDisable() => Dirty();
}

/// <summary>Four copies of the mesh behind it, moved diagonally by ±<see cref="Shadow.EffectDistance"/>: an outline.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        var d = EffectDistance;
        Span<Vector2> offsets = stackalloc Vector2[] { new(d.X, d.Y), new(d.X, -d.Y), new(-d.X, d.Y), new(-d.X, -d.Y) };
        vh.AddOffsetCopiesBehind(offsets, EffectColor, UseGraphicAlpha, GetComponent<Graphic>()?.MainTexture);
    }
}
