using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;
using StbTrueTypeSharp;
using Velmaris.Engine.Platform;

namespace Velmaris.Engine.Text;

/// <summary>
/// A font face read from an OpenType/TrueType file (CFF or glyf outlines), with its fallback chain.
/// Metrics are in ems (1 = the font size; ascent up, descent negative). Main thread only, once shared:
/// a face may be loaded and used on a worker before it is handed to the main thread.
/// </summary>
public sealed unsafe class Font
{
    private static int nextId;

    private readonly StbTrueType.stbtt_fontinfo info;
    /// <summary>The font file: a native copy (freed with the face) or a read-only mapping of the file (<see cref="mapping"/>).</summary>
    private readonly byte* data;
    private readonly MemoryMappedViewAccessor? mapping;
    private readonly float unitScale;
    // Sized for the characters and pairs of a few screens, so that a new score or combo text does not grow
    // them in the middle of a run (about 40 KB a face).
    private readonly Dictionary<int, GlyphRef> resolved = new(512);
    private readonly Dictionary<long, float> kerning = new(1024);
    private int resolvedFallbackCount;
    private bool hasKerning;

    private Font(string name, StbTrueType.stbtt_fontinfo info, byte* data, MemoryMappedViewAccessor? mapping)
    {
        Name = name;
        this.info = info;
        this.data = data;
        this.mapping = mapping;
        Id = Interlocked.Increment(ref nextId);
        unitScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
        int asc, desc, gap;
        StbTrueType.stbtt_GetFontVMetrics(info, &asc, &desc, &gap);
        Ascent = asc * unitScale;
        Descent = desc * unitScale;
        LineGap = gap * unitScale;
        if (Ascent - Descent <= 0f) { Ascent = 0.88f; Descent = -0.12f; }
        hasKerning = info.kern != 0 || info.gpos != 0;
        int space = StbTrueType.stbtt_FindGlyphIndex(info, ' ');
        int adv, lsb;
        StbTrueType.stbtt_GetGlyphHMetrics(info, space, &adv, &lsb);
        SpaceAdvance = space != 0 && adv > 0 ? adv * unitScale : 0.25f;
    }

    /// <summary>Atlas entries are keyed by <see cref="Id"/>, not by reference, so nothing reads the file once the face is unreachable.</summary>
    ~Font()
    {
        // The view's handle is a critical finalizer object, so it is still open here.
        if (mapping is null) NativeMemory.Free(data);
        else
        {
            mapping.SafeMemoryMappedViewHandle.ReleasePointer();
            mapping.Dispose();
        }
    }

    public string Name { get; }

    /// <summary>A small number unique to this face (keys the glyph atlas).</summary>
    internal int Id { get; }

    /// <summary>Faces asked, in order, for glyphs this one lacks (their own fallbacks are asked too).</summary>
    public List<Font> Fallbacks { get; } = new();

    /// <summary>The face used for bold text, when there is one.</summary>
    public Font? Bold { get; set; }

    /// <summary>Height above the baseline, in ems.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline, in ems (negative).</summary>
    public float Descent { get; }

    /// <summary>Extra space between lines recommended by the font, in ems.</summary>
    public float LineGap { get; }

    /// <summary>Distance between the baselines of two lines at line spacing 1, in ems.</summary>
    public float LineHeight => Ascent - Descent + LineGap;

    /// <summary>Advance of the space character, in ems.</summary>
    public float SpaceAdvance { get; }

    /// <summary>
    /// Families asked through the system's font matcher, in order, for glyphs that neither a face nor its
    /// fallbacks have (rare characters in player names). Each family is looked up once, when first needed.
    /// </summary>
    public static List<string> SystemFallbackFamilies { get; } = new() { "Noto Sans CJK SC", "Source Han Sans SC", "Noto Sans", "DejaVu Sans" };

    /// <summary>
    /// Reads a font file (OpenType/TrueType; <paramref name="faceIndex"/> picks a face of a collection).
    /// Returns null for missing, damaged or unsupported data and for a face index the file does not have.
    /// </summary>
    public static Font? Load(byte[]? data, string name, int faceIndex = 0)
    {
        if (data is null || faceIndex < 0) return null;
        int offset = FaceOffset(data, faceIndex);
        if (offset < 0 || !TableDirectoryFits(data, offset)) return null;
        // stb keeps a raw pointer into the file for the life of the face, so the bytes live in native
        // memory that is never moved; faces stay loaded for the life of the process.
        byte* copy = (byte*)NativeMemory.Alloc((nuint)data.Length);
        data.AsSpan().CopyTo(new Span<byte>(copy, data.Length));
        var info = Init(copy, offset);
        if (info is null)
        {
            NativeMemory.Free(copy);
            return null;
        }
        return new Font(name, info, copy, null);
    }

    /// <summary>
    /// Reads the font file at <paramref name="path"/> like <see cref="Load(byte[], string, int)"/>, but maps it
    /// read-only instead of copying it: only the parts that glyph lookups and outlines touch take memory,
    /// and they are shared with the file cache. The file must not be shortened while the face lives. Null
    /// for a missing, unreadable, damaged or unsupported file.
    /// </summary>
    public static Font? LoadFile(string? path, string name, int faceIndex = 0) => MapFile(path, name, faceIndex, out _);

    /// <summary>As <see cref="LoadFile"/>; <paramref name="ioError"/> is the message when the file could not be read at all.</summary>
    internal static Font? MapFile(string? path, string name, int faceIndex, out string? ioError)
    {
        ioError = null;
        if (string.IsNullOrEmpty(path) || faceIndex < 0) return null;
        MemoryMappedFile? map = null;
        MemoryMappedViewAccessor? view = null;
        bool acquired = false;
        try
        {
            long length = new FileInfo(path).Length;
            if (length < 12 || length > int.MaxValue) return null;
            map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* p = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            acquired = true;
            p += view.PointerOffset;
            var bytes = new ReadOnlySpan<byte>(p, (int)length);
            int offset = FaceOffset(bytes, faceIndex);
            if (offset < 0 || !TableDirectoryFits(bytes, offset)) return null;
            var info = Init(p, offset);
            if (info is null) return null;
            var font = new Font(name, info, p, view);
            // The view keeps the pages mapped; the file object itself is no longer needed.
            map.Dispose();
            map = null;
            view = null;
            return font;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ioError = e.Message;
            return null;
        }
        finally
        {
            if (view is not null)
            {
                if (acquired) view.SafeMemoryMappedViewHandle.ReleasePointer();
                view.Dispose();
            }
            map?.Dispose();
        }
    }

    private static StbTrueType.stbtt_fontinfo? Init(byte* data, int offset)
    {
        var info = new StbTrueType.stbtt_fontinfo();
        int ok;
        try { ok = StbTrueType.stbtt_InitFont(info, data, offset); }
        catch (Exception e) when (e is IndexOutOfRangeException or NullReferenceException or ArgumentException)
        {
            ok = 0;
        }
        return ok == 0 || info.numGlyphs <= 0 ? null : info;
    }

    /// <summary>
    /// The operating system's font for a family name (found with fc-match; collections load the matched
    /// face), or null when the family is not installed or there is no font matcher. Results are cached.
    /// </summary>
    public static Font? FromSystem(string family) => SystemFonts.Find(family);

    /// <summary>Whether this face itself (not its fallbacks) has a glyph for <paramref name="codepoint"/>.</summary>
    public bool HasGlyph(int codepoint)
    {
        lock (gate) return StbTrueType.stbtt_FindGlyphIndex(info, codepoint) != 0;
    }

    // A face may be shared by hosts running side by side (tests): its caches and stb's reader are
    // used under this lock, which is never held while another face's is taken.
    private readonly object gate = new();

    /// <summary>
    /// The face and glyph that draw <paramref name="codepoint"/>: this face, then its fallbacks (depth first),
    /// then the system fallback families; the missing-glyph box of this face when none has it. Cached.
    /// </summary>
    internal GlyphRef Resolve(int codepoint)
    {
        lock (gate)
        {
            if (resolvedFallbackCount != Fallbacks.Count)
            {
                resolved.Clear();
                resolvedFallbackCount = Fallbacks.Count;
            }
            if (resolved.TryGetValue(codepoint, out var cached)) return cached;
        }
        var g = Search(codepoint);
        lock (gate) resolved[codepoint] = g;
        return g;
    }

    // The faces one search has looked at, kept for the thread's next search: a first glyph met in play (a new
    // digit of the score in the bold face) then costs no allocation.
    [ThreadStatic] private static HashSet<Font>? searched;

    private GlyphRef Search(int codepoint)
    {
        var seen = searched ??= new HashSet<Font>();
        Font? found;
        try
        {
            found = SearchChain(this, codepoint, seen, 0);
            for (int i = 0; i < SystemFallbackFamilies.Count && found is null; i++)
            {
                var sys = SystemFonts.Find(SystemFallbackFamilies[i]);
                if (sys is not null && seen.Add(sys) && sys.HasGlyph(codepoint)) found = sys;
            }
        }
        finally { seen.Clear(); }
        var face = found ?? this;
        int index = found is null ? 0 : found.GlyphIndex(codepoint);
        return new GlyphRef(face, index, face.GlyphAdvance(index), found is not null);
    }

    private static Font? SearchChain(Font f, int codepoint, HashSet<Font> seen, int depth)
    {
        if (!seen.Add(f) || depth > 8) return null;
        if (f.HasGlyph(codepoint)) return f;
        foreach (var fb in f.Fallbacks)
        {
            var hit = fb is null ? null : SearchChain(fb, codepoint, seen, depth + 1);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Advance width of a glyph of this face, in ems.</summary>
    internal float GlyphAdvance(int glyph)
    {
        int adv, lsb;
        lock (gate) StbTrueType.stbtt_GetGlyphHMetrics(info, glyph, &adv, &lsb);
        return adv * unitScale;
    }

    private int GlyphIndex(int codepoint)
    {
        lock (gate) return StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
    }

    /// <summary>Kerning between two glyphs of this face, in ems (usually negative or zero). Cached per pair.</summary>
    internal float Kerning(int left, int right)
    {
        if (!hasKerning) return 0f;
        long key = ((long)left << 32) | (uint)right;
        lock (gate) return KerningLocked(key, left, right);
    }

    private float KerningLocked(long key, int left, int right)
    {
        if (kerning.TryGetValue(key, out float k)) return k;
        try { k = StbTrueType.stbtt_GetGlyphKernAdvance(info, left, right) * unitScale; }
        catch (Exception e) when (e is IndexOutOfRangeException or NullReferenceException)
        {
            // A kerning table stb cannot walk is treated as absent rather than failing every layout.
            hasKerning = false;
            k = 0f;
        }
        kerning[key] = k;
        return k;
    }

    /// <summary>Pixel box of a glyph rasterised at <paramref name="emPixels"/> pixels per em (y down, stb's convention).</summary>
    internal void GlyphBox(int glyph, float emPixels, out int x0, out int y0, out int x1, out int y1)
    {
        float scale = unitScale * emPixels;
        int a, b, c, d;
        lock (gate) StbTrueType.stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &a, &b, &c, &d);
        x0 = a; y0 = b; x1 = c; y1 = d;
    }

    /// <summary>Rasterises a glyph into an 8-bit coverage bitmap (top row first) of the size given by <see cref="GlyphBox"/>.</summary>
    internal void Rasterize(int glyph, float emPixels, byte* output, int width, int height, int stride)
    {
        float scale = unitScale * emPixels;
        lock (gate) StbTrueType.stbtt_MakeGlyphBitmap(info, output, width, height, stride, scale, scale, glyph);
    }

    public override string ToString() => "Font(" + Name + ")";

    /// <summary>Offset of face <paramref name="index"/> in a font file or collection, or −1.</summary>
    private static int FaceOffset(ReadOnlySpan<byte> data, int index)
    {
        if (data.Length < 12) return -1;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == 0x74746366) // "ttcf"
        {
            uint count = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
            if ((uint)index >= count || 12L + 4L * (index + 1) > data.Length) return -1;
            fixed (byte* p = data) return StbTrueType.stbtt_GetFontOffsetForIndex(p, index);
        }
        if (index != 0) return -1;
        return tag is 0x00010000 or 0x4F54544F or 0x74727565 ? 0 : -1; // 1.0, "OTTO", "true"
    }

    /// <summary>True when the table directory at <paramref name="offset"/> and every table it lists lie inside the data.</summary>
    private static bool TableDirectoryFits(ReadOnlySpan<byte> data, int offset)
    {
        if (offset < 0 || offset + 12L > data.Length) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 4)..]);
        if (tables == 0 || offset + 12L + 16L * tables > data.Length) return false;
        for (int i = 0; i < tables; i++)
        {
            var rec = data[(offset + 12 + 16 * i)..];
            long start = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (start + length > data.Length) return false;
        }
        return true;
    }
}

/// <summary>A resolved glyph: the face that has it, its index there and its advance in ems.</summary>
internal readonly record struct GlyphRef(Font Face, int Index, float Advance, bool Found);
