/*
 * Checks what the UI really draws by rendering canvas scenes in a Raylib window and comparing
 * single pixels. Each test builds a scene, steps the host, asks for a screenshot before the step
 * that should be captured, saves it to a temporary PNG, and reads that file after the host is
 * disposed. The window is half the reference size in both directions, so a canvas position is
 * halved to find its pixel. Both tests are skipped when DISPLAY is not set, and the shared
 * collection keeps them from opening windows at the same time.
 */
using Velmaris.Engine.Backends.Raylib;
using Velmaris.Engine.Render;
using Velmaris.Engine.Scene;
using Velmaris.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Velmaris.Engine.Tests.UI;

/// <summary>Draws a small scene in a real window and reads the screenshot back pixel by pixel.</summary>
[Collection(Velmaris.Engine.Tests.WindowCollection.Name)]
public sealed class WindowedUiTests
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.2f);

    /// <summary>A white rounded square of 132 pixels with corners of radius 64 and 65-pixel borders.</summary>
    private static Sprite RoundSprite()
    {
        var px = new byte[132 * 132 * 4];
        for (int y = 0; y < 132; y++)
            for (int x = 0; x < 132; x++)
            {
                // The shape's edge lies 65 from the centre (1 plus the radius of 64), which leaves
                // a clear rim one pixel wide. On the middle row, x = 0 gives qx = 64.5 and d =
                // 0.5, so alpha 0; x = 1 gives d = -0.5, so alpha 255.
                float qx = MathF.Abs(x + 0.5f - 66) - 1, qy = MathF.Abs(y + 0.5f - 66) - 1;
                float d = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - 64;
                int i = (y * 132 + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                // Alpha falls from 255 to 0 across the one pixel around the edge, so only the
                // curved corners get partial values; d = 0 gives 127.
                px[i + 3] = (byte)(Math.Clamp(0.5f - d, 0, 1) * 255);
            }
        // Borders of 65 on both sides leave a middle strip of 2 pixels to stretch, so the corners
        // keep their shape at any size.
        return Sprite.Create(new Texture2D(132, 132, px), new Vector4(65, 65, 65, 65));
    }

    [SkippableFact]
    public void Sliced_images_scissored_lists_and_shape_masks_reach_the_screen()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        string png = Path.Combine(Path.GetTempPath(), "velmaris-ui-" + Guid.NewGuid().ToString("N") + ".png");
        var backend = new RaylibBackend("UI check", 540, 960);
        using (var host = new EngineHost(backend) { ClearColor = Background })
        {
            var canvasObj = new SceneObject("Canvas");
            canvasObj.AddComponent<RectTransform>();
            canvasObj.AddComponent<Canvas>();
            canvasObj.AddComponent<CanvasScaler>();
            var sprite = RoundSprite();
            // Anchor and pivot both sit at the top-left corner, so pos is the offset from the
            // parent's top-left corner to the box's own, with negative y going down.
            RectTransform Box(SceneObject parent, string name, Vector2 pos, Vector2 size, Color color, float radius, Sprite? s)
            {
                var rt = UiFixture.Rect(parent, name, new(0, 1), new(0, 1), pos, size);
                rt.Pivot = new Vector2(0, 1);
                var img = rt.Owner.AddComponent<Image>();
                img.Sprite = s;
                img.Type = ImageType.Sliced;
                // Scales the sprite's 64-pixel corner to the wanted radius in canvas units: 60
                // gives a multiplier of about 1.067, and 64 / 1.067 is 60.
                img.PixelsPerUnitMultiplier = 64f / radius;
                img.Color = color;
                return rt;
            }
            // Canvas units are 2 pixels here (540 × 960 window on the 1080 × 1920 reference).
            Box(canvasObj, "Card", new(40, -40), new(400, 200), new Color(1, 0, 0), 60, sprite);
            var clip = Box(canvasObj, "Clip", new(40, -300), new(400, 200), new Color(0, 0, 1), 1, null);
            clip.Owner.AddComponent<RectMask2D>();
            Box(clip.Owner, "Inside", new(0, 0), new(400, 400), new Color(0, 1, 0), 1, null); // the lower half lies outside the clip
            // A radius of half the side turns the square into a disc, centred at (40 + 150, 600 +
            // 150) = (190, 750) from the canvas's top-left corner.
            var masked = Box(canvasObj, "Masked", new(40, -600), new(300, 300), Color.White, 150, sprite);
            masked.Owner.AddComponent<Mask>().ShowMaskGraphic = false;
            // Anchors from zero to one with no extra size stretch the fill over the whole square,
            // so without the mask its corners would be yellow.
            var fill = UiFixture.Rect(masked.Owner, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            fill.Owner.AddComponent<Image>().Color = new Color(1, 1, 0);

            for (int i = 0; i < 5; i++)
            {
                // The request has to come before the step that draws the wanted frame; here that
                // is the fifth, after four frames in which the scene can settle.
                if (i == 4) backend.RequestScreenshot(png);
                host.Step(1f / 60);
            }
            Assert.True(backend.SaveScreenshot(png));
        }

        // LoadImage decodes into main memory and needs no window, so it can run after the host is
        // gone. The image is unmanaged and must be unloaded even when an assertion throws.
        var img = RL.LoadImage(png);
        try
        {
            Assert.Equal(540, img.Width);
            Assert.Equal(960, img.Height);
            // Screen pixel of a canvas point measured from the top-left corner (canvas units, y down).
            (byte r, byte g, byte b) At(float cx, float cy)
            {
                var c = RL.GetImageColor(img, (int)(cx / 2), (int)(cy / 2));
                return (c.R, c.G, c.B);
            }
            var bg = Background.ToBytes();
            Assert.Equal((255, 0, 0), At(240, 140));               // card centre
            // The corner's arc is centred at (100, 100) with radius 60; (44, 44) lies about 79
            // away from it, so the background shows.
            Assert.Equal((bg.r, bg.g, bg.b), At(44, 44));          // just inside the card's rect, outside its rounded corner
            // The left edge is straight from y = 100 to y = 180, so a point 4 units inside it is
            // already red.
            Assert.Equal((255, 0, 0), At(44, 140));                // its straight left edge
            Assert.Equal((0, 255, 0), At(240, 400));               // the child inside the clip
            // The clip spans y = 300 to 500 while the child reaches down to 700, so y = 560 would
            // be green if nothing cut it.
            Assert.Equal((bg.r, bg.g, bg.b), At(240, 600 - 40));   // the child's part below the clip is cut away
            Assert.Equal((255, 255, 0), At(190, 750));             // masked fill at the disc's centre
            // This point is about 198 from the disc's centre, beyond its radius of 150.
            Assert.Equal((bg.r, bg.g, bg.b), At(50, 610));         // masked fill outside the disc's corner
        }
        finally
        {
            RL.UnloadImage(img);
            File.Delete(png);
        }
    }

    [SkippableFact]
    public void Rows_changed_in_place_reach_the_screen_and_the_rest_stays()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        string png = Path.Combine(Path.GetTempPath(), "velmaris-rows-" + Guid.NewGuid().ToString("N") + ".png");
        var px = new byte[64 * 64 * 4];
        // Fills the rows from fromRow up to but not including toRow in the byte array only. Each
        // later call is followed by Apply with the same two rows, which tells the texture what
        // changed.
        void Paint(int fromRow, int toRow, byte r, byte g, byte b)
        {
            for (int i = fromRow * 64 * 4; i < toRow * 64 * 4; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        }
        Paint(0, 64, 255, 0, 0);
        // Point filtering keeps neighbouring rows from blending, so a sampled pixel has exactly
        // one row's colour.
        var tex = new Texture2D(64, 64, px, TextureFilter.Point);
        var backend = new RaylibBackend("Rows check", 540, 960);
        using (var host = new EngineHost(backend) { ClearColor = Background })
        {
            var canvasObj = new SceneObject("Canvas");
            canvasObj.AddComponent<RectTransform>();
            canvasObj.AddComponent<Canvas>();
            canvasObj.AddComponent<CanvasScaler>();
            // 400 canvas units = 200 screen pixels: each texture row is 3.125 pixels high, row 0 at the bottom.
            var rt = UiFixture.Rect(canvasObj, "Page", new(0, 1), new(0, 1), new(40, -40), new(400, 400));
            rt.Pivot = new Vector2(0, 1);
            rt.Owner.AddComponent<Image>().Sprite = Sprite.Create(tex, Vector4.Zero);
            host.Step(1f / 60); // uploaded whole
            Paint(16, 32, 0, 255, 0);
            tex.Apply(16, 32);
            Paint(48, 56, 0, 0, 255);
            tex.Apply(48, 56); // two edits before one upload
            backend.RequestScreenshot(png);
            host.Step(1f / 60);
            Assert.True(backend.SaveScreenshot(png));
        }
        var img = RL.LoadImage(png);
        try
        {
            (byte r, byte g, byte b) Row(float row)
            {
                // The page spans pixels 20 to 220 both ways, so x = 120 is its middle and y counts
                // up from the bottom at 220. Row 24 gives 220 - 24.5 × 3.125 = 143.4, so pixel
                // 143.
                var c = RL.GetImageColor(img, 120, (int)(220 - (row + 0.5f) * 200 / 64));
                return (c.R, c.G, c.B);
            }
            Assert.Equal((255, 0, 0), Row(5));
            Assert.Equal((0, 255, 0), Row(24));
            Assert.Equal((255, 0, 0), Row(40)); // between the two edits
            Assert.Equal((0, 0, 255), Row(52));
            Assert.Equal((255, 0, 0), Row(60));
        }
        finally
        {
            RL.UnloadImage(img);
            File.Delete(png);
        }
    }
}
