namespace Velmaris.Game;

/// <summary>
/// Knuth's subtractive generator with a 55-entry table in 32-bit signed arithmetic. A given seed always
/// yields the same sequence, on every platform and build, which the demo tower relies on.
/// </summary>
public sealed class SubtractiveRandom
{
    private const int MBIG = int.MaxValue;
    private const int MSEED = 161803398;

    private readonly int[] table = new int[56];
    private int inext;
    private int inextp;

    public SubtractiveRandom(int seed)
    {
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = MSEED - subtraction;
        table[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            int ii = 21 * i % 55;
            table[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += MBIG;
            mj = table[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                table[i] -= table[1 + (i + 30) % 55];
                if (table[i] < 0) table[i] += MBIG;
            }
        }
        inext = 0;
        inextp = 21;
    }

    /// <summary>The next raw sample in 0 … 2147483646.</summary>
    public int NextSample()
    {
        int locINext = inext + 1;
        if (locINext >= 56) locINext = 1;
        int locINextp = inextp + 1;
        if (locINextp >= 56) locINextp = 1;
        int r = table[locINext] - table[locINextp];
        if (r == MBIG) r--;
        if (r < 0) r += MBIG;
        table[locINext] = r;
        inext = locINext;
        inextp = locINextp;
        return r;
    }

    /// <summary>The next uniform value in [0, 1).</summary>
    public double NextDouble() => NextSample() * (1.0 / MBIG);
}
