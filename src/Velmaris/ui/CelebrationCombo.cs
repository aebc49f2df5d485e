using Velmaris.Engine.UI;

namespace Velmaris.UI;

/// <summary>
/// The flourish of a long combo, on an object whose rect covers the screen: a burst of sparks from the
/// praise and a ring that sweeps out from it and fades, both larger for a longer combo. Its parts are
/// made once when it wakes; a play only restarts them.
/// </summary>
public sealed class CelebrationCombo : Component
{
    /// <summary>The first combo that is celebrated, and the step to each next one (5, 10, 15 …).</summary>
    public const int FirstCombo = 5, Every = 5;

    /// <summary>Seconds the ring takes to sweep out and fade.</summary>
    public const float RingSeconds = 0.55f;

    private Confetti sparks = null!;
    private Image ring = null!;
    private float age, reach;
    private bool ringing;
    private CelebrationLook look = CelebrationLook.Plain;

    /// <summary>Whether <paramref name="combo"/> perfect drops in a row earn the flourish.</summary>
    public static bool Celebrates(int combo) => combo >= FirstCombo && combo % Every == 0;

    /// <summary>Sprites and colours of the sparks and the ring.</summary>
    public CelebrationLook Look
    {
        get => look;
        set
        {
            look = value;
            sparks.Look = value;
            ring.Sprite = value.Ring;
        }
    }

    /// <summary>Whether the ring or any spark is still moving.</summary>
    public bool IsPlaying => ringing || sparks.IsPlaying;

    /// <summary>The sparks (for looking at them).</summary>
    public Confetti Sparks => sparks;

    protected override void Awake()
    {
        var s = new SceneObject("Sparks", Owner);
        var srt = s.AddComponent<RectTransform>();
        srt.AnchorMin = Vector2.Zero;
        srt.AnchorMax = Vector2.One;
        srt.SizeDelta = Vector2.Zero;
        sparks = s.AddComponent<Confetti>();

        var r = new SceneObject("Ring", Owner);
        var rrt = r.AddComponent<RectTransform>();
        rrt.SizeDelta = new Vector2(100f, 100f);
        ring = r.AddComponent<Image>();
        ring.RaycastTarget = false;
        r.SetActive(false);
    }

    /// <summary>Plays the flourish of <paramref name="combo"/> at <paramref name="at"/> (from the centre of the object's rect, canvas units).</summary>
    public void Play(Vector2 at, int combo)
    {
        int c = Math.Clamp(combo, 1, LargestCombo);
        sparks.PlayBurst(at, 28 + 2 * c, 1100f + 20f * c);
        reach = 420f + 12f * c;
        age = 0f;
        ringing = true;
        var o = ring.Owner;
        ring.RectTransform.AnchoredPosition = at;
        o.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        o.SetActive(true);
    }

    /// <summary>Stops the flourish where it is: the sparks and the ring are gone.</summary>
    public void Stop()
    {
        sparks.Stop();
        ringing = false;
        ring.Owner.SetActive(false);
    }

    /// <summary>The longest combo whose flourish grows with it: a flourish of this one is the largest.</summary>
    public const int LargestCombo = 30;

    protected override void Update()
    {
        if (!ringing) return;
        age += MathF.Min(Clock.UnscaledDelta, 0.05f);
        float t = age / RingSeconds;
        if (t >= 1f)
        {
            ringing = false;
            ring.Owner.SetActive(false);
            return;
        }
        float size = 60f + (reach - 60f) * CelebrationMesh.EaseOut(t);
        ring.Owner.LocalScale = new Vector3(size / 100f, size / 100f, 1f);
        ring.Color = look.Palette[0].WithAlpha(1f - t * t);
    }
}
