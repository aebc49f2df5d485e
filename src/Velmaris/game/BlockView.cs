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
    public static readonly int FlushId = ShaderProperty.ToId("_Flush");

    /// <summary>How fast the highlight fades, per second of game time.</summary>
    public const float FlashFadePerSecond = 3.2f;

    private MeshRenderer? mr;
    private MaterialPropertyBlock? mpb;
    private float flash;

    // Pooled boxes go back to their pool instead of being destroyed; a falling one at this game time.
    internal WorldPool? pool;
    internal bool parked;
    private double releaseAt = -1;

    /// <summary>Centre of the box in the tower root's space.</summary>
    public Vector3 Center { get; private set; }

    /// <summary>Footprint: x = width along world x, y = depth along world z.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>Height along world y.</summary>
    public float Height { get; private set; }

    public Color Color { get; private set; }

    /// <summary>
    /// The upright faces that stand flush on the slab below, in the plane of its own (x = −x side, y = +x,
    /// z = −z, w = +z; 1 when flush): their foot meets that slab's face, so the shader neither smooths it
    /// against what lies behind nor lets the slab below's hidden top show through it.
    /// </summary>
    public Vector4 FlushSides
    {
        get => flushSides;
        set
        {
            if (flushSides == value) return;
            flushSides = value;
            Apply();
        }
    }
    private Vector4 flushSides;

    /// <summary>Whether the face with normal <paramref name="n"/> is one of the flush ones in <paramref name="sides"/>.</summary>
    public static bool IsFlush(Vector4 sides, Vector3 n) =>
        n.X < 0f ? sides.X > 0.5f : n.X > 0f ? sides.Y > 0.5f : n.Z < 0f ? sides.Z > 0.5f : n.Z > 0f && sides.W > 0.5f;

    /// <summary>The upright faces of a box (<paramref name="center"/>, <paramref name="size"/>) that lie in the planes of the box below's.</summary>
    public static Vector4 FlushWith(Vector3 center, Vector2 size, Vector3 belowCenter, Vector2 belowSize)
    {
        const float tolerance = 1e-4f;
        static float Near(float a, float b) => MathF.Abs(a - b) <= tolerance ? 1f : 0f;
        Vector2 h = belowSize / 2f, own = size / 2f;
        return new Vector4(Near(center.X - own.X, belowCenter.X - h.X), Near(center.X + own.X, belowCenter.X + h.X),
                           Near(center.Z - own.Y, belowCenter.Z - h.Y), Near(center.Z + own.Y, belowCenter.Z + h.Y));
    }

    /// <summary>The current highlight, 0 when none.</summary>
    public float FlashAmount => flash;

    public MeshRenderer? Renderer => mr;

    /// <summary>
    /// Counts how often a pooled box was handed out; whoever keeps a box for later compares it with the
    /// count it saw, because the pool may since have given the same box a new role.
    /// </summary>
    public int Lease { get; internal set; }

    /// <summary>True while the box is in use (not waiting in its pool and not destroyed).</summary>
    public bool InUse => IsAlive && !parked;

    /// <summary>A new box named <paramref name="name"/> under <paramref name="parent"/>.</summary>
    public static BlockView Create(SceneObject parent, string name, Vector3 center, Vector2 size, float height, Color color)
    {
        var b = Build(parent, name);
        b.Setup(center, size, height, color);
        // Only a flashing box needs a per-frame step; the tower's hundreds of still slabs cost nothing.
        b.Enabled = false;
        return b;
    }

    /// <summary>The object, the renderer with the shared cube and material, and the box, not yet placed.</summary>
    internal static BlockView Build(SceneObject parent, string name)
    {
        var go = new SceneObject(name, parent);
        var meshes = parent.Services.Get<MeshFactory>();
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = meshes.Cube;
        r.Material = meshes.BlockMaterial;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        var b = go.AddComponent<BlockView>();
        b.mr = r;
        b.mpb = new MaterialPropertyBlock();
        return b;
    }

    /// <summary>Gives the box its place, height and colour, without a highlight.</summary>
    internal void Setup(Vector3 center, Vector2 size, float height, Color color)
    {
        flash = 0f;
        flushSides = Vector4.Zero;
        Height = height;
        SetRect(center, size);
        Color = color;
        Apply();
        // Drawn on its own, whatever its last role (a merged run of the tower draws its slabs itself).
        if (mr is not null) mr.Enabled = true;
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
        mpb.SetVector(FlushId, flushSides);
        mr.SetPropertyBlock(mpb);
    }

    protected override void Update()
    {
        if (flash > 0f)
        {
            flash = MathF.Max(flash - Clock.Delta * FlashFadePerSecond, 0f);
            Apply();
        }
        if (releaseAt >= 0 && Clock.Time >= releaseAt)
        {
            // The end of a pooled falling box's life, in the same frame its destruction would come.
            pool?.Release(this);
            return;
        }
        if (flash <= 0f && releaseAt < 0) Enabled = false;
    }

    /// <summary>Gives the box a unit box collider in its own scaled space, unless it has one (a pooled box's is switched on).</summary>
    public void AddStaticCollider()
    {
        var c = GetComponent<BoxCollider>();
        if (c is null) Owner.AddComponent<BoxCollider>();
        else c.Enabled = true;
    }

    /// <summary>Back to the pool: no body, no highlight, no step, drawn nowhere; the pool moves it out of the scene.</summary>
    internal void Park()
    {
        releaseAt = -1;
        flash = 0f;
        // The collider first: while the rigid body still moves the shared body, switching the collider
        // off leaves the body alone, and the rigid body then parks it without making it static again.
        var c = GetComponent<BoxCollider>();
        if (c is not null) c.Enabled = false;
        var rb = GetComponent<Rigidbody>();
        if (rb is not null) rb.Enabled = false;
        Enabled = false;
    }

    /// <summary>
    /// Turns the box into a falling body: mass = its volume (at least 0.05), interpolated, starting with
    /// velocity <paramref name="push"/> (units per second) and a random spin; destroyed after
    /// <paramref name="lifetime"/> seconds of game time.
    /// </summary>
    public Rigidbody MakeFalling(Vector3 push, float lifetime)
    {
        var o = Owner;
        var collider = GetComponent<BoxCollider>();
        var rb = GetComponent<Rigidbody>();
        if (rb is null)
        {
            // A new body takes the new collider's static body over.
            collider ??= o.AddComponent<BoxCollider>();
            rb = o.AddComponent<Rigidbody>();
        }
        rb.Mass = MathF.Max(Size.X * Size.Y * Height, 0.05f);
        rb.Interpolate = true;
        rb.Velocity = push;
        float ax = SharedRandom.Range(-2f, 2f);
        float ay = SharedRandom.Range(-1f, 1f);
        float az = SharedRandom.Range(-2f, 2f);
        rb.AngularVelocity = new Vector3(ax, ay, az);
        // A pooled box has both switched off: the body first, so that the collider never turns static.
        rb.Enabled = true;
        if (collider is not null) collider.Enabled = true;
        if (pool is not null)
        {
            releaseAt = Clock.Time + lifetime;
            Enabled = true;
        }
        else SceneObject.Destroy(o, lifetime);
        return rb;
    }
}
