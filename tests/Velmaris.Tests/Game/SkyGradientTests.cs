using Velmaris.Engine.Render;
using Velmaris.Game;
using Color = Velmaris.Engine.Color;

namespace Velmaris.Tests.Game;

/// <summary>The sky carries the screen shades in its rows, as closely as the shaders lay them over the rest of the world.</summary>
public sealed class SkyGradientTests : HostedTest
{
    private static readonly Color Bottom = new(0.33f, 0.21f, 0.29f), Top = new(0.17f, 0.18f, 0.29f);

    public SkyGradientTests()
    {
        for (int s = 0; s < WorldShade.Slots; s++) WorldShade.Clear(s);
    }

    public override void Dispose()
    {
        for (int s = 0; s < WorldShade.Slots; s++) WorldShade.Clear(s);
        base.Dispose();
    }

    /// <summary>The sky's colour at screen height <paramref name="px"/>, read between its rows as the GL interpolates it.</summary>
    private static Color Drawn(SkyGradient sky, float px, float height)
    {
        float y = (2f * px / height - 1f) / (2f * CameraRig.SkyOverscan);
        var v = sky.Vertices;
        for (int r = 0; r + 1 < SkyGradient.Rows; r++)
        {
            float y0 = v[2 * r].Y, y1 = v[2 * r + 2].Y;
            if (y < y0 || y > y1 || y1 <= y0) continue;
            return Color.LerpUnclamped(sky.Colors[2 * r], sky.Colors[2 * r + 2], (y - y0) / (y1 - y0));
        }
        throw new Xunit.Sdk.XunitException($"no row holds {px}");
    }

    /// <summary>What the world's shaders lay over the sky's own gradient at pixel height <paramref name="px"/>.</summary>
    private static Color Exact(float px, float height)
    {
        float y = (2f * px / height - 1f) / (2f * CameraRig.SkyOverscan);
        var c = Color.LerpUnclamped(Bottom, Top, y + 0.5f);
        for (int s = 0; s < WorldShade.Slots; s++) c = WorldShade.Get(s).Over(c, px);
        return c;
    }

    [Theory]
    [InlineData(0f, 0f)]        // no shade: a straight gradient
    [InlineData(0.55f, 0f)]     // a shade that starts at once at its lower edge
    [InlineData(0.55f, 0.8f)]   // two shades, the second over the first
    public void Every_pixel_is_within_half_a_level_of_the_shades_laid_over_it(float firstAlpha, float secondAlpha)
    {
        const float height = 960f;
        if (firstAlpha > 0f) WorldShade.Set(0, 0f, 520f, new Color(0.05f, 0.04f, 0.1f, firstAlpha), new Color(0.05f, 0.04f, 0.1f, 0f));
        if (secondAlpha > 0f) WorldShade.Set(1, 300f, 700f, new Color(0.9f, 0.8f, 0.6f, 0f), new Color(0.02f, 0.02f, 0.05f, secondAlpha));
        var sky = new SkyGradient();
        Assert.True(sky.Update(Bottom, Top, height));

        float worst = 0f;
        for (float px = 0.5f; px < height; px += 1f)
        {
            Color d = Drawn(sky, px, height), e = Exact(px, height);
            worst = MathF.Max(worst, MathF.Max(MathF.Abs(d.R - e.R), MathF.Max(MathF.Abs(d.G - e.G), MathF.Abs(d.B - e.B))));
        }
        Assert.True(worst * 255f < 0.5f, $"a pixel is {worst * 255f:F2} levels off");

        // Nothing changed: the rows are kept; a shade moved: they are made again.
        Assert.False(sky.Update(Bottom, Top, height));
        WorldShade.Set(0, 10f, 530f, new Color(0.05f, 0.04f, 0.1f, 0.3f), new Color(0.05f, 0.04f, 0.1f, 0f));
        Assert.True(sky.Update(Bottom, Top, height));
    }
}
