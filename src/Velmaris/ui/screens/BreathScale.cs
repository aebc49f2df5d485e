using Velmaris.Engine.UI;

namespace Velmaris.UI.Screens;

/// <summary>
/// A slow breathing scale on a call-to-action: s = 1 + 0.018 × sin(t × 2.4) on real time, written
/// every frame except while held and for 0.4 s after release (when a press animation owns the scale).
/// </summary>
public sealed class BreathScale : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Real time (seconds since start-up) until which the breathing pauses.</summary>
    public float pausedUntil;

    public void OnPointerDown(PointerEventData e) => pausedUntil = float.MaxValue;

    public void OnPointerUp(PointerEventData e) => pausedUntil = (float)Clock.RealtimeSinceStartup + 0.4f;

    protected override void Update()
    {
        float t = (float)Clock.RealtimeSinceStartup;
        if (t < pausedUntil) return;
        float s = 1f + 0.018f * MathF.Sin(t * 2.4f);
        Owner.LocalScale = new Vector3(s, s, 1f);
    }
}
