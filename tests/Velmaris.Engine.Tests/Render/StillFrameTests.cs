using System.Numerics;
using Velmaris.Engine.Render;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Tests.UI;
using Velmaris.Engine.UI;

namespace Velmaris.Engine.Tests.Render;

/// <summary>A host that skips frames which would look like the last presented one.</summary>
[Collection(Velmaris.Engine.Tests.AloneCollection.Name)]
public sealed class StillFrameTests : IDisposable
{
    private readonly UiFixture ui = new(500, 1000);
    private readonly Image panel;
    private readonly SceneObject slab;
    private readonly Material material = new(Shader.BuiltIn(BuiltInShader.UnlitColor));

    public StillFrameTests()
    {
        ui.Host.SkipStillFrames = true;
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.NearClip = 0.3f;
        camera.FarClip = 100f;
        camera.MarkMain();
        var mesh = new Mesh("quad");
        mesh.SetVertices([new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        mesh.RecalculateBounds();
        slab = new SceneObject("Slab") { LocalPosition = new Vector3(0, 0, 10) };
        var r = slab.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        panel = ui.Box("Panel", Vector2.Zero, new(200, 100)).Owner.AddComponent<Image>();
        panel.Color = new Color(0.2f, 0.4f, 0.6f);
    }

    public void Dispose() => ui.Dispose();

    private int Drawn => ui.Backend.FramesDrawn;

    /// <summary>Steps until the screen counts as still (two equal frames drawn), then one skipped frame.</summary>
    private void Settle()
    {
        ui.Frame(3);
        int before = Drawn;
        ui.Frame();
        Assert.Equal(before, Drawn);
        Assert.True(ui.Host.LastFrameSkipped);
    }

    public static TheoryData<string> Changes => new()
    {
        "ui colour", "ui alpha", "ui size", "ui hidden", "slab moved", "slab colour", "material colour",
        "mesh edited", "camera moved", "clear colour", "global shader value", "pointer moved", "key pressed",
        "canvas resized", "screenshot",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_still_screen_is_not_drawn_until_something_drawn_changes_or_input_arrives(string change)
    {
        Settle();
        switch (change)
        {
            case "ui colour": panel.Color = new Color(0.9f, 0.4f, 0.6f); break;
            case "ui alpha": panel.Owner.AddComponent<CanvasGroup>().Alpha = 0.5f; break;
            case "ui size": panel.Owner.GetComponent<RectTransform>()!.SizeDelta = new Vector2(210, 100); break;
            case "ui hidden": panel.Owner.SetActive(false); break;
            case "slab moved": slab.LocalPosition = new Vector3(0.25f, 0, 10); break;
            case "slab colour":
                var block = new MaterialPropertyBlock();
                block.SetColor("_Color", new Color(1, 0, 0));
                slab.GetComponent<MeshRenderer>()!.SetPropertyBlock(block);
                break;
            case "material colour": material.SetColor("_Color", new Color(0, 1, 0)); break;
            case "mesh edited":
                var m = slab.GetComponent<MeshRenderer>()!.Mesh!;
                m.SetVertices([new(-0.6f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)]);
                break;
            case "camera moved": Camera.Main!.Owner.LocalPosition = new Vector3(0, 1, 0); break;
            case "clear colour": Camera.Main!.ClearColor = new Color(0.1f, 0.1f, 0.3f); break;
            case "global shader value": Shader.Globals.SetFloat("_StillFrameTest", 0.5f); break;
            case "pointer moved": ui.Backend.PointerMove(10, 10); break;
            case "key pressed": ui.Backend.KeyTap(Velmaris.Engine.Platform.Key.A); break;
            case "canvas resized": ui.Backend.Resize(520, 1000); break;
            case "screenshot": ui.Backend.RequestScreenshot("/nowhere.png"); break;
        }
        int before = Drawn;
        ui.Frame();
        Assert.Equal(before + 1, Drawn);
        Assert.False(ui.Host.LastFrameSkipped);
    }

    [Fact]
    public void A_still_screen_is_drawn_again_at_least_every_second_and_updates_keep_running()
    {
        Settle();
        int updates = 0;
        ui.Host.FramePresented += _ => updates++;
        int before = Drawn;
        long skipped = ui.Host.FramesSkipped;
        ui.Frame(180);
        Assert.Equal(180, updates);
        // 180 frames of 1/60 s: one drawn frame a second, no more.
        Assert.InRange(Drawn - before, 3, 4);
        Assert.Equal(180 - (Drawn - before), ui.Host.FramesSkipped - skipped);
    }

    [Fact]
    public void An_animating_screen_is_drawn_every_frame_and_without_skipping_every_frame_is_drawn()
    {
        int before = Drawn;
        for (int i = 0; i < 20; i++)
        {
            panel.Color = new Color(i / 20f, 0.4f, 0.6f);
            ui.Frame();
        }
        Assert.Equal(before + 20, Drawn);

        ui.Host.SkipStillFrames = false;
        before = Drawn;
        ui.Frame(10);
        Assert.Equal(before + 10, Drawn);
    }

    [Fact]
    public void A_skipped_frame_hands_nothing_to_the_renderers()
    {
        Settle();
        var world = (Velmaris.Engine.Backends.Headless.Headless3DRenderer)RenderSystem.Current!.Backend;
        var batches = (Velmaris.Engine.Backends.Headless.HeadlessUiRenderer)ui.Host.GetSystem<UiSystem>()!.Renderer!;
        long worldDraws = world.TotalDraws, uiDraws = batches.TotalDraws;
        Assert.True(worldDraws > 0 && uiDraws > 0);
        ui.Frame();
        Assert.True(ui.Host.LastFrameSkipped);
        Assert.Equal((worldDraws, uiDraws), (world.TotalDraws, batches.TotalDraws));
    }
}
