/*
 * Times icon painting and sprite generation under BenchmarkDotNet. Each benchmark returns the
 * total length of the pixel buffers it produced, which gives the work a used result, so it cannot
 * be dropped as dead code.
 */
using BenchmarkDotNet.Attributes;
using Velmaris.UI;
using Velmaris.UI.Art;

namespace Velmaris.Bench;

/// <summary>Painting the icons and generating the sprites, as first use does.</summary>
[MemoryDiagnoser]
public class ArtBench
{
    [Benchmark]
    public int PaintEveryIcon()
    {
        int n = 0;
        foreach (var name in IconArt.Names)
        {
            // A new painter for each icon stops earlier drawings showing through, and its
            // allocation counts in the figure.
            var p = new Painter(128, 128);
            IconArt.Draw(p, name);
            n += p.ToRgba().Length;
        }
        return n;
    }

    [Benchmark]
    public int GenerateEverySprite()
    {
        int n = 0;
        foreach (var (_, _, _, rgba) in UISprites.AllPixels()) n += rgba.Length;
        return n;
    }

    [Benchmark]
    [Arguments("gear")]
    [Arguments("sound")]
    [Arguments("gem_xl")]
    public int PaintOneIcon(string name)
    {
        var p = new Painter(128, 128);
        IconArt.Draw(p, name);
        return p.ToRgba().Length;
    }
}
