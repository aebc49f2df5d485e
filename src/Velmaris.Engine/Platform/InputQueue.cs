namespace Velmaris.Engine.Platform;

/// <summary>
/// The input events of one frame, oldest first. The host hands an empty queue to
/// <c>IBackend.PollInput</c>, which adds everything that happened since the last poll in the order
/// it happened (a press and release between two polls are two events); <see cref="Input"/> then
/// replays the queue, so per-frame state, UI clicks and text editing see every event. Main thread only.
/// </summary>
public sealed class InputQueue
{
    private InputEvent[] items = new InputEvent[32];

    public int Count { get; private set; }

    /// <summary>The events added so far, oldest first.</summary>
    public ReadOnlySpan<InputEvent> Events => items.AsSpan(0, Count);

    public void Add(in InputEvent e)
    {
        if (Count == items.Length) Array.Resize(ref items, Count * 2);
        items[Count++] = e;
    }

    public void PointerMove(float x, float y) => Add(InputEvent.PointerMove(x, y));
    public void PointerDown(float x, float y) => Add(InputEvent.PointerDown(x, y));
    public void PointerUp(float x, float y) => Add(InputEvent.PointerUp(x, y));
    public void Wheel(float notches) => Add(InputEvent.WheelTurn(notches));
    public void KeyDown(Key key, bool repeat = false) => Add(InputEvent.KeyPress(key, repeat));
    public void KeyUp(Key key) => Add(InputEvent.KeyRelease(key));

    /// <summary>Adds committed text; empty text adds nothing.</summary>
    public void Text(string text)
    {
        if (!string.IsNullOrEmpty(text)) Add(InputEvent.Typed(text));
    }

    /// <summary>Adds one character by its code point; invalid code points and surrogates are dropped.</summary>
    public void Char(int codepoint)
    {
        if (codepoint is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF)) return;
        Text(char.ConvertFromUtf32(codepoint));
    }

    /// <summary>Sets the text an input method is composing (empty: the composition ended) and its cursor within it.</summary>
    public void Composition(string text, int cursor) => Add(InputEvent.Composing(text, cursor));

    /// <summary>
    /// How many of the events, from the oldest, make one frame so that every frame sees keys and text in
    /// the order they came: a key that may move the focus (<see cref="InputEvent.MayMoveFocus"/>) never
    /// shares a frame with text or editing keys, so the text before it reaches the field focused before it,
    /// and the text after it the field focused after the game has seen the key; a pointer press (which
    /// moves the focus before any update) starts a new frame when text came before it. Several focus keys
    /// in a row stay together, as do presses with the text after them.
    /// </summary>
    public int FrameLength()
    {
        bool editing = false, focusKey = false;
        var events = Events;
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            if (e.MayMoveFocus)
            {
                if (editing) return i;
                focusKey = true;
            }
            else if (e.Kind == InputEventKind.PointerDown)
            {
                if (editing) return i;
            }
            else if (e.EditsText)
            {
                if (focusKey) return i;
                editing = true;
            }
        }
        return events.Length;
    }

    /// <summary>Keeps the first <paramref name="count"/> events and moves the others, oldest first, to <paramref name="rest"/>.</summary>
    internal void MoveTail(int count, List<InputEvent> rest)
    {
        for (int i = count; i < Count; i++) rest.Add(items[i]);
        if (count >= Count) return;
        Array.Clear(items, count, Count - count);
        Count = count;
    }

    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
    }

    /// <summary>Overwrites the event at <paramref name="index"/> (the input state stamps modifiers).</summary>
    internal void Set(int index, in InputEvent e) => items[index] = e;
}
