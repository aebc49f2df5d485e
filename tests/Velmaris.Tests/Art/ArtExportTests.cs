/*
 * Checks PngWriter on small inputs and then the files that the program writes when run with
 * --export-art. Pictures are read back with raylib, an independent decoder, and compared with the
 * source bytes or with a fresh painting of the same icon. The source rows start at the bottom and
 * image rows at the top, so each lookup flips y. Each test has a temporary directory of its own,
 * which Dispose deletes.
 */
using Raylib_cs;
using Velmaris.Engine.Render;
using Velmaris.UI;
using Velmaris.UI.Art;

namespace Velmaris.Tests.Art;

/// <summary>The PNG files of the art export, read back with raylib's own image loader.</summary>
public sealed class ArtExportTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("velmaris-art-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void The_crc_matches_the_standard_check_value()
    {
        Assert.Equal(0xCBF43926u, PngWriter.Crc32("123456789"u8));
        Assert.Equal(0u, PngWriter.Crc32(ReadOnlySpan<byte>.Empty));
    }

    [Fact]
    public void A_png_reads_back_with_the_same_pixels_and_the_bottom_row_at_the_bottom()
    {
        const int w = 5, h = 3;
        var rgba = new byte[w * h * 4];
        // The cast wraps at 256, and as 37 is odd the 60 bytes all differ: 11, 48, 85, 122 and so
        // on. A swapped channel, row or column therefore shows up.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 + 11);
        string path = Path.Combine(dir, "t.png");
        PngWriter.Save(path, w, h, rgba);
        var img = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((w, h), (img.Width, img.Height));
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Image rows run top down; texture rows bottom up.
                    var c = Raylib.GetImageColor(img, x, h - 1 - y);
                    int i = 4 * (x + y * w);
                    Assert.Equal((rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]), (c.R, c.G, c.B, c.A));
                }
        }
        finally { Raylib.UnloadImage(img); }
    }

    [Fact]
    public void Bad_sizes_are_refused()
    {
        // Two by two pixels at four bytes each need 16 bytes, so 15 is one too few.
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Encode(0, 2, Array.Empty<byte>()));
    }

    [Fact]
    public void The_program_exports_every_icon_and_sprite()
    {
        var (code, output) = Velmaris.Tests.Desktop.GameProcess.Run("--export-art", dir);
        // The program's output serves as the failure message, so a failed export explains itself.
        Assert.True(code == 0, output);
        var files = Directory.GetFiles(dir, "*.png").Select(Path.GetFileName).ToHashSet();
        foreach (var name in IconArt.Names) Assert.Contains("icon_" + name + ".png", files);
        foreach (var name in new[] { "Round", "RoundShaded", "RoundOutline", "FocusRing", "Shadow", "Circle", "Ring", "SpinnerArc", "FadeDown", "Glow" })
            Assert.Contains("sprite_" + name + ".png", files);
        foreach (int size in AppIcon.ThemeSizes) Assert.Contains("app_icon_" + size + ".png", files);
        // The total rules out extra files and names that overwrite each other; the 10 is the
        // number of sprites listed above and must change with that list.
        Assert.Equal(IconArt.Names.Length + 10 + AppIcon.ThemeSizes.Length, files.Count);

        // The desktop's icon sizes are painted at their size, each one the whole icon (the star's
        // gold is in the same place of the picture at 48 and at 512 pixels).
        foreach (int size in new[] { 48, 512 })
        {
            var icon = Raylib.LoadImage(Path.Combine(dir, "app_icon_" + size + ".png"));
            try
            {
                Assert.Equal((size, size), (icon.Width, icon.Height));
                // The point (96, 104) of a 128 grid counted from the bottom left is scaled to the
                // icon's size: at 48 pixels it is column 36, row 8 from the top; at 512, column
                // 384, row 95.
                var star = Raylib.GetImageColor(icon, size * 96 / 128, size - 1 - size * 104 / 128);
                Assert.True(star.R > 200 && star.G > 150 && star.B < 120, $"gold star at {size} px: {star.R},{star.G},{star.B}");
            }
            finally { Raylib.UnloadImage(icon); }
        }

        var img = Raylib.LoadImage(Path.Combine(dir, "icon_play.png"));
        try
        {
            Assert.Equal((128, 128), (img.Width, img.Height));
            var p = new Painter(128, 128);
            IconArt.Draw(p, "play");
            var expected = p.ToRgba();
            // Alpha is compared at a few points, none of them mirrored by another, so a flipped
            // picture would be likely to differ.
            foreach (var (x, y) in new[] { (41, 64), (100, 64), (45, 100), (45, 20), (110, 64) })
            {
                var c = Raylib.GetImageColor(img, x, 127 - y);
                Assert.Equal(expected[4 * (x + y * 128) + 3], c.A);
            }
        }
        finally { Raylib.UnloadImage(img); }
    }
}
