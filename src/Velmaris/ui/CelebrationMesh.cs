using System.Numerics;
using Velmaris.Engine.Render;
using Velmaris.Engine.UI;

namespace Velmaris.UI;

/// <summary>Quads of the celebrations' meshes: turned about their centre, plain or showing a sprite.</summary>
public static class CelebrationMesh
{
    /// <summary>Adds a <paramref name="w"/> × <paramref name="h"/> quad centred at <paramref name="c"/>, turned by <paramref name="angle"/> radians.</summary>
    public static void Quad(VertexHelper vh, Vector2 c, float w, float h, float angle, Color32 color, Sprite? sprite)
    {
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        var ax = new Vector2(cos, sin) * (w * 0.5f);
        var ay = new Vector2(-sin, cos) * (h * 0.5f);
        Vector2 uv0 = Vector2.Zero, uv1 = Vector2.One;
        if (sprite is not null)
        {
            var uv = sprite.UvRect;
            uv0 = uv.Min;
            uv1 = uv.Max;
        }
        int i = vh.CurrentVertCount;
        vh.AddVert(c - ax - ay, color, uv0);
        vh.AddVert(c - ax + ay, color, new Vector2(uv0.X, uv1.Y));
        vh.AddVert(c + ax + ay, color, uv1);
        vh.AddVert(c + ax - ay, color, new Vector2(uv1.X, uv0.Y));
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>An ease that rises fast and settles: 1 − (1 − x)³ on 0..1.</summary>
    public static float EaseOut(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        float u = 1f - x;
        return 1f - u * u * u;
    }
}
