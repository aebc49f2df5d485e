using Velmaris.Engine.UI;
using Velmaris.UI.Art;

namespace Velmaris.UI;

/// <summary>
/// Draws a masked field's characters as round dots of a readable size. The field masks with
/// <see cref="MaskChar"/>, whose narrow advance spaces the dots like a desktop password field (the
/// bullet of the bundled CJK font is a speck in a full-width cell); each of its glyphs is replaced by a
/// disc of <see cref="DotSize"/> × the font size, centred in the glyph's cell on the middle of the line,
/// where the caret stands. Caret, selection and scrolling keep working on the mask's own layout.
/// Fields that are not masked are left alone.
/// </summary>
public sealed class PasswordDots : Component, IMeshModifier
{
    // The host's services, taken once when the component joins its object.
    private UISprites? sprites;

    protected override void Awake()
    {
        sprites = Services.Get<UISprites>();
    }

    /// <summary>The character the field masks with: its advance sets the spacing of the dots.</summary>
    public const char MaskChar = 'o';

    /// <summary>Diameter of a dot as a fraction of the text's font size.</summary>
    public const float DotSize = 0.4f;

    /// <summary>The field whose text this modifies.</summary>
    public InputField? field;

    private readonly List<Vector2> centres = new();

    public void ModifyMesh(VertexHelper vh)
    {
        if (field is null || !field.IsPasswordLike || GetComponent<Text>() is not { } text) return;
        int quads = vh.CurrentVertCount / 4;
        if (quads == 0) return;
        var r = text.GetPixelAdjustedRect();
        centres.Clear();
        for (int q = 0; q < quads; q++)
        {
            float x0 = float.MaxValue, x1 = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                float x = vh.GetVert(q * 4 + k).Position.X;
                x0 = MathF.Min(x0, x);
                x1 = MathF.Max(x1, x);
            }
            centres.Add(new Vector2((x0 + x1) * 0.5f, r.Center.Y));
        }
        Color32 color = text.Color;
        float half = text.FontSize * DotSize * 0.5f;
        vh.Clear();
        if (sprites is null) return;
        var dot = sprites.Circle;
        var uv = dot.UvRect;
        vh.BeginTexture(dot.Texture);
        foreach (var c in centres)
            vh.AddQuad(c - new Vector2(half, half), c + new Vector2(half, half), color, uv.Min, uv.Max);
    }

    protected override void OnEnable() => GetComponent<Graphic>()?.SetVerticesDirty();

    protected override void OnDisable() => GetComponent<Graphic>()?.SetVerticesDirty();
}
