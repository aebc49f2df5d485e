using Velmaris.Engine.Render;

namespace Velmaris.Engine.Text;

/// <summary>A glyph placed in the atlas: its page, texture coordinates and ink box in ems (y up, from the pen on the baseline).</summary>
public readonly struct AtlasGlyph
{
    public readonly Texture2D? Page;
    public readonly Rect Uv;
    public readonly float X0, Y0, X1, Y1;

    internal AtlasGlyph(Texture2D page, Rect uv, float x0, float y0, float x1, float y1)
    {
        Page = page;
        Uv = uv;
        X0 = x0; Y0 = y0; X1 = x1; Y1 = y1;
    }

    /// <summary>False for glyphs without ink (spaces) and glyphs too large for a page.</summary>
    public bool HasInk => Page is not null;
}

/// <summary>
/// Glyph bitmaps rasterised on demand at the pixel size they are shown at, rounded up to one of a few
/// size steps (about 12 % apart) so that a label that grows or shrinks in an animation reuses its glyphs.
/// Glyphs are shelf-packed into RGBA pages (white, coverage in alpha); a new page is opened when the
/// current ones are full. Pages are never evicted. Main thread only.
/// </summary>
public sealed unsafe class GlyphAtlas
{
    /// <summary>Largest rasterised size in pixels per em; larger text is drawn by stretching this one.</summary>
    public const int MaxPixelSize = 256;

    private const int Padding = 1;

    private static readonly int[] Steps = BuildSteps();

    private readonly Dictionary<long, AtlasGlyph> glyphs = new();
    private readonly List<Texture2D> pages = new();
    private readonly List<Shelf> shelves = new();
    private int shelfPage, nextShelfY;
    private byte[] scratch = new byte[64 * 64];

    /// <summary>
    /// Side of a page unless told otherwise, in pixels: the splash and home screens' texts fit in one, so
    /// that their texts draw from one texture (with 512-pixel pages the home screen needed two, and drew a
    /// batch more at each layer where its texts met both).
    /// </summary>
    public const int DefaultPageSize = 1024;

    /// <summary>
    /// Creates an atlas whose pages are <paramref name="pageSize"/> pixels square. Each page costs its RGBA
    /// pixels twice (this copy, which glyphs are added to, and the GPU's), so pages start small and more are
    /// opened as text needs them.
    /// </summary>
    public GlyphAtlas(int pageSize = DefaultPageSize)
    {
        if (pageSize < 16) throw new ArgumentOutOfRangeException(nameof(pageSize), "An atlas page needs at least 16 pixels.");
        PageSize = pageSize;
    }

    /// <summary>The atlas every text layout of the running host draws from.</summary>
    public static GlyphAtlas Shared
    {
        get => HostContext.Require<ITextHost>("GlyphAtlas.Shared").Atlas;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            HostContext.AssertGameThreadOfRunning("GlyphAtlas.Shared");
            HostContext.Require<ITextHost>("GlyphAtlas.Shared").Atlas = value;
        }
    }

    public int PageSize { get; }

    /// <summary>The pages filled so far, oldest first.</summary>
    public IReadOnlyList<Texture2D> Pages => pages;

    /// <summary>Number of distinct glyph bitmaps held (one per face, glyph and size step).</summary>
    public int GlyphCount => glyphs.Count;

    /// <summary>The size step used for text shown at <paramref name="pixels"/> pixels per em: the smallest step not below it.</summary>
    public static int PixelStep(float pixels)
    {
        if (!(pixels > Steps[0])) return Steps[0];
        if (pixels >= MaxPixelSize) return MaxPixelSize;
        int lo = 0, hi = Steps.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Steps[mid] >= pixels) hi = mid; else lo = mid + 1;
        }
        return Steps[lo];
    }

    /// <summary>
    /// The bitmap of glyph <paramref name="glyph"/> of <paramref name="face"/> at size step
    /// <paramref name="step"/> (see <see cref="PixelStep"/>), rasterised and packed on first use.
    /// </summary>
    public AtlasGlyph Get(Font face, int glyph, int step)
    {
        long key = ((long)face.Id << 32) | ((long)(glyph & 0xFFFFF) << 10) | (uint)(step & 0x3FF);
        if (glyphs.TryGetValue(key, out var g)) return g;
        g = Rasterize(face, glyph, step);
        glyphs[key] = g;
        return g;
    }

    /// <summary>
    /// Rasterises, ahead of their first use, the glyphs of <paramref name="text"/> that <paramref name="font"/>
    /// itself has, at the size step of <paramref name="pixelsPerEm"/> screen pixels per em. Characters the face
    /// lacks are left to the first layout that shows them (that one may ask the system's fonts). Meant for an
    /// atlas and a face that nothing else uses yet, for example on a worker before they are handed to the main
    /// thread. Returns the number of glyph bitmaps added; allocates nothing once they are in the atlas.
    /// </summary>
    public int Prepare(Font font, string text, float pixelsPerEm)
    {
        int step = PixelStep(pixelsPerEm), added = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp <= ' ' || !font.HasGlyph(cp)) continue;
            var g = font.Resolve(cp);
            int before = glyphs.Count;
            Get(g.Face, g.Index, step);
            added += glyphs.Count - before;
        }
        return added;
    }

    private AtlasGlyph Rasterize(Font face, int glyph, int step)
    {
        face.GlyphBox(glyph, step, out int x0, out int y0, out int x1, out int y1);
        int iw = x1 - x0, ih = y1 - y0;
        if (iw <= 0 || ih <= 0) return default;
        int w = iw + 2 * Padding, h = ih + 2 * Padding;
        if (w > PageSize || h > PageSize) return default;

        if (scratch.Length < w * h) scratch = new byte[Math.Max(w * h, scratch.Length * 2)];
        Array.Clear(scratch, 0, w * h);
        fixed (byte* p = scratch) face.Rasterize(glyph, step, p + Padding * w + Padding, iw, ih, w);

        var (page, px, py) = Allocate(w, h);
        var dst = page.Pixels!;
        int stride = PageSize * 4;
        // stb writes the top row first; pages keep the bottom row first.
        for (int row = 0; row < h; row++)
        {
            int src = row * w;
            int d = (py + h - 1 - row) * stride + px * 4 + 3;
            for (int col = 0; col < w; col++, d += 4) dst[d] = scratch[src + col];
        }
        page.Apply(py, py + h);

        float inv = 1f / step, texel = 1f / PageSize;
        var uv = new Rect(px * texel, py * texel, w * texel, h * texel);
        return new AtlasGlyph(page, uv, (x0 - Padding) * inv, -(y1 + Padding) * inv, (x1 + Padding) * inv, -(y0 - Padding) * inv);
    }

    /// <summary>Finds room for a w × h bitmap: the lowest fitting shelf of the current page, a new shelf, or a new page.</summary>
    private (Texture2D page, int x, int y) Allocate(int w, int h)
    {
        if (pages.Count == 0) NewPage();
        int best = -1;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            // A shelf much taller than the glyph would waste its height; such glyphs start their own shelf.
            if (s.Height >= h && s.Height <= h + h / 4 + 2 && s.X + w <= PageSize && (best < 0 || s.Height < shelves[best].Height))
                best = i;
        }
        if (best < 0)
        {
            if (nextShelfY + h > PageSize) NewPage();
            shelves.Add(new Shelf { Y = nextShelfY, Height = h });
            nextShelfY += h;
            best = shelves.Count - 1;
        }
        var shelf = shelves[best];
        int x = shelf.X;
        shelf.X += w;
        shelves[best] = shelf;
        return (pages[shelfPage], x, shelf.Y);
    }

    private void NewPage()
    {
        var rgba = new byte[PageSize * PageSize * 4];
        // White everywhere with zero alpha, so that filtering at glyph edges never pulls in a dark fringe.
        for (int i = 0; i < rgba.Length; i += 4) rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
        var page = new Texture2D(PageSize, PageSize, rgba, TextureFilter.Bilinear, false, "GlyphAtlas" + pages.Count);
        pages.Add(page);
        shelfPage = pages.Count - 1;
        shelves.Clear();
        nextShelfY = 0;
    }

    private static int[] BuildSteps()
    {
        var list = new List<int>();
        double v = 6;
        while (v < MaxPixelSize)
        {
            int s = (int)Math.Round(v);
            if (list.Count == 0 || s > list[^1]) list.Add(s);
            v *= 1.12;
        }
        list.Add(MaxPixelSize);
        return list.ToArray();
    }

    private struct Shelf
    {
        public int Y, Height, X;
    }
}

/// <summary>What the text stack needs from the host that runs it.</summary>
internal interface ITextHost
{
    GlyphAtlas Atlas { get; set; }
}
