using Velmaris.Engine.UI;

namespace Velmaris.UI;

/// <summary>
/// The one animation runner: timed value animations advanced once per frame on real (unscaled)
/// time, so the interface keeps moving while the game is paused. A frame advances every tween by at
/// most 0.1 s. Without a live runner every animation jumps to its end at once. All durations and
/// delays are seconds of real time.
/// </summary>
public sealed class Tween : Component
{
    /// <summary>Longest step one frame advances a tween by, in seconds.</summary>
    public const float MaxStep = 0.1f;

    /// <summary>One running animation.</summary>
    internal sealed class Item
    {
        public object? target;
        /// <summary>Seconds; −1 marks a finished, failed or orphaned tween.</summary>
        public float duration;
        public float time;
        public float delay;
        public Action<float>? step;
        public Action? done;
        public Func<float, float> ease = EaseOutCubic;
    }

    private static Tween? runner;
    private readonly List<Item> items = new();
    private readonly List<Item> adding = new();
    private bool stepping;

    private static readonly Func<float, float> OutCubic = EaseOutCubic;

    private static Tween? Live => runner is not null && runner.IsAlive && runner.Owner.IsAlive ? runner : null;

    /// <summary>Tweens running or waiting to start (for tests and statistics).</summary>
    internal static int Count => Live is { } r ? r.items.Count + r.adding.Count : 0;

    /// <summary>Makes a runner on <paramref name="host"/> unless a live one exists.</summary>
    public static void Init(SceneObject host)
    {
        if (Live is not null) return;
        runner = host.AddComponent<Tween>();
    }

    /// <summary>
    /// Starts a tween of <paramref name="duration"/> seconds (at least 0.0001) after
    /// <paramref name="delay"/> seconds: from the runner's next frame, <paramref name="step"/> receives
    /// the eased progress each frame, ending with exactly 1, then <paramref name="done"/> runs once.
    /// <paramref name="target"/> is the key for <see cref="Kill"/>; a destroyed engine object as target
    /// ends the tween silently. Without a runner: step(1) and done() at once.
    /// </summary>
    public static void To(object? target, float duration, Action<float>? step, Action? done = null, Func<float, float>? ease = null, float delay = 0f)
    {
        var r = Live;
        if (r is null)
        {
            step?.Invoke(1f);
            done?.Invoke();
            return;
        }
        r.adding.Add(new Item
        {
            target = target,
            duration = MathF.Max(duration, 0.0001f),
            delay = delay,
            step = step,
            done = done,
            ease = ease ?? OutCubic,
        });
    }

    /// <summary>Removes every tween, running or pending, keyed by this very reference; no callback runs.</summary>
    public static void Kill(object? target)
    {
        var r = Live;
        if (r is null || target is null) return;
        for (int i = r.adding.Count - 1; i >= 0; i--)
            if (ReferenceEquals(r.adding[i].target, target)) r.adding.RemoveAt(i);
        for (int i = r.items.Count - 1; i >= 0; i--)
        {
            var it = r.items[i];
            if (!ReferenceEquals(it.target, target)) continue;
            // While the runner walks its list the item is only marked; the sweep at the end removes it.
            if (r.stepping) it.duration = -1f;
            else r.items.RemoveAt(i);
        }
    }

    /// <summary>Fades a canvas group's alpha to <paramref name="to"/> (ease out cubic), replacing a fade already running on it.</summary>
    public static void Fade(CanvasGroup? cg, float to, float duration, Action? done = null, float delay = 0f)
    {
        if (cg is null || !cg.IsAlive) return;
        Kill(cg);
        float from = cg.Alpha;
        To(cg, duration, e => cg.Alpha = from + (to - from) * e, done, OutCubic, delay);
    }

    /// <summary>
    /// Animates the local scale of <paramref name="t"/> to <paramref name="to"/> (not clamped, so
    /// <see cref="EaseOutBack"/> overshoots), replacing a scale already running on it. The key is the
    /// object's rect when it has one, so a scale and a <see cref="Move"/> of one object run side by side.
    /// </summary>
    public static void Scale(SceneObject? t, Vector3 to, float duration, Func<float, float>? ease = null, Action? done = null, float delay = 0f)
    {
        if (t is null || !t.IsAlive) return;
        object key = ScaleKey(t);
        Kill(key);
        var from = t.LocalScale;
        To(key, duration, e => { if (t.IsAlive) t.LocalScale = from + (to - from) * e; }, done, ease, delay);
    }

    /// <summary>As <see cref="Scale(SceneObject?, Vector3, float, Func{float, float}?, Action?, float)"/> for the object of a rect (keyed by the rect).</summary>
    public static void Scale(RectTransform? t, Vector3 to, float duration, Func<float, float>? ease = null, Action? done = null, float delay = 0f)
    {
        if (t is null || !t.IsAlive) return;
        Scale(t.Owner, to, duration, ease, done, delay);
    }

    /// <summary>The key under which scale tweens of <paramref name="t"/> run.</summary>
    public static object ScaleKey(SceneObject t) => (object?)t.GetComponent<RectTransform>() ?? t;

    /// <summary>
    /// Animates a rect's anchored position to <paramref name="to"/>. The key is the rect's scene object
    /// (not the rect): <c>Kill(rt.Owner)</c> stops it, replacing a move already running.
    /// </summary>
    public static void Move(RectTransform? rt, Vector2 to, float duration, Func<float, float>? ease = null, Action? done = null, float delay = 0f)
    {
        if (rt is null || !rt.IsAlive || !rt.Owner.IsAlive) return;
        var key = rt.Owner;
        Kill(key);
        var from = rt.AnchoredPosition;
        To(key, duration, e => { if (rt.IsAlive) rt.AnchoredPosition = from + (to - from) * e; }, done, ease, delay);
    }

    public static float Linear(float x) => x;

    public static float EaseOutCubic(float x)
    {
        float u = 1f - x;
        return 1f - u * u * u;
    }

    public static float EaseInCubic(float x) => x * x * x;

    public static float EaseInOut(float x)
    {
        if (x < 0.5f) return 4f * x * x * x;
        float u = 2f - 2f * x;
        return 1f - u * u * u * 0.5f;
    }

    /// <summary>Overshoots to about 1.1 near x = 0.58 and ends at exactly 1.</summary>
    public static float EaseOutBack(float x)
    {
        float u = x - 1f;
        return 1f + 2.70158f * u * u * u + 1.70158f * u * u;
    }

    protected override void OnDestroy()
    {
        if (runner == this) runner = null;
    }

    protected override void Update() => Advance(MathF.Min(Clock.UnscaledDelta, MaxStep));

    private void Advance(float dt)
    {
        if (adding.Count > 0)
        {
            items.AddRange(adding);
            adding.Clear();
        }
        stepping = true;
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                if (it.duration < 0f) continue;
                if (IsDestroyed(it.target)) { it.duration = -1f; continue; }
                if (it.delay > 0f)
                {
                    // A rounding crumb left after whole frames would hold the start back one more frame.
                    it.delay -= dt;
                    if (it.delay < 1e-5f) it.delay = 0f;
                    continue;
                }
                it.time += dt;
                float k = Math.Clamp(it.time / it.duration, 0f, 1f);
                if (it.step is not null)
                {
                    try { it.step(it.ease(k)); }
                    catch (Exception e)
                    {
                        Log.Exception(e, "[Tween] step failed");
                        it.duration = -1f;
                        continue;
                    }
                }
                if (k >= 1f)
                {
                    it.duration = -1f;
                    if (it.done is not null)
                    {
                        try { it.done(); }
                        catch (Exception e) { Log.Exception(e, "[Tween] done failed"); }
                    }
                }
            }
        }
        finally { stepping = false; }
        items.RemoveAll(static it => it.duration < 0f);
    }

    private static bool IsDestroyed(object? target) => target switch
    {
        SceneObject o => !o.IsAlive,
        Component c => !c.IsAlive,
        _ => false,
    };
}
