/*
 * Checks loading fonts from bytes, files and collections, fallback between faces, and the lookup
 * of system fonts. Small fonts built in memory by TinyFont hold only the code points a test names,
 * so finding a glyph tells which face answered. The tests that need exact fallback results empty
 * the static list of system families first and refill it in a finally block, because later tests
 * share it. Metrics and advances are in ems, while layout results are scaled by the label's size.
 */
using Velmaris.Engine.Text;

namespace Velmaris.Engine.Tests.Text;

public class FontTests : HostedTest
{
    private const int Georgian = 0x10D0;      // ა, not in the bundled subset
    private const int ExtensionB = 0x20BB7;   // 𠮷, outside GB 2312, written as a surrogate pair

    [Fact]
    public void Bundled_font_has_sane_metrics_and_em_wide_ideographs()
    {
        var f = TestFonts.Medium;
        Assert.InRange(f.Ascent, 0.8f, 1.3f);
        // Descent is negative, as it is measured downwards from the baseline.
        Assert.InRange(f.Descent, -0.4f, -0.1f);
        Assert.True(f.HasGlyph('中') && f.HasGlyph('A') && f.HasGlyph('，'));
        Assert.False(f.HasGlyph(Georgian));
        Assert.Equal(1f, f.Resolve('中').Advance, 3);
        Assert.InRange(f.Resolve('i').Advance, 0.1f, 0.5f);
    }

    /// <summary>
    /// Rows shared by the tests of Load and LoadFile: a name for messages, the data and a face
    /// index. Faces count from 0, so index 1 is already out of range for a single font and 2 for a
    /// collection of two.
    /// </summary>
    public static TheoryData<string, byte[]?, int> BadFiles => new()
    {
        { "null", null, 0 },
        { "empty", [], 0 },
        { "not a font", "this is not a font at all"u8.ToArray(), 0 },
        { "cut short", TinyFont.Build('A')[..40], 0 },
        { "second face of a single font", TinyFont.Build('A'), 1 },
        { "negative face", TinyFont.Build('A'), -1 },
        { "third face of a two-face collection", TinyFont.Collection(['A'], ['B']), 2 },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Load_gives_null_for_unusable_data(string what, byte[]? data, int face)
    {
        Assert.True(Font.Load(data, what, face) is null, what + " should not load");
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void LoadFile_gives_null_for_unusable_files(string what, byte[]? data, int face)
    {
        string path = Path.Combine(Path.GetTempPath(), "velmaris-font-" + Guid.NewGuid().ToString("N") + ".otf");
        try
        {
            // "null" stands for a file that is not there at all.
            if (data is not null) File.WriteAllBytes(path, data);
            Assert.True(Font.LoadFile(path, what, face) is null, what + " should not load");
        }
        finally
        {
            // File.Delete does nothing when the file is missing, so the "null" row, which writes
            // none, needs no check.
            File.Delete(path);
        }
    }

    [Fact]
    public void A_mapped_font_file_reads_and_draws_like_its_bytes()
    {
        string path = TestFonts.BundledPath("NotoSansSC-Bold.otf");
        var copied = Font.Load(File.ReadAllBytes(path), "copied")!;
        var mapped = Font.LoadFile(path, "mapped");
        Assert.NotNull(mapped);
        Assert.Equal(copied.Ascent, mapped.Ascent);
        Assert.Equal(copied.Descent, mapped.Descent);
        Assert.Equal(copied.LineHeight, mapped.LineHeight);
        // Walks UTF-16 units as code points, which is right only because none of these characters
        // needs a surrogate pair.
        foreach (int cp in "星砌楼阁A，…")
        {
            Assert.True(mapped.HasGlyph(cp), "mapped face lacks U+" + cp.ToString("X4"));
            Assert.Equal(copied.Resolve(cp).Advance, mapped.Resolve(cp).Advance);
        }
        // Each glyph is the first in a new atlas of the same size, so both should land in the same
        // place and their Uv and whole pages can be compared.
        var a = new GlyphAtlas(256).Get(copied, copied.Resolve('楼').Index, 48);
        var b = new GlyphAtlas(256).Get(mapped, mapped.Resolve('楼').Index, 48);
        Assert.Equal(a.Uv, b.Uv);
        Assert.Equal(a.Page!.Pixels, b.Page!.Pixels);
    }

    [Fact]
    public void LoadFile_picks_a_face_of_a_collection()
    {
        string path = Path.Combine(Path.GetTempPath(), "velmaris-font-" + Guid.NewGuid().ToString("N") + ".ttc");
        File.WriteAllBytes(path, TinyFont.Collection([0xE000], [0xE001]));
        try
        {
            var second = Font.LoadFile(path, "second", 1)!;
            // The faces share no code point, so having E001 and lacking E000 proves that face 1
            // was picked.
            Assert.True(second.HasGlyph(0xE001) && !second.HasGlyph(0xE000));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Load_picks_a_face_of_a_collection()
    {
        var ttc = TinyFont.Collection([0xE000], [0xE001]);
        var first = Font.Load(ttc, "first", 0)!;
        var second = Font.Load(ttc, "second", 1)!;
        Assert.True(first.HasGlyph(0xE000) && !first.HasGlyph(0xE001));
        Assert.True(second.HasGlyph(0xE001) && !second.HasGlyph(0xE000));
        Assert.Equal(0.8f, second.Ascent, 3);
        Assert.Equal(-0.2f, second.Descent, 3);
    }

    [Fact]
    public void Glyphs_missing_from_the_bundled_font_come_from_a_fallback()
    {
        var saved = Font.SystemFallbackFamilies.ToArray();
        // With system families in place, a font installed on the machine could supply the missing
        // glyphs and change the widths below.
        Font.SystemFallbackFamilies.Clear();
        try
        {
            const float size = 50;
            // Three characters in four UTF-16 units: the Georgian letter fits one char, the last
            // ideograph takes two.
            string text = "中" + (char)Georgian + char.ConvertFromUtf32(ExtensionB);
            var font = TestFonts.LoadBundled("NotoSansSC-Medium.otf");
            var s = TestFonts.Label(size);
            s.Font = font;
            var r = new TextLayoutResult();

            TextLayout.Layout(text, s, r);
            // Without a fallback both are drawn as the bundled font's missing-glyph box, one em wide each.
            Assert.Equal(3 * size, r.Width, 2);

            font.Fallbacks.Add(Font.Load(TinyFont.Build(Georgian, ExtensionB), "tiny")!);
            // Lays out into the same result object again; three quads and not six show that the
            // earlier contents were replaced.
            TextLayout.Layout(text, s, r);
            Assert.Equal(3, r.Quads.Count);
            // The ideograph is 1 em wide and the fallback's glyphs 0.8 em each: 2.6 * 50 = 130,
            // against 150 before.
            Assert.Equal((1f + 0.8f + 0.8f) * size, r.Width, 2);
            // The surrogate pair gives one quad, placed at the index of its first unit, 2.
            Assert.Equal(new[] { 0, 1, 2 }, r.Quads.Select(q => q.CharIndex));
            var square = r.Quads[1];
            // The fallback's glyph is a square of 0.6 em standing on the baseline (plus a pixel of padding each side).
            Assert.Equal(0.6f * size + 2, square.Max.X - square.Min.X, 2f);
            // Y grows upwards here: the square's lower edge is the baseline less its one pixel of
            // padding.
            Assert.Equal(r.Lines[0].Baseline - 1, square.Min.Y, 1f);
        }
        finally
        {
            Font.SystemFallbackFamilies.AddRange(saved);
        }
    }

    [Fact]
    public void Fallback_chains_with_a_cycle_still_end()
    {
        var saved = Font.SystemFallbackFamilies.ToArray();
        Font.SystemFallbackFamilies.Clear();
        try
        {
            var a = Font.Load(TinyFont.Build('A'), "a")!;
            var b = Font.Load(TinyFont.Build('B'), "b")!;
            var c = Font.Load(TinyFont.Build('C'), "c")!;
            a.Fallbacks.Add(b);
            b.Fallbacks.Add(a);
            // The chain is a to b, then from b back to a and on to c. The search has to pass over
            // the visited a and still reach c.
            b.Fallbacks.Add(c);
            Assert.Same(c, a.Resolve('C').Face);
            Assert.False(a.Resolve('Z').Found);
            // When no face has the glyph, the answer names the font that was asked, not the last
            // one tried.
            Assert.Same(a, a.Resolve('Z').Face);
        }
        finally
        {
            Font.SystemFallbackFamilies.AddRange(saved);
        }
    }

    /// <summary>
    /// The matcher's output is a path, a face index and a comma-separated list of family names, one
    /// per line. Names match without regard to case or spaces, as "noto sans cjksc" shows. Only the
    /// low 16 bits of the index count as the face: 65539 is 65536 + 3 and gives 3. An answer for
    /// another family, a relative path or empty output is refused.
    /// </summary>
    [Theory]
    [InlineData("/usr/share/fonts/dejavu/DejaVuSans.ttf\n0\nDejaVu Sans\n", "DejaVu Sans", true, 0)]
    [InlineData("/usr/share/fonts/opentype/noto/NotoSansCJK-Medium.ttc\n2\nNoto Sans CJK SC,Noto Sans CJK SC Medium\n", "noto sans cjksc", true, 2)]
    [InlineData("/usr/share/fonts/x/Variable.ttf\n65539\nSome Sans\n", "Some Sans", true, 3)]
    [InlineData("/usr/share/fonts/dejavu/DejaVuSans.ttf\n0\nDejaVu Sans\n", "Roboto", false, 0)]
    [InlineData("relative/Font.ttf\n0\nRoboto\n", "Roboto", false, 0)]
    [InlineData("", "Roboto", false, 0)]
    public void Matcher_answers_count_only_for_the_family_asked(string output, string family, bool ok, int index)
    {
        Assert.Equal(ok, SystemFonts.TryParseMatch(output, family, out var path, out int face));
        if (ok)
        {
            Assert.Equal(output[..output.IndexOf('\n')], path);
            Assert.Equal(index, face);
        }
    }

    [Fact]
    public void Family_names_are_escaped_so_they_stay_names()
    {
        // Hyphen, colon, equals sign, comma and backslash each get a backslash before them; the
        // strings are verbatim, so the one at the end becomes two.
        Assert.Equal(@"Evil\-12\:style\=Bold\,x\\", SystemFonts.EscapePattern(@"Evil-12:style=Bold,x\"));
    }

    [Fact]
    public void A_missing_font_matcher_gives_no_system_font_and_no_error()
    {
        string saved = SystemFonts.MatcherPath;
        SystemFonts.MatcherPath = "/nonexistent/fc-match";
        // Cleared here so that an answer found earlier cannot hide the missing program, and again
        // at the end so that the failures of this test do not stay for others.
        SystemFonts.ClearCache();
        try
        {
            Assert.Null(Font.FromSystem("DejaVu Sans"));
            Assert.Null(Font.FromSystem(""));
        }
        finally
        {
            SystemFonts.MatcherPath = saved;
            SystemFonts.ClearCache();
        }
    }
}
