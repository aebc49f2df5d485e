namespace Velmaris.Engine.Backends.Raylib;

/// <summary>
/// The characters key codes were bound to for a moment, oldest first, and which press each belongs to.
/// Tools that type a character the layout lacks bind it to a spare key code before the press and again
/// before the release, taking the binding back after each; so a press takes the oldest binding of its
/// key code, and its release the next one when that binds the same character again. Bindings older than
/// <see cref="MaxAgeMs"/> are forgotten. Not thread-safe: the watcher guards it.
/// </summary>
internal sealed class KeyBindings
{
    public const int MaxKeyCode = 255;
    public const long MaxAgeMs = 1000;
    private const int MaxPerCode = 64;

    private readonly Queue<(ulong Sym, long At)>?[] bindings = new Queue<(ulong, long)>?[MaxKeyCode + 1];
    private readonly ulong[] pressed = new ulong[MaxKeyCode + 1];

    /// <summary><paramref name="keycode"/> was bound to the key symbol <paramref name="sym"/> at <paramref name="nowMs"/>.</summary>
    public void Bound(int keycode, ulong sym, long nowMs)
    {
        if (keycode is < 0 or > MaxKeyCode || sym == 0) return;
        var q = bindings[keycode] ??= new Queue<(ulong, long)>();
        if (q.Count >= MaxPerCode) q.Dequeue();
        q.Enqueue((sym, nowMs));
    }

    /// <summary>A press of <paramref name="keycode"/>: the character of the oldest recent binding, which it takes up, or null.</summary>
    public string? TakePress(int keycode, long nowMs)
    {
        if (keycode is < 0 or > MaxKeyCode) return null;
        var q = Recent(keycode, nowMs);
        pressed[keycode] = q is { Count: > 0 } ? q.Dequeue().Sym : 0;
        return pressed[keycode] == 0 ? null : KeysymText(pressed[keycode]);
    }

    /// <summary>A release of <paramref name="keycode"/>: takes up the next binding when it binds the pressed character again.</summary>
    public void TakeRelease(int keycode, long nowMs)
    {
        if (keycode is < 0 or > MaxKeyCode) return;
        var q = Recent(keycode, nowMs);
        if (q is { Count: > 0 } && pressed[keycode] != 0 && q.Peek().Sym == pressed[keycode]) q.Dequeue();
        pressed[keycode] = 0;
    }

    private Queue<(ulong Sym, long At)>? Recent(int keycode, long nowMs)
    {
        var q = bindings[keycode];
        while (q is { Count: > 0 } && nowMs - q.Peek().At > MaxAgeMs) q.Dequeue();
        return q;
    }

    /// <summary>The character of an X key symbol: Unicode symbols and Latin-1; null for other symbols and control characters.</summary>
    public static string? KeysymText(ulong sym)
    {
        int cp = sym switch
        {
            >= 0x20 and <= 0x7E or >= 0xA0 and <= 0xFF => (int)sym,
            >= 0x010000A0 and <= 0x0110FFFF => (int)(sym - 0x01000000),
            _ => -1,
        };
        if (cp < 0 || cp is >= 0xD800 and <= 0xDFFF) return null;
        return char.ConvertFromUtf32(cp);
    }
}
