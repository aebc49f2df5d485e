using Velmaris.UI;
using Velmaris.UI.Art;
using Velmaris.Engine.Render;

namespace Velmaris.Compose;

/// <summary>The tool behind `velmaris --export-art DIR`: every icon and generated sprite as a PNG.</summary>
public static class ArtExport
{
    /// <summary>
    /// Writes "icon_NAME.png" (128 × 128) for every icon name and "sprite_NAME.png" for each of the
    /// nine generated sprites, and "app_icon_SIZE.png" at each of the desktop icon theme's sizes, into <paramref name="dir"/>, creating it when needed. Returns the exit
    /// code: 0 when every file was written, 1 (with a message on standard error) otherwise.
    /// </summary>
    public static int Run(string dir, bool english = false)
    {
        try
        {
            Directory.CreateDirectory(dir);
            foreach (var name in IconArt.Names)
            {
                var p = new Painter(128, 128);
                IconArt.Draw(p, name);
                Write(dir, "icon_" + name, p.W, p.H, p.ToRgba());
            }
            foreach (var (name, w, h, rgba) in UISprites.AllPixels()) Write(dir, "sprite_" + name, w, h, rgba);
            foreach (int size in AppIcon.ThemeSizes) Write(dir, "app_icon_" + size, size, size, AppIcon.Rgba(size));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine((english ? "velmaris: cannot write the pictures to " : "velmaris: 无法写入图片到 ") + dir + ": " + e.Message);
            return 1;
        }
    }

    private static void Write(string dir, string name, int w, int h, byte[] rgba)
    {
        string path = Path.Combine(dir, name + ".png");
        PngWriter.Save(path, w, h, rgba);
        Console.WriteLine(path);
    }
}
