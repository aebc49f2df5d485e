/*
 * Pins down how SkinPalette turns HTML colour strings into the colours of tower layers and of the
 * sky. Each test takes the built-in palette or builds one through Create or From, then compares
 * its answers with values worked out here from the same formulas. Hex supplies parsed colours, and
 * Near compares where rounding may differ; exact equality is kept for colours that must pass
 * through unchanged. Rejected input is expected to give a null palette, not an exception.
 */
using Velmaris.Engine;
using Velmaris.Game;

namespace Velmaris.Tests.Game;

public sealed class SkinPaletteTests
{
    private static Color Hex(string s)
    {
        Assert.True(Color.TryParseHtml(s, out var c), s);
        return c;
    }

    /// <summary>
    /// Compares channel by channel, alpha included. The default tolerance is far below one 8-bit
    /// level (1/255, about 0.0039), so a colour one level off still fails.
    /// </summary>
    private static void Near(Color expected, Color actual, float eps = 1e-4f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= eps && MathF.Abs(expected.G - actual.G) <= eps
            && MathF.Abs(expected.B - actual.B) <= eps && MathF.Abs(expected.A - actual.A) <= eps,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Classic_holds_the_built_in_colours()
    {
        var p = SkinPalette.Classic;
        Assert.Equal("skin_classic", p.code);
        Assert.Empty(p.name); // shared by every host: the host's texts name it
        Assert.Equal(5, p.colors.Length);
        // The expected channels are rounded to three decimals (217/255 = 0.85098, 61/255 =
        // 0.23922), hence the wider tolerance.
        Near(new Color(1f, 0.851f, 0.239f), p.colors[1], 1e-3f);
        Near(Hex("#2B2E4A"), p.bgTop);
        Near(Hex("#53354A"), p.bgBottom);
    }

    [Fact]
    public void Classic_layers_follow_the_six_layer_cycle_with_the_hue_drift()
    {
        var p = SkinPalette.Classic;
        // The drift is sin(0) = 0 at layer 0, so the first colour comes back unturned.
        Near(Hex("#FF6B6B"), p.LayerColor(0));

        // Halfway between the first two colours, then turned by the drift of layer 3.
        var half = Color.Lerp(Hex("#FF6B6B"), Hex("#FFD93D"), 0.5f);
        // Layer 3 is 3/6 of the way from colour 0 to colour 1, and its drift is sin(0.135) ×
        // 0.022, about 0.003 of a turn.
        Near(SkinPalette.HueShift(half, MathF.Sin(3 * 0.045f) * 0.022f), p.LayerColor(3));
        Assert.NotEqual(half, p.LayerColor(3));

        // Five colours × six layers: layer 30 is colour 0 again, before the drift.
        Near(SkinPalette.HueShift(Hex("#FF6B6B"), MathF.Sin(30 * 0.045f) * 0.022f), p.LayerColor(30));
        // 18 / 6 = 3 with nothing left over, so layer 18 is colour 3 itself plus drift.
        Near(SkinPalette.HueShift(Hex("#4D96FF"), MathF.Sin(18 * 0.045f) * 0.022f), p.LayerColor(18));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(-500)]
    [InlineData(int.MinValue)]
    public void A_negative_layer_is_coloured_as_layer_zero(int layer)
    {
        // int.MinValue has no positive counterpart in an int, so a solution that negates the layer
        // would not pass this case.
        Assert.Equal(SkinPalette.Classic.LayerColor(0), SkinPalette.Classic.LayerColor(layer));
    }

    [Fact]
    public void One_colour_colours_every_layer_apart_from_the_drift()
    {
        // With one colour the next one in the cycle is the same colour, so blending changes
        // nothing and only the drift is left.
        var p = SkinPalette.Create("one", "单色", ["#3366CC"], null, null)!;
        foreach (int layer in new[] { 0, 1, 5, 6, 13, 100 })
            Near(SkinPalette.HueShift(Hex("#3366CC"), MathF.Sin(layer * 0.045f) * 0.022f), p.LayerColor(layer));
    }

    [Fact]
    public void Unparsable_colours_are_skipped_and_an_all_bad_list_makes_no_palette()
    {
        // Valid sky colours do not rescue a palette whose layer colours all fail to parse.
        Assert.Null(SkinPalette.Create("x", "x", ["red", "", null, "#12345", "#GGGGGG"], "#000000", "#000000"));
        Assert.Null(SkinPalette.Create("x", "x", [], "#000000", "#000000"));
        Assert.Null(SkinPalette.Create("x", "x", null, "#000000", "#000000"));

        var p = SkinPalette.Create("x", "x", ["#FF0000", "oops", "#0000FF"], "#000000", "#FFFFFF")!;
        Assert.Equal(new[] { Hex("#FF0000"), Hex("#0000FF") }, p.colors);
    }

    [Fact]
    public void From_takes_a_shop_skin_and_refuses_one_without_colours()
    {
        var item = new Velmaris.Net.StoreItem
        {
            code = "skin_ice", name = "冰晶",
            meta = new Velmaris.Net.SkinMeta { colors = ["#AADDFF", "bad", "#FFFFFF"], bg_top = "#101820", bg_bottom = "" },
        };
        var p = SkinPalette.From(item)!;
        Assert.Equal("skin_ice", p.code);
        Assert.Equal("冰晶", p.name);
        Assert.Equal(new[] { Hex("#AADDFF"), Hex("#FFFFFF") }, p.colors);
        Assert.Equal(Hex("#101820"), p.bgTop);
        // Each sky end falls back by itself: the empty bottom takes the default while the top
        // keeps the skin's own colour.
        Assert.Equal(SkinPalette.DefaultBottom, p.bgBottom);

        Assert.Null(SkinPalette.From(null));
        Assert.Null(SkinPalette.From(new Velmaris.Net.StoreItem { code = "x" }));
        Assert.Null(SkinPalette.From(new Velmaris.Net.StoreItem { meta = new Velmaris.Net.SkinMeta() }));
        Assert.Null(SkinPalette.From(new Velmaris.Net.StoreItem { meta = new Velmaris.Net.SkinMeta { colors = ["nope"] } }));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("", "")]
    public void A_missing_sky_gives_the_default_sky(string? top, string? bottom)
    {
        var p = SkinPalette.Create("x", "x", ["#FFFFFF"], top, bottom)!;
        Assert.Equal(new Color(0.17f, 0.18f, 0.29f, 1f), p.bgTop);
        Assert.Equal(new Color(0.33f, 0.21f, 0.29f, 1f), p.bgBottom);
        // The default sky differs from the classic one by only about 0.001 a channel, so this
        // comparison must be exact.
        Assert.NotEqual(SkinPalette.Classic.bgTop, p.bgTop);
    }

    [Fact]
    public void The_sky_darkens_up_to_160_layers_and_then_stays()
    {
        var p = SkinPalette.Classic;
        p.Background(0, out var top0, out var bottom0);
        Near(p.bgTop, top0);
        Near(p.bgBottom, bottom0);

        foreach (int layer in new[] { 160, 400 })
        {
            // Only the darkening stops at layer 160. The hue goes on drifting: about -0.0018 of a
            // turn at layer 160 and 0.0297 at layer 400.
            float dh = MathF.Sin(layer * 0.02f) * 0.03f;
            p.Background(layer, out var top, out var bottom);
            var t = SkinPalette.HueShift(p.bgTop, dh);
            var b = SkinPalette.HueShift(p.bgBottom, dh);
            Near(new Color(t.R * 0.75f, t.G * 0.75f, t.B * 0.75f, 1f), top);
            Near(new Color(b.R * 0.85f, b.G * 0.85f, b.B * 0.85f, 1f), bottom);
        }
    }

    /// <summary>
    /// Shifts are in whole turns of the hue circle. Red less a third wraps round to blue, grey has
    /// no hue to turn, and a full turn or none gives the colour back.
    /// </summary>
    public static TheoryData<Color, float, Color> Shifts => new()
    {
        { new Color(1, 0, 0), 1f / 3f, new Color(0, 1, 0) },
        { new Color(1, 0, 0), -1f / 3f, new Color(0, 0, 1) },
        { new Color(0, 0, 1), 1f / 6f, new Color(1, 0, 1) },
        { new Color(0.5f, 0.5f, 0.5f, 0.3f), 0.4f, new Color(0.5f, 0.5f, 0.5f, 0.3f) },
        { new Color(1, 0.5f, 0, 0.25f), 1f, new Color(1, 0.5f, 0, 0.25f) },
        { new Color(0.8f, 0.4f, 0.2f), 0f, new Color(0.8f, 0.4f, 0.2f) },
    };

    [Theory]
    [MemberData(nameof(Shifts))]
    public void HueShift_turns_the_hue_and_keeps_value_saturation_and_alpha(Color c, float dh, Color expected)
    {
        Near(expected, SkinPalette.HueShift(c, dh), 1e-5f);
    }
}
