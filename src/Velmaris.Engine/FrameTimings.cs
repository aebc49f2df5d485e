namespace Velmaris.Engine;

/// <summary>Seconds spent in the phases of one frame, as measured by the host.</summary>
public struct FrameTimings
{
    public double Update;
    public double Layout;
    public double Draw;
    public double Frame;
}
