/*
 * Compares the cost of changing a title whose effects are separate glyph copies with one whose
 * effects are baked. Setup builds two titles that differ only in height and baking, and checks
 * their vertex counts. Each benchmark then makes sure its own title is the only active one,
 * changes its colour through Rebuild and steps one frame.
 */
using BenchmarkDotNet.Attributes;
using Velmaris.Engine;
using Velmaris.Engine.Render;
using Velmaris.Engine.Scene;
using Velmaris.Engine.UI;

namespace Velmaris.Bench;

/// <summary>
/// A four-glyph title of 122 units (61 pixels) with a drop shadow and an outline, ten copies of each glyph,
/// rebuilt in a frame of the headless host: as it is, and baked into one picture (what baking costs
/// each time the text, its colour or its size changes).
/// </summary>
[MemoryDiagnoser]
public class BakeBench
{
    private EngineHost host = null!;
    private Velmaris.Engine.UI.Text plain = null!, baked = null!;
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        var canvasObj = BenchUi.Canvas(out host);
        var font = BenchUi.BundledFont("NotoSansSC-Bold");
        plain = Title(canvasObj, font, 300);
        baked = Title(canvasObj, font, -300);
        BakedEffects.Add(baked);
        for (int i = 0; i < 3; i++) host.Step(1f / 60);
        // The shadow doubles each glyph and the outline makes five of each, so 4 glyphs × 10
        // copies × 4 vertices gives at least 160; the baked title must be a single quad.
        if (plain.mesh.CurrentVertCount < 4 * 10 * 4 || baked.mesh.CurrentVertCount != 4)
            throw new InvalidOperationException("the titles were not built: " + plain.mesh.CurrentVertCount + " and " + baked.mesh.CurrentVertCount + " vertices");
        baked.Owner.SetActive(false);
    }

    private static Velmaris.Engine.UI.Text Title(SceneObject parent, Velmaris.Engine.Text.Font font, float y)
    {
        var rt = new SceneObject("Title", parent).AddComponent<RectTransform>();
        rt.AnchoredPosition = new System.Numerics.Vector2(0, y);
        rt.SizeDelta = new System.Numerics.Vector2(900, 300);
        var t = rt.Owner.AddComponent<Velmaris.Engine.UI.Text>();
        t.Font = font;
        t.FontSize = 122;
        t.text = "星砌楼阁";
        var shadow = rt.Owner.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0, 0, 0, 0.5f);
        shadow.EffectDistance = new System.Numerics.Vector2(0, -6);
        var outline = rt.Owner.AddComponent<Outline>();
        outline.EffectColor = new Color(1f, 0.55f, 0.15f, 0.55f);
        outline.EffectDistance = new System.Numerics.Vector2(2.5f, -2.5f);
        return t;
    }

    private void Rebuild(Velmaris.Engine.UI.Text t)
    {
        tick++;
        // The parity of the counter alternates two nearly equal colours, so consecutive calls
        // never assign the same one and each step has a change to process.
        t.Color = (tick & 1) == 0 ? Color.White : new Color(1f, 0.98f, 0.95f);
        host.Step(1f / 60);
    }

    [Benchmark(Baseline = true)]
    public void RebuildCopies()
    {
        // The swap runs only when the other title was active last; later calls just test the flag.
        if (!plain.Owner.ActiveSelf) { baked.Owner.SetActive(false); plain.Owner.SetActive(true); }
        Rebuild(plain);
    }

    [Benchmark]
    public void RebuildBaked()
    {
        if (!baked.Owner.ActiveSelf) { plain.Owner.SetActive(false); baked.Owner.SetActive(true); }
        Rebuild(baked);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
