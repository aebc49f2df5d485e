namespace Velmaris.Engine.Platform;

/// <summary>The shared uniform generator of the running host's game (colours of effects, sound jitter). Main thread only.</summary>
public static class SharedRandom
{
    private static PlatformState State => HostContext.Require<IPlatformHost>("SharedRandom").Platform;

    private static Random rng => State.Random;

    /// <summary>Restarts the sequence from <paramref name="seed"/> (tests, repeatable benchmarks).</summary>
    public static void Seed(int seed)
    {
        HostContext.AssertGameThreadOfRunning("SharedRandom.Seed");
        State.Random = new Random(seed);
    }

    /// <summary>A uniform value in [0, 1].</summary>
    public static float Value => (float)rng.NextDouble();

    /// <summary>A uniform value in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)rng.NextDouble();

    /// <summary>A uniform integer in [minInclusive, maxExclusive); min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);
}
