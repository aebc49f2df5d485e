using Velmaris.Engine.Physics;
using Velmaris.Engine.Render;

namespace Velmaris.Game;

/// <summary>
/// One rendered box of the world (the base pillar, a slab, the sliding slab, a cut-off piece): the
/// shared unit cube scaled to the box, tinted per renderer, with a highlight that fades by itself. It can
/// become a static collider or a falling body that destroys itself.
/// </summary>
public sealed class BlockView : Component
{
    public static readonly int ColorId = ShaderProperty.ToId("_Color");
    public static readonly int FlashId = ShaderProperty.ToId("_Flash");

    /// <summary>How fast the highlight fades, per second of game time.</summary>
    public const float FlashFadePerSecond = 3.2f;

    private MeshRenderer? mr;
    private MaterialPropertyBlock? mpb;
    private float flash;

    /// <summary>Centre of the box in the tower root's space.</summary>
    public Vector3 Center { get; private set; }

    /// <summary>Footprint: x = width along world x, y = depth along world z.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>Height along world y.</summary>
    public float Height { get; private set; }

    public Color Color { get; private set; }

    /// <summary>The current highlight, 0 when none.</summary>
    public float FlashAmount => flash;

    public MeshRenderer? Renderer => mr;

    /// <summary>A new box named <paramref name="name"/> under <paramref name="parent"/>.</summary>
    public static BlockView Create(SceneObject parent, string name, Vector3 center, Vector2 size, float height, Color color)
    {
        var go = new SceneObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Cube;
        r.Material = MeshFactory.BlockMaterial;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        var b = go.AddComponent<BlockView>();
        b.mr = r;
        b.mpb = new MaterialPropertyBlock();
        b.Height = height;
        b.SetRect(center, size);
        b.Color = color;
        b.Apply();
        // Only a flashing box needs a per-frame step; the tower's hundreds of still slabs cost nothing.
        b.Enabled = false;
        return b;
    }

    /// <summary>Moves and resizes the box; a side of 0 or less is drawn 0.001 wide but kept as given.</summary>
    public void SetRect(Vector3 center, Vector2 size)
    {
        Center = center;
        Size = size;
        var o = Owner;
        o.LocalPosition = center;
        o.LocalRotation = Quaternion.Identity;
        o.LocalScale = new Vector3(MathF.Max(size.X, 0.001f), Height, MathF.Max(size.Y, 0.001f));
    }

    public void SetColor(Color c)
    {
        Color = c;
        Apply();
    }

    /// <summary>Raises the highlight to at least <paramref name="amount"/>; it fades at 3.2 per second.</summary>
    public void Flash(float amount)
    {
        flash = MathF.Max(flash, amount);
        Apply();
        if (flash > 0f) Enabled = true;
    }

    /// <summary>Hands the colour and the highlight to the renderer.</summary>
    public void Apply()
    {
        if (mpb is null || mr is null) return;
        mpb.SetColor(ColorId, Color);
        mpb.SetFloat(FlashId, flash);
        mr.SetPropertyBlock(mpb);
    }

    protected override void Update()
    {
        flash = MathF.Max(flash - Clock.Delta * FlashFadePerSecond, 0f);
        Apply();
        if (flash <= 0f) Enabled = false;
    }

    /// <summary>Gives the box a unit box collider in its own scaled space, unless it has one.</summary>
    public void AddStaticCollider()
    {
        if (GetComponent<BoxCollider>() is null) Owner.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Turns the box into a falling body: mass = its volume (at least 0.05), interpolated, starting with
    /// velocity <paramref name="push"/> (units per second) and a random spin; destroyed after
    /// <paramref name="lifetime"/> seconds of game time.
    /// </summary>
    public Rigidbody MakeFalling(Vector3 push, float lifetime)
    {
        var o = Owner;
        if (GetComponent<BoxCollider>() is null) o.AddComponent<BoxCollider>();
        var rb = o.GetComponent<Rigidbody>() ?? o.AddComponent<Rigidbody>();
        rb.Mass = MathF.Max(Size.X * Size.Y * Height, 0.05f);
        rb.Interpolate = true;
        rb.Velocity = push;
        float ax = SharedRandom.Range(-2f, 2f);
        float ay = SharedRandom.Range(-1f, 1f);
        float az = SharedRandom.Range(-2f, 2f);
        rb.AngularVelocity = new Vector3(ax, ay, az);
        SceneObject.Destroy(o, lifetime);
        return rb;
    }
}
