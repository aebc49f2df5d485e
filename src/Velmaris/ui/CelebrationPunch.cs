namespace Velmaris.UI;

/// <summary>
/// Punches its object: the scale jumps up to 1 + strength and springs back through a small undershoot
/// to where it was, in <see cref="Seconds"/> of real time. A punch during a punch starts again from the
/// scale the object had before the first.
/// </summary>
public sealed class CelebrationPunch : Component
{
    /// <summary>Length of one punch.</summary>
    public const float Seconds = 0.7f;

    // s(t) = 1 + k·e^(−6t)·sin(16t) peaks at t ≈ 0.076 s at 0.594·k.
    private const float Damping = 6f, Frequency = 16f, PeakShare = 0.594f;

    private Vector3 rest = Vector3.One;
    private float age, amplitude;
    private bool playing;

    public bool IsPlaying => playing;

    /// <summary>Starts a punch that grows the object by <paramref name="strength"/> at its peak (0.35: 35 %).</summary>
    public void Play(float strength = 0.35f)
    {
        if (!playing) rest = Owner.LocalScale;
        age = 0f;
        amplitude = strength / PeakShare;
        playing = true;
    }

    /// <summary>The scale factor <paramref name="t"/> seconds into a punch of <paramref name="strength"/>.</summary>
    public static float Factor(float t, float strength) =>
        t >= Seconds ? 1f : 1f + strength / PeakShare * MathF.Exp(-Damping * t) * MathF.Sin(Frequency * t);

    protected override void Update()
    {
        if (!playing) return;
        age += MathF.Min(Clock.UnscaledDelta, 0.05f);
        if (age >= Seconds)
        {
            playing = false;
            Owner.LocalScale = rest;
            return;
        }
        Owner.LocalScale = rest * (1f + amplitude * MathF.Exp(-Damping * age) * MathF.Sin(Frequency * age));
    }

    protected override void OnDisable()
    {
        if (!playing) return;
        playing = false;
        Owner.LocalScale = rest;
    }
}
