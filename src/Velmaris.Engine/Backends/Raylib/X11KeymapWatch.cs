using System.Runtime.InteropServices;
using Velmaris.Engine.Platform;

namespace Velmaris.Engine.Backends.Raylib;

/// <summary>
/// Remembers, on a connection and a thread of its own, the symbol each key code was bound to, as the
/// binding is made. Tools that type characters the keyboard layout lacks (xdotool, remote desktops)
/// bind the character to a spare key code, press it and take the binding back a few milliseconds
/// later. The window reads its events once a frame, and by then the X library looks the key up in the
/// restored map and finds nothing (or the next character's binding), so the character would be lost
/// or wrong; the window asks this watcher instead for a key its own map has no character for
/// (<see cref="KeyBindings"/> pairs bindings with presses).
/// </summary>
internal sealed unsafe class X11KeymapWatch : IDisposable
{
    private const int MappingNotify = 34, MinKeyCode = 8;
    private const uint XkbUseCoreKbd = 0x100, XkbMapNotifyMask = 1 << 1;

    private readonly nint display;
    private readonly Thread thread;
    private readonly object gate = new();
    private readonly KeyBindings bindings = new();
    // What the watcher last read for each key code (its first symbol); watcher thread only.
    private readonly ulong[] known = new ulong[KeyBindings.MaxKeyCode + 1];
    private readonly int xkbEvent = -1;
    private volatile bool stopping;

    private X11KeymapWatch(nint display)
    {
        this.display = display;
        // The X library speaks XKB, and an XKB client hears of key map changes only through XKB's own event.
        int opcode, eventBase, errorBase, major = 1, minor = 0;
        if (XkbQueryExtension(display, &opcode, &eventBase, &errorBase, &major, &minor) != 0
            && XkbSelectEvents(display, XkbUseCoreKbd, XkbMapNotifyMask, XkbMapNotifyMask) != 0)
            xkbEvent = eventBase;
        Read(record: false);
        thread = new Thread(Run) { IsBackground = true, Name = "X11 key map" };
        thread.Start();
    }

    /// <summary>Starts watching the display named by DISPLAY; null when it cannot be opened.</summary>
    public static X11KeymapWatch? Start()
    {
        try
        {
            nint d = XOpenDisplay(0);
            return d == 0 ? null : new X11KeymapWatch(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>A press of <paramref name="keycode"/>: the character a tool bound it to for this press, or null.</summary>
    public string? TakePress(int keycode)
    {
        lock (gate) return bindings.TakePress(keycode, Environment.TickCount64);
    }

    /// <summary>A release of <paramref name="keycode"/> (takes up the binding made for it).</summary>
    public void TakeRelease(int keycode)
    {
        lock (gate) bindings.TakeRelease(keycode, Environment.TickCount64);
    }

    private void Run()
    {
        var fds = new PollFd { Fd = XConnectionNumber(display), Events = 1 };
        var ev = stackalloc long[24];
        try
        {
            while (!stopping)
            {
                if (XPending(display) == 0)
                {
                    poll(&fds, 1, 100);
                    continue;
                }
                XNextEvent(display, ev);
                int type = (int)ev[0];
                if (type == MappingNotify || type == xkbEvent) Read(record: true);
            }
        }
        catch (Exception e)
        {
            Log.Warning("[Window] 键位映射监视停止: " + e.Message);
        }
    }

    /// <summary>
    /// Reads the whole key map; with <paramref name="record"/>, every key code that now has a symbol it did
    /// not have at the last reading counts as bound to it.
    /// </summary>
    private void Read(bool record)
    {
        int minCode, maxCode, perCode;
        XDisplayKeycodes(display, &minCode, &maxCode);
        minCode = Math.Max(minCode, MinKeyCode);
        maxCode = Math.Min(maxCode, KeyBindings.MaxKeyCode);
        if (maxCode < minCode) return;
        ulong* map = XGetKeyboardMapping(display, (byte)minCode, maxCode - minCode + 1, &perCode);
        if (map == null) return;
        try
        {
            long now = Environment.TickCount64;
            lock (gate)
            {
                for (int code = minCode; code <= maxCode; code++)
                {
                    ulong sym = map[(code - minCode) * perCode];
                    if (sym == known[code]) continue;
                    known[code] = sym;
                    if (record) bindings.Bound(code, sym, now);
                }
            }
        }
        finally { XFree(map); }
    }

    public void Dispose()
    {
        if (stopping) return;
        stopping = true;
        if (thread.Join(500)) XCloseDisplay(display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int poll(PollFd* fds, nuint count, int timeout);

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XConnectionNumber(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XPending(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(nint display, long* ev);

    [DllImport("libX11.so.6")]
    private static extern ulong* XGetKeyboardMapping(nint display, byte first, int count, int* perCode);

    [DllImport("libX11.so.6")]
    private static extern int XFree(void* data);

    [DllImport("libX11.so.6")]
    private static extern int XDisplayKeycodes(nint display, int* minCode, int* maxCode);

    [DllImport("libX11.so.6")]
    private static extern int XkbQueryExtension(nint display, int* opcode, int* eventBase, int* errorBase, int* major, int* minor);

    [DllImport("libX11.so.6")]
    private static extern int XkbSelectEvents(nint display, uint device, ulong affect, ulong values);
}
