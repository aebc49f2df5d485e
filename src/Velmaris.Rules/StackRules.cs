namespace Velmaris.Rules;

/// <summary>
/// The arithmetic of a drop, in single precision exactly as the world plays it: the overlap of the sliding
/// slab with the top slab, the miss, the cut, the perfect test with its snap, the growth on every third
/// perfect drop in a row, the speed curve and the slide with its turns at the ends of the range.
/// </summary>
public static class StackRules
{
    /// <summary>
    /// Version of these rules: it goes up whenever a change here lands a recorded drop differently (a new
    /// tolerance, speed curve or growth), so that recorded runs name the rules they were played under.
    /// </summary>
    public const int Version = 1;

    /// <summary>Footprint of the base pillar and the first slab, and the cap on growth (world units).</summary>
    public const float BaseSize = 1.2f;
    /// <summary>Largest centre offset that still counts as a perfect drop (inclusive), world units.</summary>
    public const float PerfectTolerance = 0.06f;
    /// <summary>The sliding slab travels between −Range and +Range from the top slab's centre.</summary>
    public const float Range = 1.6f;
    /// <summary>Sliding speed at score 0, units per second.</summary>
    public const float StartSpeed = 1.35f;
    public const float SpeedPerScore = 0.028f;
    public const float MaxSpeed = 3.3f;
    /// <summary>Growth of both sides on every third consecutive perfect drop.</summary>
    public const float GrowStep = 0.06f;
    /// <summary>An overlap of this much or less is a miss.</summary>
    public const float MissOverlap = 0.0005f;
    /// <summary>An overhang of this much or less is trimmed without a falling piece.</summary>
    public const float MinPiece = 0.002f;
    /// <summary>Every third perfect drop in a row grows the slab.</summary>
    public const int GrowEvery = 3;

    /// <summary>Sliding speed after <paramref name="score"/> points: 1.35 + 0.028 per point, at most 3.3.</summary>
    public static float SpeedAt(int score) => MathF.Min(StartSpeed + SpeedPerScore * score, MaxSpeed);

    /// <summary>True when a drop whose centre lies at <paramref name="center"/> over a slab centred at <paramref name="topCenter"/> is perfect.</summary>
    public static bool IsPerfect(float center, float topCenter) => MathF.Abs(center - topCenter) <= PerfectTolerance;

    /// <summary>True when the perfect drop that brought the combo to <paramref name="combo"/> grows the slab.</summary>
    public static bool Grows(int combo) => combo > 0 && combo % GrowEvery == 0;

    /// <summary>One side grown by a step, never beyond the base size.</summary>
    public static float Grow(float side) => MathF.Min(side + GrowStep, BaseSize);

    /// <summary>
    /// Moves the sliding slab for <paramref name="dt"/> seconds at <paramref name="speed"/>: it turns at either
    /// end of the range and never leaves it.
    /// </summary>
    public static void Slide(ref float offset, ref float dir, float speed, float dt)
    {
        offset += dt * dir * speed;
        if (offset > Range) { offset = Range; dir = -1f; }
        else if (offset < -Range) { offset = -Range; dir = 1f; }
    }

    /// <summary>
    /// Seconds a slab that appears at +Range sliding towards −Range needs, at <paramref name="speed"/>, before it
    /// can first be at <paramref name="offset"/>.
    /// </summary>
    public static double TravelSeconds(float offset, float speed) => ((double)Range - offset) / speed;

    /// <summary>
    /// Lands the sliding slab (centre <paramref name="center"/> and side <paramref name="side"/> along the axis,
    /// <paramref name="cross"/> across) on the top slab (centre <paramref name="topCenter"/>, side
    /// <paramref name="topSide"/> along the axis) with the combo <paramref name="combo"/> before the drop.
    /// </summary>
    public static Landing Land(float topCenter, float topSide, float center, float side, float cross, int combo)
    {
        float mLo = center - side / 2f, mHi = center + side / 2f;
        float lo = MathF.Max(topCenter - topSide / 2f, mLo);
        float hi = MathF.Min(topCenter + topSide / 2f, mHi);
        float overlap = hi - lo;
        if (overlap <= MissOverlap) return new Landing { Miss = true, Lo = lo, Hi = hi };

        if (IsPerfect(center, topCenter))
        {
            int c = combo + 1;
            bool grows = Grows(c);
            return new Landing
            {
                Perfect = true, Grew = grows, Combo = c, Lo = lo, Hi = hi,
                Center = topCenter, // the slab snaps exactly onto the one below
                Side = grows ? Grow(side) : side,
                Cross = grows ? Grow(cross) : cross,
            };
        }

        bool upper = mHi > hi + MissOverlap;
        float len = upper ? mHi - hi : lo - mLo;
        bool piece = len > MinPiece;
        return new Landing
        {
            Combo = 0, Lo = lo, Hi = hi,
            Center = (lo + hi) / 2f, Side = overlap, Cross = cross,
            PieceLength = piece ? len : 0f,
            PieceCenter = !piece ? 0f : upper ? (hi + mHi) / 2f : (mLo + lo) / 2f,
        };
    }
}
