using System.Numerics;

namespace Velmaris.Engine.Render;

/// <summary>
/// A region of a texture, optionally nine-sliced. <see cref="Rect"/> and <see cref="Border"/> are in
/// texture pixels with the origin at the bottom-left corner; the border is (left, bottom, right, top).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector4 border = default, float pixelsPerUnit = 100f, string name = "")
    {
        Texture = texture;
        Rect = rect;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    /// <summary>A sprite covering the whole texture.</summary>
    public static Sprite Create(Texture2D texture, Vector4 border = default, float pixelsPerUnit = 100f, string name = "") =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), border, pixelsPerUnit, name);

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>
    /// An optional convex outline of what the sprite shows, in 0…1 of its rect (see
    /// <see cref="AlphaOutline"/>): a simple image then draws that shape instead of the whole quad, with
    /// the same picture and less to fill.
    /// </summary>
    public Vector2[]? Outline { get; init; }

    /// <summary>Texture coordinates (0..1, bottom-left origin) of the sprite's rect.</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
