namespace Velmaris.Engine;

/// <summary>Seconds spent in the phases of one frame, as measured by the host.</summary>
public struct FrameTimings
{
    public double Update;
    public double Layout;
    /// <summary>The whole draw step (every system's draw submission, the world's resolve among them).</summary>
    public double Draw;
    /// <summary>The UI system's share of <see cref="Draw"/>: walking the canvases and handing their batches over.</summary>
    public double UiDraw;
    public double Frame;
}
