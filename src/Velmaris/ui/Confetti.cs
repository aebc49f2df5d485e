using Velmaris.Engine.UI;

namespace Velmaris.UI;

/// <summary>
/// Confetti and sparks drawn as one mesh over its rect: up to <see cref="Capacity"/> pieces kept in a
/// fixed pool, moved every frame on real time (air drag, gravity, a flutter) and faded out at the end
/// of their life. A shower falls from the top edge (a new record); a burst sprays out of a point
/// (a long combo, a payment). It takes no pointer hits and allocates nothing while it plays; at rest
/// its mesh is empty.
/// </summary>
public sealed class Confetti : MaskableGraphic
{
    /// <summary>Pieces that can fly at once; a play beyond it reuses the oldest.</summary>
    public const int Capacity = 160;

    private struct Piece
    {
        public Vector2 Pos, Vel;
        public float Angle, Spin, W, H, Age, Life, Drag, Flutter;
        public Color Color;
        public bool Round;
    }

    private readonly Piece[] pieces = new Piece[Capacity];
    private int count, oldest;
    private bool drawn;
    private CelebrationRandom random = new(0xC0FFEEu);

    /// <summary>Sprites and colours (plain quads until set).</summary>
    public CelebrationLook Look { get; set; } = CelebrationLook.Plain;

    /// <summary>Downward pull in canvas units per second squared.</summary>
    public float Gravity { get; set; } = 1500f;

    /// <summary>Pieces in flight.</summary>
    public int Live => count;

    /// <summary>Whether any piece is still in flight.</summary>
    public bool IsPlaying => count > 0;

    protected override void Awake() => RaycastTarget = false;

    /// <summary>A shower of <paramref name="amount"/> paper strips and dots falling from above the top edge over the whole width.</summary>
    public void PlayShower(int amount = 120)
    {
        RectTransform.EnsureLayout();
        var r = GetPixelAdjustedRect();
        for (int i = 0; i < amount; i++)
        {
            ref var p = ref Take();
            p.Pos = new Vector2(random.Range(r.XMin, r.XMax), r.YMax + random.Range(20f, 420f));
            p.Vel = new Vector2(random.Range(-260f, 260f), random.Range(-520f, -120f));
            p.Drag = 1.6f;
            p.Life = random.Range(2.4f, 3.4f);
            Dress(ref p, random.Next() < 0.25f);
        }
    }

    /// <summary>
    /// A burst of <paramref name="amount"/> sparks from <paramref name="at"/> (own rect space, origin at the
    /// pivot) at up to <paramref name="speed"/> units per second, biased upwards.
    /// </summary>
    public void PlayBurst(Vector2 at, int amount = 48, float speed = 1400f)
    {
        for (int i = 0; i < amount; i++)
        {
            ref var p = ref Take();
            float a = random.Range(0f, MathF.Tau);
            float v = speed * random.Range(0.45f, 1f);
            p.Pos = at;
            p.Vel = new Vector2(MathF.Cos(a) * v, MathF.Sin(a) * v * 0.8f + speed * 0.25f);
            p.Drag = 2.6f;
            p.Life = random.Range(0.8f, 1.3f);
            Dress(ref p, random.Next() < 0.55f);
        }
    }

    /// <summary>Ends every piece at once.</summary>
    public void Stop()
    {
        count = 0;
        oldest = 0;
        SetVerticesDirty();
    }

    private ref Piece Take()
    {
        if (count < Capacity) return ref pieces[count++];
        // Full: the oldest piece gives its place.
        ref var p = ref pieces[oldest];
        oldest = (oldest + 1) % Capacity;
        return ref p;
    }

    private void Dress(ref Piece p, bool round)
    {
        var palette = Look.Palette;
        p.Color = palette[(int)(random.Next() * palette.Length) % palette.Length];
        p.Round = round && Look.Round is not null;
        float s = random.Range(16f, 30f);
        p.W = p.Round ? s * 0.8f : s;
        p.H = p.Round ? s * 0.8f : s * random.Range(0.4f, 0.6f);
        p.Angle = random.Range(0f, MathF.Tau);
        p.Spin = random.Range(-9f, 9f);
        p.Flutter = random.Range(2f, 6f);
        p.Age = 0f;
    }

    protected override void Update()
    {
        if (count == 0)
        {
            if (drawn) SetVerticesDirty();
            return;
        }
        float dt = MathF.Min(Clock.UnscaledDelta, 0.05f);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref pieces[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                pieces[i] = pieces[--count];
                i--;
                continue;
            }
            p.Vel.Y -= Gravity * dt;
            p.Vel *= MathF.Max(0f, 1f - p.Drag * dt);
            p.Pos += (p.Vel + new Vector2(MathF.Sin(p.Age * p.Flutter) * 60f, 0f)) * dt;
            p.Angle += p.Spin * dt;
        }
        if (oldest >= count) oldest = 0;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        drawn = count > 0;
        if (count == 0) return;
        var tint = Color;
        // Strips first, untextured; then the dots with the round sprite.
        vh.BeginTexture(null);
        for (int i = 0; i < count; i++)
            if (!pieces[i].Round) Add(vh, in pieces[i], tint, null);
        var round = Look.Round;
        if (round is null) return;
        vh.BeginTexture(round.Texture);
        for (int i = 0; i < count; i++)
            if (pieces[i].Round) Add(vh, in pieces[i], tint, round);
    }

    private static void Add(VertexHelper vh, in Piece p, Color tint, Engine.Render.Sprite? sprite)
    {
        float fade = Math.Clamp((p.Life - p.Age) / (0.3f * p.Life), 0f, 1f);
        // A strip turning in the air shows its edge now and then.
        float h = sprite is null ? p.H * MathF.Max(0.2f, MathF.Abs(MathF.Cos(p.Age * p.Flutter * 1.3f))) : p.H;
        CelebrationMesh.Quad(vh, p.Pos, p.W, h, p.Angle, p.Color * tint * new Color(1f, 1f, 1f, fade), sprite);
    }
}
