namespace Velmaris.Engine.Time;

/// <summary>
/// The frame clocks of the running host. Game code reads time only here; the host advances it once
/// per frame, so tests control time completely by stepping the headless host.
/// </summary>
public static class Clock
{
    /// <summary>Longest scaled step the game rules ever see, in seconds (a stalled frame does not teleport the world).</summary>
    public const float MaxDelta = 1f / 3f;

    private static ClockState State => HostContext.Require<IClockHost>("Clock").Clock;

    /// <summary>Seconds of scaled game time since the previous frame (real delta × <see cref="TimeScale"/>, capped at <see cref="MaxDelta"/>).</summary>
    public static float Delta => State.Delta;

    /// <summary>Seconds of real time since the previous frame, unaffected by <see cref="TimeScale"/>.</summary>
    public static float UnscaledDelta => State.UnscaledDelta;

    /// <summary>Seconds of scaled game time since start-up.</summary>
    public static double Time => State.Time;

    /// <summary>Seconds of real time since start-up (the value at the start of this frame).</summary>
    public static double RealtimeSinceStartup => State.Realtime;

    /// <summary>Frames begun since start-up.</summary>
    public static long FrameCount => State.Frames;

    /// <summary>Multiplier of game time; 0 pauses the game rules, never the interface. Negative values count as 0.</summary>
    public static float TimeScale
    {
        get => State.TimeScale;
        set
        {
            HostContext.AssertGameThreadOfRunning("Clock.TimeScale");
            State.TimeScale = value > 0f && float.IsFinite(value) ? value : 0f;
        }
    }

    /// <summary>Advances the clocks by one frame of <paramref name="realDelta"/> seconds. Called by the host only.</summary>
    internal static void Advance(float realDelta)
    {
        if (!(realDelta >= 0f) || !float.IsFinite(realDelta)) realDelta = 0f;
        var s = State;
        s.UnscaledDelta = realDelta;
        s.Delta = MathF.Min(realDelta * s.TimeScale, MaxDelta);
        s.Time += s.Delta;
        s.Realtime += realDelta;
        s.Frames++;
    }
}
