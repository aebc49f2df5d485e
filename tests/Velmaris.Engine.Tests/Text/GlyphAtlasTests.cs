/*
 * Checks how laid-out text gets its glyph bitmaps from a GlyphAtlas: paging, reuse, row order,
 * raster size and garbage. Tests that look into the atlas put a fresh one in GlyphAtlas.Shared
 * before they lay text out, because layout draws from whatever is there at that moment. Run then
 * yields quads, and Coverage follows a quad's texture coordinates back to the page's pixels. What
 * decides which bitmap is used is font size times pixels per unit, rounded up to a step by
 * GlyphAtlas.PixelStep.
 */
using Velmaris.Engine.Render;
using Velmaris.Engine.Text;

namespace Velmaris.Engine.Tests.Text;

[Collection(Velmaris.Engine.Tests.AloneCollection.Name)]
public class GlyphAtlasTests : IDisposable
{
    // The shared atlas is the running host's: each test has a host, so tests running beside it keep theirs.
    private readonly EngineHost host = new(new Velmaris.Engine.Backends.Headless.HeadlessBackend());

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The 5000-unit box is far wider than the texts used here, so wrapping cannot disturb the
    /// quads. Size times ppu is the glyph size in screen pixels: 31 at 0.5 asks for 15.5 px.
    /// </summary>
    private static TextLayoutResult Run(string text, float size, float ppu = 1)
    {
        var s = TestFonts.Label(size, 5000, 5000);
        s.PixelsPerUnit = ppu;
        var r = new TextLayoutResult();
        TextLayout.Layout(text, s, r);
        return r;
    }

    /// <summary>Summed alpha of a quad's texture region, split into its lower and upper half.</summary>
    private static (long lower, long upper) Coverage(GlyphQuad q)
    {
        var tex = q.Texture!;
        int x0 = (int)MathF.Round(q.Uv.X * tex.Width), y0 = (int)MathF.Round(q.Uv.Y * tex.Height);
        int w = (int)MathF.Round(q.Uv.Width * tex.Width), h = (int)MathF.Round(q.Uv.Height * tex.Height);
        long lower = 0, upper = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                // Four bytes per pixel, row after row, with alpha in the fourth.
                byte a = tex.Pixels![(y * tex.Width + x) * 4 + 3];
                if (y < y0 + h / 2) lower += a; else upper += a;
            }
        return (lower, upper);
    }

    /// <summary>
    /// 24 different characters at 24 px cover about 24 × 576 = 13,824 pixels as em squares, against
    /// 4,096 in one page. The final count relies on no character occurring twice.
    /// </summary>
    [Fact]
    public void A_full_page_opens_another_and_every_quad_points_at_its_own_pixels()
    {
        GlyphAtlas.Shared = new GlyphAtlas(64);
        const string text = "天地玄黄宇宙洪荒日月盈昃辰宿列张寒来暑往秋收冬藏";
        var r = Run(text, 24);
        var atlas = GlyphAtlas.Shared;
        Assert.True(atlas.Pages.Count >= 2, $"{text.Length} glyphs of 24 px should not fit one 64 × 64 page");
        Assert.Equal(text.Length, r.Quads.Count);
        Assert.True(r.Quads.Select(q => q.Texture).Distinct().Count() >= 2, "quads should draw from more than one page");
        foreach (var q in r.Quads)
        {
            Assert.Contains(q.Texture, atlas.Pages);
            Assert.True(q.Uv.X >= 0 && q.Uv.Y >= 0 && q.Uv.XMax <= 1 && q.Uv.YMax <= 1, "texture coordinates out of the page");
            var (lower, upper) = Coverage(q);
            Assert.True(lower + upper > 0, $"no ink where the quad of '{text[q.CharIndex]}' samples");
        }
        Assert.Equal(text.Length, atlas.GlyphCount);
    }

    [Fact]
    public void Glyphs_prepared_ahead_are_the_ones_a_later_layout_draws()
    {
        var atlas = new GlyphAtlas(256);
        // The Georgian letter is not in the face: it is left to the layout (and the system's fonts).
        const string text = "星砌楼阁 星A" + "\u10D0";
        int added = atlas.Prepare(TestFonts.Medium, text, 31 * 0.5f);
        Assert.Equal(5, added); // 星 砌 楼 阁 A, the second 星 and the space add nothing
        Assert.Equal(5, atlas.GlyphCount);

        // The same atlas must become the shared one before the layout. Size 31 at 0.5 pixels per
        // unit is the 15.5 px prepared above, so the count stays at 5.
        GlyphAtlas.Shared = atlas;
        var r = Run("楼阁A", 31, 0.5f);
        Assert.Equal(5, atlas.GlyphCount);
        Assert.Equal(3, r.Quads.Count);
        Assert.All(r.Quads, q => Assert.Same(atlas.Pages[0], q.Texture));
    }

    /// <summary>
    /// The layout asks for 58 × 0.5 = 29 px. A 15.5 px request is stored at no more than 15.5 ×
    /// 1.13 + 1 ≈ 18.5 px, so the two sizes cannot share a step and two glyphs become four.
    /// </summary>
    [Fact]
    public void Glyphs_prepared_for_another_size_step_are_not_reused()
    {
        var atlas = new GlyphAtlas(256);
        atlas.Prepare(TestFonts.Medium, "楼阁", 31 * 0.5f);
        GlyphAtlas.Shared = atlas;
        Run("楼阁", 58, 0.5f);
        Assert.Equal(4, atlas.GlyphCount);
    }

    /// <summary>
    /// A solid triangle has three quarters of its area in the half with its base, a ratio of 3 to
    /// 1, so 1.5 leaves room for soft edges. Both directions are tested because rows stored top
    /// first would swap the two results.
    /// </summary>
    [Fact]
    public void Bitmaps_are_stored_bottom_row_first()
    {
        GlyphAtlas.Shared = new GlyphAtlas(256);
        var up = Coverage(Run("▲", 80).Quads[0]);
        var down = Coverage(Run("▼", 80).Quads[0]);
        Assert.True(up.lower > up.upper * 1.5, $"▲ should be heavier at the bottom (lower {up.lower}, upper {up.upper})");
        Assert.True(down.upper > down.lower * 1.5, $"▼ should be heavier at the top (lower {down.lower}, upper {down.upper})");
    }

    [Fact]
    public void Glyphs_are_rasterised_at_their_size_on_screen()
    {
        GlyphAtlas.Shared = new GlyphAtlas(512);
        foreach (var (size, ppu) in new[] { (20f, 1f), (20f, 2.5f), (36f, 0.5f), (120f, 2f) })
        {
            var q = Run("中", size, ppu).Quads[0];
            // Quad corners are in canvas units, so ppu turns the width into screen pixels. The
            // stored width may exceed it by one size step but must not fall short, or the glyph
            // would be stretched and blurred.
            float shownPx = (q.Max.X - q.Min.X) * ppu;
            float storedPx = q.Uv.Width * q.Texture!.Width;
            Assert.InRange(storedPx / shownPx, 0.99f, 1.14f);
        }
        // 120 × 20 asks for 2400 px, which is capped. The capped size is a new step, hence exactly
        // one more glyph; the second Run finds it already stored.
        int before = GlyphAtlas.Shared.GlyphCount;
        Run("中", 120, 20);
        Assert.Equal(before + 1, GlyphAtlas.Shared.GlyphCount);
        var huge = Run("中", 120, 20).Quads[0];
        Assert.True(huge.Uv.Width * huge.Texture!.Width <= GlyphAtlas.MaxPixelSize + 2, "rasterised size should be capped");
    }

    /// <summary>
    /// Counting changes of step is enough because sizes only rise through the loop. At 6 px the
    /// step may lie between 6 and 7.78. Too few steps would waste pixels, too many would defeat
    /// sharing.
    /// </summary>
    [Fact]
    public void Nearby_sizes_share_a_step_and_steps_never_undershoot()
    {
        int distinct = 0, last = 0;
        for (float px = 6; px <= GlyphAtlas.MaxPixelSize; px += 0.25f)
        {
            int step = GlyphAtlas.PixelStep(px);
            Assert.InRange(step, px, px * 1.13f + 1);
            if (step != last) { distinct++; last = step; }
        }
        Assert.InRange(distinct, 10, 45);
        Assert.Equal(GlyphAtlas.PixelStep(36), GlyphAtlas.PixelStep(36 * 1.02f));
        Assert.Equal(GlyphAtlas.MaxPixelSize, GlyphAtlas.PixelStep(10000));
        // Comparisons with NaN are false, so a plain range check could let it through; it has to
        // end at the same step as 6 px.
        Assert.Equal(GlyphAtlas.PixelStep(6), GlyphAtlas.PixelStep(float.NaN));
    }

    [Fact]
    public void Laying_out_again_allocates_nothing()
    {
        var labels = new[]
        {
            ("今天天气很好，我们去公园散步吧。Hello world!", false),
            ("<color=#7FDFFF>◆ 1,200</color>（含赠送 200）  <b>金币</b> ×3", false),
            ("排行榜第 12 名\n最高分 3,456", true),
        };
        var s = TestFonts.Label(36, 300, 200);
        var r = new TextLayoutResult();
        void All()
        {
            foreach (var (text, fit) in labels)
            {
                s.BestFit = fit;
                s.MinSize = 12;
                s.MaxSize = 60;
                TextLayout.Layout(text, s, r);
                TextLayout.PreferredWidth(text, s);
                TextLayout.PreferredHeight(text, s);
            }
        }
        // The first pass is not measured: it rasterises the glyphs and lets the reused result grow
        // its storage. Only later passes, with everything in place, must allocate nothing on this
        // thread.
        All();
        long before = AllocationMeter.Start();
        for (int i = 0; i < 20; i++) All();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
