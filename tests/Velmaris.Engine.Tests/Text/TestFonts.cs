using System.Buffers.Binary;
using Velmaris.Engine.Text;

namespace Velmaris.Engine.Tests.Text;

/// <summary>The bundled fonts, read from the game's resource folder, and hand-made fonts for fallback cases.</summary>
internal static class TestFonts
{
    // Made once for the whole run, also when tests running side by side ask for it at the same moment.
    private static readonly Lazy<Font> medium = new(() =>
    {
        var m = LoadBundled("NotoSansSC-Medium.otf");
        m.Bold = LoadBundled("NotoSansSC-Bold.otf");
        return m;
    });

    /// <summary>The bundled medium weight with its bold face; shared, so tests must not change its fallbacks.</summary>
    public static Font Medium => medium.Value;

    public static Font Bold => Medium.Bold!;

    /// <summary>A fresh copy of the medium weight, for tests that give it fallbacks.</summary>
    public static Font LoadBundled(string file) =>
        Font.Load(File.ReadAllBytes(BundledPath(file)), file) ?? throw new InvalidOperationException("cannot read " + file);

    /// <summary>The path of a bundled font file.</summary>
    public static string BundledPath(string file) => Path.Combine(FontFolder(), file);

    private static string FontFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Velmaris", "Resources", "Fonts");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("src/Velmaris/Resources/Fonts not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Settings for a label in the bundled font: wrapping, vertical overflow, rich text on, at one screen
    /// pixel per canvas unit.
    /// </summary>
    public static TextSettings Label(float size, float width = 1000, float height = 1000, TextAnchor anchor = TextAnchor.UpperLeft) => new()
    {
        Font = Medium,
        FontSize = size,
        Alignment = anchor,
        RichText = true,
        LineSpacing = 1,
        HorizontalOverflow = HorizontalWrapMode.Wrap,
        VerticalOverflow = VerticalWrapMode.Overflow,
        Color = Color.White,
        Extents = new Vector2(width, height),
        PixelsPerUnit = 1,
    };

    /// <summary>The text of each laid-out line.</summary>
    public static string[] LineTexts(string text, TextLayoutResult r) =>
        r.Lines.Select(l => text[l.Start..l.End]).ToArray();
}

/// <summary>
/// Writes minimal TrueType fonts (1000 units per em, ascender 800, descender −200) in which every listed
/// character is a 600-unit square on the baseline with an advance of 800 units.
/// </summary>
internal static class TinyFont
{
    public static byte[] Build(params int[] codepoints) => Face(codepoints, 0);

    /// <summary>A font collection ("ttcf") with one face per list of characters.</summary>
    public static byte[] Collection(params int[][] faces)
    {
        int header = 12 + 4 * faces.Length;
        var parts = new List<byte[]>();
        int offset = header;
        var offsets = new int[faces.Length];
        for (int i = 0; i < faces.Length; i++)
        {
            offsets[i] = offset;
            var face = Face(faces[i], offset);
            parts.Add(face);
            offset += face.Length;
        }
        var all = new byte[offset];
        BinaryPrimitives.WriteUInt32BigEndian(all, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(all.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(all.AsSpan(8), (uint)faces.Length);
        for (int i = 0; i < faces.Length; i++) BinaryPrimitives.WriteUInt32BigEndian(all.AsSpan(12 + 4 * i), (uint)offsets[i]);
        int at = header;
        foreach (var p in parts) { p.CopyTo(all, at); at += p.Length; }
        return all;
    }

    private static byte[] Face(int[] codepoints, int start)
    {
        int glyphs = codepoints.Length + 1; // glyph 0 is the empty missing-glyph
        var tables = new List<(string tag, byte[] data)>
        {
            ("cmap", Cmap(codepoints)),
            ("glyf", Glyf(glyphs, out var loca)),
            ("head", Head()),
            ("hhea", Hhea(glyphs)),
            ("hmtx", Hmtx(glyphs)),
            ("loca", loca),
            ("maxp", Maxp(glyphs)),
        };
        int dir = 12 + 16 * tables.Count;
        int size = dir + tables.Sum(t => (t.data.Length + 3) & ~3);
        var font = new byte[size];
        var s = font.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(s, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(s[4..], (ushort)tables.Count);
        int at = dir;
        for (int i = 0; i < tables.Count; i++)
        {
            var rec = s[(12 + 16 * i)..];
            for (int k = 0; k < 4; k++) rec[k] = (byte)tables[i].tag[k];
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)(start + at));
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)tables[i].data.Length);
            tables[i].data.CopyTo(font, at);
            at += (tables[i].data.Length + 3) & ~3;
        }
        return font;
    }

    private static byte[] Cmap(int[] cps)
    {
        int sub = 16 + 12 * cps.Length;
        var b = new byte[12 + sub];
        var s = b.AsSpan();
        BinaryPrimitives.WriteUInt16BigEndian(s[2..], 1);      // one encoding record
        BinaryPrimitives.WriteUInt16BigEndian(s[4..], 3);      // Windows
        BinaryPrimitives.WriteUInt16BigEndian(s[6..], 10);     // full Unicode
        BinaryPrimitives.WriteUInt32BigEndian(s[8..], 12);
        var t = s[12..];
        BinaryPrimitives.WriteUInt16BigEndian(t, 12);
        BinaryPrimitives.WriteUInt32BigEndian(t[4..], (uint)sub);
        BinaryPrimitives.WriteUInt32BigEndian(t[12..], (uint)cps.Length);
        for (int i = 0; i < cps.Length; i++)
        {
            var g = t[(16 + 12 * i)..];
            BinaryPrimitives.WriteUInt32BigEndian(g, (uint)cps[i]);
            BinaryPrimitives.WriteUInt32BigEndian(g[4..], (uint)cps[i]);
            BinaryPrimitives.WriteUInt32BigEndian(g[8..], (uint)(i + 1));
        }
        return b;
    }

    private static byte[] Glyf(int glyphs, out byte[] loca)
    {
        // One closed square contour: 4 on-curve points, coordinates as 16-bit deltas.
        var square = new byte[10 + 2 + 2 + 4 + 8 + 8];
        var s = square.AsSpan();
        BinaryPrimitives.WriteInt16BigEndian(s, 1);
        BinaryPrimitives.WriteInt16BigEndian(s[2..], 100);
        BinaryPrimitives.WriteInt16BigEndian(s[4..], 0);
        BinaryPrimitives.WriteInt16BigEndian(s[6..], 700);
        BinaryPrimitives.WriteInt16BigEndian(s[8..], 600);
        BinaryPrimitives.WriteUInt16BigEndian(s[10..], 3);     // last point of the contour
        BinaryPrimitives.WriteUInt16BigEndian(s[12..], 0);     // no instructions
        for (int i = 0; i < 4; i++) s[14 + i] = 1;             // on curve
        short[] xs = { 100, 0, 600, 0 }, ys = { 0, 600, 0, -600 };
        for (int i = 0; i < 4; i++) BinaryPrimitives.WriteInt16BigEndian(s[(18 + 2 * i)..], xs[i]);
        for (int i = 0; i < 4; i++) BinaryPrimitives.WriteInt16BigEndian(s[(26 + 2 * i)..], ys[i]);
        int len = (square.Length + 3) & ~3;
        var glyf = new byte[len * (glyphs - 1)];
        loca = new byte[4 * (glyphs + 1)];
        for (int g = 1; g < glyphs; g++) square.CopyTo(glyf, len * (g - 1));
        for (int g = 0; g <= glyphs; g++)
            BinaryPrimitives.WriteUInt32BigEndian(loca.AsSpan(4 * g), (uint)(g == 0 ? 0 : len * (g - 1)));
        return glyf;
    }

    private static byte[] Head()
    {
        var b = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(18), 1000);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(50), 1);  // long loca offsets
        return b;
    }

    private static byte[] Hhea(int glyphs)
    {
        var b = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(6), -200);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(34), (ushort)glyphs);
        return b;
    }

    private static byte[] Hmtx(int glyphs)
    {
        var b = new byte[4 * glyphs];
        for (int g = 0; g < glyphs; g++) BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4 * g), 800);
        return b;
    }

    private static byte[] Maxp(int glyphs)
    {
        var b = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), (ushort)glyphs);
        return b;
    }
}
