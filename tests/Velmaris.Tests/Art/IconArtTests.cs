/*
 * Draws icons onto 128 by 128 canvases with IconArt and checks the pixels for shape, symmetry,
 * gaps and colour, so a recipe may change as long as the picture keeps these traits. Most tests go
 * through Draw, which returns a freshly painted canvas, and Alpha, which reads one pixel;
 * OpaqueColumns and OpaqueRows measure extents for the arrow test. Row 0 is the bottom of the
 * picture, so a larger y is higher up. The fallback gem is painted once as bytes and compared with
 * what other names give.
 */
using Velmaris.Engine;
using Velmaris.UI;
using Velmaris.UI.Art;

namespace Velmaris.Tests.Art;

/// <summary>The icons, checked by what they must look like rather than by their recipes.</summary>
public sealed class IconArtTests
{
    private static Painter Draw(string? name)
    {
        var p = new Painter(128, 128);
        IconArt.Draw(p, name);
        return p;
    }

    /// <summary>
    /// Pixels lie row by row, so (3, 2) is at index 3 + 2 * 128 = 259. The width is fixed here and
    /// must match the canvas that the tests create.
    /// </summary>
    private static float Alpha(Painter p, int x, int y) => p.px[x + y * 128].A;

    private static readonly byte[] Gem = Draw("gem").ToRgba();

    /// <summary>
    /// Names match by exact case. "GEM_M" is the telling row: a lookup that ignored case would find
    /// gem_m, which differs from the single gem.
    /// </summary>
    [Theory]
    [InlineData("gem_s")]
    [InlineData("Gem")]
    [InlineData("GEM_M")]
    [InlineData("no_such_icon")]
    [InlineData("")]
    [InlineData(null)]
    public void Unknown_or_differently_cased_names_draw_the_single_gem(string? name)
    {
        Assert.Equal(Gem, Draw(name).ToRgba());
    }

    /// <summary>
    /// Since an unknown name gives the gem, a picture that differs from it shows that the name has
    /// a recipe of its own.
    /// </summary>
    [Theory]
    [InlineData("gem_m")]
    [InlineData("gem_l")]
    [InlineData("gem_xl")]
    [InlineData("coin")]
    public void Named_icons_are_not_the_fallback(string name)
    {
        Assert.NotEqual(Gem, Draw(name).ToRgba());
    }

    [Fact]
    public void Every_icon_draws_something_inside_its_canvas()
    {
        foreach (var name in IconArt.Names)
        {
            var p = Draw(name);
            // The canvas has 16384 pixels, so the limit of 500 asks for about 3 percent of it at
            // more than half opacity.
            int opaque = p.px.Count(c => c.A > 0.5f);
            Assert.True(opaque > 500, $"{name} covers only {opaque} pixels");
        }
    }

    [Theory]
    [InlineData("back")]
    [InlineData("close")]
    [InlineData("plus")]
    [InlineData("check")]
    [InlineData("play")]
    [InlineData("user")]
    [InlineData("sound")]
    [InlineData("vibrate")]
    [InlineData("music")]
    public void Glyphs_are_pure_white_so_the_image_colour_can_tint_them(string name)
    {
        var p = Draw(name);
        // Partly transparent edge pixels must be exactly white too, because tinting multiplies the
        // colour and a grey edge would show as a dark rim. Wholly clear pixels are left out.
        Assert.All(p.px.Where(c => c.A > 0), c => Assert.True(c.R == 1f && c.G == 1f && c.B == 1f, $"{name}: {c}"));
    }

    [Fact]
    public void The_close_cross_is_symmetric_about_both_diagonals()
    {
        var p = Draw("close");
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                float a = Alpha(p, x, y);
                // Swapping x and y mirrors about one diagonal; the next line mirrors about the
                // other, where (10, 20) goes to (107, 117).
                Assert.True(MathF.Abs(a - Alpha(p, y, x)) < 1e-4f, $"({x}, {y}) against ({y}, {x})");
                Assert.True(MathF.Abs(a - Alpha(p, 127 - y, 127 - x)) < 1e-4f, $"({x}, {y}) against ({127 - y}, {127 - x})");
            }
        Assert.Equal(1f, Alpha(p, 64, 64));
        // Straight above the centre, between two arms, the canvas must be clear; a filled square
        // would pass the symmetry checks but fail here.
        Assert.Equal(0f, Alpha(p, 64, 100));
    }

    /// <summary>The columns holding any opaque pixel, and the mean row of the opaque pixels in a column.</summary>
    private static (int first, int last) OpaqueColumns(Painter p)
    {
        // Stays -1 for both when no pixel is opaque. The break ends only the scan of the current
        // column, so first keeps the leftmost hit and last moves on to the rightmost.
        int first = -1, last = -1;
        for (int x = 0; x < 128; x++)
            for (int y = 0; y < 128; y++)
                if (Alpha(p, x, y) >= 0.5f) { if (first < 0) first = x; last = x; break; }
        return (first, last);
    }

    /// <summary>
    /// Gives the lowest and highest opaque row of one column, or -1 for both if there is none.
    /// Clear rows between the two go unnoticed, so this is a span and not a count.
    /// </summary>
    private static (int low, int high) OpaqueRows(Painter p, int x)
    {
        int low = -1, high = -1;
        for (int y = 0; y < 128; y++)
            if (Alpha(p, x, y) >= 0.5f) { if (low < 0) low = y; high = y; }
        return (low, high);
    }

    [Theory]
    [InlineData("back", true)]
    [InlineData("play", false)]
    public void Arrows_point_with_a_narrow_tip_at_mid_height_and_are_wide_at_their_back(string name, bool left)
    {
        var p = Draw(name);
        var (first, last) = OpaqueColumns(p);
        int tip = left ? first : last, back = left ? last : first;
        var (tl, th) = OpaqueRows(p, tip);
        // The back is measured four columns inward from its outermost one: to the left for the
        // arrow pointing left, to the right for the other.
        var (bl, bh) = OpaqueRows(p, back + (left ? -4 : 4));
        // The middle of 128 rows lies between 63 and 64, so the range allows about four rows
        // either way. A tip column without opaque pixels would give -1 and fail.
        Assert.InRange((tl + th) / 2, 60, 67);
        Assert.True(th - tl < 12, $"{name}: the tip column spans rows {tl}..{th}");
        Assert.True(bh - bl > 60, $"{name}: the back spans only rows {bl}..{bh}");
        Assert.True(left ? tip < 40 : tip > 100, $"{name}: tip at column {tip}");
    }

    [Fact]
    public void The_sound_icon_keeps_a_clear_gap_between_speaker_and_inner_wave()
    {
        var p = Draw("sound");
        // Six whole columns must have an alpha of exactly 0, so not even a soft edge of the
        // speaker or the wave may reach into the gap.
        for (int x = 66; x <= 71; x++)
            for (int y = 0; y < 128; y++)
                Assert.True(Alpha(p, x, y) == 0f, $"pixel ({x}, {y}) is not transparent");
        Assert.Equal(1f, Alpha(p, 60, 64));  // the speaker
        Assert.Equal(1f, Alpha(p, 88, 64));  // the inner wave, 22 right of the centre
        Assert.Equal(1f, Alpha(p, 108, 64)); // the outer wave
        Assert.Equal(0f, Alpha(p, 98, 64));  // between the waves
    }

    [Fact]
    public void The_largest_gem_pile_adds_three_small_gems_around_a_smaller_front_gem()
    {
        var single = Draw("gem");
        var xl = Draw("gem_xl");
        // The small gems' centres at the left and right, and the tip of the one below the front gem.
        foreach (var (x, y) in new[] { (26, 40), (102, 40), (64, 9) })
        {
            Assert.Equal(0f, Alpha(single, x, y));
            Assert.Equal(1f, Alpha(xl, x, y));
        }
        // The front gem at 0.88 scale: its crown edge (y = 62 + 36k) comes down from 98 to about 93.7.
        Assert.Equal(1f, Alpha(single, 64, 96));
        // Row 96 lies between the two crown edges, 93.7 and 98, so it is filled in the single gem
        // and empty above the smaller one.
        Assert.Equal(0f, Alpha(xl, 64, 96));
    }

    /// <summary>
    /// Parts blended one over another would add up: two layers at 0.5 give 0.75 and three give
    /// 0.875. An even 0.5 shows that the heart is painted as one shape.
    /// </summary>
    [Fact]
    public void A_translucent_heart_has_the_same_alpha_where_its_parts_overlap()
    {
        var p = new Painter(128, 128);
        IconArt.Heart(p, new Color(1, 0, 0, 0.5f));
        Assert.Equal(0.5f, Alpha(p, 25, 78), 5);  // left lobe only
        Assert.Equal(0.5f, Alpha(p, 64, 80), 5);  // both lobes
        Assert.Equal(0.5f, Alpha(p, 64, 66), 5);  // lobes and triangle
        Assert.Equal(0.5f, Alpha(p, 64, 30), 5);  // triangle only
    }

    /// <summary>
    /// Six digits give full opacity and eight carry the alpha last, so 80 becomes 128 / 255. A
    /// missing # or a wrong length gives zero for alpha as well, which is invisible rather than
    /// black.
    /// </summary>
    [Theory]
    [InlineData("#FF5D8F", 1f, 93 / 255f, 143 / 255f, 1f)]
    [InlineData("#00000080", 0f, 0f, 0f, 128 / 255f)]
    [InlineData("FF5D8F", 0f, 0f, 0f, 0f)]
    [InlineData("#12", 0f, 0f, 0f, 0f)]
    public void Colour_texts_parse_or_give_the_all_zero_colour(string text, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), IconArt.H(text));
    }
}
