using Velmaris.Engine.Scene;
using System.Numerics;
using Velmaris.Engine.Render;

namespace Velmaris.Engine.UI;

/// <summary>How an <see cref="Image"/> draws its sprite.</summary>
public enum ImageType { Simple, Sliced }

/// <summary>
/// A sprite drawn over the rect and tinted by <see cref="Graphic.Color"/>; without a sprite a plain
/// quad. A sliced image keeps the sprite's borders at their size (sprite pixels divided by the
/// sprite's pixels per unit over 100 and by <see cref="PixelsPerUnitMultiplier"/>) and stretches the
/// middle; borders that do not fit shrink in proportion.
/// </summary>
public class Image : MaskableGraphic
{
    private Sprite? sprite;
    private ImageType type;
    private float multiplier = 1f;
    private bool preserveAspect;
    private bool fillCenter = true;

    public Sprite? Sprite { get => sprite; set { if (sprite == value) return; sprite = value; SetLayoutDirty(); } }

    public ImageType Type { get => type; set { if (type == value) return; type = value; SetLayoutDirty(); } }

    /// <summary>Scales the sprite's pixels per unit for slicing: 2 draws the borders at half size.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => multiplier;
        set { value = MathF.Max(value, 0.01f); if (multiplier == value) return; multiplier = value; SetLayoutDirty(); }
    }

    /// <summary>A simple image keeps the sprite's aspect ratio, centred in the rect.</summary>
    public bool PreserveAspect { get => preserveAspect; set { if (preserveAspect == value) return; preserveAspect = value; SetVerticesDirty(); } }

    /// <summary>A sliced image draws its middle part (true by default).</summary>
    public bool FillCenter { get => fillCenter; set { if (fillCenter == value) return; fillCenter = value; SetVerticesDirty(); } }

    public override Texture2D? MainTexture => sprite?.Texture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit => (sprite?.PixelsPerUnit ?? 100f) / 100f * multiplier;

    public bool HasBorder => sprite is not null && sprite.HasBorder;

    /// <summary>
    /// The screen area (pixels) from which a simple image with a shaped sprite draws the shape's fan rather
    /// than a quad: below it, the corners the fan leaves out spare fewer pixels than its extra triangles cost.
    /// </summary>
    public const float OutlineMinPixels = 100f * 100f;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        if (sprite is null)
        {
            vh.AddQuad(r.Min, r.Max, Color, Vector2.Zero, Vector2.One);
            return;
        }
        var uv = sprite.UvRect;
        if (type == ImageType.Sliced && sprite.HasBorder)
        {
            PopulateSliced(vh, r, uv);
            return;
        }
        if (preserveAspect && sprite.Rect.Width > 0 && sprite.Rect.Height > 0)
        {
            float aspect = sprite.Rect.Width / sprite.Rect.Height;
            float w = r.Width, h = r.Height;
            if (w / MathF.Max(h, 1e-6f) > aspect) w = h * aspect; else h = w / aspect;
            var c = r.Center;
            r = new Rect(c.X - w / 2, c.Y - h / 2, w, h);
        }
        if (sprite.Outline is { Length: >= 3 } outline && r.Width * r.Height * CanvasScale * CanvasScale >= OutlineMinPixels)
        {
            // The shape's points at the places the quad has them: a fan of the same picture.
            var col = (Color32)Color;
            for (int i = 0; i < outline.Length; i++)
            {
                var p = outline[i];
                vh.AddVert(r.Min + p * r.Size, col, uv.Min + p * uv.Size);
            }
            for (int i = 1; i + 1 < outline.Length; i++) vh.AddTriangle(0, i, i + 1);
            return;
        }
        vh.AddQuad(r.Min, r.Max, Color, uv.Min, uv.Max);
    }

    private void PopulateSliced(VertexHelper vh, Rect r, Rect uv)
    {
        var s = sprite!;
        float ppu = PixelsPerUnit;
        var b = s.Border; // left, bottom, right, top in sprite pixels
        float l = b.X / ppu, bo = b.Y / ppu, ri = b.Z / ppu, t = b.W / ppu;
        // Borders wider than the rect shrink together so that the two sides meet without overlapping.
        if (l + ri > r.Width && l + ri > 0) { float k = r.Width / (l + ri); l *= k; ri *= k; }
        if (bo + t > r.Height && bo + t > 0) { float k = r.Height / (bo + t); bo *= k; t *= k; }

        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - ri, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bo, r.YMax - t, r.YMax };
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> us = stackalloc float[] { uv.XMin, uv.XMin + b.X / tw, uv.XMax - b.Z / tw, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.YMin, uv.YMin + b.Y / th, uv.YMax - b.W / th, uv.YMax };
        var col = (Color32)Color;
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                if (!fillCenter && xi == 1 && yi == 1) continue;
                if (xs[xi + 1] - xs[xi] <= 0 || ys[yi + 1] - ys[yi] <= 0) continue;
                vh.AddQuad(new Vector2(xs[xi], ys[yi]), new Vector2(xs[xi + 1], ys[yi + 1]), col,
                    new Vector2(us[xi], vs[yi]), new Vector2(us[xi + 1], vs[yi + 1]));
            }
    }

    internal override void GetLayoutSizes(int axis, out float min, out float preferred, out float flexible)
    {
        min = 0;
        flexible = -1;
        if (sprite is null) { preferred = 0; return; }
        float ppu = PixelsPerUnit;
        if (type == ImageType.Sliced && sprite.HasBorder)
            preferred = (axis == 0 ? sprite.Border.X + sprite.Border.Z : sprite.Border.Y + sprite.Border.W) / ppu;
        else
            preferred = (axis == 0 ? sprite.Rect.Width : sprite.Rect.Height) / ppu;
    }
}
