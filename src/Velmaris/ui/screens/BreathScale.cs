using Velmaris.Engine.UI;

namespace Velmaris.UI.Screens;

/// <summary>
/// A slow breathing scale on a call-to-action: 1 ± 0.018 at 2.4 rad per second of real time. Held down it
/// stops, and it resumes 0.4 s after release, so that a press animation on the same object owns the scale
/// meanwhile.
/// </summary>
public sealed class BreathScale : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Seconds of real time after release before the breathing resumes.</summary>
    public const float ResumeDelay = 0.4f;

    /// <summary>Real time (seconds since start-up) until which the breathing rests.</summary>
    public double pausedUntil;

    public void OnPointerDown(PointerEventData e) => pausedUntil = double.MaxValue;

    public void OnPointerUp(PointerEventData e) => pausedUntil = Clock.RealtimeSinceStartup + ResumeDelay;

    /// <summary>The breathing scale factor at <paramref name="t"/> seconds of real time.</summary>
    public static float ScaleAt(double t) => 1f + 0.018f * MathF.Sin((float)(t * 2.4));

    protected override void Update()
    {
        double t = Clock.RealtimeSinceStartup;
        if (t < pausedUntil) return;
        float s = ScaleAt(t);
        Owner.LocalScale = new Vector3(s, s, 1f);
    }
}
