/*
 * Draws samples in lockstep from two generators, first SubtractiveRandom against System.Random,
 * then a seed against its negative; one extra draw on either side would misalign every later
 * comparison.
 */
using Velmaris.Game;

namespace Velmaris.Tests.Game;

public sealed class SubtractiveRandomTests
{
    // System.Random with an explicit seed runs the same subtractive generator, so it serves as the oracle.
    [Theory]
    [InlineData(7)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(161803398)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void The_sequence_matches_the_reference_generator(int seed)
    {
        var ours = new SubtractiveRandom(seed);
        var oracle = new Random(seed);
        // The generator's table holds 55 values, so 2000 samples go round it many times, and ==
        // allows no rounding difference.
        for (int i = 0; i < 2000; i++)
            Assert.True(oracle.NextDouble() == ours.NextDouble(), $"seed {seed}: sample {i} differs");
    }

    [Fact]
    public void Seeds_of_opposite_sign_give_the_same_sequence_and_samples_stay_below_one()
    {
        var a = new SubtractiveRandom(12345);
        var b = new SubtractiveRandom(-12345);
        for (int i = 0; i < 500; i++)
        {
            double x = a.NextDouble();
            Assert.Equal(x, b.NextDouble());
            // InRange accepts both ends, so a bound of 1.0 would let a sample of exactly 1 pass.
            Assert.InRange(x, 0.0, 0.9999999999);
        }
    }
}
