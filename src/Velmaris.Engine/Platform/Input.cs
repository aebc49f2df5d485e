using System.Numerics;
using System.Text;

namespace Velmaris.Engine.Platform;

/// <summary>
/// The input of the current frame, filled by the backend before any per-frame step. Positions are in
/// screen pixels with the origin at the top-left corner of the window.
/// </summary>
public static class Input
{
    private static readonly bool[] held = new bool[Enum.GetValues<Key>().Length];
    private static readonly bool[] down = new bool[held.Length];
    private static readonly bool[] up = new bool[held.Length];
    private static readonly StringBuilder typed = new();

    /// <summary>The pointer (mouse or first touch), in screen pixels.</summary>
    public static Vector2 PointerPosition { get; private set; }

    /// <summary>Whether the primary pointer button is held.</summary>
    public static bool PointerHeld { get; private set; }

    /// <summary>The primary pointer button went down in this frame.</summary>
    public static bool PointerPressed { get; private set; }

    /// <summary>The primary pointer button went up in this frame.</summary>
    public static bool PointerReleased { get; private set; }

    /// <summary>Mouse wheel movement in this frame, in notches (positive: away from the user).</summary>
    public static float WheelDelta { get; private set; }

    /// <summary>Characters committed by the keyboard or an input method in this frame.</summary>
    public static string TypedText { get; private set; } = "";

    public static bool GetKey(Key k) => held[(int)k];
    public static bool GetKeyDown(Key k) => down[(int)k];
    public static bool GetKeyUp(Key k) => up[(int)k];

    /// <summary>Either control key is held.</summary>
    public static bool Control => held[(int)Key.LeftControl] || held[(int)Key.RightControl];

    /// <summary>Either shift key is held.</summary>
    public static bool Shift => held[(int)Key.LeftShift] || held[(int)Key.RightShift];

    private static string memoryClipboard = "";

    /// <summary>The system clipboard as text, kept by the running host's backend (in memory without a host).</summary>
    public static string ClipboardText
    {
        get => EngineHost.Current is { } host ? host.Clipboard : memoryClipboard;
        set
        {
            if (EngineHost.Current is { } host) host.Clipboard = value ?? "";
            else memoryClipboard = value ?? "";
        }
    }

    /// <summary>Starts a new frame of input: per-frame edges are cleared, held state stays.</summary>
    internal static void BeginFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        PointerPressed = PointerReleased = false;
        WheelDelta = 0;
        if (typed.Length > 0) typed.Clear();
        if (TypedText.Length > 0) TypedText = "";
    }

    /// <summary>Finishes filling the frame (the typed text becomes visible).</summary>
    internal static void EndFill()
    {
        if (typed.Length > 0) TypedText = typed.ToString();
    }

    public static void FeedPointerMove(Vector2 p) => PointerPosition = p;

    public static void FeedPointerButton(bool pressed)
    {
        if (pressed == PointerHeld) return;
        PointerHeld = pressed;
        if (pressed) PointerPressed = true; else PointerReleased = true;
    }

    public static void FeedWheel(float notches) => WheelDelta += notches;

    public static void FeedKey(Key k, bool pressed)
    {
        if (k == Key.None || held[(int)k] == pressed) return;
        held[(int)k] = pressed;
        if (pressed) down[(int)k] = true; else up[(int)k] = true;
    }

    /// <summary>A key that was pressed and released within one frame (auto-repeat, injected taps).</summary>
    public static void FeedKeyTap(Key k)
    {
        if (k == Key.None) return;
        down[(int)k] = true;
        up[(int)k] = true;
    }

    public static void FeedText(string s) => typed.Append(s);

    public static void FeedChar(int codepoint)
    {
        if (codepoint is < 0 or > 0x10FFFF) return;
        if (codepoint < 0x10000) typed.Append((char)codepoint);
        else typed.Append(char.ConvertFromUtf32(codepoint));
    }

    internal static void Reset()
    {
        Array.Clear(held);
        BeginFrame();
        PointerHeld = false;
        PointerPosition = Vector2.Zero;
    }
}
