/*
 * Drives a real window through the operating system's side of text input and checks what an
 * InputField ends up holding. Window builds the scene and focuses the field, and each test then
 * feeds it from outside the engine: one pushes SDL text events onto the queue, the other sends key
 * events through a second connection to the X server. The input waits until the host is stepped,
 * so the tests control what has already happened when the window reads it. Both tests need a
 * display and are skipped without one.
 */
using System.Runtime.InteropServices;
using SDL;
using Velmaris.Engine.Backends.Raylib;
using Velmaris.Engine.Scene;
using Velmaris.Engine.UI;

namespace Velmaris.Engine.Tests.UI;

/// <summary>Text reaches a field of a real window: an input method's composition and commit, and characters a typing tool binds to a spare key.</summary>
[Collection(Velmaris.Engine.Tests.WindowCollection.Name)]
public sealed unsafe class WindowedTypingTests
{
    /// <summary>
    /// Returns with the field focused and ready for text. One frame runs before the field is
    /// activated and two after it. The caller owns the host and must dispose it, which the tests do
    /// in a finally block.
    /// </summary>
    private static (EngineHost host, InputField field, Velmaris.Engine.UI.Text shown) Window()
    {
        var backend = new RaylibBackend("typing check", 540, 960);
        var host = new EngineHost(backend);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<RectTransform>();
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        canvasObj.AddComponent<GraphicRaycaster>();
        // The zero size leaves the anchors to set the extent: 80% by 10% of the canvas, or 432 by
        // 96 pixels in this 540 by 960 window.
        var box = UiFixture.Rect(canvasObj, "Field", new(0.1f, 0.45f), new(0.9f, 0.55f), Vector2.Zero, Vector2.Zero);
        box.Owner.AddComponent<Image>();
        var shown = UiFixture.Rect(box.Owner, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Owner.AddComponent<Velmaris.Engine.UI.Text>();
        shown.Font = Velmaris.Engine.Tests.Text.TestFonts.Medium;
        shown.RaycastTarget = false;
        var field = box.Owner.AddComponent<InputField>();
        field.TextComponent = shown;
        host.Step(1f / 60);
        field.ActivateInputField();
        host.Step(1f / 60);
        host.Step(1f / 60);
        return (host, field, shown);
    }

    /// <summary>
    /// Relies on the process having one window, which holds because the window tests take turns.
    /// SDL allocates the array for the caller, so it is freed here; the window it points to still
    /// belongs to SDL.
    /// </summary>
    private static SDL_Window* TheWindow()
    {
        int count;
        var windows = SDL3.SDL_GetWindows(&count);
        Assert.Equal(1, count);
        var w = windows[0];
        SDL3.SDL_free((nint)windows);
        return w;
    }

    /// <summary>Puts an input method's event on the window's queue; the text stays valid until <paramref name="free"/> takes it.</summary>
    private static void Push(SDL_EventType type, string text, int start, List<nint> free)
    {
        // The event carries only a pointer to this text, so the memory must outlive the step that
        // reads it. It is put on the list before the push, so a failed assertion does not leak it.
        nint utf8 = Marshal.StringToCoTaskMemUTF8(text);
        free.Add(utf8);
        var e = new SDL_Event();
        if (type == SDL_EventType.SDL_EVENT_TEXT_EDITING)
        {
            e.edit.type = type;
            e.edit.text = (byte*)utf8;
            e.edit.start = start;
            e.edit.length = 0;
        }
        else
        {
            // A commit has no cursor, so start is ignored for this type.
            e.text.type = type;
            e.text.text = (byte*)utf8;
        }
        Assert.True(SDL3.SDL_PushEvent(&e));
    }

    [SkippableFact]
    public void An_input_method_s_composition_shows_in_the_field_and_its_commit_goes_in_with_the_candidates_at_the_caret()
    {
        // Checked before the window is opened, so a skipped run has nothing to clean up.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        var free = new List<nint>();
        var (host, field, shown) = Window();
        try
        {
            // This hint tells SDL that the program draws the composition itself, while the
            // candidate list is left to the input method, which needs the caret's place for it.
            Assert.Equal("composition", SDL3.SDL_GetHint(SDL3.SDL_HINT_IME_IMPLEMENTED_UI));
            Push(SDL_EventType.SDL_EVENT_TEXT_INPUT, "ab", 0, free);
            host.Step(1f / 60);
            // The cursor counts characters: one past "😀" is after its two UTF-16 units.
            Push(SDL_EventType.SDL_EVENT_TEXT_EDITING, "😀ni", 1, free);
            host.Step(1f / 60);
            Assert.Equal("ab", field.text);
            Assert.Equal("ab😀ni", shown.text);
            Assert.Equal(2, field.CompositionCursor);
            host.Step(1f / 60);

            SDL_Rect area;
            int cursor;
            Assert.True(SDL3.SDL_GetTextInputArea(TheWindow(), &area, &cursor));
            float caretX = field.CaretScreenX()!.Value;
            var rect = field.Owner.GetComponent<RectTransform>()!.ScreenRect;
            // The cursor is an offset from the area's left edge, so it is compared with the
            // caret's distance from the field's left edge. One unit either way allows for rounding
            // to whole numbers.
            Assert.InRange(cursor, 1, area.w);
            // The window's units are its pixels here, and the canvas fills it.
            Assert.InRange(cursor, (int)(caretX - rect.X) - 1, (int)(caretX - rect.X) + 1);

            // The input method clears its composition and then commits, both within one step. The
            // field must keep only the committed text, giving "ab你" with nothing left of "😀ni".
            Push(SDL_EventType.SDL_EVENT_TEXT_EDITING, "", 0, free);
            Push(SDL_EventType.SDL_EVENT_TEXT_INPUT, "你", 0, free);
            host.Step(1f / 60);
            Assert.Equal("ab你", field.text);
            Assert.Equal("", field.CompositionString);
        }
        finally
        {
            // The host goes first, so nothing can still read a queued event when its text is
            // freed.
            host.Dispose();
            foreach (var p in free) Marshal.FreeCoTaskMem(p);
        }
    }

    [SkippableFact]
    public void A_character_bound_to_a_spare_key_only_while_it_was_pressed_still_arrives()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        var (host, field, _) = Window();
        // Stays zero until the display is open, so the finally block closes only a connection that
        // was made. A skip is thrown as an exception and passes through there too.
        nint x = 0;
        try
        {
            x = XOpenDisplay(0);
            Skip.If(x == 0, "no X display");
            // The library is loaded at the first call into it, so a missing libXtst shows up here.
            // The skip for a missing extension is another exception type and is not caught below.
            try { Skip.If(XTestQueryExtension(x, out _, out _, out _, out _) == 0, "no XTEST"); }
            catch (DllNotFoundException) { Skip.If(true, "no libXtst"); }
            var props = SDL3.SDL_GetWindowProperties(TheWindow());
            long xid = SDL3.SDL_GetNumberProperty(props, SDL3.SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);
            Skip.If(xid == 0, "not an X11 window");
            XSetInputFocus(x, (nuint)xid, 2, 0);
            XSync(x, 0);
            // Gives the window some frames to take in the focus change before any key is sent.
            for (int i = 0; i < 10; i++) host.Step(1f / 60);

            int spare = SpareKeyCode(x);
            Skip.If(spare == 0, "no spare key code");
            // As typing tools do: bind, press, take back, bind, release, take back; the window reads it all afterwards.
            foreach (ulong sym in new ulong[] { 0x01006D4B, 0x01008BD5 }) // 测, 试
            {
                // The key is bound anew for the release as well, so each character makes two
                // bindings: 测, 测, 试, 试.
                foreach (int down in new[] { 1, 0 })
                {
                    Bind(x, spare, sym);
                    // Other test processes open windows on the same display: the keys must still go to this one.
                    XSetInputFocus(x, (nuint)xid, 2, 0);
                    XTestFakeKeyEvent(x, (uint)spare, down, 0);
                    XSync(x, 0);
                    // Long enough for the key-map watcher's thread to be scheduled on a busy machine; still far
                    // shorter than the window's wait before it reads its events (it reads nothing until stepped).
                    Thread.Sleep(100);
                    // By the time the window reads the key event, the key has no symbol again, so
                    // looking up its code then would find nothing. The four rounds sleep 600 ms in
                    // total; much longer sleeps could make the first binding older than
                    // KeyBindings.MaxAgeMs allows.
                    Bind(x, spare, 0);
                    Thread.Sleep(50);
                }
            }
            // Steps until the text is complete or three seconds have passed; on a timeout the
            // assertion shows what did arrive.
            var until = DateTime.UtcNow.AddSeconds(3);
            do host.Step(1f / 60);
            while (field.text != "测试" && DateTime.UtcNow < until);
            Assert.Equal("测试", field.text);
        }
        finally
        {
            if (x != 0) XCloseDisplay(x);
            host.Dispose();
        }
    }

    /// <summary>
    /// Gives the key code a single symbol, or none when sym is 0. The mapping belongs to the X
    /// server and is shared by its clients. The sync waits until the server has applied it, so a
    /// key event sent afterwards meets the new binding.
    /// </summary>
    private static void Bind(nint x, int keycode, ulong sym)
    {
        XChangeKeyboardMapping(x, keycode, 1, &sym, 1);
        XSync(x, 0);
    }

    /// <summary>
    /// Finds a key code without any symbol, so that binding it disturbs no real key. Returns 0 when
    /// there is none, which cannot be mistaken for a key since X key codes start at 8.
    /// </summary>
    private static int SpareKeyCode(nint x)
    {
        int min, max, per;
        XDisplayKeycodes(x, &min, &max);
        ulong* map = XGetKeyboardMapping(x, (byte)min, max - min + 1, &per);
        try
        {
            for (int code = max; code >= min; code--)
            {
                bool empty = true;
                // The map holds per symbols for each code, starting at min. With min 8 and per 7,
                // code 10 has entries 14 to 20, and all of them must be zero.
                for (int j = 0; j < per; j++) empty &= map[(code - min) * per + j] == 0;
                if (empty) return code;
            }
            return 0;
        }
        finally { XFree(map); }
    }

    /// <summary>
    /// These signatures assume 64-bit Linux, where a key symbol is a C unsigned long of eight bytes
    /// and so matches ulong.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern int XSync(nint display, int discard);
    [DllImport("libX11.so.6")] private static extern int XSetInputFocus(nint display, nuint window, int revertTo, nuint time);
    [DllImport("libX11.so.6")] private static extern int XDisplayKeycodes(nint display, int* min, int* max);
    [DllImport("libX11.so.6")] private static extern ulong* XGetKeyboardMapping(nint display, byte first, int count, int* per);
    [DllImport("libX11.so.6")] private static extern int XChangeKeyboardMapping(nint display, int first, int per, ulong* syms, int count);
    [DllImport("libX11.so.6")] private static extern int XFree(void* data);
    [DllImport("libXtst.so.6")] private static extern int XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
