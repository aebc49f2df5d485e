using Velmaris.Engine.UI;

namespace Velmaris.UI;

/// <summary>
/// A rectangle with a vertical two-colour gradient, drawn through its vertex colours: <see cref="top"/>
/// along the top edge, <see cref="bottom"/> along the bottom, both tinted by the graphic's own
/// <see cref="Graphic.Color"/> (so fading the tint's alpha fades both ends). Used for backgrounds and fades.
/// </summary>
public sealed class GradientGraphic : MaskableGraphic
{
    /// <summary>Colour of the top edge (white by default).</summary>
    public Color top = Color.White;

    /// <summary>Colour of the bottom edge (opaque black by default).</summary>
    public Color bottom = Color.Black;

    /// <summary>Sets both colours and rebuilds the geometry before the next draw.</summary>
    public void Set(Color t, Color b)
    {
        top = t;
        bottom = b;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        Color32 b = bottom * Color, t = top * Color;
        vh.AddVert(new Vector2(r.X, r.Y), b, new Vector2(0, 0));
        vh.AddVert(new Vector2(r.X, r.Y + r.Height), t, new Vector2(0, 1));
        vh.AddVert(new Vector2(r.X + r.Width, r.Y + r.Height), t, new Vector2(1, 1));
        vh.AddVert(new Vector2(r.X + r.Width, r.Y), b, new Vector2(1, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(0, 2, 3);
    }
}
