using Velmaris.Engine.UI;
using Velmaris.Game;

namespace Velmaris.UI;

/// <summary>
/// Hands a gradient graphic that lies straight on the world (nothing of the UI under it) to the world's
/// shaders: while this is enabled and the world can shade, the graphic is not drawn and the world lays
/// the same gradient, at the graphic's place on the screen and with its tint and its canvas groups'
/// opacity, over what it draws. The picture stays the same and the UI fills none of those pixels.
/// </summary>
public sealed class WorldShadeGradient : Component
{
    private GradientGraphic? gradient;
    private int slot;
    // The host's world materials, whose shaders decide whether the world can shade; taken when the hand-over joins its object.
    private MeshFactory? meshes;

    protected override void Awake() => meshes = Services.Find<MeshFactory>();

    /// <summary>Adds the hand-over to <paramref name="g"/>, in world shade slot <paramref name="slot"/>.</summary>
    public static WorldShadeGradient Attach(GradientGraphic g, int slot)
    {
        var s = g.Owner.AddComponent<WorldShadeGradient>();
        s.gradient = g;
        s.slot = slot;
        return s;
    }

    protected override void LateUpdate()
    {
        var g = gradient;
        if (g is null || !g.IsAlive) return;
        if (meshes is null || !WorldShade.Available(meshes))
        {
            WorldShade.Clear(slot);
            g.Enabled = true;
            return;
        }
        g.Enabled = false;
        float alpha = g.Color.A;
        for (var o = Owner; o is not null && alpha > 0f; o = o.Parent)
        {
            var cg = o.GetComponent<CanvasGroup>();
            if (cg is null || !cg.IsActiveAndEnabled) continue;
            alpha *= cg.Alpha;
            if (cg.IgnoreParentGroups) break;
        }
        var tint = g.Color;
        Color Tinted(Color c) => new(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * alpha);
        var r = g.RectTransform.ScreenRect;
        WorldShade.Set(slot, r.Y, r.YMax, Tinted(g.bottom), Tinted(g.top));
    }

    protected override void OnDisable()
    {
        WorldShade.Clear(slot);
        if (gradient is not null && gradient.IsAlive) gradient.Enabled = true;
    }
}
