/*
 * Pins the arithmetic of StackRules with worked cases. Each row of Landings goes through Land, and
 * the theory checks the miss first, then the flags and combo, then the sizes and positions.
 * SpeedAt is compared with a small table around its cap, and Slide is driven through one offset
 * and direction that carry over from call to call.
 */
using Velmaris.Rules;

namespace Velmaris.Rules.Tests;

public sealed class StackRulesTests
{
    /// <summary>
    /// The values up to ComboBefore are the input to Land; those from Miss on are the expected
    /// result.
    /// </summary>
    public sealed record Case(string Name, float Tc, float Ts, float C, float S, float X, int ComboBefore,
        bool Miss, bool Perfect, float Center, float Side, float Cross, float Piece)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// In "cut below" the top spans -0.6 to 0.6 and the slab -1.1 to 0.1. They share -0.6 to 0.1,
    /// so the new side is 0.7 centred at -0.25, and the other 0.5 falls. Growth adds 0.06 to both
    /// sides but stops at 1.2, so a cross of 1.17 becomes 1.2.
    /// </summary>
    public static TheoryData<Case> Landings => new()
    {
        // case; top centre, top side; slab centre, side, cross; combo before → miss, perfect, centre, side, cross, piece length
        new Case("centred", 0f, 1.2f, 0f, 1.2f, 1.2f, 0, false, true, 0f, 1.2f, 1.2f, 0f),
        new Case("tolerance is inclusive", 0f, 1.2f, 0.06f, 1.2f, 1.2f, 0, false, true, 0f, 1.2f, 1.2f, 0f),
        new Case("tolerance below", 0f, 1.2f, -0.06f, 1.2f, 1.2f, 0, false, true, 0f, 1.2f, 1.2f, 0f),
        new Case("just outside", 0f, 1.2f, 0.061f, 1.2f, 1.2f, 0, false, false, 0.0305f, 1.139f, 1.2f, 0.061f),
        new Case("cut below", 0f, 1.2f, -0.5f, 1.2f, 1.2f, 4, false, false, -0.25f, 0.7f, 1.2f, 0.5f),
        new Case("snaps onto an off-centre top", 0.3f, 0.8f, 0.35f, 0.8f, 1.0f, 0, false, true, 0.3f, 0.8f, 1.0f, 0f),
        new Case("third perfect grows both sides", 0f, 0.9f, 0f, 0.9f, 1.0f, 2, false, true, 0f, 0.96f, 1.06f, 0f),
        new Case("sixth grows again, capped", 0f, 0.96f, 0.02f, 0.96f, 1.17f, 5, false, true, 0f, 1.02f, 1.2f, 0f),
        new Case("fourth perfect does not grow", 0f, 0.96f, 0f, 0.96f, 1.2f, 3, false, true, 0f, 0.96f, 1.2f, 0f),
        new Case("a sliver still lands", 0f, 1.2f, 1.199f, 1.2f, 1.2f, 0, false, false, 0.5995f, 0.001f, 1.2f, 1.199f),
        new Case("a thinner sliver misses", 0f, 1.2f, 1.1996f, 1.2f, 1.2f, 0, true, false, 0f, 0f, 0f, 0f),
        new Case("far below misses", 0f, 1.2f, -1.6f, 1.2f, 1.2f, 3, true, false, 0f, 0f, 0f, 0f),
        new Case("tiny overhang trimmed without a piece", 0f, 1.2f, 0.1015f, 1.0f, 1.2f, 0, false, false, 0.10075f, 0.9985f, 1.2f, 0f),
        new Case("small overhang falls", 0f, 1.2f, 0.1025f, 1.0f, 1.2f, 0, false, false, 0.10125f, 0.9975f, 1.2f, 0.0025f),
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_landing_misses_snaps_grows_or_cuts(Case k)
    {
        var (name, tc, ts, c, s, x, combo, miss, perfect, center, side, cross, piece) = k;
        var l = StackRules.Land(tc, ts, c, s, x, combo);
        Assert.True(miss == l.Miss, name);
        // The zeros in the rows that miss are never compared.
        if (miss) return;
        Assert.Equal(perfect, l.Perfect);
        Assert.Equal(perfect ? combo + 1 : 0, l.Combo);
        // Growth comes with each third perfect in a row: a combo of 2 or 5 before the landing
        // grows, 3 does not.
        Assert.Equal(perfect && (combo + 1) % 3 == 0, l.Grew);
        if (perfect) Assert.Equal(tc, l.Center); // exactly: the slab snaps
        else Near(center, l.Center);
        Near(side, l.Side);
        Near(cross, l.Cross);
        Near(piece, l.PieceLength);
        Assert.Equal(piece > 0f, l.HasPiece);
        if (l.HasPiece)
        {
            // The piece covers the overhang: from the overlap's end to the slab's end, on the side it stuck out.
            Near(s, l.Side + l.PieceLength);
            // Both signs must agree: a slab past the top on the positive side drops its piece on
            // that side.
            Assert.Equal(MathF.Sign(c - tc), MathF.Sign(l.PieceCenter - l.Center));
        }
    }

    private static void Near(float expected, float actual) => Assert.Equal(expected, actual, 1e-5);

    /// <summary>
    /// The speed is 1.35 plus 0.028 per point. Score 69 gives 3.282; score 70 would give 3.31 and
    /// is held at 3.3.
    /// </summary>
    public static TheoryData<int, float> Speeds => new()
    {
        { 0, 1.35f }, { 1, 1.378f }, { 10, 1.63f }, { 69, 3.282f }, { 70, 3.3f }, { 100_000, 3.3f },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void The_speed_rises_with_the_score_up_to_a_cap(int score, float speed) =>
        Assert.Equal(speed, StackRules.SpeedAt(score), 5);

    [Fact]
    public void The_slide_turns_at_both_ends_and_never_leaves_the_range()
    {
        float offset = StackRules.Range, dir = -1f;
        StackRules.Slide(ref offset, ref dir, 1.35f, 0.5f);
        Assert.Equal(1.6f - 0.675f, offset, 5);
        // 0.925 - 1.35 × 2 = -1.775 passes the end, so the offset stops at exactly -1.6 and the
        // direction flips; the overshoot is not carried into the way back.
        StackRules.Slide(ref offset, ref dir, 1.35f, 2f);
        Assert.Equal((-1.6f, 1f), (offset, dir));
        StackRules.Slide(ref offset, ref dir, 3.3f, 1f);
        Assert.Equal((1.6f, -1f), (offset, dir));
    }
}
