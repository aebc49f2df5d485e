using Velmaris.Engine.Backends.Raylib;
using Velmaris.Engine.Scene;
using Velmaris.Engine.UI;
using RL = Raylib_cs.Raylib;
using UText = Velmaris.Engine.UI.Text;

namespace Velmaris.Engine.Tests.UI;

/// <summary>A text whose effects are baked into one picture draws as it did with every copy.</summary>
[Collection(Velmaris.Engine.Tests.WindowCollection.Name)]
public sealed class BakedEffectsTests
{
    private static UText Caption(SceneObject parent, string name, Vector2 pos, bool bake)
    {
        var rt = UiFixture.Rect(parent, name, new(0, 1), new(0, 1), pos, new(420, 120));
        rt.Pivot = new Vector2(0, 1);
        var t = rt.Owner.AddComponent<UText>();
        t.Font = Velmaris.Engine.Tests.Text.TestFonts.Bold;
        t.FontSize = 64;
        t.text = "开始游戏 Go";
        t.Color = new Color(1f, 0.95f, 0.85f);
        var outline = rt.Owner.AddComponent<Outline>();
        outline.EffectColor = new Color(0.9f, 0.4f, 0.1f, 0.55f); // translucent copies over each other
        outline.EffectDistance = new Vector2(2.5f, -2.5f);
        var shadow = rt.Owner.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0f, 0f, 0f, 0.4f);
        shadow.EffectDistance = new Vector2(0f, -6f);
        if (bake) BakedEffects.Add(t);
        return t;
    }

    [SkippableFact]
    public void A_baked_caption_is_one_quad_and_shows_what_its_copies_showed()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        string png = Path.Combine(Path.GetTempPath(), "velmaris-bake-" + Guid.NewGuid().ToString("N") + ".png");
        var backend = new RaylibBackend("Bake check", 540, 960);
        UText plain, baked;
        using (var host = new EngineHost(backend) { ClearColor = new Color(0.2f, 0.25f, 0.5f) })
        {
            var canvasObj = new SceneObject("Canvas");
            canvasObj.AddComponent<RectTransform>();
            canvasObj.AddComponent<Canvas>();
            canvasObj.AddComponent<CanvasScaler>();
            // Canvas units are half pixels: x = 41 units puts both at half a pixel; 300 units apart is 150 pixels.
            plain = Caption(canvasObj, "Plain", new(41, -100), bake: false);
            baked = Caption(canvasObj, "Baked", new(41, -400), bake: true);
            for (int i = 0; i < 4; i++)
            {
                if (i == 3) backend.RequestScreenshot(png);
                host.Step(1f / 60);
            }
            Assert.True(backend.SaveScreenshot(png));
            Assert.Equal(4, baked.mesh.CurrentVertCount);
            Assert.True(plain.mesh.CurrentVertCount >= 4 * 10 * 4, "the plain caption keeps its copies");
            Assert.NotNull(baked.GetComponent<BakedEffects>()!.Texture);
        }

        var img = RL.LoadImage(png);
        try
        {
            int worst = 0, off = 0, inked = 0;
            for (int y = 40; y < 130; y++)
                for (int x = 10; x < 250; x++)
                {
                    var a = RL.GetImageColor(img, x, y);
                    var b = RL.GetImageColor(img, x, y + 150);
                    int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                    worst = Math.Max(worst, d);
                    if (d > 2) off++;
                    if (Math.Abs(a.R - 51) + Math.Abs(a.B - 128) > 60) inked++;
                }
            Assert.True(inked > 2000, "the caption was drawn (" + inked + " pixels)");
            // Blending once rounds where each copy rounded: a level or two, never a visible change.
            Assert.True(worst <= 4 && off < 40, "largest difference " + worst + ", " + off + " pixels over 2");
        }
        finally
        {
            RL.UnloadImage(img);
            File.Delete(png);
        }
    }

    [Fact]
    public void A_bake_left_off_the_pixel_grid_is_baked_again_once_it_rests()
    {
        using var ui = new UiFixture(540, 960);
        var t = Caption(ui.Root.Owner, "Caption", new(40, -100), bake: true);
        ui.Frame(2);
        var bake = t.GetComponent<BakedEffects>()!;
        var first = bake.Texture!.Version;
        Assert.Equal(4, t.mesh.CurrentVertCount);

        // Moving each frame by part of a pixel: the picture moves as it is.
        for (int i = 1; i <= 4; i++)
        {
            t.RectTransform.AnchoredPosition = new Vector2(40 + i * 0.3f, -100);
            ui.Frame();
        }
        Assert.Equal(first, bake.Texture!.Version);

        // At rest half a pixel off: baked again on the new grid, then left alone.
        ui.Frame(3);
        int again = bake.Texture!.Version;
        Assert.NotEqual(first, again);
        ui.Frame(3);
        Assert.Equal(again, bake.Texture!.Version);

        // Moved by whole pixels (two units at half a pixel each), it needs no new bake.
        t.RectTransform.AnchoredPosition += new Vector2(4, 0);
        ui.Frame(3);
        Assert.Equal(again, bake.Texture!.Version);
    }
}
