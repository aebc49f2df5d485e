using System.Numerics;

namespace Velmaris.Engine.Platform;

/// <summary>What an <see cref="InputEvent"/> reports.</summary>
public enum InputEventKind : byte
{
    /// <summary>The pointer moved to <see cref="InputEvent.Position"/>.</summary>
    PointerMove,
    /// <summary>The primary pointer button (left mouse button, first touch) went down at <see cref="InputEvent.Position"/>.</summary>
    PointerDown,
    /// <summary>The primary pointer button went up at <see cref="InputEvent.Position"/>.</summary>
    PointerUp,
    /// <summary>The wheel turned by <see cref="InputEvent.Wheel"/> notches (fractions from touchpads).</summary>
    Wheel,
    /// <summary><see cref="InputEvent.Key"/> went down, or repeats while held when <see cref="InputEvent.Repeat"/>.</summary>
    KeyDown,
    /// <summary><see cref="InputEvent.Key"/> went up.</summary>
    KeyUp,
    /// <summary>Characters committed by the keyboard or an input method (<see cref="InputEvent.Text"/>).</summary>
    Text,
    /// <summary>
    /// The text an input method is composing (<see cref="InputEvent.Text"/>, not yet committed) changed; it
    /// replaces the previous composition, and empty text ends it without committing anything.
    /// <see cref="InputEvent.Cursor"/> is the cursor within it.
    /// </summary>
    Composition,
}

/// <summary>The modifier keys held when an event happened.</summary>
[Flags]
public enum KeyModifiers : byte
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

/// <summary>
/// One thing the player did, as the backend saw it, in the order it happened. Positions are window
/// pixels with the origin at the top-left corner. Backends make events with the factory methods and
/// add them to the frame's <see cref="InputQueue"/>; <see cref="Modifiers"/> is filled in by
/// <see cref="Input"/> from the keys held at that point of the queue.
/// </summary>
public readonly struct InputEvent
{
    public InputEventKind Kind { get; init; }

    /// <summary>Where the pointer was, for pointer events (window pixels, top-left origin).</summary>
    public Vector2 Position { get; init; }

    /// <summary>Wheel notches for <see cref="InputEventKind.Wheel"/>; positive is away from the user.</summary>
    public float Wheel { get; init; }

    public Key Key { get; init; }

    /// <summary>A key-down sent by auto-repeat while the key is held.</summary>
    public bool Repeat { get; init; }

    /// <summary>The committed characters of a <see cref="InputEventKind.Text"/> event, or the composing text of a <see cref="InputEventKind.Composition"/>.</summary>
    public string? Text { get; init; }

    /// <summary>The cursor within the composing text of a <see cref="InputEventKind.Composition"/>, in UTF-16 units (0..its length).</summary>
    public int Cursor { get; init; }

    /// <summary>Shift, Control and Alt as held when the event happened.</summary>
    public KeyModifiers Modifiers { get; init; }

    public static InputEvent PointerMove(float x, float y) => new() { Kind = InputEventKind.PointerMove, Position = new Vector2(x, y) };
    public static InputEvent PointerDown(float x, float y) => new() { Kind = InputEventKind.PointerDown, Position = new Vector2(x, y) };
    public static InputEvent PointerUp(float x, float y) => new() { Kind = InputEventKind.PointerUp, Position = new Vector2(x, y) };
    public static InputEvent WheelTurn(float notches) => new() { Kind = InputEventKind.Wheel, Wheel = notches };
    public static InputEvent KeyPress(Key key, bool repeat = false) => new() { Kind = InputEventKind.KeyDown, Key = key, Repeat = repeat };
    public static InputEvent KeyRelease(Key key) => new() { Kind = InputEventKind.KeyUp, Key = key };
    public static InputEvent Typed(string text) => new() { Kind = InputEventKind.Text, Text = text };

    /// <summary>An input method's composing text (empty: the composition ended), with its cursor clamped into it.</summary>
    public static InputEvent Composing(string text, int cursor) =>
        new() { Kind = InputEventKind.Composition, Text = text ?? "", Cursor = Math.Clamp(cursor, 0, (text ?? "").Length) };

    /// <summary>
    /// A key after which the game may move the keyboard focus (Tab, Enter, the back key): text and editing
    /// keys that came before it belong to the field focused before it, those after it to the one after it.
    /// </summary>
    public bool MayMoveFocus => Kind == InputEventKind.KeyDown && Key is Key.Tab or Key.Enter or Key.KeypadEnter or Key.Escape;

    /// <summary>Text, a composition, or a key that edits the focused field (every key but the focus keys and the modifiers).</summary>
    public bool EditsText => Kind switch
    {
        InputEventKind.Text or InputEventKind.Composition => true,
        InputEventKind.KeyDown => !MayMoveFocus && Key is not (Key.None or Key.LeftShift or Key.RightShift
            or Key.LeftControl or Key.RightControl or Key.LeftAlt or Key.RightAlt),
        _ => false,
    };

    public bool IsPointer => Kind is InputEventKind.PointerMove or InputEventKind.PointerDown or InputEventKind.PointerUp;

    public override string ToString() => Kind switch
    {
        InputEventKind.Wheel => "Wheel " + Wheel,
        InputEventKind.KeyDown or InputEventKind.KeyUp => Kind + " " + Key + (Repeat ? " (repeat)" : ""),
        InputEventKind.Text => "Text \"" + Text + "\"",
        InputEventKind.Composition => "Composition \"" + Text + "\" at " + Cursor,
        _ => Kind + " " + Position,
    };
}
