using Velmaris.Engine.Scene;
namespace Velmaris.Engine.UI;

/// <summary>Clips this object and everything below it to its rect (axis-aligned on screen); pointer hits outside are ignored too.</summary>
public sealed class RectMask2D : Component
{
    private RectTransform Rt => Owner.GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();

    protected override void OnEnable()
    {
        Rt.rectMask = this;
        Rt.MarkLayoutDirty();
    }

    protected override void OnDisable()
    {
        var rt = Owner.GetComponent<RectTransform>();
        if (rt is null) return;
        if (rt.rectMask == this) rt.rectMask = null;
        rt.MarkLayoutDirty();
    }
}

/// <summary>
/// Clips the children to the shape of the image on the same object: its rect with rounded corners as
/// wide as the sliced sprite's corner border (drawn size), or the plain rect for an image without
/// borders. With <see cref="ShowMaskGraphic"/> off the image itself is not drawn.
/// </summary>
public sealed class Mask : Component
{
    private bool show = true;

    public bool ShowMaskGraphic { get => show; set => show = value; }

    private RectTransform Rt => Owner.GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();

    /// <summary>Corner radius of the mask shape in canvas units.</summary>
    public float CornerRadius
    {
        get
        {
            if (GetComponent<Graphic>() is not Image img || img.Sprite is null || !img.HasBorder || img.Type != ImageType.Sliced) return 0f;
            var b = img.Sprite.Border;
            float r = MathF.Min(MathF.Min(b.X, b.Y), MathF.Min(b.Z, b.W)) / img.PixelsPerUnit;
            var size = Rt.size;
            return MathF.Min(r, MathF.Min(size.X, size.Y) * 0.5f);
        }
    }

    protected override void OnEnable()
    {
        Rt.mask = this;
        Rt.MarkLayoutDirty();
    }

    protected override void OnDisable()
    {
        var rt = Owner.GetComponent<RectTransform>();
        if (rt is null) return;
        if (rt.mask == this) rt.mask = null;
        rt.MarkLayoutDirty();
    }
}
