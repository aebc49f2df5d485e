using BenchmarkDotNet.Attributes;
using Velmaris.Engine;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Text;

namespace Velmaris.Bench;

/// <summary>
/// Lays out 100 labels of mixed Chinese and Latin text in the bundled font, as a full screen of lists
/// would each time its layout is rebuilt. Glyphs are in the atlas after the first round, so the figure
/// is the steady-state cost; the memory column should read zero.
/// Run: dotnet run -c Release --project bench/Velmaris.Bench -- --filter '*TextBench*'
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TextBench
{
    private static readonly string[] Samples =
    {
        "今天天气很好，我们去公园散步吧。",
        "<color=#7FDFFF>◆ 1,200</color>（含赠送 200）  <color=#FFD65C>● 5,000</color>",
        "排行榜第 12 名 · 最高分 3,456",
        "Velmaris 星砌楼阁：Tap to drop the slab！",
        "订单 VM20261222-0042 已支付，奖励已发放到你的账户。",
        "复活卡 ×3  皮肤「晚霞」",
        "连续完美 5 次，方块变大了！",
        "网络连接失败，请检查网络后重试",
    };

    private readonly string[] texts = new string[100];
    private readonly TextSettings[] settings = new TextSettings[100];
    private readonly TextLayoutResult result = new();

    // Text layout draws from the running host's glyph atlas.
    private EngineHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new Velmaris.Engine.Backends.Headless.HeadlessBackend());
        var font = Font.Load(AppResources.LoadBytes("Fonts/NotoSansSC-Medium"), "NotoSansSC-Medium")
                   ?? throw new InvalidOperationException("bundled font not found under " + AppResources.Root);
        font.Bold = Font.Load(AppResources.LoadBytes("Fonts/NotoSansSC-Bold"), "NotoSansSC-Bold");
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = Samples[i % Samples.Length];
            settings[i] = new TextSettings
            {
                Font = font,
                FontSize = 27 + (i % 4) * 5,
                Alignment = (TextAnchor)(i % 9),
                RichText = true,
                LineSpacing = 1,
                HorizontalOverflow = HorizontalWrapMode.Wrap,
                VerticalOverflow = i % 3 == 0 ? VerticalWrapMode.Truncate : VerticalWrapMode.Overflow,
                BestFit = i % 5 == 0,
                MinSize = 20,
                MaxSize = 46,
                Color = Color.White,
                Extents = new System.Numerics.Vector2(420 + (i % 3) * 150, 160),
                PixelsPerUnit = 0.5f,
            };
        }
        LayoutAll();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>The same labels into an empty atlas: every glyph rasterised and packed (the first screen's cost).</summary>
    [Benchmark(Description = "same, glyphs rasterised into an empty atlas")]
    public int LayoutAllCold()
    {
        GlyphAtlas.Shared = new GlyphAtlas();
        return LayoutAll();
    }

    [Benchmark(Baseline = true, Description = "layout of 100 mixed Chinese/Latin labels")]
    public int LayoutAll()
    {
        int quads = 0;
        for (int i = 0; i < texts.Length; i++)
        {
            TextLayout.Layout(texts[i], settings[i], result);
            quads += result.Quads.Count;
        }
        return quads;
    }
}
