namespace Velmaris.Engine.Time;

/// <summary>
/// The frame clocks of the running host. Game code reads time only here; the host advances it once
/// per frame, so tests control time completely by stepping the headless host.
/// </summary>
public static class Clock
{
    /// <summary>Longest scaled step the game rules ever see, in seconds (a stalled frame does not teleport the world).</summary>
    public const float MaxDelta = 1f / 3f;

    private sealed class State
    {
        public float TimeScale = 1f, Delta, UnscaledDelta;
        public double Time, Realtime;
        public long Frames;
    }

    private static readonly HostLocal<State> state = new(static () => new State());

    /// <summary>Seconds of scaled game time since the previous frame (real delta × <see cref="TimeScale"/>, capped at <see cref="MaxDelta"/>).</summary>
    public static float Delta => state.Value.Delta;

    /// <summary>Seconds of real time since the previous frame, unaffected by <see cref="TimeScale"/>.</summary>
    public static float UnscaledDelta => state.Value.UnscaledDelta;

    /// <summary>Seconds of scaled game time since start-up.</summary>
    public static double Time => state.Value.Time;

    /// <summary>Seconds of real time since start-up (the value at the start of this frame).</summary>
    public static double RealtimeSinceStartup => state.Value.Realtime;

    /// <summary>Frames begun since start-up.</summary>
    public static long FrameCount => state.Value.Frames;

    /// <summary>Multiplier of game time; 0 pauses the game rules, never the interface. Negative values count as 0.</summary>
    public static float TimeScale
    {
        get => state.Value.TimeScale;
        set => state.Value.TimeScale = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Advances the clocks by one frame of <paramref name="realDelta"/> seconds. Called by the host only.</summary>
    internal static void Advance(float realDelta)
    {
        if (!(realDelta >= 0f) || !float.IsFinite(realDelta)) realDelta = 0f;
        var s = state.Value;
        s.UnscaledDelta = realDelta;
        s.Delta = MathF.Min(realDelta * s.TimeScale, MaxDelta);
        s.Time += s.Delta;
        s.Realtime += realDelta;
        s.Frames++;
    }
}
