using System.Numerics;

namespace Velmaris.Engine.Text;

/// <summary>
/// Lays out text in a box: rich-text colour and bold tags, CJK-aware wrapping (Latin text at word boundaries,
/// a word wider than the box broken with a hyphen), best fit, line spacing,
/// alignment in nine anchors and vertical truncation. Sizes are em sizes in canvas units (an ideograph
/// is FontSize wide and tall); quads come out in canvas units relative to the box's bottom-left corner,
/// y up, with glyph bitmaps from <see cref="GlyphAtlas.Shared"/> rasterised at FontSize × PixelsPerUnit
/// screen pixels. Laying out again allocates nothing once the glyphs are in the atlas. Main thread only.
/// </summary>
public static class TextLayout
{
    private const ushort FlagNewline = 1, FlagSpace = 2, FlagGlue = 4, FlagCjk = 8, FlagClosing = 16, FlagOpening = 32, FlagNoInk = 64,
        FlagLetter = 128, FlagDigit = 256, FlagHyphen = 512, FlagUnitSign = 1024, FlagNumberSign = 2048;

    /// <summary>Slack for "fits" comparisons, in ems, so that rounding never drops a line that fits exactly.</summary>
    private const float Epsilon = 1e-3f;

    private struct Item
    {
        public Font Face;
        public int Glyph;
        /// <summary>Pen position before this item's kerning, in ems from the start of the text.</summary>
        public float Pre;
        public float Kern, Advance;
        public Color Color;
        public ushort Flags;
        /// <summary>Where the character stands in the text, and how many UTF-16 units it takes.</summary>
        public int Source, SourceLength;
    }

    private struct Line
    {
        public int Start, End;
        public float Width;
        /// <summary>The line ends inside a word that goes on on the next line: a hyphen is drawn after it.</summary>
        public bool Hyphen;
    }

    // Scratch of the layout running on this thread (start-up workers lay out texts too).
    // Made on each thread's first parse (a thread-static field's initialiser would run on one thread only).
#pragma warning disable CS8618
    [ThreadStatic] private static Item[] items;
    [ThreadStatic] private static int count;
    [ThreadStatic] private static Line[] lines;
    [ThreadStatic] private static Color[] colorStack;
#pragma warning restore CS8618

    /// <summary>Lays out <paramref name="text"/> with <paramref name="s"/> into <paramref name="result"/> (cleared first).</summary>
    public static void Layout(ReadOnlySpan<char> text, in TextSettings s, TextLayoutResult result)
    {
        result.Clear();
        result.FittedSize = s.FontSize;
        var font = s.Font;
        if (font is null || text.IsEmpty) return;
        Parse(text, s, font);

        float boxW = s.Extents.X, boxH = s.Extents.Y;
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && boxW > 0f;
        float spacing = Spacing(s);
        float size = s.BestFit ? BestFitSize(s, font, wrap, spacing) : s.FontSize;
        result.FittedSize = size;
        if (!(size > 0f)) return;

        int lineCount = BreakLines(wrap ? boxW / size : float.PositiveInfinity, wrap, out _, out _);
        int visible = lineCount;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
            while (visible > 0 && BlockHeight(font, visible, spacing) * size > boxH + Epsilon * size) visible--;

        float blockH = BlockHeight(font, visible, spacing) * size;
        // An unbounded box (a measuring pass) has no edge to align to: the text's own block stands in for it.
        if (!float.IsFinite(boxH)) boxH = blockH;
        if (!float.IsFinite(boxW)) boxW = Widest(visible) * size;
        int anchor = (int)s.Alignment;
        int col = anchor % 3, row = anchor / 3;
        float top = row switch { 0 => boxH, 1 => (boxH + blockH) * 0.5f, _ => blockH };
        float ppu = s.PixelsPerUnit > 0f ? s.PixelsPerUnit : 1f;
        float pitch = font.LineHeight * spacing * size;
        int step = GlyphAtlas.PixelStep(size * ppu);
        var atlas = GlyphAtlas.Shared;
        var quads = result.Quads;
        float widest = 0f;

        for (int k = 0; k < visible; k++)
        {
            ref Line line = ref lines[k];
            float width = line.Width * size;
            if (width > widest) widest = width;
            float baseline = Snap(top - font.Ascent * size - k * pitch, ppu);
            float x = Snap(col switch { 0 => 0f, 1 => (boxW - width) * 0.5f, _ => boxW - width }, ppu);
            result.Lines.Add(new TextLine
            {
                Start = CharStart(line.Start, text.Length),
                End = line.End > line.Start ? items[line.End - 1].Source + items[line.End - 1].SourceLength : CharStart(line.Start, text.Length),
                X = x,
                Width = width,
                Baseline = baseline,
            });
            if (line.End <= line.Start) continue;
            float origin = items[line.Start].Pre + items[line.Start].Kern;
            for (int j = line.Start; j < line.End; j++)
            {
                ref Item it = ref items[j];
                if ((it.Flags & (FlagNoInk | FlagSpace)) != 0) continue;
                var g = atlas.Get(it.Face, it.Glyph, step);
                if (!g.HasInk) continue;
                float pen = x + (it.Pre + it.Kern - origin) * size;
                quads.Add(new GlyphQuad
                {
                    Min = new Vector2(pen + g.X0 * size, baseline + g.Y0 * size),
                    Max = new Vector2(pen + g.X1 * size, baseline + g.Y1 * size),
                    Uv = g.Uv,
                    Texture = g.Page,
                    Color = it.Color,
                    CharIndex = it.Source,
                });
            }
            if (line.Hyphen) AddHyphen(quads, line, x, origin, baseline, size, step);
        }
        result.Width = widest;
        result.Height = blockH;
        result.LineCount = visible;
    }

    /// <summary>Width the text takes on one line per paragraph at FontSize (best fit ignored), in canvas units.</summary>
    public static float PreferredWidth(ReadOnlySpan<char> text, in TextSettings s)
    {
        if (s.Font is null || text.IsEmpty || !(s.FontSize > 0f)) return 0f;
        Parse(text, s, s.Font);
        BreakLines(float.PositiveInfinity, false, out float widest, out _);
        return widest * s.FontSize;
    }

    /// <summary>Height the text takes when wrapped at the settings' box width at FontSize (best fit and truncation ignored), in canvas units.</summary>
    public static float PreferredHeight(ReadOnlySpan<char> text, in TextSettings s)
    {
        if (s.Font is null || text.IsEmpty || !(s.FontSize > 0f)) return 0f;
        Parse(text, s, s.Font);
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && s.Extents.X > 0f;
        int n = BreakLines(wrap ? s.Extents.X / s.FontSize : float.PositiveInfinity, wrap, out _, out _);
        return BlockHeight(s.Font, n, Spacing(s)) * s.FontSize;
    }

    private static void AddHyphen(List<GlyphQuad> quads, in Line line, float x, float origin, float baseline, float size, int step)
    {
        ref Item last = ref items[line.End - 1];
        var h = last.Face.Resolve('-');
        var g = GlyphAtlas.Shared.Get(h.Face, h.Index, step);
        if (!g.HasInk) return;
        float pen = x + (last.Pre + last.Kern + last.Advance - origin) * size;
        quads.Add(new GlyphQuad
        {
            Min = new Vector2(pen + g.X0 * size, baseline + g.Y0 * size),
            Max = new Vector2(pen + g.X1 * size, baseline + g.Y1 * size),
            Uv = g.Uv,
            Texture = g.Page,
            Color = last.Color,
            CharIndex = last.Source,
        });
    }

    private static float Widest(int lineCount)
    {
        float w = 0f;
        for (int k = 0; k < lineCount; k++) w = MathF.Max(w, lines[k].Width);
        return w;
    }

    private static int CharStart(int item, int textLength) => item < count ? items[item].Source : textLength;

    private static float Spacing(in TextSettings s) => s.LineSpacing > 0f ? s.LineSpacing : 1f;

    private static float Snap(float v, float ppu) => MathF.Round(v * ppu) / ppu;

    /// <summary>Height of <paramref name="n"/> lines in ems: the first line's ascent to descent plus one line pitch per further line.</summary>
    private static float BlockHeight(Font font, int n, float spacing) =>
        n <= 0 ? 0f : font.Ascent - font.Descent + (n - 1) * font.LineHeight * spacing;

    /// <summary>
    /// The largest whole size between MinSize and MaxSize at which the text fits the box: no line wider
    /// than the box, no word split inside, all lines within the box's height. MinSize when none fits.
    /// </summary>
    private static float BestFitSize(in TextSettings s, Font font, bool wrap, float spacing)
    {
        int max = s.MaxSize > 0 ? s.MaxSize : (int)MathF.Ceiling(s.FontSize);
        int min = Math.Clamp(s.MinSize, 1, Math.Max(max, 1));
        if (max < 1) return 0f;
        if (Fits(s, font, wrap, spacing, max)) return max;
        int lo = min, hi = max - 1, best = min;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (Fits(s, font, wrap, spacing, mid)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    private static bool Fits(in TextSettings s, Font font, bool wrap, float spacing, int size)
    {
        float maxEm = s.Extents.X / size;
        int n = BreakLines(wrap ? maxEm : float.PositiveInfinity, wrap, out float widest, out bool forced);
        return !forced && widest <= maxEm + Epsilon && BlockHeight(font, n, spacing) * size <= s.Extents.Y + Epsilon * size;
    }

    /// <summary>
    /// Splits the parsed items into lines no wider than <paramref name="maxEm"/> when wrapping. Returns the
    /// line count; <paramref name="widest"/> is the widest line in ems and <paramref name="forced"/> tells
    /// whether some word longer than a line had to be split.
    /// </summary>
    private static int BreakLines(float maxEm, bool wrap, out float widest, out bool forced)
    {
        int n = 0;
        widest = 0f;
        forced = false;
        int start = 0, lastBreak = -1;
        for (int i = 0; i <= count; i++)
        {
            if (i == count || (items[i].Flags & FlagNewline) != 0)
            {
                AddLine(ref n, start, i, ref widest, false);
                start = i + 1;
                lastBreak = -1;
                continue;
            }
            if (i == start) continue;
            ref Item it = ref items[i];
            if (CanBreakBefore(i)) lastBreak = i;
            // Spaces may run past the edge: they end the line without being drawn.
            if (!wrap || (it.Flags & FlagSpace) != 0) continue;
            float right = it.Pre + it.Kern + it.Advance - (items[start].Pre + items[start].Kern);
            if (right <= maxEm + Epsilon) continue;
            int at;
            bool hyphen = false;
            if (lastBreak > start) at = lastBreak;
            else if ((it.Flags & FlagClosing) != 0) continue; // hangs past the edge rather than starting a line
            else { at = HyphenPoint(start, i, maxEm, out hyphen); forced = true; }
            AddLine(ref n, start, at, ref widest, hyphen);
            start = at;
            lastBreak = -1;
            i = at; // the loop's increment moves on to the second item of the new line
        }
        return n;
    }

    /// <summary>
    /// Where to split a word that overflows at item <paramref name="overflow"/>: inside a run of letters, as
    /// late as the piece and a hyphen fit (<paramref name="hyphen"/> set); else right before the overflowing item.
    /// </summary>
    private static int HyphenPoint(int start, int overflow, float maxEm, out bool hyphen)
    {
        hyphen = false;
        float left = items[start].Pre + items[start].Kern;
        for (int k = overflow; k > start + 1; k--)
        {
            if ((items[k - 1].Flags & items[k].Flags & FlagLetter) == 0) break;
            ref Item last = ref items[k - 1];
            float dash = last.Face.Resolve('-').Advance;
            if (last.Pre + last.Kern + last.Advance - left + dash <= maxEm + Epsilon)
            {
                hyphen = true;
                return k;
            }
        }
        return overflow;
    }

    private static bool CanBreakBefore(int i)
    {
        ushort prev = items[i - 1].Flags, cur = items[i].Flags;
        if (((prev | cur) & FlagGlue) != 0 || (cur & (FlagSpace | FlagClosing)) != 0) return false;
        if ((prev & FlagSpace) != 0) return !NumberAndUnit(i);
        if ((prev & FlagOpening) != 0) return false;
        if ((prev & FlagHyphen) != 0 && (cur & FlagLetter) != 0 && i >= 2 && (items[i - 2].Flags & FlagLetter) != 0) return true;
        return ((prev | cur) & FlagCjk) != 0;
    }

    /// <summary>
    /// Whether the spaces before item <paramref name="i"/> stand between a number and its unit ("12 m",
    /// "3 ×") or between a sign and its number ("× 3"): the two stay on one line.
    /// </summary>
    private static bool NumberAndUnit(int i)
    {
        int before = i - 1;
        while (before >= 0 && (items[before].Flags & FlagSpace) != 0) before--;
        if (before < 0) return false;
        ushort left = items[before].Flags, right = items[i].Flags;
        if ((left & FlagNumberSign) != 0 && (right & FlagDigit) != 0) return true;
        if ((left & FlagDigit) == 0) return false;
        if ((right & FlagUnitSign) != 0) return true;
        if ((right & FlagLetter) == 0) return false;
        int letters = 0;
        int j = i;
        while (j < count && (items[j].Flags & FlagLetter) != 0) { letters++; j++; }
        // a short word that ends there ("12 m", "5 min."), not the start of a longer one ("3 apples")
        return letters <= LineBreakRules.MaxUnitLetters && (j == count || (items[j].Flags & (FlagDigit | FlagCjk)) == 0);
    }

    private static void AddLine(ref int n, int start, int end, ref float widest, bool hyphen)
    {
        int visibleEnd = end;
        while (visibleEnd > start && (items[visibleEnd - 1].Flags & FlagSpace) != 0) visibleEnd--;
        float width = 0f;
        if (visibleEnd > start)
        {
            ref Item last = ref items[visibleEnd - 1];
            width = last.Pre + last.Kern + last.Advance - (items[start].Pre + items[start].Kern);
            if (hyphen) width += last.Face.Resolve('-').Advance;
        }
        if (n == lines.Length) Array.Resize(ref lines, n * 2);
        lines[n++] = new Line { Start = start, End = visibleEnd, Width = width, Hyphen = hyphen && visibleEnd > start };
        if (width > widest) widest = width;
    }

    /// <summary>Turns the text into items (one per drawn character) with their face, glyph, advance, kerning and colour.</summary>
    private static void Parse(ReadOnlySpan<char> text, in TextSettings s, Font font)
    {
        items ??= new Item[256];
        lines ??= new Line[16];
        colorStack ??= new Color[8];
        count = 0;
        int depth = 0, boldDepth = 0;
        bool baseBold = s.Style == FontStyle.Bold;
        float pen = 0f;
        Font? prevFace = null;
        int prevGlyph = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '<' && s.RichText)
            {
                int len = MatchTag(text, i, depth, boldDepth, out int kind, out Color tagColor);
                if (len > 0)
                {
                    switch (kind)
                    {
                        case TagBold: boldDepth++; break;
                        case TagBoldEnd: boldDepth--; break;
                        case TagColor:
                            if (depth == colorStack.Length) Array.Resize(ref colorStack, depth * 2);
                            colorStack[depth++] = tagColor;
                            break;
                        case TagColorEnd: depth--; break;
                    }
                    i += len - 1;
                    continue;
                }
            }
            int cp = c, source = i;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(c, text[++i]);
            if (cp == '\r')
            {
                if (i + 1 < text.Length && text[i + 1] == '\n') continue;
                cp = '\n';
            }
            if (cp < 0x20 && cp != '\n' && cp != '\t') continue;

            if (count == items.Length) Array.Resize(ref items, count * 2);
            ref Item it = ref items[count++];
            it.Color = depth > 0 ? colorStack[depth - 1].WithAlpha(colorStack[depth - 1].A * s.Color.A) : s.Color;
            it.Kern = 0f;
            it.Pre = pen;
            it.Source = source;
            it.SourceLength = i - source + 1;
            if (cp == '\n')
            {
                it.Face = font; it.Glyph = 0; it.Advance = 0f; it.Flags = FlagNewline | FlagNoInk;
                prevFace = null;
                continue;
            }
            ushort flags = 0;
            if (LineBreakRules.IsSpace(cp)) flags |= FlagSpace;
            if (LineBreakRules.IsGlue(cp)) flags |= FlagGlue;
            if (LineBreakRules.IsCjk(cp)) flags |= FlagCjk;
            if (LineBreakRules.IsClosing(cp)) flags |= FlagClosing;
            if (LineBreakRules.IsOpening(cp)) flags |= FlagOpening;
            if (LineBreakRules.IsWordLetter(cp)) flags |= FlagLetter;
            if (LineBreakRules.IsDigit(cp)) flags |= FlagDigit;
            if (LineBreakRules.IsHyphen(cp)) flags |= FlagHyphen;
            if (LineBreakRules.IsUnitSign(cp)) flags |= FlagUnitSign;
            if (LineBreakRules.IsNumberSign(cp)) flags |= FlagNumberSign;

            var face = baseBold || boldDepth > 0 ? font.Bold ?? font : font;
            if (cp == '\t' || cp is 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF)
            {
                it.Face = face; it.Glyph = 0;
                it.Advance = cp == '\t' ? 4f * font.SpaceAdvance : 0f;
                it.Flags = (ushort)(flags | FlagNoInk);
                pen += it.Advance;
                prevFace = null;
                continue;
            }
            var g = face.Resolve(cp);
            if (!g.Found && face != font)
            {
                // The bold face lacks it: the regular chain may still have it.
                var regular = font.Resolve(cp);
                if (regular.Found) g = regular;
            }
            it.Face = g.Face;
            it.Glyph = g.Index;
            it.Advance = g.Advance;
            it.Flags = flags;
            // Kerning only between non-CJK glyphs of one face: CJK text is set on a fixed em grid.
            if (prevFace == g.Face && cp < 0x2E80 && prevGlyph >= 0)
                it.Kern = g.Face.Kerning(prevGlyph, g.Index);
            prevFace = g.Face;
            prevGlyph = cp < 0x2E80 ? g.Index : -1;
            pen += it.Kern + it.Advance;
        }
    }

    private const int TagBold = 1, TagBoldEnd = 2, TagColor = 3, TagColorEnd = 4;

    /// <summary>
    /// Length of a well-formed tag at <paramref name="at"/> ("&lt;b&gt;", "&lt;/b&gt;", "&lt;color=#RRGGBB&gt;",
    /// "&lt;color=#RRGGBBAA&gt;", "&lt;/color&gt;"), or 0 when the text there is not one (it is then shown as
    /// written; so is a closing tag with nothing open).
    /// </summary>
    private static int MatchTag(ReadOnlySpan<char> text, int at, int colorDepth, int boldDepth, out int kind, out Color color)
    {
        kind = 0;
        color = default;
        var rest = text.Slice(at);
        if (rest.StartsWith("<b>", StringComparison.Ordinal)) { kind = TagBold; return 3; }
        if (rest.StartsWith("</b>", StringComparison.Ordinal)) { kind = TagBoldEnd; return boldDepth > 0 ? 4 : 0; }
        if (rest.StartsWith("</color>", StringComparison.Ordinal)) { kind = TagColorEnd; return colorDepth > 0 ? 8 : 0; }
        if (!rest.StartsWith("<color=#", StringComparison.Ordinal)) return 0;
        int close = rest.Slice(8).IndexOf('>');
        if (close != 6 && close != 8) return 0;
        if (!TryParseHex(rest.Slice(8, close), out color)) return 0;
        kind = TagColor;
        return 8 + close + 1;
    }

    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        uint v = 0;
        foreach (char ch in hex)
        {
            int d = ch >= '0' && ch <= '9' ? ch - '0' : ch >= 'a' && ch <= 'f' ? ch - 'a' + 10 : ch >= 'A' && ch <= 'F' ? ch - 'A' + 10 : -1;
            if (d < 0) return false;
            v = (v << 4) | (uint)d;
        }
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
