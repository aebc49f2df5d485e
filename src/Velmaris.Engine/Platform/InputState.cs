using System.Numerics;
using System.Text;

namespace Velmaris.Engine.Platform;

/// <summary>
/// The input of one host: what is held, and what the current frame's events did. Each frame the host
/// clears the per-frame part, lets the backend fill <see cref="Queue"/> and replays it here in order;
/// <see cref="Input"/> shows the running host's state to the game.
/// </summary>
internal sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] held = new bool[KeyCount];
    private readonly int[] downs = new int[KeyCount];
    private readonly bool[] up = new bool[KeyCount];
    private readonly StringBuilder typed = new();
    // Events that came in an earlier poll but belong to a later frame (see InputQueue.FrameLength), oldest first.
    private readonly List<InputEvent> later = new();

    /// <summary>The events of the current frame, oldest first, with their modifiers stamped.</summary>
    public readonly InputQueue Queue = new();

    public Vector2 PointerPosition;
    public bool PointerHeld;
    public int PointerPresses;
    public int PointerReleases;
    public float WheelDelta;
    public string TypedText = "";

    public bool GetKey(Key k) => held[(int)k];
    public int GetKeyDownCount(Key k) => downs[(int)k];
    public bool GetKeyUp(Key k) => up[(int)k];

    public KeyModifiers Modifiers =>
        (held[(int)Key.LeftShift] || held[(int)Key.RightShift] ? KeyModifiers.Shift : 0)
        | (held[(int)Key.LeftControl] || held[(int)Key.RightControl] ? KeyModifiers.Control : 0)
        | (held[(int)Key.LeftAlt] || held[(int)Key.RightAlt] ? KeyModifiers.Alt : 0);

    /// <summary>
    /// Starts a new frame: the last frame's events and edges go, held state stays. Events held back from
    /// the last poll come first in the new queue, before whatever the backend adds.
    /// </summary>
    public void BeginFrame()
    {
        Queue.Clear();
        foreach (var e in later) Queue.Add(e);
        later.Clear();
        Array.Clear(downs);
        Array.Clear(up);
        PointerPresses = PointerReleases = 0;
        WheelDelta = 0;
        typed.Clear();
        TypedText = "";
    }

    /// <summary>
    /// Replays the events the backend added to <see cref="Queue"/>, in order. A frame takes them only up to
    /// where a key that may move the focus meets text (<see cref="InputQueue.FrameLength"/>); the rest wait
    /// for the next frames.
    /// </summary>
    public void Replay()
    {
        Queue.MoveTail(Queue.FrameLength(), later);
        var events = Queue.Events;
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    PointerPosition = e.Position;
                    break;
                case InputEventKind.PointerDown:
                    PointerPosition = e.Position;
                    PointerHeld = true;
                    PointerPresses++;
                    break;
                case InputEventKind.PointerUp:
                    PointerPosition = e.Position;
                    // A release without its press (the press happened before the window had focus) is not a release.
                    if (!PointerHeld) break;
                    PointerHeld = false;
                    PointerReleases++;
                    break;
                case InputEventKind.Wheel:
                    WheelDelta += e.Wheel;
                    break;
                case InputEventKind.KeyDown:
                    if (e.Key == Key.None) break;
                    held[(int)e.Key] = true;
                    downs[(int)e.Key]++;
                    break;
                case InputEventKind.KeyUp:
                    if (e.Key == Key.None || !held[(int)e.Key]) break;
                    held[(int)e.Key] = false;
                    up[(int)e.Key] = true;
                    break;
                case InputEventKind.Text:
                    typed.Append(e.Text);
                    break;
            }
            // The modifiers at this point of the queue (a modifier's own event already counts).
            Queue.Set(i, e with { Modifiers = Modifiers });
        }
        if (typed.Length > 0) TypedText = typed.ToString();
    }

    /// <summary>Nothing held, nothing pressed, the pointer at the origin.</summary>
    public void Reset()
    {
        later.Clear();
        Array.Clear(held);
        BeginFrame();
        PointerHeld = false;
        PointerPosition = Vector2.Zero;
    }
}
