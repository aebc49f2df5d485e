/*
 * Checks that attaching a WorldShadeGradient hands a UI gradient's drawing to the world's shaders
 * and that hiding its panel hands it back. The test attaches a gradient to slot 1, steps frames
 * and reads the shader globals, then fades and deactivates the panel to follow the same path in
 * reverse.
 */
using System.Numerics;
using Velmaris.Engine;
using Velmaris.Engine.Render;
using Velmaris.Engine.Scene;
using Velmaris.Engine.UI;
using Velmaris.Game;
using Velmaris.UI;

namespace Velmaris.Tests.UI;

/// <summary>A gradient over the world handed to the world's shaders, and handed back when it goes.</summary>
public sealed class WorldShadeGradientTests : IDisposable
{
    private readonly UiHost h = new();

    public void Dispose()
    {
        // The shade slots are static, so they are emptied before the host goes and do not leak
        // into later tests.
        WorldShade.Clear(0);
        WorldShade.Clear(1);
        h.Dispose();
    }

    private static Vector4 Global(string name) => Shader.Globals.TryGet(ShaderProperty.ToId(name), out var v) ? v : Vector4.Zero;

    [Fact]
    public void The_world_lays_the_gradient_at_its_place_with_its_tint_and_fade_while_the_ui_draws_none_of_it()
    {
        Assert.True(WorldShade.Available(h.Host.Services.Get<MeshFactory>()), "the world's own shaders load headless");
        var panel = new SceneObject("Panel", h.Screens.Owner);
        var group = panel.AddComponent<CanvasGroup>();
        UIKit.Fill(panel.GetComponent<RectTransform>()!);
        var g = UIKit.Gradient(panel.GetComponent<RectTransform>()!, new Color(0.2f, 0.4f, 0.6f, 0.6f), new Color(0.2f, 0.4f, 0.6f, 0f), "Shade");
        UIKit.Top(g.RectTransform, 0, 900);
        g.Color = new Color(1f, 0.5f, 1f, 0.8f);
        group.Alpha = 0.5f;
        WorldShadeGradient.Attach(g, 1);
        h.Frame(2);

        Assert.False(g.Enabled, "the UI does not draw the gradient");
        Assert.True(WorldShade.IsSet(1));
        Assert.False(WorldShade.IsSet(0));
        // The strip is 900 high and touches the top, so it spans 1020 to 1920 counted from the
        // bottom.
        Assert.Equal(new Vector4(1920 - 900, 1920, 1, 0), Global("_VelmarisShade1Span"));
        // The gradient's colour is multiplied by the tint, and its alpha by the group's as well:
        // green is 0.4 × 0.5 = 0.2, alpha 0.6 × 0.8 × 0.5 = 0.24.
        Assert.Equal(new Vector4(0.2f, 0.2f, 0.6f, 0.6f * 0.8f * 0.5f), Global("_VelmarisShade1High"));
        Assert.Equal(new Vector4(0.2f, 0.2f, 0.6f, 0f), Global("_VelmarisShade1Low"));

        // The screen fades out: so does the shade.
        group.Alpha = 0f;
        h.Frame();
        Assert.Equal(0f, Global("_VelmarisShade1High").W);

        // The screen goes: the world stops shading and the gradient is the UI's again.
        panel.SetActive(false);
        h.Frame();
        Assert.False(WorldShade.IsSet(1));
        // Enabled is the component's own flag, so it can be true while the panel is inactive.
        Assert.True(g.Enabled);
    }
}
