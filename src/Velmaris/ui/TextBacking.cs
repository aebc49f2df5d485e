using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.UI.Art;
using UText = Velmaris.Engine.UI.Text;

namespace Velmaris.UI;

/// <summary>
/// A dark rounded pill behind a text that lies over the moving world (the splash status, the home
/// skin link), so the text stays readable over the brightest slab: it hugs the text with
/// <see cref="padX"/> and <see cref="padY"/> around it, follows the text as it changes, and is not
/// drawn while the text is empty or hidden.
/// </summary>
public sealed class TextBacking : Component
{
    /// <summary>The text it backs.</summary>
    public UText? label;
    /// <summary>Canvas units of pill beside and above/below the text.</summary>
    public float padX = 32f, padY = 12f;

    private Image? image;
    private string? fitted;
    private Vector2 fittedBox = new(-1, -1);

    /// <summary>
    /// Puts a backing behind <paramref name="label"/>: a sibling drawn just before it, in
    /// <see cref="Theme.TextBacking"/> unless <paramref name="color"/> is given.
    /// </summary>
    public static TextBacking Add(UText label, Color? color = null, float padX = 32f, float padY = 12f)
    {
        var parent = label.Owner.Parent!.GetComponent<RectTransform>()!;
        var img = UIKit.Round(parent, color ?? Theme.TextBacking, 30, "Backing");
        img.Owner.SiblingIndex = label.Owner.SiblingIndex;
        var b = img.Owner.AddComponent<TextBacking>();
        b.label = label;
        b.image = img;
        b.padX = padX;
        b.padY = padY;
        b.Fit();
        return b;
    }

    protected override void LateUpdate()
    {
        if (label is null || image is null) return;
        bool shown = label.IsActiveAndEnabled && !string.IsNullOrEmpty(label.text);
        if (image.Enabled != shown) image.Enabled = shown;
        if (shown && (!ReferenceEquals(label.text, fitted) || label.RectTransform.Rect.Size != fittedBox)) Fit();
    }

    /// <summary>Sizes and places the pill around the text as it is laid out in its box now.</summary>
    public void Fit()
    {
        if (label is null || image is null) return;
        var lrt = label.RectTransform;
        var rt = image.RectTransform;
        Vector2 box = lrt.Rect.Size;
        fitted = label.text;
        fittedBox = box;
        float w = MathF.Min(label.PreferredWidth, box.X > 0 ? box.X : float.MaxValue);
        float h = label.PreferredHeight;
        int align = (int)label.Alignment;
        // Free space left of and below the text inside its box, by the text's alignment.
        float freeX = box.X - w, freeY = box.Y - h;
        float left = (align % 3) switch { 0 => 0f, 1 => freeX / 2f, _ => freeX };
        float bottom = (align / 3) switch { 0 => freeY, 1 => freeY / 2f, _ => 0f };
        rt.AnchorMin = lrt.AnchorMin;
        rt.AnchorMax = lrt.AnchorMax;
        rt.Pivot = lrt.Pivot;
        rt.OffsetMin = lrt.OffsetMin + new Vector2(left - padX, bottom - padY);
        // The far corner measured from the label's own far corner, which is what the offset is relative to.
        rt.OffsetMax = lrt.OffsetMax + new Vector2(left + w + padX - box.X, bottom + h + padY - box.Y);
        image.PixelsPerUnitMultiplier = UISprites.Multiplier((h + 2 * padY) / 2f);
    }
}
