using Raylib_cs;
using Velmaris.Tests.Desktop;
using Velmaris.UI;
using EColor = Velmaris.Engine.Color;

namespace Velmaris.Tests.UI;

/// <summary>The caption of a filled button as the player sees it in a real window: its glyph edges read at 4.5 : 1.</summary>
public sealed class CaptionPictureTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("velmaris-caption-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void The_white_login_caption_reads_on_the_orange_button()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        string png = Path.Combine(dataDir, "login.png");
        var (code, output) = GameProcess.Run("--frames", "120", "--screenshot", png, "--data-dir", dataDir);
        Assert.True(code == 0, output);
        var img = Raylib.LoadImage(png);
        try
        {
            int w = img.Width, h = img.Height;
            var px = new (int R, int G, int B)[w, h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    px[x, y] = (c.R, c.G, c.B);
                }
            bool Orange(int x, int y) => px[x, y].R > 190 && px[x, y].G is > 100 and < 190 && px[x, y].B < 110;

            // The login button: the orange rows around 48 % of the height, left of its caption.
            int probe = w * 60 / 540, mid = (int)(h * 0.48f);
            Assert.True(Orange(probe, mid), "no orange button at the login button's place");
            int top = mid, bottom = mid;
            while (top > 0 && Orange(probe, top - 1)) top--;
            while (bottom < h - 1 && Orange(probe, bottom + 1)) bottom++;

            var ratios = CaptionEdgeContrasts(px, w * 100 / 540, top + 3, w * 440 / 540, bottom - 3);
            Assert.True(ratios.Count > 40, $"found only {ratios.Count} glyph edge pixels of the caption");
            double share = ratios.Count(r => r >= 4.5) / (double)ratios.Count;
            ratios.Sort();
            Assert.True(share >= 0.9, $"only {share:P0} of the caption's glyph edges read at 4.5 : 1 (median {ratios[ratios.Count / 2]:F2} : 1)");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// For each white glyph pixel on the edge of a glyph in the box: its contrast with the median of the
    /// pixels within 2 px that are neither glyph nor the glyph's antialiased fringe (its four neighbours).
    /// </summary>
    private static List<double> CaptionEdgeContrasts((int R, int G, int B)[,] px, int x0, int y0, int x1, int y1)
    {
        static EColor C((int R, int G, int B) p) => EColor.FromBytes((byte)p.R, (byte)p.G, (byte)p.B, 255);
        bool Glyph(int x, int y) => 255 - Math.Min(px[x, y].R, Math.Min(px[x, y].G, px[x, y].B)) <= 40;
        bool Near(int x, int y) => Glyph(x, y) || Glyph(x - 1, y) || Glyph(x + 1, y) || Glyph(x, y - 1) || Glyph(x, y + 1);
        var result = new List<double>();
        var around = new List<double>();
        for (int y = y0 + 3; y < y1 - 3; y++)
            for (int x = x0 + 3; x < x1 - 3; x++)
            {
                if (!Glyph(x, y)) continue;
                bool inside = true;
                for (int dy = -1; dy <= 1 && inside; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        if (!Glyph(x + dx, y + dy)) { inside = false; break; }
                if (inside) continue;
                around.Clear();
                for (int dy = -2; dy <= 2; dy++)
                    for (int dx = -2; dx <= 2; dx++)
                        if (!Near(x + dx, y + dy)) around.Add(Theme.Luminance(C(px[x + dx, y + dy])));
                // Between two strokes a pixel apart there is no background to measure against.
                if (around.Count < 5) continue;
                around.Sort();
                double s = around[around.Count / 2], g = Theme.Luminance(C(px[x, y]));
                result.Add((Math.Max(g, s) + 0.05) / (Math.Min(g, s) + 0.05));
            }
        return result;
    }
}
