using Velmaris.Engine.Scene;
using System.Numerics;

namespace Velmaris.Engine.UI;

/// <summary>
/// One pointer's state as handed to handlers. Positions are screen pixels with the origin at the
/// bottom-left corner (y up, like canvas space). The mouse's left button has pointer id −1; touches
/// count from 0.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; } = -1;

    /// <summary>Current position in screen pixels (bottom-left origin).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down, in pixels.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement in notches; positive y is away from the user.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>True once the pointer moved beyond the drag threshold while pressed.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>Whether a release would still count as a click (false after a drag began).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>The object that received the pointer down (or would receive the click).</summary>
    public Scene.SceneObject? PointerPress { get; internal set; }

    /// <summary>The object under the pointer (the graphic hit), or null.</summary>
    public Scene.SceneObject? Hit { get; internal set; }

    /// <summary>Set by a handler to stop an event from reaching further components of the same object.</summary>
    public bool Used { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>Something that can hold keyboard focus (input fields).</summary>
public interface ISelectHandler
{
    void OnSelect();
    void OnDeselect();
}
