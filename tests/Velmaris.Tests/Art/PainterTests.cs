/*
 * Checks the painter at two levels: shape functions are called directly and their signed distances
 * compared (negative inside, positive outside), and shapes are drawn on a small canvas whose
 * pixels are then read. Drawing samples a shape at pixel centres, turns the distance into coverage
 * and blends the colour into px, a row-by-row buffer of straight-alpha colours. Each test makes
 * its own painters, so no pixels carry over between tests. The last tests follow the buffer on
 * into a texture's bytes.
 */
using Velmaris.Engine;
using Velmaris.Engine.Render;
using Velmaris.UI;
using Velmaris.UI.Art;

namespace Velmaris.Tests.Art;

/// <summary>The distance-field painter, pixel by pixel.</summary>
public sealed class PainterTests
{
    private static readonly Color White = Color.White;

    private static Painter Canvas() => new(128, 128);

    /// <summary>
    /// Rows lie one after another, so x must stay below W: x = 128 on row 5 would silently read
    /// column 0 of row 6.
    /// </summary>
    private static Color At(Painter p, int x, int y) => p.px[x + y * p.W];

    /// <summary>
    /// The tolerance holds for each channel on its own, not for their sum. A NaN channel fails, as
    /// any comparison with NaN is false.
    /// </summary>
    private static void AssertColor(Color expected, Color actual, float tol = 1e-5f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tol && MathF.Abs(expected.G - actual.G) <= tol
            && MathF.Abs(expected.B - actual.B) <= tol && MathF.Abs(expected.A - actual.A) <= tol,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_new_canvas_is_transparent_and_set_ignores_pixels_off_the_canvas()
    {
        var p = Canvas();
        Assert.All(p.px, c => Assert.Equal(Color.Clear, c));
        p.Set(-1, 0, White);
        // Each coordinate needs its own check: by index alone (128, 5) would land on (0, 6), while
        // (-1, 0) and (3, 128) fall outside the array.
        p.Set(128, 5, White);
        p.Set(3, 128, White);
        Assert.All(p.px, c => Assert.Equal(Color.Clear, c));
        p.Set(3, 5, White);
        Assert.Equal(White, p.px[3 + 5 * 128]);
    }

    [Fact]
    public void A_circle_has_a_one_pixel_ramp_centred_on_its_edge()
    {
        var p = Canvas();
        p.Circle(64, 64, 10, White);
        AssertColor(White, At(p, 64, 64));
        // Centre (73.5, 64.5) lies 9.513 from the centre: 0.487 inside the edge.
        var edge = At(p, 73, 64);
        // Coverage is 0.5 minus the signed distance, here 0.5 + 0.487 = 0.987.
        Assert.Equal(0.5f + (10f - MathF.Sqrt(9.5f * 9.5f + 0.25f)), edge.A, 4);
        Assert.InRange(edge.A, 0.98f, 0.995f);
        Assert.Equal(1f, edge.R, 5);
        // One pixel on, the centre is 10.512 away, so 0.5 − 0.512 is below zero and clamps to
        // nothing.
        Assert.Equal(Color.Clear, At(p, 74, 64));
        // The shape is centred between the four middle pixels.
        Assert.Equal(At(p, 54, 64), At(p, 73, 64));
        Assert.Equal(At(p, 64, 54), At(p, 64, 73));
    }

    /// <summary>
    /// Alpha composites as a + a(1 − a): 0.5 gives 0.75 and 0.2 gives 0.36. The colour channels
    /// stay as they were, because they are stored without being multiplied by alpha.
    /// </summary>
    public static TheoryData<Color, Color> DoubleFills => new()
    {
        { new Color(0.2f, 0.4f, 0.6f, 1f), new Color(0.2f, 0.4f, 0.6f, 1f) },
        { new Color(1f, 0f, 0f, 0.5f), new Color(1f, 0f, 0f, 0.75f) },
        { new Color(0f, 1f, 0f, 0.2f), new Color(0f, 1f, 0f, 0.36f) },
    };

    [Theory]
    [MemberData(nameof(DoubleFills))]
    public void Filling_the_same_shape_twice_composites_over_itself(Color c, Color expected)
    {
        var p = Canvas();
        p.Box(20, 20, 100, 100, 8, c);
        p.Box(20, 20, 100, 100, 8, c);
        AssertColor(expected, At(p, 64, 64));
    }

    [Fact]
    public void A_translucent_fill_tints_what_lies_beneath()
    {
        var p = Canvas();
        p.Box(0, 0, 128, 128, 0, new Color(0, 0, 1, 1));
        // Over an opaque pixel the result stays opaque: a quarter of the red joins three quarters
        // of the blue.
        p.Box(0, 0, 128, 128, 0, new Color(1, 0, 0, 0.25f));
        AssertColor(new Color(0.25f, 0, 0.75f, 1), At(p, 64, 64));
    }

    [Fact]
    public void A_blend_that_leaves_almost_no_alpha_keeps_the_pixel_exactly_transparent()
    {
        var p = Canvas();
        // The alpha that counts is colour alpha times coverage: 0.00005 here and 0.0001 in the
        // next blend, both small enough to be dropped. Storing straight colour means dividing by
        // the resulting alpha, which is why tiny values get a cut-off.
        p.Blend(10, new Color(1, 0.5f, 0.25f, 1), 0.00005f);
        Assert.Equal(Color.Clear, p.px[10]);
        p.Blend(11, new Color(1, 0.5f, 0.25f, 0.0002f), 0.5f);
        Assert.Equal(Color.Clear, p.px[11]);
        // Just above the threshold the colour is stored at full strength with its small alpha.
        p.Blend(12, new Color(1, 0.5f, 0.25f, 1), 0.001f);
        AssertColor(new Color(1, 0.5f, 0.25f, 0.001f), p.px[12]);
    }

    [Fact]
    public void A_fill_evaluates_only_its_box_widened_by_two_pixels()
    {
        var p = Canvas();
        // The circle reaches from 14 to 114, far past the box, so a clear pixel just outside the
        // box can only come from the box limit and not from the shape.
        p.Fill(Painter.CircleSdf(64, 64, 50), White, 60, 60, 68, 68);
        Assert.Equal(1f, At(p, 58, 64).A);   // floor(60) − 2 = 58 is the first column
        Assert.Equal(Color.Clear, At(p, 57, 64));
        Assert.Equal(1f, At(p, 69, 64).A);   // ceil(68) + 2 = 70 is the first column left out
        Assert.Equal(Color.Clear, At(p, 70, 64));
        Assert.Equal(Color.Clear, At(p, 64, 57));
        Assert.Equal(Color.Clear, At(p, 64, 70));

        // A negative far corner means the whole width and height.
        var q = Canvas();
        q.Fill(Painter.CircleSdf(64, 64, 200), White);
        Assert.All(q.px, c => Assert.Equal(1f, c.A));
    }

    [Fact]
    public void Shapes_reaching_off_the_canvas_are_clipped_without_failing()
    {
        // Unequal sides make a mix-up of width and height show as a bad index or a wrong row.
        var p = new Painter(16, 8);
        p.Circle(0, 0, 30, White);
        p.Capsule(-50, 4, 50, 4, 2, White);
        p.Poly(White, new Vector2(-10, -10), new Vector2(40, -10), new Vector2(-10, 40));
        Assert.Equal(1f, p.px[0].A);
        Assert.Equal(16 * 8, p.px.Length);
    }

    [Theory]
    [InlineData(0f, 0f, 40f, 20f, 100f, 10f, 10f, 30f, 10f, 10f)] // wide box: a stadium along x
    [InlineData(0f, 0f, 20f, 40f, 15f, 10f, 10f, 10f, 30f, 10f)] // tall box: a stadium along y
    [InlineData(0f, 0f, 30f, 30f, 99f, 15f, 15f, 15f, 15f, 15f)] // square: a circle
    public void A_box_radius_beyond_half_the_smaller_side_is_clamped(float x0, float y0, float x1, float y1, float r,
        float ax, float ay, float bx, float by, float cr)
    {
        // The radius is cut to half the smaller side: the 40 by 20 box with radius 100 gets radius
        // 10, which leaves a core segment from (10, 10) to (30, 10), the capsule given beside it.
        var box = Painter.BoxSdf(x0, y0, x1, y1, r);
        var capsule = Painter.CapsuleSdf(ax, ay, bx, by, cr);
        // The grid runs past the boxes on every side, so distances are compared outside as well as
        // inside.
        for (float y = -5; y <= 45; y += 2.5f)
            for (float x = -5; x <= 45; x += 2.5f)
                Assert.True(MathF.Abs(box(x, y) - capsule(x, y)) < 1e-4f, $"at ({x}, {y}): box {box(x, y)}, capsule {capsule(x, y)}");
    }

    [Fact]
    public void A_box_with_a_small_radius_keeps_sharp_sides_and_rounds_its_corners()
    {
        var box = Painter.BoxSdf(10, 20, 50, 40, 4);
        Assert.Equal(-10f, box(30, 30), 4);                       // centre: 10 from the top and bottom
        Assert.Equal(0f, box(10, 30), 4);                         // on the left side
        Assert.Equal(2f, box(52, 30), 4);
        // The result is about −1.17, so this point still lies inside the rounded corner.
        Assert.Equal(MathF.Sqrt(8) - 4, box(12, 22), 4);            // 2.83 from the corner circle's centre (14, 24)
    }

    [Fact]
    public void Subtracting_a_small_circle_from_a_large_one_leaves_a_ring()
    {
        var p = Canvas();
        // Subtracting takes the larger of d − 40 and 20 − d, which equals |d − 30| − 10. That is
        // the ring of middle radius 30 and full width 20, so the two canvases must agree.
        p.Fill(Painter.Subtract(Painter.CircleSdf(64, 64, 40), Painter.CircleSdf(64, 64, 20)), White);
        var ring = Canvas();
        ring.Fill(Painter.RingSdf(64, 64, 30, 20), White);
        for (int i = 0; i < p.px.Length; i++) Assert.Equal(ring.px[i].A, p.px[i].A, 4);
        Assert.Equal(Color.Clear, At(p, 64, 64));         // the hole
        Assert.Equal(Color.Clear, At(p, 64 + 15, 64));    // inside radius 20
        Assert.Equal(1f, At(p, 64 + 30, 64).A);           // on the band
        Assert.Equal(Color.Clear, At(p, 64 + 45, 64));    // beyond radius 40
    }

    [Fact]
    public void Capsules_cover_their_segment_and_a_zero_length_one_is_a_disc()
    {
        var cap = Painter.CapsuleSdf(10, 10, 50, 10, 5);
        Assert.Equal(-5f, cap(30, 10), 4);
        Assert.Equal(0f, cap(30, 15), 4);
        Assert.Equal(5f, cap(60, 10), 4);   // beyond the end cap
        // Projecting onto a segment divides by its squared length, which is zero here; the finite
        // distances expected below rule out a NaN.
        var dot = Painter.CapsuleSdf(20, 20, 20, 20, 3);
        Assert.Equal(2f, dot(25, 20), 4);
        Assert.Equal(-3f, dot(20, 20), 4);
    }

    [Fact]
    public void A_star_has_two_vertices_per_point_starting_straight_up()
    {
        // Five points are the default, and the first vertex is at 90°, so it stands at 64 + 26 =
        // 90 in y.
        var v = Painter.Star(64, 64, 26, 11);
        Assert.Equal(10, v.Length);
        Assert.Equal(64f, v[0].X, 4);
        Assert.Equal(90f, v[0].Y, 4);
        float a = 126f * MathF.PI / 180f; // 36° on from the first point, at the inner radius
        Assert.Equal(64f + 11f * MathF.Cos(a), v[1].X, 4);
        Assert.Equal(64f + 11f * MathF.Sin(a), v[1].Y, 4);
        // Three points give six vertices, and a start angle of 0 puts the first one on the x axis
        // at the outer radius.
        Assert.Equal(6, Painter.Star(0, 0, 2, 1, 3, 0).Length);
        Assert.Equal(2f, Painter.Star(0, 0, 2, 1, 3, 0)[0].X, 5);
    }

    [Fact]
    public void A_polygon_draws_the_same_pixels_whichever_way_it_winds()
    {
        // A concave arrow, so that the sign rule is tested on more than a convex shape.
        var ccw = new[] { new Vector2(20, 50), new Vector2(70, 50), new Vector2(70, 30), new Vector2(110, 64),
                          new Vector2(70, 98), new Vector2(70, 78), new Vector2(20, 78) };
        var cw = ccw.Reverse().ToArray();
        var a = Canvas();
        a.Poly(White, ccw);
        var b = Canvas();
        b.Poly(White, cw);
        // The edges are walked in the other direction, so the floats may differ in the last bits, never the bytes.
        Assert.Equal(a.ToRgba(), b.ToRgba());
        for (int i = 0; i < a.px.Length; i++) Assert.Equal(a.px[i].A, b.px[i].A, 4);
        Assert.Equal(1f, At(a, 40, 64).A);    // in the shaft
        Assert.Equal(1f, At(a, 90, 64).A);    // in the head
        Assert.Equal(Color.Clear, At(a, 40, 90)); // in the notch above the shaft
        Assert.True(Painter.PolySdf(cw)(40, 64) < 0 && Painter.PolySdf(ccw)(40, 90) > 0);
        // The shaft spans y from 50 to 78, so its middle is 14 from both long sides, nearer than
        // the end at x = 20.
        Assert.Equal(-14f, Painter.PolySdf(ccw)(40, 64), 4);
    }

    public static TheoryData<Vector2[]> Polygons => new()
    {
        Painter.Star(64, 64, 26, 11),
        new[] { new Vector2(40, 22), new Vector2(40, 106), new Vector2(108, 64) },
        new[] { new Vector2(-30, 10), new Vector2(20, -40), new Vector2(60, 50) },     // partly off the canvas
        new[] { new Vector2(-30, -30), new Vector2(-5, -30), new Vector2(-10, -1) },  // just off the canvas
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void A_polygon_evaluated_over_its_bounds_gives_the_pixels_of_a_whole_canvas_fill(Vector2[] v)
    {
        var tight = Canvas();
        tight.Poly(new Color(0.3f, 0.6f, 0.9f, 0.7f), v);
        var whole = Canvas();
        whole.Fill(Painter.PolySdf(v), new Color(0.3f, 0.6f, 0.9f, 0.7f));
        // Equality is exact on purpose: both fills sample the same function at the same centres,
        // so a difference means that the bounds cut off part of the shape or its soft edge.
        Assert.Equal(whole.px, tight.px);
    }

    [Fact]
    public void A_one_vertex_polygon_is_the_distance_to_that_point_and_none_is_refused()
    {
        Assert.Equal(5f, Painter.PolySdf(new[] { new Vector2(0, 0) })(3, 4), 4);
        // The refusal comes when the function is made, before any point is sampled.
        Assert.Throws<ArgumentException>(() => Painter.PolySdf(Array.Empty<Vector2>()));
    }

    [Fact]
    public void A_union_is_the_nearest_shape_and_an_empty_union_draws_nothing()
    {
        var u = Painter.Union(Painter.CircleSdf(20, 20, 5), Painter.CircleSdf(60, 20, 5));
        Assert.Equal(-5f, u(20, 20), 4);
        Assert.Equal(-5f, u(60, 20), 4);
        // The point is 20 from both centres, less the radius 5.
        Assert.Equal(15f, u(40, 20), 4);
        var p = Canvas();
        // With no shapes there is no nearest distance, so the union has to answer as if everything
        // were far away for coverage to be zero at each pixel.
        p.Fill(Painter.Union(), White);
        Assert.All(p.px, c => Assert.Equal(Color.Clear, c));
    }

    [Theory]
    [InlineData(true, TextureFilter.Trilinear)]
    [InlineData(false, TextureFilter.Bilinear)]
    public void The_texture_holds_the_pixels_bottom_row_first(bool mipmaps, TextureFilter filter)
    {
        var p = new Painter(3, 2);
        p.Set(0, 0, new Color(1, 0, 0, 1));
        p.Set(2, 1, new Color(0, 0, 1, 0.5f));
        var tex = p.ToTexture("T", readable: true, mipmaps: mipmaps);
        Assert.Equal(("T", 3, 2, filter, mipmaps, true), (tex.Name, tex.Width, tex.Height, tex.Filter, tex.Mipmaps, tex.Readable));
        var px = tex.Pixels!;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, px[0..4]);
        // Pixel (2, 1) has index 2 + 1 × 3 = 5 and so starts at byte 20. Half alpha is 127.5,
        // which rounds to 128; cutting it off would give 127.
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, px[20..24]);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, px[4..8]);
        Assert.Equal(Color.Clear, p.px[1]); // the painter keeps its buffer
        Assert.Equal(new Color(1, 0, 0, 1), p.px[0]);
    }

    [Fact]
    public void By_default_the_texture_is_mipmapped_and_not_kept_readable()
    {
        var tex = Canvas().ToTexture("Icon_x");
        Assert.False(tex.Readable);
        Assert.True(tex.Mipmaps);
        Assert.Equal(TextureFilter.Trilinear, tex.Filter);
    }
}
