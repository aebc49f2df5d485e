using Velmaris.Engine.Scene;
using System.Numerics;
using Velmaris.Engine.Time;

namespace Velmaris.Engine.UI;

/// <summary>What happens when content is moved past its edges.</summary>
public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// Moves <see cref="Content"/> inside <see cref="Viewport"/> by dragging and the mouse wheel. Content
/// shorter than the viewport stays at its top. With elastic movement a drag past an edge stretches
/// like rubber and springs back in about <see cref="Elasticity"/> seconds; with inertia the content
/// keeps gliding after release, its speed multiplied by <see cref="DecelerationRate"/> per second.
/// Each wheel notch glides the content by <see cref="ScrollSensitivity"/> in about
/// <see cref="WheelSmoothTime"/>; notches add up, however close together they come, and a turn past an
/// edge overshoots a little and springs back. All motion runs on real time. The content must be a child of the viewport.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 velocity;
    private Vector2 wheelLeft;
    private bool dragging, scrolling;
    private Vector2 pointerStart, contentStart;
    private Vector2 prevPosition;
    private bool hasPrev;

    public RectTransform? Content { get; set; }

    /// <summary>The clipping area; the scroll view's own rect when unset.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Spring-back time in seconds after an elastic overshoot.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the gliding speed kept after one second, 0..1.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>Seconds of real time in which a wheel notch has done about two thirds of its movement.</summary>
    public float WheelSmoothTime { get; set; } = 0.05f;

    /// <summary>Current gliding speed in canvas units per second.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }

    /// <summary>Raised when the content moved, with the normalised position.</summary>
    public event Action<Vector2>? ValueChanged;

    private RectTransform ViewRect => Viewport ?? Owner.GetComponent<RectTransform>()!;

    /// <summary>Vertical position, 1 at the top of the content and 0 at the bottom; setting it moves the content.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content, Vector2.Zero)) return 0;
            float hidden = content.Height - view.Height;
            if (hidden <= 0) return content.Y > view.Y ? 1 : 0;
            return (view.Y - content.Y) / hidden;
        }
        set
        {
            if (Content is null || !Bounds(out var view, out var content, Vector2.Zero)) return;
            float hidden = content.Height - view.Height;
            float target = view.Y - value * hidden;
            var p = Content.AnchoredPosition;
            p.Y += target - content.Y;
            SetContentPosition(p);
            velocity.Y = 0;
        }
    }

    /// <summary>Stops gliding at once.</summary>
    public void StopMovement()
    {
        velocity = Vector2.Zero;
        wheelLeft = Vector2.Zero;
    }

    public void OnInitializePotentialDrag(PointerEventData e) => StopMovement();

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content is null || !ViewRect.ScreenToLocal(e.Position, out pointerStart)) return;
        contentStart = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content is null || !ViewRect.ScreenToLocal(e.Position, out var cursor)) return;
        var pos = contentStart + (cursor - pointerStart);
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        pos += offset;
        if (MovementType == ScrollMovement.Elastic && Bounds(out var view, out _, Vector2.Zero))
        {
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(pos);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content is null) return;
        var d = e.ScrollDelta;
        // The wheel's positive direction is away from the user, which should reveal what is above.
        d.Y = -d.Y;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X;
            d.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y;
            d.Y = 0;
        }
        // The turn glides (see LateUpdate) instead of jumping; a flick still gliding gives way to it.
        wheelLeft += d * ScrollSensitivity;
        velocity = Vector2.Zero;
        scrolling = true;
    }

    /// <summary>Moves the content by this frame's share of the wheel's remaining distance.</summary>
    private void GlideWheel(float dt)
    {
        float k = 1f - MathF.Exp(-dt / MathF.Max(0.001f, WheelSmoothTime));
        var step = wheelLeft * k;
        if ((wheelLeft - step).LengthSquared() < 0.25f) step = wheelLeft;
        wheelLeft -= step;
        var offset = CalculateOffset(step);
        if (MovementType == ScrollMovement.Clamped && offset != Vector2.Zero)
        {
            step += offset;
            wheelLeft = Vector2.Zero;
        }
        // Further past an edge the rest of the turn fades quickly and the spring pulls the content back.
        else if (offset.LengthSquared() > CalculateOffset(Vector2.Zero).LengthSquared() + 0.01f) wheelLeft *= 0.5f;
        SetContentPosition(Content!.AnchoredPosition + step);
        scrolling = true;
    }

    protected override void LateUpdate()
    {
        if (Content is null) return;
        float dt = Clock.UnscaledDelta;
        if (wheelLeft != Vector2.Zero && dt > 0 && !dragging) GlideWheel(dt);
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            var pos = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = RectTransform.Get(offset, axis);
                float v = RectTransform.Get(velocity, axis);
                float p = RectTransform.Get(pos, axis);
                if (MovementType == ScrollMovement.Elastic && off != 0)
                {
                    float smooth = Elasticity;
                    if (scrolling) smooth *= 3f;
                    p = SmoothDamp(p, p + off, ref v, smooth, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                RectTransform.Set(ref velocity, axis, v);
                RectTransform.Set(ref pos, axis, p);
            }
            if (MovementType == ScrollMovement.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
            SetContentPosition(pos);
        }
        if (dragging && Inertia && dt > 0 && hasPrev)
        {
            var newVelocity = (Content.AnchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(dt * 10, 1));
        }
        prevPosition = Content.AnchoredPosition;
        hasPrev = true;
        scrolling = false;
    }

    protected override void OnDisable()
    {
        dragging = false;
        scrolling = false;
        velocity = Vector2.Zero;
        wheelLeft = Vector2.Zero;
        hasPrev = false;
    }

    private void SetContentPosition(Vector2 pos)
    {
        if (Content is null) return;
        if (!Horizontal) pos.X = Content.AnchoredPosition.X;
        if (!Vertical) pos.Y = Content.AnchoredPosition.Y;
        if (pos == Content.AnchoredPosition) return;
        Content.AnchoredPosition = pos;
        ValueChanged?.Invoke(new Vector2(0, VerticalNormalizedPosition));
    }

    /// <summary>
    /// The viewport rect and the content's rect in the viewport's space, with the content moved by
    /// <paramref name="delta"/>. The content's placement is that of the last layout plus whatever its
    /// anchored position moved since, so drags within a frame see their own effect.
    /// </summary>
    private bool Bounds(out Rect view, out Rect content, Vector2 delta)
    {
        view = default;
        content = default;
        if (Content is null) return false;
        var vr = ViewRect;
        vr.EnsureLayout();
        view = new Rect(vr.rectMin.X, vr.rectMin.Y, vr.size.X, vr.size.Y);
        var c = Content;
        var moved = c.AnchoredPosition - c.anchoredAtLayout + delta;
        var min = c.localPivot + moved + c.rectMin;
        var size = c.size;
        // Content smaller than the view is treated as filling it, pinned by its pivot (top for a list).
        var excess = view.Size - size;
        if (excess.X > 0) { size.X = view.Width; min.X = c.localPivot.X + moved.X - c.Pivot.X * size.X; }
        if (excess.Y > 0) { size.Y = view.Height; min.Y = c.localPivot.Y + moved.Y - c.Pivot.Y * size.Y; }
        content = new Rect(min.X, min.Y, size.X, size.Y);
        return true;
    }

    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovement.Unrestricted || !Bounds(out var view, out var content, delta)) return Vector2.Zero;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            float minOff = view.XMin - content.XMin, maxOff = view.XMax - content.XMax;
            if (minOff < -0.001f) offset.X = minOff;
            else if (maxOff > 0.001f) offset.X = maxOff;
        }
        if (Vertical)
        {
            float maxOff = view.YMax - content.YMax, minOff = view.YMin - content.YMin;
            if (maxOff > 0.001f) offset.Y = maxOff;
            else if (minOff < -0.001f) offset.Y = minOff;
        }
        return offset;
    }

    /// <summary>How far content follows a drag of <paramref name="over"/> units past an edge: less and less the further it goes.</summary>
    internal static float RubberDelta(float over, float viewSize) =>
        (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    /// <summary>A critically damped spring towards <paramref name="target"/> reaching it in about <paramref name="smoothTime"/> seconds.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
