using System.Numerics;
using System.Runtime.InteropServices;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Time;

namespace Velmaris.Engine.UI;

/// <summary>
/// Turns the mouse into UI events once per frame, before any component's update, using the layout
/// the player saw in the previous frame. A press goes to the nearest object from the hit graphic up
/// that handles pointer down; the click fires on release when the same object handles it at the same
/// place and no drag began; moving more than <see cref="PixelDragThreshold"/> pixels while pressed
/// starts a drag on the nearest drag handler and cancels the click. Enter and exit follow the chain
/// of objects under the pointer. The wheel goes to the nearest scroll handler. Keyboard focus
/// (<see cref="Selected"/>) moves to the pressed selectable, or is dropped when the press lands elsewhere.
/// A press that comes within <see cref="DoubleClickSeconds"/> of the previous one at the same place but
/// would go to another object is dropped: it is the second half of a double click, and what it lands
/// on (a row that appeared, the screen under a layer that closed) was not there at the first.
/// Input belongs to the picture it was made on: a press reaches an object only when the object was
/// shown when the frame's input began (a screen that a click earlier in the same frame's input opened
/// was never seen by the player), and a click reaches it only when it stayed shown from the press on.
/// Code that acts on presses outside the UI applies the same rule with <see cref="PressBeganFrame"/>.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly PointerEventData data = new();
    private readonly List<SceneObject> hovered = new();
    private readonly List<SceneObject> chain = new();
    private SceneObject? downTarget, clickTarget, dragTarget;
    private bool pressing;
    private Vector2 lastPosition;

    /// <summary>The active event system, or null.</summary>
    public static EventSystem? Current
    {
        get => UiState.Current.EventSystem;
        private set => UiState.Current.EventSystem = value;
    }

    /// <summary>Movement in pixels, while pressed, after which the press becomes a drag (the app sets it from the density).</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Seconds of real time after a press within which a press at the same place counts as its double click.</summary>
    public float DoubleClickSeconds { get; set; } = 0.3f;

    // Which UI objects were shown, walked at the start of every frame's input: what was on screen then.
    private readonly Dictionary<SceneObject, ShownSpan> shown = new();
    private long poll, pressPoll;

    private struct ShownSpan
    {
        /// <summary>The first walk of the run of walks that found the object shown without a break.</summary>
        public long Since;
        /// <summary>The last walk that found it shown.</summary>
        public long Seen;
    }

    /// <summary>
    /// The frame (<see cref="Clock.FrameCount"/>) whose input held the latest pointer press, −1 before any.
    /// The press was made after the frame before it was on screen. Code that must ignore presses made
    /// before something appeared (the first drop of a run) keeps the frame it appeared in and accepts a
    /// press only when <see cref="PressCameAfter"/> that frame.
    /// </summary>
    public long PressBeganFrame { get; private set; } = -1;

    /// <summary>Real time (<see cref="Clock.RealtimeSinceStartup"/>) of the frame whose input held the latest press.</summary>
    public double PressBeganTime { get; private set; } = double.NegativeInfinity;

    /// <summary>
    /// Whether the latest press came in a later frame than <paramref name="frame"/>: it was made on a
    /// picture that already showed what that frame brought, not before, and not earlier in that frame's input.
    /// </summary>
    public bool PressCameAfter(long frame) => PressBeganFrame > frame;

    private double lastPressTime = double.NegativeInfinity;
    private Vector2 lastPressPosition;
    private SceneObject? lastPressTarget;

    /// <summary>The focused selectable (an input field), or null.</summary>
    public ISelectHandler? Selected { get; private set; }

    /// <summary>Raised after <see cref="Selected"/> changed.</summary>
    public event Action<ISelectHandler?>? SelectionChanged;

    /// <summary>Gives keyboard focus to <paramref name="target"/> (null: nobody); the old holder is told first.</summary>
    public void SetSelected(ISelectHandler? target)
    {
        if (Selected == target) return;
        var old = Selected;
        Selected = target;
        old?.OnDeselect();
        if (Selected == target) target?.OnSelect();
        SelectionChanged?.Invoke(Selected);
    }

    protected override void Awake()
    {
        if (Current is null || !Current.IsAlive) Current = this;
        UiSystem.Ensure();
    }

    protected override void OnEnable()
    {
        if (Current is null || !Current.IsAlive || !Current.IsActiveAndEnabled) Current = this;
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    internal static void ClearCurrent() => Current = null;

    /// <summary>
    /// One frame of pointer processing (the UI system calls this in the early step): the frame's input
    /// events are replayed in order, so a press and release within one frame make a click at their
    /// own position and two presses make two. Runs of moves count as their last one. Without pointer
    /// events the pointer is looked at once where it rests, since the layout may move under it.
    /// </summary>
    internal void Process()
    {
        NoteShown();
        var events = Input.Events;
        bool pointed = false;
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    if (i + 1 < events.Length && events[i + 1].Kind == InputEventKind.PointerMove) continue;
                    Point(e.Position);
                    pointed = true;
                    break;
                case InputEventKind.PointerDown:
                    Point(e.Position);
                    pointed = true;
                    Press(hit, data.Position);
                    break;
                case InputEventKind.PointerUp:
                    Point(e.Position);
                    pointed = true;
                    if (pressing) Release(hit);
                    break;
                case InputEventKind.Wheel:
                    if (!pointed) Point(windowPosition);
                    pointed = true;
                    Scroll(e.Wheel);
                    break;
            }
        }
        if (!pointed) Point(Input.PointerPosition);
    }

    private SceneObject? hit;
    private Vector2 windowPosition;

    /// <summary>Walks the shown UI (as the raycast does) and notes each object as shown at this walk.</summary>
    private void NoteShown()
    {
        poll++;
        var list = UiSystem.Sorted;
        for (int i = 0; i < list.Length; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled && c.IsRoot) NoteShown(c.Rect);
        }
        // Objects hidden or destroyed for a while are forgotten, a few walks at a time, without a copy.
        if ((poll & 63) == 0)
            foreach (var pair in shown)
                if (pair.Value.Seen != poll || !pair.Key.IsAlive) shown.Remove(pair.Key);
    }

    private void NoteShown(RectTransform rt)
    {
        var o = rt.Owner;
        ref var span = ref CollectionsMarshal.GetValueRefOrAddDefault(shown, o, out bool known);
        // At the first walk everything counts as shown before it: the player had it on screen.
        if (!known || span.Seen != poll - 1) span.Since = poll == 1 ? 0 : poll;
        span.Seen = poll;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = UiLayout.Child(o.GetChild(i));
            if (child is not null) NoteShown(child);
        }
    }

    /// <summary>Whether <paramref name="o"/> was on screen when this frame's input began (an object outside the UI counts as shown).</summary>
    private bool WasShown(SceneObject o) => o.UiRect is null || (shown.TryGetValue(o, out var span) && span.Seen == poll);

    /// <summary>Whether <paramref name="o"/> stayed shown from the press's walk up to this one.</summary>
    private bool ShownSincePress(SceneObject o) =>
        o.UiRect is null || (shown.TryGetValue(o, out var span) && span.Seen == poll && span.Since <= pressPoll);

    /// <summary>The pointer is at <paramref name="window"/> (window pixels, top-left origin): hover, and drag while pressed.</summary>
    private void Point(Vector2 window)
    {
        windowPosition = window;
        var pos = new Vector2(window.X, Device.ScreenHeight - window.Y);
        hit = UiSystem.Raycast(pos)?.Owner;
        data.PointerId = -1;
        data.Delta = pos - lastPosition;
        data.Position = pos;
        data.Hit = hit;
        lastPosition = pos;

        UpdateHover(hit);

        if (!pressing) return;
        if (!data.Dragging && dragTarget is not null && dragTarget.IsAlive
            && Vector2.DistanceSquared(pos, data.PressPosition) >= (float)PixelDragThreshold * PixelDragThreshold)
        {
            data.Dragging = true;
            data.EligibleForClick = false;
            Send<IBeginDragHandler>(dragTarget, static (h, e) => h.OnBeginDrag(e));
        }
        if (data.Dragging && data.Delta != Vector2.Zero && dragTarget is not null && dragTarget.IsAlive)
            Send<IDragHandler>(dragTarget, static (h, e) => h.OnDrag(e));
    }

    /// <summary>The wheel turned by <paramref name="notches"/>: the nearest scroll handler under the pointer hears of it.</summary>
    private void Scroll(float notches)
    {
        if (notches == 0 || hit is null || !hit.IsAlive) return;
        var target = FindHandler<IScrollHandler>(hit);
        if (target is null) return;
        data.ScrollDelta = new Vector2(0, notches);
        Send<IScrollHandler>(target, static (h, e) => h.OnScroll(e));
        data.ScrollDelta = Vector2.Zero;
    }

    private void Press(SceneObject? hit, Vector2 pos)
    {
        pressing = true;
        data.PressPosition = pos;
        data.Dragging = false;
        data.EligibleForClick = true;
        downTarget = hit is null ? null : FindHandler<IPointerDownHandler>(hit);
        clickTarget = hit is null ? null : FindHandler<IPointerClickHandler>(hit);
        dragTarget = hit is null ? null : FindHandler<IDragHandler>(hit);
        data.PointerPress = downTarget ?? clickTarget;
        PressBeganFrame = Clock.FrameCount;
        PressBeganTime = Clock.RealtimeSinceStartup;
        pressPoll = poll;

        bool changedDoubleClick = IsChangedDoubleClick(pos, data.PointerPress ?? dragTarget);
        bool unseen = (downTarget is not null && !WasShown(downTarget)) || (clickTarget is not null && !WasShown(clickTarget))
            || (dragTarget is not null && !WasShown(dragTarget));
        if (changedDoubleClick || unseen)
        {
            // Held and released like any press, but it reaches nobody.
            downTarget = clickTarget = dragTarget = null;
            data.PointerPress = null;
            data.EligibleForClick = false;
            return;
        }

        var select = hit is null ? null : FindComponent<ISelectHandler>(hit);
        if (select != Selected) SetSelected(select);

        if (downTarget is not null) Send<IPointerDownHandler>(downTarget, static (h, e) => h.OnPointerDown(e));
        if (dragTarget is not null) Send<IInitializePotentialDragHandler>(dragTarget, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    /// <summary>Whether a press at <paramref name="pos"/> for <paramref name="target"/> is the second half of a double click whose first half went elsewhere.</summary>
    private bool IsChangedDoubleClick(Vector2 pos, SceneObject? target)
    {
        double now = Clock.RealtimeSinceStartup;
        bool follows = now - lastPressTime <= DoubleClickSeconds
            && Vector2.DistanceSquared(pos, lastPressPosition) <= (float)PixelDragThreshold * PixelDragThreshold;
        var first = lastPressTarget;
        lastPressTime = now;
        lastPressPosition = pos;
        lastPressTarget = target;
        return follows && target is not null && target != first;
    }

    private void Release(SceneObject? hit)
    {
        pressing = false;
        var press = data.PointerPress;
        if (press is not null && press.IsAlive) Send<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
        var clickNow = hit is null ? null : FindHandler<IPointerClickHandler>(hit);
        if (data.EligibleForClick && clickTarget is not null && clickTarget == clickNow && clickTarget.IsAlive
            && ShownSincePress(clickTarget))
            Send<IPointerClickHandler>(clickTarget, static (h, e) => h.OnPointerClick(e));
        if (data.Dragging && dragTarget is not null && dragTarget.IsAlive)
            Send<IEndDragHandler>(dragTarget, static (h, e) => h.OnEndDrag(e));
        data.Dragging = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        downTarget = clickTarget = dragTarget = null;
    }

    private void UpdateHover(SceneObject? hit)
    {
        chain.Clear();
        for (var o = hit; o is not null; o = o.Parent) chain.Add(o);
        for (int i = hovered.Count - 1; i >= 0; i--)
        {
            var o = hovered[i];
            if (chain.Contains(o)) continue;
            hovered.RemoveAt(i);
            if (o.IsAlive) SendOwn<IPointerExitHandler>(o, static (h, e) => h.OnPointerExit(e));
        }
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var o = chain[i];
            if (hovered.Contains(o)) continue;
            hovered.Add(o);
            SendOwn<IPointerEnterHandler>(o, static (h, e) => h.OnPointerEnter(e));
        }
    }

    /// <summary>The nearest object from <paramref name="o"/> up with an enabled component implementing <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject o) where T : class
    {
        for (var cur = o; cur is not null; cur = cur.Parent)
        {
            var comps = cur.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return cur;
        }
        return null;
    }

    private static T? FindComponent<T>(SceneObject o) where T : class
    {
        for (var cur = o; cur is not null; cur = cur.Parent)
        {
            var comps = cur.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t && comps[i].IsActiveAndEnabled) return t;
        }
        return null;
    }

    private void Send<T>(SceneObject target, Action<T, PointerEventData> call) where T : class => SendOwn(target, call);

    /// <summary>Calls every enabled handler on <paramref name="target"/> itself; a throwing handler is logged and the rest still run.</summary>
    private void SendOwn<T>(SceneObject target, Action<T, PointerEventData> call) where T : class
    {
        data.Used = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count && !data.Used; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try { call(h, data); }
            catch (Exception e) { Log.Exception(e, "[UI] " + comps[i].GetType().Name + " on '" + target.Path + "' failed"); }
            if (comps.Count <= i) break;
        }
    }
}
