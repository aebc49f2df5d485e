using Velmaris.Engine.Render;
using Velmaris.Engine.UI;

namespace Velmaris.Engine.Tests.UI;

/// <summary>
/// The UI's draw list: geometry handed to the renderer only when something drawn changed, and batches
/// made across the hierarchy without changing what ends up on top.
/// </summary>
public sealed class RetainedBatchTests
{
    /// <summary>Keeps what the UI pass hands over, as a GPU would: the geometry and the batches drawn from it.</summary>
    private sealed class RecordingRenderer : IUiRenderer
    {
        public int VertexUpdates, IndexUpdates;
        private BatchVertex[] vertices = [];
        private int[] indices = [];
        public readonly List<(Texture2D? Texture, int Triangles)> Draws = new();
        /// <summary>The triangles of the last frame in the order they were drawn, each as its first vertex.</summary>
        public readonly List<BatchVertex> Drawn = new();

        public void Begin(int w, int h) { Draws.Clear(); Drawn.Clear(); }
        public void SetVertices(ReadOnlySpan<BatchVertex> v) { VertexUpdates++; vertices = v.ToArray(); }
        public void SetIndices(ReadOnlySpan<int> i) { IndexUpdates++; indices = i.ToArray(); }
        public void Draw(int first, int count, Texture2D? t, in UiClip c)
        {
            Draws.Add((t, count / 3));
            for (int i = first; i < first + count; i += 3) Drawn.Add(vertices[indices[i]]);
        }
        public void End() { }
        public void Dispose() { }
    }

    private static Sprite Sprite(string name) => Velmaris.Engine.Render.Sprite.Create(new Texture2D(8, 8, name: name));

    private static Image Panel(UiFixture ui, string name, Vector2 pos, Vector2 size, Sprite sprite, Color color)
    {
        var img = ui.Box(name, pos, size).Owner.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        return img;
    }

    private static (UiFixture ui, RecordingRenderer r) Start()
    {
        var ui = new UiFixture();
        ui.Frame();
        var r = new RecordingRenderer();
        ui.Host.GetSystem<UiSystem>()!.UseRendererForTests(r);
        return (ui, r);
    }

    public static TheoryData<string, int, int> Changes => new()
    {
        // change, then: vertex updates, index updates in the frame after it
        { "nothing", 0, 0 },
        { "a panel moved, overlapping nothing new", 1, 0 },
        { "a group faded", 1, 0 },
        { "a colour changed", 1, 1 },
        { "a panel hidden", 1, 1 },
        { "a panel moved onto another", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_renderer_is_handed_only_what_changed(string change, int vertexUpdates, int indexUpdates)
    {
        var (ui, r) = Start();
        using var _ = ui;
        var sprite = Sprite("Panels");
        var a = Panel(ui, "A", new(-300, 0), new(200, 200), sprite, Color.White);
        var b = Panel(ui, "B", new(300, 0), new(200, 200), Sprite("Other"), Color.White);
        var group = b.Owner.AddComponent<CanvasGroup>();
        ui.Frame(2);
        int v0 = r.VertexUpdates, i0 = r.IndexUpdates;
        switch (change)
        {
            case "a panel moved, overlapping nothing new": a.RectTransform.AnchoredPosition = new(-320, 10); break;
            case "a group faded": group.Alpha = 0.5f; break;
            case "a colour changed": a.Color = Color.Black; break;
            case "a panel hidden": a.Owner.SetActive(false); break;
            case "a panel moved onto another": a.RectTransform.AnchoredPosition = new(250, 0); break;
        }
        ui.Frame();
        Assert.Equal((vertexUpdates, indexUpdates), (r.VertexUpdates - v0, r.IndexUpdates - i0));
        Assert.Equal(vertexUpdates == 0, UiSystem.Stats.Retained);
        // Whatever was kept, the frame draws the UI as it now stands.
        Assert.Equal(change == "a panel hidden" ? 1 : 2, r.Drawn.Count / 2);
        ui.Frame();
        Assert.True(UiSystem.Stats.Retained, "the frame after the change keeps what it built");
    }

    [Fact]
    public void Graphics_that_do_not_overlap_share_a_batch_and_those_that_do_keep_their_order()
    {
        var (ui, r) = Start();
        using var _ = ui;
        // Two cards side by side, each a panel with a badge on it: drawn one by one that is four texture
        // changes, but the panels overlap nothing of another texture, so they draw together, then the badges.
        var panels = Sprite("Panels");
        var badges = Sprite("Badges");
        Panel(ui, "Card1", new(-300, 0), new(300, 300), panels, Color.White);
        Panel(ui, "Badge1", new(-300, 0), new(100, 100), badges, new Color(1, 0, 0, 1));
        Panel(ui, "Card2", new(300, 0), new(300, 300), panels, Color.White);
        Panel(ui, "Badge2", new(300, 0), new(100, 100), badges, new Color(1, 0, 0, 1));
        ui.Frame();
        Assert.Equal(new[] { ("Panels", 4), ("Badges", 4) }, r.Draws.Select(d => (d.Texture!.Name, d.Triangles)));

        // A third card over the first badge must come after it, so it cannot join the first batch.
        Panel(ui, "Cover", new(-300, 0), new(60, 60), panels, new Color(0, 0, 1, 1));
        ui.Frame();
        Assert.Equal(new[] { ("Panels", 4), ("Badges", 4), ("Panels", 2) }, r.Draws.Select(d => (d.Texture!.Name, d.Triangles)));
        var last = r.Drawn[^1];
        Assert.Equal((0, 0, 255), (last.R, last.G, last.B));
    }
}
