using Velmaris.Engine.Render;

namespace Velmaris.Game;

/// <summary>
/// The pale frame that spreads from a slab's top edge after a perfect drop: a flat band that starts
/// 0.07 wide, 0.015 outside the edges, and over 0.55 s of game time eases out to its full spread while
/// thinning to 0.02 and fading to nothing, then destroys itself and its mesh (a pooled ring goes back to
/// its pool with its mesh instead, and the next perfect drop reshapes that mesh in place).
/// </summary>
public sealed class RingEffect : Component
{
    public static readonly int ColorId = ShaderProperty.ToId("_Color");

    public static readonly int BandId = ShaderProperty.ToId("_Band");

    /// <summary>Part of the band's width it is drawn wider on each side, for the smoothing of its edges.</summary>
    public const float BandMargin = 0.25f;

    /// <summary>Seconds a ring takes from its start to nothing.</summary>
    public const float Duration = 0.55f;

    private static readonly int[] Triangles = [4, 5, 1, 4, 1, 0, 5, 6, 2, 5, 2, 1, 6, 7, 3, 6, 3, 2, 7, 4, 0, 7, 0, 3];

    private Mesh? mesh;
    private MeshRenderer? mr;
    private MaterialPropertyBlock? mpb;
    private Vector2 size;
    private Color color;
    private float t;
    private float duration = Duration;
    private float delay;
    private float maxGrow;
    private readonly Vector3[] verts = new Vector3[8];
    private bool built;

    // A pooled ring goes back to its pool when it has run, keeping its mesh for the next perfect drop.
    internal WorldPool? pool;
    internal bool parked;

    public Mesh? RingMesh => mesh;
    public MeshRenderer? Renderer => mr;

    /// <summary>The eight vertices: inner corners 0–3, outer corners 4–7, each (−x,−z), (−x,+z), (+x,+z), (+x,−z).</summary>
    public IReadOnlyList<Vector3> Vertices => verts;

    /// <summary>The tint of the last rebuild.</summary>
    public Color Tint => mpb?.GetColor(ColorId) ?? Color.Clear;

    /// <summary>
    /// Starts a ring around a slab whose top face is centred at <paramref name="topCenter"/> with footprint
    /// <paramref name="size"/>; it shows after <paramref name="delay"/> seconds of game time and spreads
    /// <paramref name="maxGrow"/> beyond the edges.
    /// </summary>
    public static RingEffect Spawn(SceneObject parent, Vector3 topCenter, Vector2 size, Color color, float delay, float maxGrow)
    {
        var ring = Build(parent);
        ring.Begin(topCenter, size, color, delay, maxGrow);
        return ring;
    }

    /// <summary>The object "PerfectRing" with its own mesh "Ring", a renderer and a property block, not yet shaped.</summary>
    internal static RingEffect Build(SceneObject parent)
    {
        var go = new SceneObject("PerfectRing", parent);
        var ring = go.AddComponent<RingEffect>();
        var mesh = new Mesh("Ring");
        mesh.MarkDynamic();
        ring.mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = parent.Services.Get<MeshFactory>().EffectMaterial;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        ring.mr = r;
        ring.mpb = new MaterialPropertyBlock();
        ring.mpb.SetFloat(BandId, 1f);
        return ring;
    }

    /// <summary>Starts the ring from progress 0 (a pooled ring is shaped again in its own mesh).</summary>
    internal void Begin(Vector3 topCenter, Vector2 size, Color color, float delay, float maxGrow)
    {
        Owner.LocalPosition = topCenter + new Vector3(0f, 0.004f, 0f);
        this.color = color;
        this.size = size;
        this.delay = delay;
        this.maxGrow = maxGrow;
        duration = Duration;
        t = 0f;
        Rebuild(0f);
        if (mr is not null) mr.Enabled = delay <= 0f;
    }

    /// <summary>Seconds a ring shown once without colour (<see cref="BeginHidden"/>) stays in the scene.</summary>
    public const float HiddenSeconds = 0.05f;

    /// <summary>
    /// Starts the ring fully transparent for <see cref="HiddenSeconds"/>: it is drawn, so that its mesh reaches
    /// the GPU and the effect shader is compiled, but nothing shows; then it ends as usual.
    /// </summary>
    internal void BeginHidden(Vector3 topCenter, Vector2 size)
    {
        Begin(topCenter, size, Color.Clear, 0f, 0f);
        duration = HiddenSeconds;
    }

    /// <summary>Shapes and tints the ring for progress <paramref name="k"/> in 0…1.</summary>
    public void Rebuild(float k)
    {
        if (mesh is null || mpb is null || mr is null) return;
        float e = Math.Clamp(1f - (1f - k) * (1f - k), 0f, 1f);
        float grow = 0.015f + (maxGrow - 0.015f) * e;
        float w = 0.07f - 0.05f * e;
        // The band is drawn wider by a part of its width on each side, where the shader smooths its edges.
        float hx = size.X / 2f + grow - BandMargin * w, hz = size.Y / 2f + grow - BandMargin * w;
        float ox = hx + (1f + 2f * BandMargin) * w, oz = hz + (1f + 2f * BandMargin) * w;
        verts[0] = new Vector3(-hx, 0f, -hz);
        verts[1] = new Vector3(-hx, 0f, hz);
        verts[2] = new Vector3(hx, 0f, hz);
        verts[3] = new Vector3(hx, 0f, -hz);
        verts[4] = new Vector3(-ox, 0f, -oz);
        verts[5] = new Vector3(-ox, 0f, oz);
        verts[6] = new Vector3(ox, 0f, oz);
        verts[7] = new Vector3(ox, 0f, -oz);
        mesh.SetVertices(verts);
        if (!built)
        {
            built = true;
            // Across the band: its inner edge at 0, its outer edge at 1, the margins beyond.
            var uv = new Vector2[8];
            for (int i = 0; i < 8; i++) uv[i] = new Vector2(0f, i < 4 ? -BandMargin : 1f + BandMargin);
            mesh.SetUVs(uv);
            var white = new Color[8];
            Array.Fill(white, Color.White);
            mesh.SetColors(white);
            mesh.SetTriangles(Triangles);
        }
        mesh.RecalculateBounds();
        mpb.SetColor(ColorId, new Color(color.R, color.G, color.B, color.A * (1f - k) * (1f - 0.3f * k)));
        mr.SetPropertyBlock(mpb);
    }

    protected override void Update()
    {
        float dt = Clock.Delta;
        if (delay > 0f)
        {
            delay -= dt;
            if (delay > 0f) return;
            if (mr is not null) mr.Enabled = true;
        }
        t += dt;
        float p = t / duration;
        if (p > 1f)
        {
            Rebuild(1f);
            Finish();
            return;
        }
        Rebuild(p);
        if (p >= 1f) Finish();
    }

    private void Finish()
    {
        if (pool is not null) pool.Release(this);
        else SceneObject.Destroy(Owner);
    }

    protected override void OnDestroy() => mesh?.Destroy();
}
