namespace Velmaris.Engine.Time;

/// <summary>The clocks of one host, behind <see cref="Clock"/>.</summary>
internal sealed class ClockState
{
    public float TimeScale = 1f, Delta, UnscaledDelta;
    public double Time, Realtime;
    public long Frames;
}

/// <summary>What the clocks need from the host that runs them.</summary>
internal interface IClockHost
{
    ClockState Clock { get; }
}
