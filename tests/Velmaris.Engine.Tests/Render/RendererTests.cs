using System.Numerics;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Render;
using Velmaris.Engine.Scene;

namespace Velmaris.Engine.Tests.Render;

[Collection(Velmaris.Engine.Tests.AloneCollection.Name)]
public sealed class RendererTests : IDisposable
{
    /// <summary>
    /// The 500 × 1000 size gives an aspect of 0.5, which makes the view half as wide as it is high.
    /// </summary>
    private readonly EngineHost host = new(new HeadlessBackend(500, 1000));
    private readonly Camera cam;
    private readonly Mesh cube = Box();

    public RendererTests()
    {
        // A camera at the origin looking along +z, 10 units high, 5 wide.
        var o = new SceneObject("Cam");
        cam = o.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.NearClip = 0.3f;
        cam.FarClip = 100f;
        cam.MarkMain();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A flat square of side 1 about its origin, so it reaches 0.5 to each side; the culling cases
    /// count on that. The vertices are set before the triangles because indices are checked against
    /// them.
    /// </summary>
    private static Mesh Box()
    {
        var m = new Mesh("box");
        m.SetVertices([new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)]);
        m.SetTriangles([0, 1, 2, 0, 2, 3]);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// The object has no parent, so the position given is also its place in the world.
    /// </summary>
    private MeshRenderer Put(string name, Vector3 at, Material mat, Mesh? mesh = null)
    {
        var o = new SceneObject(name) { LocalPosition = at };
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? cube;
        r.Material = mat;
        return r;
    }

    private Headless3DRenderer Backend3D => (Headless3DRenderer)RenderSystem.Current!.Backend;

    [Fact]
    public void Only_renderers_inside_the_view_box_are_drawn()
    {
        var mat = new Material(Shader.BuiltIn(BuiltInShader.UnlitColor));
        Put("in", new Vector3(0, 0, 10), mat);
        Put("edge", new Vector3(2.9f, 4.9f, 10), mat);      // overlaps the corner by its half size
        // The view reaches x = 2.5 and y = 5. This square starts at x = 2.6 and the next one at y
        // = 5.1, so both are just outside.
        Put("right", new Vector3(3.1f, 0, 10), mat);
        Put("above", new Vector3(0, 5.6f, 10), mat);
        Put("behind", new Vector3(0, 0, -5), mat);
        Put("far", new Vector3(0, 0, 101), mat);
        var off = Put("off", new Vector3(0, 0, 10), mat);
        off.Enabled = false;
        // It has a mesh of its own, because destroying the shared one would take the other
        // renderers' mesh away.
        var gone = Put("gone", new Vector3(0, 0, 10), mat, Box());
        gone.Mesh!.Destroy();

        host.Step(1f / 60);
        var sys = RenderSystem.Current!;
        Assert.Equal(2, sys.LastDrawCount);
        // Culled are "right", "above", "behind" and "far". The disabled renderer and the one with
        // a destroyed mesh count neither as drawn nor as culled.
        Assert.Equal(4, sys.LastCulledCount);
        Assert.Equal(2, Backend3D.LastPassDraws);
        Assert.Equal(1, Backend3D.Releases);

        // Moving the camera brings the right one in and loses the others.
        cam.Owner.LocalPosition = new Vector3(3f, 0, 0);
        host.Step(1f / 60);
        // The view now spans x from 0.5 to 5.5. "edge" and "right" lie in it, and "in" still
        // counts because its side at 0.5 touches the border; "above" stays out by its height.
        Assert.Equal(3, sys.LastDrawCount);
    }

    [Fact]
    public void Moving_an_ancestor_or_changing_parents_moves_what_is_drawn()
    {
        var journal = new List<(Mesh mesh, Material material, Matrix4x4 model)>();
        var mat = new Material(Shader.BuiltIn(BuiltInShader.UnlitColor));
        var root = new SceneObject("Root");
        var mid = new SceneObject("Mid", root);
        var leaf = new SceneObject("Leaf", mid) { LocalPosition = new Vector3(0, 0, 10) };
        leaf.AddComponent<MeshRenderer>().Mesh = cube;
        leaf.GetComponent<MeshRenderer>()!.Material = mat;
        host.Step(1f / 60);
        // The list holds the draws of the latest frame only: Single below still finds one entry
        // after several frames.
        Backend3D.Journal = journal;
        var sys = RenderSystem.Current!;
        Assert.Equal(1, sys.LastDrawCount);

        root.LocalPosition = new Vector3(50, 0, 0);
        host.Step(1f / 60);
        // The leaf is two levels below the root, so its own transform did not change; it must
        // still follow to x = 50, outside the view.
        Assert.Equal(0, sys.LastDrawCount);

        // New children under an ancestor change nothing for the leaf.
        _ = new SceneObject("Sibling", mid);
        var other = new SceneObject("Other") { LocalPosition = new Vector3(1, 2, 0) };
        leaf.SetParent(other);
        host.Step(1f / 60);
        // The leaf keeps its local position under the new parent: (0, 0, 10) + (1, 2, 0) = (1, 2,
        // 10).
        Assert.Equal(new Vector3(1, 2, 10), journal.Single().model.Translation);

        // The old chain no longer matters; the new one does.
        root.LocalPosition = Vector3.Zero;
        other.LocalPosition = new Vector3(-1, 0, 0);
        host.Step(1f / 60);
        Assert.Equal(new Vector3(-1, 0, 10), journal.Single().model.Translation);

        leaf.LocalScale = new Vector3(100, 1, 1);
        other.LocalPosition = new Vector3(40, 0, 0);
        host.Step(1f / 60);
        // Scaled to 100 wide about x = 40, it spans -10 to 90. Culling by its centre alone would
        // drop it.
        Assert.Equal(1, sys.LastDrawCount); // wide enough to reach back into the view
    }

    [Fact]
    public void A_renderer_that_comes_and_goes_under_a_crowded_parent_costs_no_more_than_under_an_empty_one()
    {
        // A ring effect on a tall tower: made, drawn, destroyed, among hundreds of still slabs.
        var mat = new Material(Shader.BuiltIn(BuiltInShader.UnlitColor));
        long ComeAndGo(SceneObject parent)
        {
            long before = AllocationMeter.Start();
            var o = new SceneObject("Ring", parent) { LocalPosition = new Vector3(0, 0.2f, 10) };
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = cube;
            r.Material = mat;
            host.Step(1f / 60);
            SceneObject.Destroy(o);
            host.Step(1f / 60);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var crowded = new SceneObject("Crowded");
        for (int i = 0; i < 400; i++) Put("S" + i, new Vector3(0, 0, 10), mat).Owner.SetParent(crowded);
        var empty = new SceneObject("Empty");
        host.Step(1f / 60);
        // Once for the first-use costs, then measured.
        ComeAndGo(empty);
        ComeAndGo(crowded);
        long underEmpty = ComeAndGo(empty), underCrowded = ComeAndGo(crowded);
        Assert.True(underCrowded <= underEmpty + 256, $"{underCrowded} B under 400 siblings, {underEmpty} B under none");
    }

    [Fact]
    public void Draws_follow_the_queues_with_opaque_draws_near_to_far_and_blended_draws_far_to_near()
    {
        var journal = new List<(Mesh mesh, Material material, Matrix4x4 model)>();
        var sprite = Shader.BuiltIn(BuiltInShader.Sprite);
        var flat = Shader.BuiltIn(BuiltInShader.UnlitColor);
        var near = new Material(sprite, "near");
        var far = new Material(sprite, "far");
        var sky = new Material(sprite, "sky") { RenderQueue = RenderQueue.Background, AlphaBlend = false };
        var clouds = new Material(sprite, "clouds") { RenderQueue = 1001 };
        var solidA = new Material(flat, "solidA");
        var solidB = new Material(flat, "solidB");
        // Added in an order that differs from the one expected, so drawing in order of creation
        // would fail.
        Put("near", new Vector3(0, 0, 5), near);
        Put("far", new Vector3(0, 0, 50), far);
        Put("solidA", new Vector3(0, 0, 30), solidA);
        Put("clouds", new Vector3(0, 0, 60), clouds);
        Put("solidB", new Vector3(0, 0, 10), solidB);
        Put("sky", new Vector3(0, 0, 90), sky);
        host.Step(1f / 60);
        Backend3D.Journal = journal;
        host.Step(1f / 60);
        // The queue comes before distance: the sky at 90 and the clouds at 60 are drawn ahead of
        // all the nearer things. Blended draws go far to near because each mixes with what is
        // already behind it; opaque ones can go near to far, as depth hides what lies behind.
        Assert.Equal(new[] { "sky", "clouds", "solidB", "solidA", "far", "near" }, journal.Select(j => j.material.Name));
        // The matrix must have been sorted along with its material: the fifth draw is "far", at z
        // = 50.
        Assert.Equal(new Vector3(0, 0, 50), journal[4].model.Translation);
    }

    [Fact]
    public void A_renderer_keeps_the_values_it_was_given_until_given_new_ones()
    {
        var mat = new Material(Shader.BuiltIn(BuiltInShader.UnlitColor));
        var r = Put("r", new Vector3(0, 0, 10), mat);
        var block = new MaterialPropertyBlock();
        int colorId = ShaderProperty.ToId("_Color");
        block.SetColor(colorId, new Color(1, 0, 0));
        r.SetPropertyBlock(block);
        // The renderer took a copy of the values, so refilling the block afterwards does not reach
        // it. One block can therefore serve many renderers in turn.
        block.SetColor(colorId, new Color(0, 1, 0));
        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(new Color(1, 0, 0), read.GetColor(colorId));
        // The block's red applies to this renderer alone; the material, which others may share,
        // keeps its white.
        Assert.Equal(Color.White, mat.Properties.GetColor(colorId));
        Assert.Equal(ShaderProperty.ToId("_Color"), colorId);
    }

    [Fact]
    public void The_main_camera_clears_the_frame_in_its_colour()
    {
        cam.ClearColor = new Color(0.2f, 0.3f, 0.4f);
        host.Step(1f / 60);
        // The camera's colour reaches the host during the step, not when it is assigned.
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), host.ClearColor);
        Assert.Same(cam, Camera.Main);
        SceneObject.Destroy(cam.Owner);
        host.Step(1f / 60);
        Assert.Null(Camera.Main);
        Assert.Equal(0, RenderSystem.Current!.LastDrawCount);
    }

    [Fact]
    public void Bad_triangle_lists_are_refused()
    {
        var m = new Mesh();
        m.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        // Three vertices allow the indices 0 to 2, so 3 is out of range. The next list has a valid
        // range but two indices, which is not a whole triangle.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTriangles([0, 1, 3]));
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1]));
    }

    [Fact]
    public void Global_parameters_are_kept_until_set_again()
    {
        int id = ShaderProperty.ToId("_TestGlobal");
        Shader.SetGlobalFloat(id, 2.5f);
        // The second value replaces the first under the same id; they do not add up.
        Shader.SetGlobalFloat(id, 3.5f);
        Assert.Equal(3.5f, Shader.GetGlobalFloat(id));
        Shader.SetGlobalColor(id, new Color(0.1f, 0.2f, 0.3f, 0.4f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), Shader.GetGlobalColor(id));
    }
}
