namespace Velmaris.Rules;

/// <summary>
/// The rule state of one run: the top slab's centre and footprint, the axis the next slab slides along, the
/// score, the perfect drops and the combo. The first slab of a run slides along x over the base pillar; every
/// placed slab turns the axis, a miss keeps it (a revived run continues along the axis that missed).
/// </summary>
public sealed class StackRun
{
    /// <summary>Centre of the top slab on world x and z (the base pillar's at the start).</summary>
    public float TopX { get; private set; }
    public float TopZ { get; private set; }
    /// <summary>Footprint of the top slab: width along x, depth along z.</summary>
    public float TopWidth { get; private set; } = StackRules.BaseSize;
    public float TopDepth { get; private set; } = StackRules.BaseSize;

    /// <summary>0 while the next slab slides along x, 1 along z.</summary>
    public int Axis { get; private set; }
    public int Score { get; private set; }
    public int Perfects { get; private set; }
    public int Combo { get; private set; }
    public int MaxCombo { get; private set; }
    /// <summary>The last drop missed and no revive followed it yet.</summary>
    public bool Missed { get; private set; }
    /// <summary>Revives in this run.</summary>
    public int Revives { get; private set; }

    /// <summary>Sliding speed of the current slab.</summary>
    public float Speed => StackRules.SpeedAt(Score);

    /// <summary>The top slab's centre and side along the current axis, and its side across.</summary>
    public float TopCenter => Axis == 0 ? TopX : TopZ;
    public float TopSide => Axis == 0 ? TopWidth : TopDepth;
    public float TopCross => Axis == 0 ? TopDepth : TopWidth;

    public StackRun() => Start();

    /// <summary>A new run on the bare pillar.</summary>
    public void Start()
    {
        TopX = TopZ = 0f;
        TopWidth = TopDepth = StackRules.BaseSize;
        Axis = 0;
        Score = Perfects = Combo = MaxCombo = Revives = 0;
        Missed = false;
    }

    /// <summary>
    /// Drops a slab whose centre along the axis is <paramref name="center"/>, with sides <paramref name="side"/>
    /// along and <paramref name="cross"/> across. Nothing happens after a miss until a revive.
    /// </summary>
    public Landing Drop(float center, float side, float cross)
    {
        if (Missed) return new Landing { Miss = true };
        var l = StackRules.Land(TopCenter, TopSide, center, side, cross, Combo);
        if (l.Miss)
        {
            Missed = true;
            Combo = 0;
            return l;
        }
        Combo = l.Combo;
        if (l.Perfect)
        {
            Perfects++;
            MaxCombo = Math.Max(MaxCombo, Combo);
        }
        if (Axis == 0) { TopX = l.Center; TopWidth = l.Side; TopDepth = l.Cross; }
        else { TopZ = l.Center; TopDepth = l.Side; TopWidth = l.Cross; }
        Score++;
        Axis = 1 - Axis;
        return l;
    }

    /// <summary>
    /// Drops the slab that slid in over the top slab with its footprint, at <paramref name="offset"/> from the top
    /// slab's centre along the axis.
    /// </summary>
    public Landing DropAt(float offset) => Drop(TopCenter + offset, TopSide, TopCross);

    /// <summary>Continues after a miss: the next slab slides along the same axis, at the speed reached. False without a miss.</summary>
    public bool Revive()
    {
        if (!Missed) return false;
        Missed = false;
        Revives++;
        return true;
    }
}
