namespace Velmaris.Engine.Time;

/// <summary>
/// The frame clocks. Game code reads time only here; the host advances it once per frame, so tests
/// control time completely by stepping the headless host.
/// </summary>
public static class Clock
{
    /// <summary>Longest scaled step the game rules ever see, in seconds (a stalled frame does not teleport the world).</summary>
    public const float MaxDelta = 1f / 3f;

    private static float timeScale = 1f;

    /// <summary>Seconds of scaled game time since the previous frame (real delta × <see cref="TimeScale"/>, capped at <see cref="MaxDelta"/>).</summary>
    public static float Delta { get; private set; }

    /// <summary>Seconds of real time since the previous frame, unaffected by <see cref="TimeScale"/>.</summary>
    public static float UnscaledDelta { get; private set; }

    /// <summary>Seconds of scaled game time since start-up.</summary>
    public static double Time { get; private set; }

    /// <summary>Seconds of real time since start-up (the value at the start of this frame).</summary>
    public static double RealtimeSinceStartup { get; private set; }

    /// <summary>Frames begun since start-up.</summary>
    public static long FrameCount { get; private set; }

    /// <summary>Multiplier of game time; 0 pauses the game rules, never the interface. Negative values count as 0.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Advances the clocks by one frame of <paramref name="realDelta"/> seconds. Called by the host only.</summary>
    internal static void Advance(float realDelta)
    {
        if (!(realDelta >= 0f) || !float.IsFinite(realDelta)) realDelta = 0f;
        UnscaledDelta = realDelta;
        Delta = MathF.Min(realDelta * timeScale, MaxDelta);
        Time += Delta;
        RealtimeSinceStartup += realDelta;
        FrameCount++;
    }

    /// <summary>Back to the state at start-up (tests, and a host that is created again).</summary>
    internal static void Reset()
    {
        timeScale = 1f;
        Delta = UnscaledDelta = 0f;
        Time = RealtimeSinceStartup = 0;
        FrameCount = 0;
    }
}
