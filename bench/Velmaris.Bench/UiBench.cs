/*
 * Builds a masked scroll list of 50 rows, each with a sliced background, a shadowed label and an
 * icon, and times single frames of it. Setup creates the tree and runs one frame, so the first
 * build is not measured. FullRebuild changes the labels and ScrollStep moves the content, both
 * driven by the same counter, while IdleFrame touches nothing before stepping.
 */
using BenchmarkDotNet.Attributes;
using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Render;
using Velmaris.Engine.Scene;
using Velmaris.Engine.UI;

namespace Velmaris.Bench;

/// <summary>
/// Layout plus mesh building of a screen with a 50-row scroll list on the headless host: a full
/// rebuild (every row's text changed), a scroll step (content moved: layout, no mesh rebuilds) and an
/// idle frame (nothing changed).
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private EngineHost host = null!;
    private RectTransform content = null!;
    private readonly List<Velmaris.Engine.UI.Text> labels = new();
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        var canvasObj = BenchUi.Canvas(out host);
        // Borders of 65 on each side leave 2 of the 132 pixels in the middle for slicing to
        // stretch.
        var sprite = Sprite.Create(new Texture2D(132, 132), new System.Numerics.Vector4(65, 65, 65, 65));
        var font = BenchUi.BundledFont("NotoSansSC-Medium");

        var scroll = Rect(canvasObj, "Scroll", System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
        var sr = scroll.Owner.AddComponent<ScrollRect>();
        var viewport = Rect(scroll.Owner, "Viewport", System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
        viewport.Owner.AddComponent<Image>().Color = Color.Clear;
        viewport.Owner.AddComponent<RectMask2D>();
        // Anchored across the top edge with its pivot there, the content keeps its top in place
        // while its height grows downwards, and a positive y offset scrolls it up.
        content = Rect(viewport.Owner, "Content", new(0, 1), new(1, 1));
        content.Pivot = new(0.5f, 1);
        var v = content.Owner.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 24;
        v.ChildControlWidth = v.ChildControlHeight = true;
        v.ChildForceExpandHeight = false;
        // The content's height follows its rows: at the preferred 160 each, 50 rows and 49 gaps of
        // 24 make 8000 + 1176 = 9176 units.
        content.Owner.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 50; i++)
        {
            var row = Rect(content.Owner, "Row" + i, default, default);
            var img = row.Owner.AddComponent<Image>();
            img.Sprite = sprite;
            img.Type = ImageType.Sliced;
            row.Owner.AddComponent<LayoutElement>().PreferredHeight = 160;
            var h = row.Owner.AddComponent<HorizontalLayoutGroup>();
            h.Padding = new RectOffset(40, 40, 20, 20);
            h.Spacing = 16;
            h.ChildControlWidth = h.ChildControlHeight = true;
            var label = Rect(row.Owner, "Text", default, default).Owner.AddComponent<Velmaris.Engine.UI.Text>();
            label.Font = font;
            label.FontSize = 36;
            label.text = "第 " + i + " 名  玩家" + i;
            label.Owner.AddComponent<Shadow>();
            // Kept so that FullRebuild can reach the labels without searching the tree.
            labels.Add(label);
            var icon = Rect(row.Owner, "Icon", default, default);
            icon.Owner.AddComponent<Image>().Sprite = sprite;
            icon.Owner.AddComponent<LayoutElement>().PreferredWidth = 100;
        }
        sr.Content = content;
        sr.Viewport = viewport;
        sr.Horizontal = false;
        host.Step(1f / 60);
    }

    private static RectTransform Rect(SceneObject parent, string name, System.Numerics.Vector2 min, System.Numerics.Vector2 max)
    {
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        // With no extra size the rectangle is exactly its anchor span: (0,0) to (1,1) fills the
        // parent, while equal anchors start at zero size and leave it to the layout group.
        rt.SizeDelta = System.Numerics.Vector2.Zero;
        return rt;
    }

    [Benchmark]
    public void FullRebuild()
    {
        tick++;
        // Odd and even ticks use different wording, so each label's text differs from the one set
        // by the previous call.
        for (int i = 0; i < labels.Count; i++) labels[i].text = (tick & 1) == 0 ? "第 " + i + " 名" : "玩家 " + i;
        host.Step(1f / 60);
    }

    [Benchmark]
    public void ScrollStep()
    {
        tick++;
        // Moves one unit per call and wraps from 1999 to 0, which stays well within the list's
        // height.
        content.AnchoredPosition = new System.Numerics.Vector2(0, tick % 2000);
        host.Step(1f / 60);
    }

    [Benchmark]
    public void IdleFrame() => host.Step(1f / 60);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
