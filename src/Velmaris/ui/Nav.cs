using Velmaris.Engine;
using Velmaris.Engine.UI;
using Velmaris.Game;
using Velmaris.Texts;

namespace Velmaris.UI;

/// <summary>
/// The screen navigator: creates each screen on first use (one instance per class, kept for the run),
/// holds the back stack (a screen at most once; the last entry is current) and cross-fades from one
/// screen to the next. Forward, the old screen drifts up 40 units while fading out (0.18 s) and the new
/// one rises from 50 below (0.24 s fade, 0.3 s move); backward the movements are mirrored. A change made
/// by a click leaves a <see cref="DoubleClickShield"/> at its spot for a moment. When the host's language
/// changes, every built screen is made anew in it (see <see cref="Rebuild"/>).
/// </summary>
public sealed class Nav : Component
{
    // The host's world (its camera is switched off under covering screens) and tween runner, taken when the navigator is built.
    private GameWorld? world;
    private Tween Tween { get; set; } = Tween.Detached();
    private RectTransform? root;
    private readonly Dictionary<Type, UIScreen> screens = new();
    private readonly List<UIScreen> stack = new();
    // How to make each screen class again, recorded when it is first made.
    private readonly Dictionary<Type, Func<SceneObject, UIScreen>> makers = new();
    private Localizer? texts;
    // The argument the current screen was last shown with, to show its rebuilt self the same way.
    private object? currentArg;

    /// <summary>This navigator while it and its object live, else null: a destroyed navigator shows nothing.</summary>
    private Nav? Live => IsAlive && Owner.IsAlive ? this : null;

    /// <summary>Raised after every transition with the new screen.</summary>
    public event Action<UIScreen>? Changed;

    /// <summary>The current screen: the top of the stack, or null.</summary>
    public UIScreen? Current => Live is { } n && n.stack.Count > 0 ? n.stack[^1] : null;

    /// <summary>The back stack, bottom first (tests and tools).</summary>
    public IReadOnlyList<UIScreen> Stack => Live is { } n ? n.stack : Array.Empty<UIScreen>();

    /// <summary>Puts the navigator on the object of <paramref name="screensRoot"/>, the parent of all screens.</summary>
    public static Nav Init(RectTransform screensRoot)
    {
        var n = screensRoot.Owner.AddComponent<Nav>();
        n.root = screensRoot;
        n.world = screensRoot.Owner.Services.Find<GameWorld>();
        n.Tween = screensRoot.Owner.Services.Find<Tween>() ?? Tween.Detached();
        n.texts = screensRoot.Owner.Services.Find<Localizer>();
        if (n.texts is not null) n.texts.Changed += n.Rebuild;
        return n;
    }

    protected override void OnDestroy()
    {
        if (texts is not null) texts.Changed -= Rebuild;
        texts = null;
    }

    /// <summary>
    /// Makes every built screen anew, in the language the texts show now: the built ones are destroyed, the
    /// back stack is made again of fresh screens of the same classes in the same order, and the current one
    /// is shown at once (no transition) with the argument it was last shown with. The other screens are made
    /// again when next asked for. Open dialogs are closed.
    /// </summary>
    public void Rebuild()
    {
        var n = Live;
        if (n is null) return;
        // A dialog's words were chosen when it opened: it closes rather than stay in the old language.
        n.Owner.Services.Find<Overlay>()?.CloseAll();
        var order = new List<Type>(n.stack.Count);
        foreach (var s in n.stack) order.Add(s.GetType());
        var cur = n.Current;
        if (cur is not null && cur.IsAlive)
        {
            try { cur.OnHide(); }
            catch (Exception e) { Log.Exception(e, "[App] " + cur.GetType().Name + ".OnHide failed"); }
        }
        foreach (var s in n.screens.Values)
            if (s.IsAlive) SceneObject.Destroy(s.Owner);
        n.screens.Clear();
        n.stack.Clear();
        foreach (var type in order) n.stack.Add(n.Make(type));
        if (n.stack.Count == 0) return;
        var to = n.stack[^1];
        to.Owner.SetActive(true);
        to.Owner.SetAsLastSibling();
        to.Group.Alpha = 1f;
        to.Group.BlocksRaycasts = true;
        to.Safe.AnchoredPosition = Vector2.Zero;
        n.Show(to, n.currentArg);
        Changed?.Invoke(to);
    }

    /// <summary>
    /// The world's camera draws only while the world can be seen: a screen with a background of its own,
    /// fully shown with no other screen fading, covers it whole, and drawing it under that costs its fill
    /// for nothing.
    /// </summary>
    protected override void LateUpdate()
    {
        if (world?.Game?.Rig?.Cam is not { } cam) return;
        bool covered = Current is { } cur && !cur.ShowsWorld && cur.Group.Alpha >= 1f;
        if (covered)
            foreach (var s in screens.Values)
                if (s != Current && s.IsAlive && s.Owner.ActiveSelf) covered = false;
        if (cam.Enabled == covered) cam.Enabled = !covered;
    }

    private Nav Need() => Live ?? throw new InvalidOperationException("The navigator was destroyed with the UI root.");

    /// <summary>The screen of class <typeparamref name="T"/>, created (built, then hidden) on first request.</summary>
    public T Get<T>() where T : UIScreen, new()
    {
        var n = Need();
        if (n.screens.TryGetValue(typeof(T), out var s) && s.IsAlive) return (T)s;
        n.makers.TryAdd(typeof(T), static o => o.AddComponent<T>());
        return (T)n.Make(typeof(T));
    }

    // A new, built and hidden screen of a class made before through Get.
    private UIScreen Make(Type type)
    {
        var o = new SceneObject(type.Name, root!.Owner) { Layer = UIKit.UILayer };
        o.AddComponent<RectTransform>();
        var screen = makers[type](o);
        screen.Setup(root!);
        o.SetActive(false);
        screens[type] = screen;
        return screen;
    }

    /// <summary>Pushes <typeparamref name="T"/> on top (lifting it when it is lower in the stack) and shows it; on the current screen only <c>OnShow</c> runs again.</summary>
    public T Go<T>(object? arg = null) where T : UIScreen, new()
    {
        var n = Need();
        var to = Get<T>();
        var from = Current;
        if (to == from)
        {
            n.Show(to, arg);
            return to;
        }
        n.stack.Remove(to);
        n.stack.Add(to);
        n.Transition(from, to, true, arg);
        return to;
    }

    /// <summary>Makes <typeparamref name="T"/> the only screen on the stack and shows it.</summary>
    public T Root<T>(object? arg = null) where T : UIScreen, new()
    {
        var n = Need();
        var to = Get<T>();
        var from = Current;
        n.stack.Clear();
        n.stack.Add(to);
        if (to == from) n.Show(to, arg);
        else n.Transition(from, to, true, arg);
        return to;
    }

    /// <summary>Whether the current screen is a <typeparamref name="T"/>.</summary>
    public bool IsCurrent<T>() where T : UIScreen => Current is T;

    /// <summary>Pops the current screen and shows the one below; nothing with one screen or none.</summary>
    public void Back()
    {
        var n = Live;
        if (n is null || n.stack.Count <= 1) return;
        var from = n.stack[^1];
        n.stack.RemoveAt(n.stack.Count - 1);
        n.Transition(from, n.stack[^1], false, null);
    }

    private void Transition(UIScreen? from, UIScreen to, bool forward, object? arg)
    {
        if (from is not null && from.IsAlive)
        {
            try { from.OnHide(); }
            catch (Exception e) { Log.Exception(e, "[App] " + from.GetType().Name + ".OnHide failed"); }
            var leaving = from;
            leaving.Group.BlocksRaycasts = false;
            Tween.Fade(leaving.Group, 0f, 0.18f, () =>
            {
                // A quick back-and-forth may have made it current again.
                if (Current != leaving && leaving.IsAlive) leaving.Owner.SetActive(false);
            });
            Tween.Move(leaving.Safe, new Vector2(0, forward ? 40 : -40), 0.22f);
        }

        to.Owner.SetActive(true);
        to.Owner.SetAsLastSibling();
        to.Group.Alpha = 0f;
        to.Group.BlocksRaycasts = true;
        to.Safe.AnchoredPosition = new Vector2(0, forward ? -50 : 50);
        Tween.Fade(to.Group, 1f, 0.24f);
        Tween.Move(to.Safe, Vector2.Zero, 0.3f);

        Show(to, arg);
        // A click made the change: its double click must not press what the new screen shows at that spot.
        if (Input.PointerPressed || Input.PointerReleased) (shield ??= DoubleClickShield.Create(root!)).Cover(Input.PointerPosition);
        Changed?.Invoke(to);
    }

    private DoubleClickShield? shield;

    private void Show(UIScreen s, object? arg)
    {
        if (s == Current) currentArg = arg;
        try { s.OnShow(arg); }
        catch (Exception e) { Log.Exception(e, "[App] " + s.GetType().Name + ".OnShow failed"); }
    }
}
