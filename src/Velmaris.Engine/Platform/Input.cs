using System.Numerics;

namespace Velmaris.Engine.Platform;

/// <summary>
/// The input of the current frame of the running host, replayed from the backend's ordered events
/// before any per-frame step. Positions are in screen pixels with the origin at the top-left corner
/// of the window. Per-frame flags keep every event of the frame: a key pressed and released between
/// two frames is both down and up in the next one. Code that must see the order (text editing, UI
/// clicks) walks <see cref="Events"/>.
/// </summary>
public static class Input
{
    private static InputState State => HostContext.Require<IPlatformHost>("Input").Input;

    /// <summary>The events of this frame, oldest first, each with the modifiers held at its time.</summary>
    public static ReadOnlySpan<InputEvent> Events => State.Queue.Events;

    /// <summary>The pointer (mouse or first touch), in screen pixels, after this frame's events.</summary>
    public static Vector2 PointerPosition => State.PointerPosition;

    /// <summary>Whether the primary pointer button is held after this frame's events.</summary>
    public static bool PointerHeld => State.PointerHeld;

    /// <summary>The primary pointer button went down in this frame (at least once).</summary>
    public static bool PointerPressed => State.PointerPresses > 0;

    /// <summary>The primary pointer button went up in this frame (at least once).</summary>
    public static bool PointerReleased => State.PointerReleases > 0;

    /// <summary>How many times the primary pointer button went down in this frame.</summary>
    public static int PointerPressCount => State.PointerPresses;

    /// <summary>Mouse wheel movement in this frame, in notches summed over its events (positive: away from the user).</summary>
    public static float WheelDelta => State.WheelDelta;

    /// <summary>Characters committed by the keyboard or an input method in this frame.</summary>
    public static string TypedText => State.TypedText;

    public static bool GetKey(Key k) => State.GetKey(k);

    /// <summary>The key went down (or repeated) in this frame.</summary>
    public static bool GetKeyDown(Key k) => State.GetKeyDownCount(k) > 0;

    /// <summary>How many times the key went down or repeated in this frame.</summary>
    public static int GetKeyDownCount(Key k) => State.GetKeyDownCount(k);

    public static bool GetKeyUp(Key k) => State.GetKeyUp(k);

    /// <summary>Either control key is held.</summary>
    public static bool Control => (State.Modifiers & KeyModifiers.Control) != 0;

    /// <summary>Either shift key is held.</summary>
    public static bool Shift => (State.Modifiers & KeyModifiers.Shift) != 0;

    /// <summary>The system clipboard as text, kept by the running host's backend.</summary>
    public static string ClipboardText
    {
        get => HostContext.Require<IPlatformHost>("Input.ClipboardText").Clipboard;
        set => HostContext.Require<IPlatformHost>("Input.ClipboardText").Clipboard = value ?? "";
    }
}
