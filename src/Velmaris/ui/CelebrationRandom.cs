namespace Velmaris.UI;

/// <summary>A small generator of its own for the celebrations' scatter: no allocation, and the game's shared generator is left alone.</summary>
public struct CelebrationRandom
{
    private uint state;

    public CelebrationRandom(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in 0..1.</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) / 16777216f;
    }

    /// <summary>Uniform in <paramref name="min"/>..<paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + (max - min) * Next();
}
