using Velmaris.Engine;
using Velmaris.Engine.UI;

namespace Velmaris.UI;

/// <summary>
/// The animation runner of a host's UI: timed value animations advanced once per frame on real (unscaled)
/// time, so the interface keeps moving while the game is paused. A frame advances every tween by at
/// most 0.1 s. A runner that is not live (destroyed, or <see cref="Detached"/>) makes every animation jump to its end at once. All durations and
/// delays are seconds of real time. Fades, scales and moves keep their values in the runner's own
/// reused records instead of closures, so the frames that start them (a score that pops on every placed
/// slab) allocate nothing.
/// </summary>
public sealed class Tween : Component
{
    /// <summary>Longest step one frame advances a tween by, in seconds.</summary>
    public const float MaxStep = 0.1f;

    internal enum Kind { Custom, Fade, Scale, Move }

    /// <summary>One running animation; finished ones are kept for reuse.</summary>
    internal sealed class Item
    {
        public Kind kind;
        public object? target;
        /// <summary>Seconds; −1 marks a finished, failed or orphaned tween.</summary>
        public float duration;
        public float time;
        public float delay;
        public Action<float>? step;
        public Action? done;
        public Func<float, float> ease = EaseOutCubic;
        // What a fade, a scale or a move animates, from and to (a fade uses x, a move x and y).
        public CanvasGroup? group;
        public SceneObject? obj;
        public RectTransform? rect;
        public Vector3 from, to;

        public void Apply(float e)
        {
            switch (kind)
            {
                case Kind.Fade:
                    group!.Alpha = from.X + (to.X - from.X) * e;
                    break;
                case Kind.Scale:
                    if (obj!.IsAlive) obj.LocalScale = from + (to - from) * e;
                    break;
                case Kind.Move:
                    if (rect!.IsAlive) rect.AnchoredPosition = new Vector2(from.X + (to.X - from.X) * e, from.Y + (to.Y - from.Y) * e);
                    break;
                default:
                    step?.Invoke(e);
                    break;
            }
        }
    }

    // Set once the runner joins its object: a runner that never did (see Detached) only jumps to the end.
    private bool attached;
    /// <summary>Tweens at once that the runner holds room and records for from the start (a result card runs about a dozen).</summary>
    private const int Room = 48;

    private readonly List<Item> items = new(Room);
    private readonly List<Item> adding = new(Room);
    private readonly Stack<Item> spare = NewSpares();
    private bool stepping;

    /// <summary>
    /// <see cref="EaseOutCubic"/> and <see cref="EaseOutBack"/> as delegates made once: a method passed as
    /// a delegate is made where it is first passed, which may be in the middle of play.
    /// </summary>
    public static readonly Func<float, float> OutCubic = EaseOutCubic, OutBack = EaseOutBack;

    private Tween? Live => attached && IsAlive && Owner.IsAlive ? this : null;

    /// <summary>Tweens running or waiting to start (for tests and statistics).</summary>
    internal int Count => Live is { } r ? r.items.Count + r.adding.Count : 0;

    /// <summary>Makes the runner of the host's UI on <paramref name="host"/>.</summary>
    public static Tween Init(SceneObject host) => host.AddComponent<Tween>();

    /// <summary>A runner on no object: every animation started through it jumps to its end at once.</summary>
    public static Tween Detached() => new();

    protected override void Awake() => attached = true;

    /// <summary>
    /// Starts a tween of <paramref name="duration"/> seconds (at least 0.0001) after
    /// <paramref name="delay"/> seconds: from the runner's next frame, <paramref name="step"/> receives
    /// the eased progress each frame, ending with exactly 1, then <paramref name="done"/> runs once.
    /// <paramref name="target"/> is the key for <see cref="Kill"/>; a destroyed engine object as target
    /// ends the tween silently. On a runner that is not live: step(1) and done() at once.
    /// </summary>
    public void To(object? target, float duration, Action<float>? step, Action? done = null, Func<float, float>? ease = null, float delay = 0f)
    {
        var it = Start(Kind.Custom, target, duration, done, ease, delay);
        it.step = step;
        Begin(it);
    }

    // A record for a new tween, reused when one is spare; handed to Begin once its values are set.
    private Item Start(Kind kind, object? target, float duration, Action? done, Func<float, float>? ease, float delay)
    {
        var r = Live;
        var it = r is not null && r.spare.Count > 0 ? r.spare.Pop() : new Item();
        it.kind = kind;
        it.target = target;
        it.duration = MathF.Max(duration, 0.0001f);
        it.time = 0f;
        it.delay = delay;
        it.done = done;
        it.ease = ease ?? OutCubic;
        return it;
    }

    private void Begin(Item it)
    {
        var r = Live;
        if (r is not null)
        {
            r.adding.Add(it);
            return;
        }
        it.Apply(1f);
        it.done?.Invoke();
        Clear(it);
    }

    // Drops the references of a record that is done with, so that it keeps nothing alive while spare.
    private static void Clear(Item it)
    {
        it.target = null;
        it.step = null;
        it.done = null;
        it.group = null;
        it.obj = null;
        it.rect = null;
    }

    // Made with the runner, so that starting a tween takes a spare record rather than making one.
    private static Stack<Item> NewSpares()
    {
        var s = new Stack<Item>(Room);
        for (int i = 0; i < Room; i++) s.Push(new Item());
        return s;
    }

    private void Recycle(Item it)
    {
        Clear(it);
        spare.Push(it);
    }

    /// <summary>Removes every tween, running or pending, keyed by this very reference; no callback runs.</summary>
    public void Kill(object? target)
    {
        var r = Live;
        if (r is null || target is null) return;
        for (int i = r.adding.Count - 1; i >= 0; i--)
        {
            var it = r.adding[i];
            if (!ReferenceEquals(it.target, target)) continue;
            r.adding.RemoveAt(i);
            r.Recycle(it);
        }
        for (int i = r.items.Count - 1; i >= 0; i--)
        {
            var it = r.items[i];
            if (!ReferenceEquals(it.target, target)) continue;
            // While the runner walks its list the item is only marked; the sweep at the end removes it.
            if (r.stepping) it.duration = -1f;
            else
            {
                r.items.RemoveAt(i);
                r.Recycle(it);
            }
        }
    }

    /// <summary>Fades a canvas group's alpha to <paramref name="to"/> (ease out cubic), replacing a fade already running on it.</summary>
    public void Fade(CanvasGroup? cg, float to, float duration, Action? done = null, float delay = 0f)
    {
        if (cg is null || !cg.IsAlive) return;
        Kill(cg);
        var it = Start(Kind.Fade, cg, duration, done, OutCubic, delay);
        it.group = cg;
        it.from = new Vector3(cg.Alpha, 0f, 0f);
        it.to = new Vector3(to, 0f, 0f);
        Begin(it);
    }

    /// <summary>
    /// Animates the local scale of <paramref name="t"/> to <paramref name="to"/> (not clamped, so
    /// <see cref="EaseOutBack"/> overshoots), replacing a scale already running on it. The key is the
    /// object's rect when it has one, so a scale and a <see cref="Move"/> of one object run side by side.
    /// </summary>
    public void Scale(SceneObject? t, Vector3 to, float duration, Func<float, float>? ease = null, Action? done = null, float delay = 0f)
    {
        if (t is null || !t.IsAlive) return;
        object key = ScaleKey(t);
        Kill(key);
        var it = Start(Kind.Scale, key, duration, done, ease, delay);
        it.obj = t;
        it.from = t.LocalScale;
        it.to = to;
        Begin(it);
    }

    /// <summary>As <see cref="Scale(SceneObject?, Vector3, float, Func{float, float}?, Action?, float)"/> for the object of a rect (keyed by the rect).</summary>
    public void Scale(RectTransform? t, Vector3 to, float duration, Func<float, float>? ease = null, Action? done = null, float delay = 0f)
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
    public void Move(RectTransform? rt, Vector2 to, float duration, Func<float, float>? ease = null, Action? done = null, float delay = 0f)
    {
        if (rt is null || !rt.IsAlive || !rt.Owner.IsAlive) return;
        var key = rt.Owner;
        Kill(key);
        var it = Start(Kind.Move, key, duration, done, ease, delay);
        it.rect = rt;
        var from = rt.AnchoredPosition;
        it.from = new Vector3(from.X, from.Y, 0f);
        it.to = new Vector3(to.X, to.Y, 0f);
        Begin(it);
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
                if (it.kind != Kind.Custom || it.step is not null)
                {
                    try { it.Apply(it.ease(k)); }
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
        int w = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.duration < 0f) Recycle(it);
            else items[w++] = it;
        }
        items.RemoveRange(w, items.Count - w);
    }

    private static bool IsDestroyed(object? target) => target switch
    {
        SceneObject o => !o.IsAlive,
        Component c => !c.IsAlive,
        _ => false,
    };
}
