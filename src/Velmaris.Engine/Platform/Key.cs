/*
 * Numbers keys from 0 without gaps, because they index InputState's per-key arrays.
 */
namespace Velmaris.Engine.Platform;

/// <summary>The keys the game reacts to.</summary>
public enum Key
{
    /// <summary>
    /// Replay ignores None, the default value.
    /// </summary>
    None, Escape, Enter, KeypadEnter, Space, Tab, Backspace, Delete,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, C, P, V, X, Z, F11,
}
