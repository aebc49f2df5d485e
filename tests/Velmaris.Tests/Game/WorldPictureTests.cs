using Raylib_cs;
using Velmaris.Engine;
using Velmaris.Engine.Backends.Raylib;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Storage;
using Velmaris.Engine.Time;
using Velmaris.Compose;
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

    private static float Distance(Raylib_cs.Color a, Raylib_cs.Color b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    private static void Near(Engine.Color expected, Raylib_cs.Color actual, int tolerance, string where)
    {
        var (r, g, b, _) = expected.ToBytes();
        Assert.True(Math.Abs(r - actual.R) <= tolerance && Math.Abs(g - actual.G) <= tolerance && Math.Abs(b - actual.B) <= tolerance,
            $"{where}: expected about ({r}, {g}, {b}), got ({actual.R}, {actual.G}, {actual.B})");
    }

    [SkippableFact]
    public void The_showcase_shows_the_tower_over_the_sky_and_a_tower_seen_whole_looks_the_same_merged_as_slab_by_slab_and_insides_first_as_drawn_once()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        var dir = Directory.CreateTempSubdirectory("velmaris-world").FullName;
        string png = Path.Combine(dir, "world.png"), merged = Path.Combine(dir, "merged.png"), alone = Path.Combine(dir, "alone.png");
        string insides = Path.Combine(dir, "insides.png"), once = Path.Combine(dir, "once.png");
        var backend = new RaylibBackend("world test");
        using (var host = new EngineHost(backend))
        {
            // As the game asks: one sample a pixel, the slabs smoothing their own edges.
            Device.MsaaSamples = 1;
            Composition.AddServices(host.Services, LaunchSettings.Default);
            var game = Composition.AddWorld();
            for (int i = 0; i < 150; i++) host.Step(1f / 60f);
            backend.RequestScreenshot(png);
            host.Step(1f / 60f);
            Assert.True(backend.SaveScreenshot(png), "the frame was saved");

            // A run of 40 layers seen whole on the result, drawn with its settled runs merged and then
            // slab by slab (one window for both: see the engine's window tests).
            game.StartRun();
            for (int i = 0; i < 40; i++)
            {
                game.PlaceMovingAt(i % 3 == 2 ? 0.08f : 0f);
                game.Drop();
                for (int f = 0; f < 3; f++) host.Step(1f / 60f);
            }
            game.PlaceMovingAt(1.6f);
            game.Drop();
            for (int f = 0; f < 60; f++) host.Step(1f / 60f);
            game.FinishRun();
            // The camera settles and the pieces are gone; the clouds hardly drift in a frame.
            for (int f = 0; f < 120; f++) host.Step(1f / 60f);
            Assert.Equal(2, game.Batches!.Merged);
            backend.RequestScreenshot(merged);
            host.Step(1f / 60f);
            Assert.True(backend.SaveScreenshot(merged));
            game.Batches.Merging = false;
            backend.RequestScreenshot(alone);
            host.Step(1f / 60f);
            Assert.True(backend.SaveScreenshot(alone));
            Assert.Equal(0, game.Batches.Merged);
            // The slabs' insides drawn before the sky and their edges after it, or each slab drawn once over the sky.
            float cover = Engine.Backends.Raylib.Raylib3DRenderer.InsidesFirstCover;
            try
            {
                Engine.Backends.Raylib.Raylib3DRenderer.InsidesFirstCover = 0f;
                backend.RequestScreenshot(insides);
                host.Step(1f / 60f);
                Assert.True(backend.SaveScreenshot(insides));
                Engine.Backends.Raylib.Raylib3DRenderer.InsidesFirstCover = float.PositiveInfinity;
                backend.RequestScreenshot(once);
                host.Step(1f / 60f);
                Assert.True(backend.SaveScreenshot(once));
            }
            finally { Engine.Backends.Raylib.Raylib3DRenderer.InsidesFirstCover = cover; }
        }
        SamePicture(insides, once, "the insides drawn first", "each slab drawn once");
        SamePicture(merged, alone, "the merged", "the separate tower");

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

            // The outline of the tower's top against the sky is smoothed without multisampling: going down
            // a column, the pixels where the sky meets the slab mix the two.
            int columns = 0, mixed = 0;
            for (int x = w / 4; x < w * 3 / 4; x++)
            {
                int y0 = -1;
                for (int y = 4; y < h - 8; y++)
                    if (Saturation(Raylib.GetImageColor(img, x, y)) > 0.45f) { y0 = y; break; }
                if (y0 < 0) continue;
                var sky = Raylib.GetImageColor(img, x, y0 - 3);
                var slab = Raylib.GetImageColor(img, x, y0 + 3);
                float span = Distance(sky, slab);
                if (span < 60f) continue;
                columns++;
                for (int y = y0 - 1; y <= y0; y++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (Distance(c, sky) > 0.15f * span && Distance(c, slab) > 0.15f * span) { mixed++; break; }
                }
            }
            Assert.True(columns > 40, $"the tower's top met the sky in only {columns} columns");
            Assert.True(mixed * 10 > columns * 7, $"only {mixed} of {columns} columns have a pixel between the sky and the slab");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
    private const int TallLayers = 600;

    [SkippableFact]
    public void A_tower_taller_than_the_pool_seen_whole_looks_the_same_with_its_lower_part_drawn_from_its_layers_as_slab_by_slab()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        var dir = Directory.CreateTempSubdirectory("velmaris-tall").FullName;
        string lower = Path.Combine(dir, "lower.png"), slabs = Path.Combine(dir, "slabs.png");
        var backend = new RaylibBackend("tall tower test");
        using (var host = new EngineHost(backend))
        {
            Prefs.Use(new KeyValueStore());
            float scale = Clock.TimeScale;
            Device.MsaaSamples = 1;
            Composition.AddServices(host.Services, LaunchSettings.Default);
            var game = Composition.AddWorld();
            game.StartRun();
            for (int f = 0; f < 30; f++) host.Step(1f / 60f); // the pool is filled
            // 600 layers, a small cut now and then (the footprints differ), then the miss and the result.
            for (int i = 0; i < TallLayers; i++)
            {
                game.PlaceMovingAt(i % 7 == 6 ? (i % 14 == 6 ? 0.03f : -0.03f) : 0f);
                game.Drop();
                for (int f = 0; f < 2; f++) host.Step(1f / 60f);
            }
            game.PlaceMovingAt(1.6f);
            game.Drop();
            for (int f = 0; f < 60; f++) host.Step(1f / 60f);
            game.FinishRun();
            for (int f = 0; f < 240; f++) host.Step(1f / 60f);
            try
            {
                // The clouds stand still between the two pictures; the camera has settled.
                Clock.TimeScale = 0f;
                Assert.True(game.Lower!.Layers > 0, "the lower part is drawn from the layers");
                backend.RequestScreenshot(lower);
                host.Step(1f / 60f);
                Assert.True(backend.SaveScreenshot(lower));
                // The same tower with a slab for every layer, as it was drawn before the lower part had meshes of its own.
                game.Pool!.Fill(TallLayers + 100, 8);
                game.Lower.Hide();
                for (int f = 0; f < 20; f++) host.Step(1f / 60f);
                Assert.Equal(0, game.FirstShownLayer);
                backend.RequestScreenshot(slabs);
                host.Step(1f / 60f);
                Assert.True(backend.SaveScreenshot(slabs));
            }
            finally { Clock.TimeScale = scale; }
        }
        // A tower of 600 layers seen whole is a slender column.
        SamePicture(lower, slabs, "the lower part drawn from the layers", "every layer a slab", 600);

        // The whole tower is in the picture: the result puts its top 0.78 of the half height above the middle
        // (a view as deep as at zoom 1 cut the upper part away at the near end).
        var img = Raylib.LoadImage(lower);
        try
        {
            int top = -1;
            for (int y = 0; y < img.Height && top < 0; y++)
                for (int x = img.Width / 4; x < img.Width * 3 / 4; x++)
                    if (Saturation(Raylib.GetImageColor(img, x, y)) > 0.45f) { top = y; break; }
            float expected = img.Height / 2f * (1f - 0.78f);
            Assert.InRange(top, expected - 0.03f * img.Height, expected + 0.03f * img.Height);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Two pictures of the same still tower: colours from the vertices are stored in 8 bits, a level apart at most.</summary>
    private static void SamePicture(string first, string second, string firstName, string secondName, int leastTower = 2000)
    {
        var a = Raylib.LoadImage(first);
        var b = Raylib.LoadImage(second);
        try
        {
            int differ = 0, coloured = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                {
                    var p = Raylib.GetImageColor(a, x, y);
                    var q = Raylib.GetImageColor(b, x, y);
                    if (Math.Abs(p.R - q.R) > 2 || Math.Abs(p.G - q.G) > 2 || Math.Abs(p.B - q.B) > 2) differ++;
                    if (Saturation(p) > 0.45f) coloured++;
                }
            Assert.True(coloured > leastTower, $"only {coloured} pixels of tower");
            Assert.True(differ < 50, $"{differ} pixels differ between {firstName} and {secondName}");
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }
}
