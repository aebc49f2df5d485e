using Velmaris.Engine.UI;

namespace Velmaris.UI;

/// <summary>
/// Makes the canvas group on its object breathe: alpha = min + (max − min) × (sin(t × speed) + 1) / 2
/// on real time (0.35..1 with a period of about 2.86 s by default).
/// </summary>
public sealed class Pulse : Component
{
    public float min = 0.35f;
    public float max = 1f;
    /// <summary>Angular speed in radians per second.</summary>
    public float speed = 2.2f;
    public CanvasGroup? cg;

    protected override void Awake() => cg = Owner.GetComponent<CanvasGroup>() ?? Owner.AddComponent<CanvasGroup>();

    protected override void Update()
    {
        if (cg is null) return;
        float a = Math.Clamp((MathF.Sin((float)Clock.RealtimeSinceStartup * speed) + 1f) * 0.5f, 0f, 1f);
        cg.Alpha = min + (max - min) * a;
    }
}
