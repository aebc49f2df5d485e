using Raylib_cs;
using Velmaris.Engine;
using Velmaris.Engine.Backends.Raylib;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Storage;
using Velmaris.Game;

namespace Velmaris.Tests.Game;

/// <summary>The world drawn in a real window: sky, tower and clouds where a player would see them.</summary>
public sealed class WorldPictureTests
{
    private static float Saturation(Raylib_cs.Color c)
    {
        float max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
        return max <= 0 ? 0 : (max - min) / max;
    }

    private static void Near(Engine.Color expected, Raylib_cs.Color actual, int tolerance, string where)
    {
        var (r, g, b, _) = expected.ToBytes();
        Assert.True(Math.Abs(r - actual.R) <= tolerance && Math.Abs(g - actual.G) <= tolerance && Math.Abs(b - actual.B) <= tolerance,
            $"{where}: expected about ({r}, {g}, {b}), got ({actual.R}, {actual.G}, {actual.B})");
    }

    [SkippableFact]
    public void The_showcase_shows_the_tower_in_the_middle_over_the_sky()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        string png = Path.Combine(Directory.CreateTempSubdirectory("velmaris-world").FullName, "world.png");
        Prefs.Use(new KeyValueStore());
        var backend = new RaylibBackend("world test");
        using (var host = new EngineHost(backend))
        {
            StackGame.Create();
            for (int i = 0; i < 150; i++) host.Step(1f / 60f);
            backend.RequestScreenshot(png);
            host.Step(1f / 60f);
            Assert.True(backend.SaveScreenshot(png), "the frame was saved");
        }

        var img = Raylib.LoadImage(png);
        try
        {
            int w = img.Width, h = img.Height;
            // The sky: the classic top colour at the top, darker purple towards the bottom.
            Near(SkinPalette.Classic.bgTop, Raylib.GetImageColor(img, 8, 8), 24, "top-left sky");
            Near(SkinPalette.Classic.bgBottom, Raylib.GetImageColor(img, 8, h - 8), 24, "bottom-left sky");

            // The tower: strongly coloured pixels in the middle, none at the sides.
            int middle = 0, sides = 0;
            for (int y = 0; y < h; y += 8)
                for (int x = 0; x < w; x += 8)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (Saturation(c) < 0.45f) continue;
                    if (x > w * 0.25 && x < w * 0.75) middle++;
                    else if (x < w * 0.1 || x > w * 0.9) sides++;
                }
            Assert.True(middle > 200, $"only {middle} coloured samples in the middle");
            Assert.Equal(0, sides);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
