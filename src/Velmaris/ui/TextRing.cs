using Velmaris.Engine.UI;
using UText = Velmaris.Engine.UI.Text;

namespace Velmaris.UI;

/// <summary>
/// A dark ring around every glyph of a light text on a bright face (captions of orange, blue, green,
/// red and pink buttons, the selected tab, badges), so each glyph edge sits on a deep shade of the
/// face and the text reads at 4.5 : 1 or better even though white on the face alone does not. The
/// ring is eight copies of the text behind it, moved <see cref="Width"/> units in the four straight
/// and the four diagonal directions, in <see cref="Color"/>; it fades out with the text below <see cref="FullRingAlpha"/>.
/// </summary>
public sealed class TextRing : Component, IMeshModifier
{
    /// <summary>The contrast the ring is shaded for against the text; above 4.5 so the antialiased edges still clear it.</summary>
    public const double TargetContrast = 9.0;

    private Color color = new(0f, 0f, 0f, 1f);
    private float width = 3f;

    public Color Color { get => color; set { if (color == value) return; color = value; Dirty(); } }

    /// <summary>How far the ring reaches beyond the glyph edge, in canvas units.</summary>
    public float Width { get => width; set { if (width == value) return; width = value; Dirty(); } }

    /// <summary>The ring width for a text of <paramref name="fontSize"/> units: a tenth of it, never under 3.</summary>
    public static float WidthFor(float fontSize) => MathF.Max(4f, fontSize * 0.13f);

    /// <summary>
    /// Rings <paramref name="t"/> in the shade of <paramref name="face"/> that reads against
    /// <paramref name="textColor"/> (see <see cref="ShadeFor"/>); an existing ring is reused.
    /// </summary>
    public static TextRing Add(UText t, Color face, Color textColor)
    {
        var ring = t.Owner.GetComponent<TextRing>() ?? t.Owner.AddComponent<TextRing>();
        ring.Color = ShadeFor(face, textColor);
        ring.Width = WidthFor(t.FontSize);
        return ring;
    }

    /// <summary>
    /// Whether a text in <paramref name="textColor"/> needs a ring on the opaque face <paramref name="face"/>:
    /// the text is lighter than the face and the two alone do not reach 4.5 : 1. A translucent face
    /// never asks for one, since what shows through it is not known here.
    /// </summary>
    public static bool Needed(Color face, Color textColor) =>
        face.A >= 1f && Theme.Luminance(textColor) > Theme.Luminance(face) && Theme.Contrast(textColor, face) < 4.5;

    /// <summary>
    /// The lightest shade of <paramref name="face"/> (its colour scaled towards black, hue kept) that
    /// reads at <see cref="TargetContrast"/> against <paramref name="textColor"/>; black when none does.
    /// </summary>
    public static Color ShadeFor(Color face, Color textColor)
    {
        for (int step = 100; step >= 0; step -= 2)
        {
            float k = step / 100f;
            var shade = new Color(face.R * k, face.G * k, face.B * k, 1f);
            if (Theme.Contrast(textColor, shade) >= TargetContrast) return shade;
        }
        return new Color(0f, 0f, 0f, 1f);
    }

    public void ModifyMesh(VertexHelper vh)
    {
        float w = width, d = width * 0.7071f;
        Span<Vector2> offsets = stackalloc Vector2[]
        {
            new(w, 0), new(-w, 0), new(0, w), new(0, -w),
            new(d, d), new(d, -d), new(-d, d), new(-d, -d),
        };
        int n = vh.CurrentVertCount;
        vh.AddOffsetCopiesBehind(offsets, color, false, GetComponent<Graphic>()?.MainTexture);
        // The copies come first, the text itself last. A dimmed text (a busy caption at 0.85) keeps a
        // full ring so it stays readable; below that the ring fades with the text.
        int copies = n * offsets.Length;
        for (int i = 0; i < copies; i++)
        {
            var v = vh.GetVert(i);
            float textAlpha = vh.GetVert(copies + i % n).Color.A / 255f;
            float a = color.A * MathF.Min(1f, textAlpha / FullRingAlpha);
            v.Color = v.Color with { A = (byte)MathF.Round(a * 255f) };
            vh.SetVert(i, v);
        }
    }

    /// <summary>The text alpha from which on the ring is drawn at its full strength.</summary>
    public const float FullRingAlpha = 0.85f;

    private void Dirty() => GetComponent<Graphic>()?.SetVerticesDirty();

    protected override void OnEnable() => Dirty();

    protected override void OnDisable() => Dirty();
}
