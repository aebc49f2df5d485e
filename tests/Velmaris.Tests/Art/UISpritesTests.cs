/*
 * Checks the white sprite shapes first as raw RGBA bytes from the static painters of UISprites,
 * then as sprites with their sizes, borders and textures. The byte tests sample pixels whose
 * distance from the shape's edge can be worked out by hand; a pixel's centre lies at its index
 * plus 0.5, and row 0 is the bottom. Some sprites share one texture page with the icons, and the
 * page test compares its cells with separately painted pixels. The last tests cover the corner
 * multiplier and the icon cache.
 */
using Velmaris.Engine.Render;
using Velmaris.UI;
using Velmaris.UI.Art;

namespace Velmaris.Tests.Art;

/// <summary>The generated white sprites and the page they share with the icons.</summary>
public sealed class UISpritesTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the cached sprites of one
    /// case are not seen by another.
    /// </summary>
    private readonly UISprites sprites = new();

    /// <summary>
    /// Four bytes make a pixel, in the order red, green, blue, alpha, hence the offset of 3. The
    /// width must be passed in because the sprites differ in size.
    /// </summary>
    private static byte AlphaAt(byte[] rgba, int w, int x, int y) => rgba[4 * (x + y * w) + 3];

    /// <summary>
    /// Reads the red byte only, which stands for the grey level as long as the three colour bytes
    /// are equal.
    /// </summary>
    private static byte GreyAt(byte[] rgba, int w, int x, int y) => rgba[4 * (x + y * w)];

    [Fact]
    public void The_rounded_square_is_opaque_from_half_a_pixel_inside_its_edge()
    {
        var round = UISprites.RoundRectPixels(false, false);
        // The edge lies at x = 1. Pixel 1 has its centre at 1.5, half a pixel inside, and is fully
        // covered; pixel 0 has its centre at 0.5, half a pixel outside, and gets nothing.
        Assert.Equal(255, AlphaAt(round, 132, 1, 66));
        Assert.Equal(0, AlphaAt(round, 132, 0, 66));
        Assert.Equal(255, AlphaAt(round, 132, 66, 1));
        Assert.Equal(0, AlphaAt(round, 132, 66, 0));
        // With borders of 65 on a side of 132, these four pixels are the middle that is stretched
        // when the sprite is sliced, so they must be solid.
        foreach (var (x, y) in new[] { (65, 65), (66, 65), (65, 66), (66, 66) }) Assert.Equal(255, AlphaAt(round, 132, x, y));
        Assert.Equal(0, AlphaAt(round, 132, 3, 3)); // the corner is cut away by the radius 64
        // The colour stays white even where alpha is 0. Bilinear filtering mixes neighbouring
        // pixels, and a dark colour in the clear ones could bleed into the edge.
        Assert.All(Enumerable.Range(0, 132 * 132), i => Assert.Equal(255, round[4 * i]));
    }

    [Fact]
    public void The_shaded_square_darkens_towards_the_bottom()
    {
        var shaded = UISprites.RoundRectPixels(true, false);
        for (int x = 0; x < 132; x++)
        {
            // The grey level is cut off, not rounded: 0.84 * 255 = 214.2 becomes 214 at the
            // bottom.
            Assert.Equal(214, GreyAt(shaded, 132, x, 0));
            Assert.Equal(255, GreyAt(shaded, 132, x, 131));
        }
        // Row 66 gives 0.84 + 0.16 * 66 / 131 = 0.9206, times 255 is 234.76, stored as 234.
        // Rounding in the painter instead would give 235 and fail.
        Assert.Equal((byte)((0.84f + 0.16f * 66 / 131f) * 255f), GreyAt(shaded, 132, 10, 66));
        // Every fourth byte from index 3 is alpha, so this compares the two silhouettes alone:
        // shading may change the colour but not the shape.
        Assert.Equal(UISprites.RoundRectPixels(false, false).Where((_, i) => i % 4 == 3), shaded.Where((_, i) => i % 4 == 3));
    }

    [Fact]
    public void The_outline_keeps_only_a_band_inside_the_edge()
    {
        var outline = UISprites.RoundRectPixels(false, true);
        Assert.Equal(0, AlphaAt(outline, 132, 66, 66));   // the middle is hollow
        Assert.Equal(255, AlphaAt(outline, 132, 3, 66));  // 2.5 pixels inside the edge at x = 1
        Assert.Equal(0, AlphaAt(outline, 132, 8, 66));    // 7.5 inside: past the band
        Assert.Equal(0, AlphaAt(outline, 132, 0, 66));
    }

    [Fact]
    public void The_shadow_is_opaque_14_pixels_inside_and_gone_40_pixels_outside_the_edge()
    {
        var shadow = UISprites.ShadowPixels();
        // Walks the left half of the middle row from outside inwards. The box has half size 65
        // around 106, so its edge is at x = 41, and d falls from 40.5 at column 0 to -14.5 at
        // column 55, where full opacity must be reached.
        for (int x = 0; x < 106; x++)
        {
            float d = UISprites.SdRoundBox(x + 0.5f, 105.5f, 106, 106, 65, 65, 64);
            int a = AlphaAt(shadow, 212, x, 105);
            if (d <= -14) Assert.Equal(255, a);
            if (d >= 40) Assert.Equal(0, a);
            // The test for x == 0 comes first so that column -1 is never read. Equal neighbours
            // are allowed, since alpha is flat at both ends of the ramp.
            Assert.True(x == 0 || a >= AlphaAt(shadow, 212, x - 1, 105), $"alpha falls going inwards at column {x}");
        }
        Assert.InRange(AlphaAt(shadow, 212, 41, 105), 1, 254); // on the shape's edge the shadow is half way
    }

    [Fact]
    public void The_circle_ring_and_glow_are_round_and_fade_as_they_should()
    {
        var circle = UISprites.CirclePixels(false);
        var ring = UISprites.CirclePixels(true);
        var glow = UISprites.GlowPixels();
        Assert.Equal(255, AlphaAt(circle, 128, 64, 64));
        Assert.Equal(255, AlphaAt(circle, 128, 2, 64));   // centre 2.5: 61.5 from the middle
        Assert.Equal(254, AlphaAt(circle, 128, 1, 64));   // centre 1.5: 62.502 from the middle, coverage 0.998 truncated
        Assert.Equal(0, AlphaAt(circle, 128, 0, 0));
        Assert.Equal(0, AlphaAt(ring, 128, 64, 64));
        Assert.Equal(255, AlphaAt(ring, 128, 4, 64));     // 59.5 from the middle: inside the band
        Assert.Equal(0, AlphaAt(ring, 128, 12, 64));      // 51.5: inside the hole
        // No pixel centre falls on the exact middle of an even-sized canvas. These four are
        // equally far from it, about 0.71, so they share one value just under 255.
        foreach (var (x, y) in new[] { (63, 63), (64, 63), (63, 64), (64, 64) }) Assert.Equal(249, AlphaAt(glow, 128, x, y));
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                float dx = x + 0.5f - 64, dy = y + 0.5f - 64;
                // Squared distances are enough to tell which centres lie on or beyond radius 64.
                // Any alpha left there would show the square outline of the sprite around the
                // glow.
                if (dx * dx + dy * dy >= 64 * 64) Assert.True(AlphaAt(glow, 128, x, y) == 0, $"glow ({x}, {y})");
            }
    }

    [Fact]
    public void The_spinner_arc_fades_in_counter_clockwise_with_its_head_just_below_the_x_axis()
    {
        var arc = UISprites.ArcPixels();
        // Samples the arc on a circle of radius 54 around the middle. Angles run counter-clockwise
        // from the x axis because y grows upwards, and the cast picks the pixel that holds the
        // point.
        byte At(float degrees)
        {
            float a = degrees * MathF.PI / 180f;
            return AlphaAt(arc, 128, (int)(64 + 54 * MathF.Cos(a)), (int)(64 + 54 * MathF.Sin(a)));
        }
        Assert.Equal(0, At(10));
        // By the ramp worked out below, 350 degrees gives 0.972 × 1.25 − 0.1 = 1.115, held at 1,
        // while 10 degrees gives −0.065, held at 0. The jump between head and tail therefore falls
        // on the x axis.
        Assert.Equal(255, At(-10));
        Assert.InRange(At(180), 120, 145);   // about half way: 0.5 × 1.25 − 0.1 = 0.525
        Assert.True(At(90) < At(180) && At(180) < At(270));
        Assert.Equal(0, AlphaAt(arc, 128, 64, 64));
    }

    [Fact]
    public void The_fade_runs_from_transparent_at_the_bottom_to_opaque_at_the_top()
    {
        var fade = UISprites.FadePixels();
        for (int x = 0; x < 4; x++)
        {
            Assert.Equal(0, AlphaAt(fade, 4, x, 0));
            Assert.Equal(255, AlphaAt(fade, 4, x, 63));
            // 0.488 * 255 = 124.5 is cut to 124. A straight ramp would give 125 here, so this row
            // tells the two curves apart.
            Assert.Equal(124, AlphaAt(fade, 4, x, 31)); // smoothstep(31/63) = 0.488
        }
    }

    /// <summary>
    /// Name, width, height and border. The border is the clear margin up to the shape plus the
    /// radius 64: 1 + 64 = 65 for the rounded squares and 41 + 64 = 105 for the shadow. Both leave
    /// a middle of two pixels to stretch; 0 means the sprite is not sliced.
    /// </summary>
    public static TheoryData<string, int, int, int> Sprites => new()
    {
        { "Round", 132, 132, 65 }, { "RoundShaded", 132, 132, 65 }, { "RoundOutline", 132, 132, 65 }, { "FocusRing", 132, 132, 65 },
        { "Shadow", 212, 212, 105 }, { "Circle", 128, 128, 0 }, { "Ring", 128, 128, 0 },
        { "SpinnerArc", 128, 128, 0 }, { "FadeDown", 4, 64, 0 }, { "Glow", 128, 128, 0 },
    };

    /// <summary>
    /// A name missing from this switch falls through to Glow, so a sprite added to the table needs
    /// an arm here too, or the name check of the next test fails.
    /// </summary>
    private Sprite ByName(string name) => name switch
    {
        "Round" => sprites.Round, "RoundShaded" => sprites.RoundShaded, "RoundOutline" => sprites.RoundOutline, "FocusRing" => sprites.FocusRing,
        "Shadow" => sprites.Shadow, "Circle" => sprites.Circle, "Ring" => sprites.Ring,
        "SpinnerArc" => sprites.SpinnerArc, "FadeDown" => sprites.FadeDown, _ => sprites.Glow,
    };

    [Theory]
    [MemberData(nameof(Sprites))]
    public void Each_sprite_is_made_once_with_its_size_borders_and_texture_settings(string name, int w, int h, int border)
    {
        var s = ByName(name);
        // Reading the property twice must give the same object, not an equal one.
        Assert.Same(s, ByName(name));
        Assert.Equal((name, w, h), (s.Name, (int)s.Rect.Width, (int)s.Rect.Height));
        Assert.Equal(new Vector4(border), s.Border);
        Assert.Equal(100f, s.PixelsPerUnit);
        Assert.False(s.Texture.Readable);
        // Sprites on the shared page have their own place checked and return here; the checks
        // after this block suit only sprites that own a whole texture.
        if (UISprites.PageSprites.Contains(name))
        {
            // Drawn from the icons' page, so that sprites and icons side by side are one batch.
            Assert.Same(sprites.Icon("gem").Texture, s.Texture);
            // Icons take the first cells in the order of their names and the page sprites follow,
            // so a sprite's cell number is the count of icons plus its index.
            Assert.Equal(UISprites.PageRect(IconArt.Names.Length + Array.IndexOf(UISprites.PageSprites, name), w), s.Rect);
            return;
        }
        Assert.Equal((name, w, h), (s.Texture.Name, s.Texture.Width, s.Texture.Height));
        Assert.Equal(new Engine.Rect(0, 0, w, h), s.Rect);
        Assert.Equal(TextureFilter.Bilinear, s.Texture.Filter);
        Assert.False(s.Texture.Mipmaps);
    }

    [Fact]
    public void The_page_holds_each_sprite_in_its_cell_as_a_clamped_texture_of_its_own_would_show_it()
    {
        var page = UISprites.PaintPage();
        int pitch = UISprites.CellPitch, width = pitch * UISprites.PageColumns, height = pitch * UISprites.PageRows;
        Assert.Equal(width * height * 4, page.Length);
        // The page painted with its smaller levels, for the program's start-up, starts with the same pixels.
        Assert.True(UISprites.PaintPageLevels().AsSpan(0, page.Length).SequenceEqual(page));
        var used = new bool[UISprites.PageColumns * UISprites.PageRows];
        foreach (var name in IconArt.Names.Concat(UISprites.PageSprites))
        {
            bool icon = IconArt.Names.Contains(name);
            var r = (icon ? sprites.Icon(name) : ByName(name)).Rect;
            int size = (int)r.Width;
            byte[] own;
            if (icon)
            {
                var p = new Painter(UISprites.IconSize, UISprites.IconSize);
                IconArt.Draw(p, name);
                own = p.ToRgba();
            }
            else own = UISprites.AllPixels().Single(x => x.name == name).rgba;
            // Six pixels of cell at least around the sprite: a texel of the third smaller level sampled at its edge stays in the cell.
            int cx = (int)r.X / pitch * pitch, cy = (int)r.Y / pitch * pitch;
            Assert.True(r.X - cx >= 6 && r.Y - cy >= 6 && cx + pitch - r.XMax >= 6 && cy + pitch - r.YMax >= 6, name + " is too near its cell's side");
            // Cells are numbered from the top row down while y counts from the bottom up, so the
            // row is flipped. The loop over unused cells applies the same flip in reverse.
            used[(UISprites.PageRows - 1 - cy / pitch) * UISprites.PageColumns + cx / pitch] = true;
            int differ = 0;
            for (int y = cy; y < cy + pitch; y++)
                for (int x = cx; x < cx + pitch; x++)
                {
                    // Positions in the cell outside the sprite map to its nearest edge pixel. This
                    // repeated rim is what filtering and smaller levels pick up in place of a
                    // neighbour's pixels.
                    int sx = Math.Clamp(x - (int)r.X, 0, size - 1), sy = Math.Clamp(y - (int)r.Y, 0, size - 1);
                    if (!page.AsSpan((y * width + x) * 4, 4).SequenceEqual(own.AsSpan((sy * size + sx) * 4, 4))) differ++;
                }
            Assert.True(differ == 0, $"{name}: {differ} pixels of its cell differ from its own pixels, clamped");
        }
        // Cells that no sprite claimed must have zero alpha; their colour is not checked.
        for (int i = 0; i < used.Length; i++)
        {
            if (used[i]) continue;
            int cx = i % UISprites.PageColumns * pitch, cy = (UISprites.PageRows - 1 - i / UISprites.PageColumns) * pitch;
            for (int y = cy; y < cy + pitch; y++)
                for (int x = cx; x < cx + pitch; x++)
                    Assert.True(page[(y * width + x) * 4 + 3] == 0, $"pixel {x}, {y} of an unused cell is not clear");
        }
    }

    /// <summary>
    /// The result is 64 divided by the radius, with radii below 1 counted as 1: 32 gives 2, 128
    /// gives 0.5, and 0 gives 64 instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 64f)]
    [InlineData(0.5f, 64f)]
    [InlineData(1f, 64f)]
    [InlineData(32f, 2f)]
    [InlineData(128f, 0.5f)]
    public void The_multiplier_turns_a_corner_radius_into_pixels_per_unit(float radius, float expected)
    {
        Assert.Equal(expected, UISprites.Multiplier(radius));
    }

    [Fact]
    public void Icons_are_cached_by_name_and_a_missing_name_is_the_gem()
    {
        var gem = sprites.Icon("gem");
        Assert.Same(gem, sprites.Icon(null));
        Assert.Same(gem, sprites.Icon(""));
        Assert.Same(gem, sprites.Icon("gem"));
        Assert.Same(gem, sprites.Icon("no-such-icon"));
        // "Round" is a sprite but not an icon, so this lookup does not find it and gives the gem.
        Assert.Same(gem, sprites.Icon("Round"));
        Assert.Equal("Icon_gem", gem.Name);
        // Unlike sprites with a texture of their own, the page has mipmaps and trilinear
        // filtering, which keep icons smooth when drawn smaller.
        Assert.Equal((1152, 576, TextureFilter.Trilinear, true, false),
            (gem.Texture.Width, gem.Texture.Height, gem.Texture.Filter, gem.Texture.Mipmaps, gem.Texture.Readable));
        Assert.Equal((128f, 128f), (gem.Rect.Width, gem.Rect.Height));
        Assert.False(gem.HasBorder);
        var coin = sprites.Icon("coin");
        Assert.NotSame(gem, coin);
        Assert.Same(coin, sprites.Icon("coin"));
        // Two icons are separate sprites on one texture and differ in their rectangle.
        Assert.Same(gem.Texture, coin.Texture);
        Assert.NotEqual(gem.Rect, coin.Rect);
    }
}
