using System.Runtime.InteropServices;
using SDL;
using Velmaris.Engine.Platform;
using static SDL.SDL3;

namespace Velmaris.Engine.Backends.Raylib;

/// <summary>
/// The desktop window through SDL: an OpenGL 3.3 core context without window-level multisampling, the
/// window's identity (application id, icon), full screen, the clipboard, and the ordered
/// event queue of mouse, keyboard, text, gamepads and the window itself. SDL picks X11 or Wayland.
/// </summary>
internal sealed unsafe class SdlWindow : IDisposable
{
    private readonly SDL_Window* window;
    private readonly SDL_GLContextState* context;
    private readonly Dictionary<SDL_JoystickID, nint> gamepads = new();
    private readonly X11KeymapWatch? keymapWatch;
    private bool disposed;
    private bool coveringScreen;
    private SDL_Rect windowed;

    /// <summary>
    /// Starts SDL's video. A display that refuses the connection for a moment (an X server busy with
    /// other clients that connect at the same time, as test processes side by side do) is asked again a
    /// few times, up to about a second and a half, before the window is given up.
    /// </summary>
    private static void InitVideo()
    {
        const int attempts = 5;
        for (int attempt = 1; ; attempt++)
        {
            if (SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_GAMEPAD)) return;
            string why = SDL_GetError() ?? "";
            // "x11 not available": the driver could not open the display; anything else will not change by waiting.
            if (attempt == attempts || !why.EndsWith("not available", StringComparison.Ordinal))
                throw new InvalidOperationException("无法打开窗口: " + why + "；请在图形桌面中运行，或使用 --headless。");
            Log.Warning("[Window] " + why + ", trying again in " + (100 << (attempt - 1)) + " ms");
            Thread.Sleep(100 << (attempt - 1));
        }
    }

    /// <summary>Opens a hidden window with its GL context current; <see cref="Show"/> maps it.</summary>
    public SdlWindow(string title, string appId, int width, int height, bool vsync)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("没有可用的显示器 (DISPLAY 未设置)；请在图形桌面中运行，或使用 --headless。");
        // Without a Wayland display SDL would still probe for one, and the Wayland library complains on
        // standard error when the session has no runtime folder (a virtual display, a root shell).
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER")))
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
        // The application id names the window to the desktop: WM_CLASS on X11, the app id on Wayland.
        SDL_SetHint(SDL_HINT_APP_ID, appId);
        SDL_SetAppMetadata(title, null, appId);
        // SDL would hold the screen saver off for as long as the window is open; the screen saver stays the desktop's to run.
        SDL_SetHint(SDL_HINT_VIDEO_ALLOW_SCREENSAVER, "1");
        // The text fields draw an input method's composition themselves (at the caret, underlined); the
        // input method shows only its candidate list, placed beside the caret (SetTextInputArea).
        SDL_SetHint(SDL_HINT_IME_IMPLEMENTED_UI, "composition");
        FindInputMethod();
        InitVideo();
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_MULTISAMPLEBUFFERS, 0);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_MULTISAMPLESAMPLES, 0);
        window = SDL_CreateWindow(title, width, height,
            // On a scaled screen the frame is drawn at the screen's own pixels, not enlarged by the desktop.
            SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIDDEN
            | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
        if (window == null)
        {
            string why = SDL_GetError() ?? "";
            SDL_Quit();
            throw new InvalidOperationException("无法打开窗口 (" + why + ")；请检查显卡驱动，或使用 --headless。");
        }
        context = SDL_GL_CreateContext(window);
        if (context == null)
        {
            string why = SDL_GetError() ?? "";
            SDL_DestroyWindow(window);
            SDL_Quit();
            throw new InvalidOperationException("无法打开窗口 (OpenGL 3.3 不可用: " + why + ")；请检查显卡驱动，或使用 --headless。");
        }
        Log.Info("[Window] " + SDL_GetCurrentVideoDriver() + ", " + PixelSize.W + " × " + PixelSize.H);
        SetX11Identity(appId, title);
        if (SDL_GetCurrentVideoDriver() == "x11") keymapWatch = X11KeymapWatch.Start();
        SDL_GL_MakeCurrent(window, context);
        SDL_GL_SetSwapInterval(vsync ? 1 : 0);
        GetProcAddress = NativeLibrary.GetExport(NativeLibrary.Load("SDL3", typeof(SDL_Event).Assembly, null), "SDL_GL_GetProcAddress");
    }

    /// <summary>
    /// X11 programs reach the desktop's input method (ibus, fcitx) through XMODIFIERS. A session that names
    /// its input method only to GTK and Qt gets it named for X11 too, before SDL opens its connection to it.
    /// </summary>
    private static void FindInputMethod()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XMODIFIERS"))) return;
        string im = (Environment.GetEnvironmentVariable("GTK_IM_MODULE") ?? Environment.GetEnvironmentVariable("QT_IM_MODULE") ?? "").ToLowerInvariant();
        string? name = im switch { "ibus" => "ibus", "fcitx" or "fcitx5" => "fcitx", _ => null };
        if (name is null) return;
        try { setenv("XMODIFIERS", "@im=" + name, 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // The X library reads the process environment, which Environment.SetEnvironmentVariable does not change.
    [DllImport("libc")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>Shows <paramref name="title"/> in the title bar (on X11 also as the UTF-8 WM_NAME).</summary>
    public void SetTitle(string title)
    {
        SDL_SetWindowTitle(window, title);
        if (SDL_GetCurrentVideoDriver() != "x11") return;
        var props = SDL_GetWindowProperties(window);
        nint display = SDL_GetPointerProperty(props, SDL_PROP_WINDOW_X11_DISPLAY_POINTER, 0);
        long xid = SDL_GetNumberProperty(props, SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);
        if (display == 0 || xid == 0) return;
        try
        {
            var utf8 = System.Text.Encoding.UTF8.GetBytes(title);
            nuint utf8String = XInternAtom(display, "UTF8_STRING", 0);
            fixed (byte* t = utf8)
                if (utf8String != 0) XChangeProperty(display, (nuint)xid, XaWmName, utf8String, 8, 0, t, utf8.Length);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// On X11 both halves of WM_CLASS are the application id: SDL puts the program's file name in the
    /// instance half, which is "dotnet" when the game runs through the dotnet host. WM_NAME is written as
    /// UTF-8 (in the C locale SDL writes the title's bytes as Latin-1, which tools that find windows by
    /// name cannot match), and the window is no one's transient: it is the program's main window. All of
    /// it before the window is mapped, where window managers read it.
    /// </summary>
    private void SetX11Identity(string appId, string title)
    {
        if (SDL_GetCurrentVideoDriver() != "x11") return;
        var props = SDL_GetWindowProperties(window);
        nint display = SDL_GetPointerProperty(props, SDL_PROP_WINDOW_X11_DISPLAY_POINTER, 0);
        long xid = SDL_GetNumberProperty(props, SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);
        if (display == 0 || xid == 0) return;
        nint name = Marshal.StringToCoTaskMemUTF8(appId);
        try
        {
            var hint = new XClassHint { Name = name, Class = name };
            XSetClassHint(display, (nuint)xid, &hint);
            var utf8 = System.Text.Encoding.UTF8.GetBytes(title);
            nuint utf8String = XInternAtom(display, "UTF8_STRING", 0);
            fixed (byte* t = utf8)
                if (utf8String != 0) XChangeProperty(display, (nuint)xid, XaWmName, utf8String, 8, 0, t, utf8.Length);
            XDeleteProperty(display, (nuint)xid, XaWmTransientFor);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("[Window] 未能设置窗口类名 WM_CLASS: " + e.Message);
        }
        finally { Marshal.FreeCoTaskMem(name); }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XClassHint
    {
        public nint Name;
        public nint Class;
    }

    private const nuint XaWmName = 39, XaWmTransientFor = 68;

    [DllImport("libX11.so.6")]
    private static extern int XSetClassHint(nint display, nuint window, XClassHint* hint);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, byte* data, int count);

    [DllImport("libX11.so.6")]
    private static extern int XDeleteProperty(nint display, nuint window, nuint property);

    /// <summary>SDL's GL function loader (a C function pointer taking a name).</summary>
    public nint GetProcAddress { get; }

    /// <summary>The window's size in screen coordinates (mouse positions are in these).</summary>
    public (int W, int H) Size
    {
        get
        {
            int w, h;
            SDL_GetWindowSize(window, &w, &h);
            return (w, h);
        }
    }

    /// <summary>The drawable size in pixels.</summary>
    public (int W, int H) PixelSize
    {
        get
        {
            int w, h;
            SDL_GetWindowSizeInPixels(window, &w, &h);
            return (Math.Max(1, w), Math.Max(1, h));
        }
    }

    public bool CloseRequested { get; private set; }

    /// <summary>Set when the window was uncovered, resized or moved to another screen since the last <see cref="TakeStale"/>.</summary>
    private bool stale = true;

    /// <summary>Whether the window's pixels may be stale (see <see cref="stale"/>); clears the mark.</summary>
    public bool TakeStale()
    {
        bool was = stale;
        stale = false;
        return was;
    }

    /// <summary>Waits up to <paramref name="milliseconds"/> for an event, leaving it queued; true when one came.</summary>
    public bool WaitForEvent(int milliseconds) => SDL_WaitEventTimeout(null, milliseconds);
    public bool IsFocused { get; private set; } = true;
    public bool IsMinimised => (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0;
    public bool IsFullscreen => coveringScreen || (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;

    /// <summary>Density of the window's screen in dots per inch (96 at a content scale of 1).</summary>
    public float Dpi
    {
        get
        {
            float scale = SDL_GetWindowDisplayScale(window);
            return scale is > 0.25f and < 8f ? 96f * scale : 96f;
        }
    }

    /// <summary>Sets the window icon from straight RGBA pixels, bottom row first.</summary>
    public void SetIcon(ReadOnlySpan<byte> rgbaBottomFirst, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgbaBottomFirst.Length < width * height * 4) return;
        int stride = width * 4;
        var topFirst = new byte[stride * height];
        for (int y = 0; y < height; y++)
            rgbaBottomFirst.Slice((height - 1 - y) * stride, stride).CopyTo(topFirst.AsSpan(y * stride));
        fixed (byte* p = topFirst)
        {
            // SDL names packed formats by the bits of a 32-bit word: bytes R, G, B, A in memory are ABGR8888 on a
            // little-endian machine and RGBA8888 on a big-endian one.
            var format = BitConverter.IsLittleEndian ? SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888 : SDL_PixelFormat.SDL_PIXELFORMAT_RGBA8888;
            var surface = SDL_CreateSurfaceFrom(width, height, format, (nint)p, width * 4);
            if (surface == null) return;
            SDL_SetWindowIcon(window, surface);
            SDL_DestroySurface(surface);
        }
    }

    public void Raise()
    {
        if (IsMinimised) SDL_RestoreWindow(window);
        SDL_RaiseWindow(window);
    }

    /// <summary>
    /// Where text is being typed, in window coordinates (top-left origin), and the caret's offset from the
    /// area's left edge, so that an input method opens its candidate list beside the caret; null when no
    /// field has the focus.
    /// </summary>
    public void SetTextInputArea((int X, int Y, int W, int H)? area, int cursor = 0)
    {
        if (area is not { } a)
        {
            SDL_SetTextInputArea(window, null, 0);
            return;
        }
        var r = new SDL_Rect { x = a.X, y = a.Y, w = a.W, h = a.H };
        SDL_SetTextInputArea(window, &r, cursor);
    }

    /// <summary>Drops what the input method is composing (the focus moved to another field or to none).</summary>
    public void ClearComposition() => SDL_ClearComposition(window);

    public void SetMinimumSize(int w, int h) => SDL_SetWindowMinimumSize(window, w, h);

    /// <summary>Window pixels per screen coordinate (2 on a doubled screen; 1 when unknown).</summary>
    public float PixelDensity
    {
        get
        {
            float d = SDL_GetWindowPixelDensity(window);
            return d is > 0.25f and < 8f ? d : 1f;
        }
    }

    /// <summary>
    /// Shakes every connected gamepad that can rumble with both motors at <paramref name="strength"/> (0..1)
    /// for <paramref name="milliseconds"/>; false when no connected pad took it.
    /// </summary>
    public bool Rumble(float strength, int milliseconds)
    {
        if (gamepads.Count == 0 || milliseconds <= 0) return false;
        ushort level = (ushort)Math.Clamp(MathF.Round(strength * 65535f), 0f, 65535f);
        bool any = false;
        foreach (var pad in gamepads.Values)
            if (SDL_RumbleGamepad((SDL_Gamepad*)pad, level, level, (uint)milliseconds)) any = true;
        return any;
    }

    public void SetSize(int w, int h) => SDL_SetWindowSize(window, w, h);

    /// <summary>Height of the usable area of the window's screen (without panels), or 0 when unknown.</summary>
    public int UsableScreenHeight()
    {
        var display = SDL_GetDisplayForWindow(window);
        SDL_Rect r;
        return SDL_GetDisplayUsableBounds(display, &r) ? r.h : 0;
    }

    /// <summary>Maps the window and starts text input.</summary>
    public void Show()
    {
        SDL_ShowWindow(window);
        SDL_StartTextInput(window);
    }

    /// <summary>
    /// Between a window and full screen on the desktop's resolution. The window manager is asked first;
    /// where none takes the request (a bare X server, a kiosk), a borderless window covers the screen.
    /// </summary>
    public void ToggleFullscreen()
    {
        if (coveringScreen)
        {
            coveringScreen = false;
            SDL_SetWindowBordered(window, true);
            SDL_SetWindowSize(window, windowed.w, windowed.h);
            SDL_SetWindowPosition(window, windowed.x, windowed.y);
            return;
        }
        if (IsFullscreen)
        {
            SDL_SetWindowFullscreen(window, false);
            return;
        }
        SDL_Rect before;
        SDL_GetWindowPosition(window, &before.x, &before.y);
        SDL_GetWindowSize(window, &before.w, &before.h);
        windowed = before;
        SDL_Rect screen;
        if (!SDL_GetDisplayBounds(SDL_GetDisplayForWindow(window), &screen)) screen = default;
        SDL_SetWindowFullscreen(window, true);
        SDL_SyncWindow(window);
        if (screen.w <= 0 || Size == (screen.w, screen.h)) return;
        Log.Info("[Window] 窗口管理器未接受全屏请求，改用覆盖整个屏幕的无边框窗口");
        SDL_SetWindowFullscreen(window, false);
        SDL_SyncWindow(window);
        SDL_SetWindowBordered(window, false);
        SDL_SetWindowPosition(window, screen.x, screen.y);
        SDL_SetWindowSize(window, screen.w, screen.h);
        coveringScreen = true;
    }

    public void Swap() => SDL_GL_SwapWindow(window);

    public string GetClipboard()
    {
        byte* text = Unsafe_SDL_GetClipboardText();
        if (text == null) return "";
        try { return Marshal.PtrToStringUTF8((nint)text) ?? ""; }
        finally { SDL_free((nint)text); }
    }

    public void SetClipboard(string text) => SDL_SetClipboardText(text);

    /// <summary>Hands every pending event, oldest first, to <paramref name="sink"/>; window state is kept here.</summary>
    public void Pump(ISdlEventSink sink)
    {
        SDL_Event e;
        // A character a key press had only for a moment (see X11KeymapWatch): it goes in after the press
        // unless SDL's own text for the press follows.
        string? recovered = null;
        bool overSdl = false;
        while (SDL_PollEvent(&e))
        {
            if (recovered is not null)
            {
                bool sdlText = (SDL_EventType)e.type == SDL_EventType.SDL_EVENT_TEXT_INPUT;
                if (!sdlText || overSdl) sink.Text(recovered);
                recovered = null;
                // SDL's text for a key its own map has nothing for came from whatever was bound when it looked.
                if (sdlText && overSdl) continue;
            }
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    CloseRequested = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_CHANGED:
                    stale = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED: IsFocused = true; break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST: IsFocused = false; break;
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    sink.PointerMoved(e.motion.x, e.motion.y);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    if (e.button.button == SDL_BUTTON_LEFT) sink.PointerButton(e.button.x, e.button.y, e.button.down);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                {
                    float y = e.wheel.y;
                    if (e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED) y = -y;
                    if (y != 0) sink.Wheel(e.wheel.mouse_x, e.wheel.mouse_y, y);
                    break;
                }
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                case SDL_EventType.SDL_EVENT_KEY_UP:
                {
                    var k = MapKey(e.key.key);
                    if (k != Key.None) sink.KeyChanged(k, e.key.down, e.key.repeat);
                    if (keymapWatch is null || e.key.repeat) break;
                    if (!e.key.down)
                    {
                        keymapWatch.TakeRelease(e.key.raw);
                        break;
                    }
                    string? bound = keymapWatch.TakePress(e.key.raw);
                    // For keys SDL's map has nothing or a non-ASCII character for; Control and Alt make shortcuts, not text.
                    overSdl = e.key.key == SDL_Keycode.SDLK_UNKNOWN;
                    bool foreign = overSdl || (uint)e.key.key is >= 0xA0 and < SDLK_SCANCODE_MASK;
                    if (bound is not null && foreign && SDL_TextInputActive(window)
                        && (e.key.mod & (SDL_Keymod.SDL_KMOD_CTRL | SDL_Keymod.SDL_KMOD_ALT)) == 0)
                        recovered = bound;
                    break;
                }
                case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                {
                    string? s = Marshal.PtrToStringUTF8((nint)e.text.text);
                    if (!string.IsNullOrEmpty(s)) sink.Text(s);
                    break;
                }
                case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                {
                    string s = Marshal.PtrToStringUTF8((nint)e.edit.text) ?? "";
                    sink.Composition(s, Utf16Index(s, e.edit.start));
                    break;
                }
                case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                    if (!gamepads.ContainsKey(e.gdevice.which))
                    {
                        var pad = SDL_OpenGamepad(e.gdevice.which);
                        if (pad != null) gamepads[e.gdevice.which] = (nint)pad;
                    }
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                    if (gamepads.Remove(e.gdevice.which, out var gone)) SDL_CloseGamepad((SDL_Gamepad*)gone);
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
                case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
                {
                    var k = MapGamepadButton((SDL_GamepadButton)e.gbutton.button);
                    if (k != Key.None) sink.KeyChanged(k, e.gbutton.down, false);
                    break;
                }
            }
        }
        if (recovered is not null) sink.Text(recovered);
    }

    /// <summary>
    /// The UTF-16 index of code point <paramref name="codepoints"/> of <paramref name="s"/> (input methods count
    /// their cursor in characters); past the end or unknown (negative) is the end.
    /// </summary>
    internal static int Utf16Index(string s, int codepoints)
    {
        if (codepoints < 0) return s.Length;
        int i = 0;
        for (int n = 0; n < codepoints && i < s.Length; n++) i += char.IsSurrogatePair(s, i) ? 2 : 1;
        return i;
    }

    /// <summary>
    /// A controller drives the game through the keys a keyboard player uses: A or Start is Enter (it drops
    /// the slab and presses the focused primary button), B is the back key, the pad moves like the arrows.
    /// </summary>
    internal static Key MapGamepadButton(SDL_GamepadButton b) => b switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH or SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => Key.Enter,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST or SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK => Key.Escape,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => Key.Up,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => Key.Down,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => Key.Left,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => Key.Right,
        _ => Key.None,
    };

    internal static Key MapKey(SDL_Keycode k) => k switch
    {
        SDL_Keycode.SDLK_ESCAPE or SDL_Keycode.SDLK_AC_BACK => Key.Escape,
        SDL_Keycode.SDLK_RETURN => Key.Enter,
        SDL_Keycode.SDLK_KP_ENTER => Key.KeypadEnter,
        SDL_Keycode.SDLK_SPACE => Key.Space,
        SDL_Keycode.SDLK_TAB => Key.Tab,
        SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
        SDL_Keycode.SDLK_DELETE => Key.Delete,
        SDL_Keycode.SDLK_LEFT => Key.Left,
        SDL_Keycode.SDLK_RIGHT => Key.Right,
        SDL_Keycode.SDLK_UP => Key.Up,
        SDL_Keycode.SDLK_DOWN => Key.Down,
        SDL_Keycode.SDLK_HOME => Key.Home,
        SDL_Keycode.SDLK_END => Key.End,
        SDL_Keycode.SDLK_PAGEUP => Key.PageUp,
        SDL_Keycode.SDLK_PAGEDOWN => Key.PageDown,
        SDL_Keycode.SDLK_LSHIFT => Key.LeftShift,
        SDL_Keycode.SDLK_RSHIFT => Key.RightShift,
        SDL_Keycode.SDLK_LCTRL => Key.LeftControl,
        SDL_Keycode.SDLK_RCTRL => Key.RightControl,
        SDL_Keycode.SDLK_LALT => Key.LeftAlt,
        SDL_Keycode.SDLK_RALT => Key.RightAlt,
        SDL_Keycode.SDLK_A => Key.A,
        SDL_Keycode.SDLK_C => Key.C,
        SDL_Keycode.SDLK_P => Key.P,
        SDL_Keycode.SDLK_V => Key.V,
        SDL_Keycode.SDLK_X => Key.X,
        SDL_Keycode.SDLK_Z => Key.Z,
        SDL_Keycode.SDLK_F11 => Key.F11,
        _ => Key.None,
    };

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var pad in gamepads.Values) SDL_CloseGamepad((SDL_Gamepad*)pad);
        gamepads.Clear();
        keymapWatch?.Dispose();
        SDL_StopTextInput(window);
        SDL_GL_DestroyContext(context);
        SDL_DestroyWindow(window);
        SDL_Quit();
    }
}

/// <summary>Receives the window's input events in the order they happened (positions in window coordinates).</summary>
internal interface ISdlEventSink
{
    void PointerMoved(float x, float y);
    void PointerButton(float x, float y, bool down);
    void Wheel(float x, float y, float notches);
    void KeyChanged(Key key, bool down, bool repeat);
    void Text(string text);

    /// <summary>The input method's composing text changed (empty: it ended); <paramref name="cursor"/> in UTF-16 units.</summary>
    void Composition(string text, int cursor);
}
