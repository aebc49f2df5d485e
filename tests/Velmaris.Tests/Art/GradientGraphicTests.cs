/*
 * Checks the four vertices that a GradientGraphic builds for its rectangle. The constructor sets
 * up a canvas with one such graphic, and Mesh runs a frame before returning the vertices, because
 * a change of colour reaches the mesh only when the canvas is stepped. The vertices run bottom
 * left, top left, top right, bottom right, so 1 and 2 carry the top colour and 0 and 3 the bottom
 * one.
 */
using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Scene;
using Velmaris.Engine.UI;
using Velmaris.UI;

namespace Velmaris.Tests.Art;

/// <summary>The gradient rectangle's mesh as the canvas draws it.</summary>
public sealed class GradientGraphicTests : IDisposable
{
    private readonly EngineHost host = new(new HeadlessBackend());
    private readonly GradientGraphic g;

    public GradientGraphicTests()
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var obj = new SceneObject("Fade", root);
        var rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(200, 100);
        // An uneven pivot makes the x range run from -50 to 150, so a mesh that ignored the pivot
        // would be noticed.
        rt.Pivot = new Vector2(0.25f, 0.5f);
        g = obj.AddComponent<GradientGraphic>();
    }

    public void Dispose() => host.Dispose();

    private IReadOnlyList<UIVertex> Mesh()
    {
        host.Step(1f / 60);
        return g.mesh.Vertices;
    }

    [Fact]
    public void By_default_the_top_edge_is_white_and_the_bottom_edge_black()
    {
        var v = Mesh();
        Assert.Equal(4, v.Count);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, g.mesh.Indices);
        var black = new Color32(0, 0, 0, 255);
        var white = new Color32(255, 255, 255, 255);
        Assert.Equal(new[] { black, white, white, black }, v.Select(x => x.Color));
        // The rect in the graphic's own space, origin at the pivot (a quarter of the width from the left).
        Assert.Equal(new[] { new Vector2(-50, -50), new Vector2(-50, 50), new Vector2(150, 50), new Vector2(150, -50) }, v.Select(x => x.Position));
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) }, v.Select(x => x.Uv));
    }

    [Fact]
    public void The_tint_multiplies_both_ends_and_a_new_pair_of_colours_rebuilds_the_mesh()
    {
        // Builds the mesh once with the default colours, so the later frames have to rebuild it.
        Mesh();
        g.Color = new Color(1, 1, 1, 0.5f);
        var v = Mesh();
        Assert.All(v, x => Assert.Equal(128, x.Color.A));

        g.Set(new Color(1, 0, 0, 1), new Color(0, 0, 1, 0.5f));
        v = Mesh();
        Assert.Equal(new Color32(255, 0, 0, 128), v[1].Color);
        // The tint from before still applies after Set: 0.5 times 0.5 is 0.25, which gives 64 of
        // 255, while the opaque top colour comes to 128.
        Assert.Equal(new Color32(0, 0, 255, 64), v[0].Color);
        Assert.Equal(v[1].Color, v[2].Color);
        Assert.Equal(v[0].Color, v[3].Color);
    }
}
