using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmaris.Engine.Audio;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Render;
using Velmaris.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Velmaris.Engine.Backends.Raylib;

/// <summary>
/// A real window: SDL makes the window, its OpenGL 3.3 context and the ordered event queue of mouse,
/// keyboard, text and gamepads; raylib's GL layer (rlgl) draws and its audio plays. Portrait, resizable,
/// 60 fps target with vsync off, no window-level multisampling. Whatever the window's shape, the game
/// sees one 9:16 canvas, centred, with the margins continuing its edges (the sky).
/// </summary>
public sealed unsafe class RaylibBackend : IBackend, ISdlEventSink
{
    /// <summary>Default window size in pixels (portrait 9:16).</summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;

    private const int GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    private readonly SdlWindow window;
    private readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> glReadPixels;
    private readonly double startSeconds;
    private CanvasFit fit;
    private readonly CanvasTarget canvas;
    private InputQueue? polling;
    private (int, int, int, int)? typingArea;
    private int typingCursor;
    private InputField? typingField;
    private string? screenshotPath;
    private bool screenshotSaved;
    private bool disposed;

    /// <summary>Shows <paramref name="title"/> in the window's title bar.</summary>
    public void SetTitle(string title) => window.SetTitle(title);

    /// <summary>
    /// Opens the window. <paramref name="title"/> is shown in the title bar; <paramref name="appId"/> names
    /// the program to the desktop (WM_CLASS, the Wayland app id), by default the program's file name.
    /// <paramref name="vsync"/> waits for the display's refresh on present.
    /// </summary>
    public RaylibBackend(string title, int width = DefaultWidth, int height = DefaultHeight, string? appId = null, bool vsync = false)
    {
        appId ??= (System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "velmaris").ToLowerInvariant();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        window = new SdlWindow(title, appId, width, height, vsync);
        try
        {
            Rlgl.LoadExtensions((void*)window.GetProcAddress);
            var (pw, ph) = window.PixelSize;
            Rlgl.GlInit(pw, ph);
            glReadPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)GlFunction("glReadPixels");
            canvas = new CanvasTarget(GlFunction("glBlitFramebuffer"));
        }
        catch
        {
            window.Dispose();
            throw;
        }
        var (minW, minH) = MinimumWindowSize(window.PixelDensity, window.UsableScreenHeight());
        window.SetMinimumSize(minW, minH);
        FitToScreen(width, height);
        window.Show();
        startSeconds = SDL.SDL3.SDL_GetTicksNS() / 1e9;
        fit = CanvasFit.Of(window.PixelSize.W, window.PixelSize.H);
        Dpi = window.Dpi;
    }

    /// <summary>Whether a window's GL context is current on this thread (GPU objects can be freed).</summary>
    internal static bool HasContext => SDL.SDL3.SDL_GL_GetCurrentContext() != null;

    public bool RealTime => true;

    /// <summary>The canvas the game draws on: the largest 9:16 area of the window.</summary>
    public int Width => fit.W;
    public int Height => fit.H;
    public float Dpi { get; }
    public bool CloseRequested => window.CloseRequested;
    public bool IsFocused => window.IsFocused;
    public bool IsPaused => window.IsMinimised;
    public double Now => SDL.SDL3.SDL_GetTicksNS() / 1e9 - startSeconds;

    /// <summary>The clock is the wall clock; stepping the host does not move it.</summary>
    public void AdvanceClock(double seconds) { }

    public string ClipboardText
    {
        get => disposed ? "" : window.GetClipboard();
        set { if (!disposed) window.SetClipboard(value ?? ""); }
    }

    public IRenderer3D CreateRenderer3D() => new Raylib3DRenderer(Clear);

    public IUiRenderer CreateUiRenderer() => new RaylibUiRenderer(Clear);

    public IAudioOutput CreateAudioOutput() => RaylibAudio.Open();

    /// <summary>Where the canvas lies in the window's pixels (top-left origin).</summary>
    public (int X, int Y, int W, int H) CanvasRect => (fit.X, fit.Y, fit.W, fit.H);

    /// <summary>Sets the window's icon from straight RGBA pixels, bottom row first (as textures take them).</summary>
    public void SetIcon(ReadOnlySpan<byte> rgbaBottomFirst, int width, int height) => window.SetIcon(rgbaBottomFirst, width, height);

    /// <summary>Asks the desktop to show the window in front and give it the focus (a restored, raised window).</summary>
    public void Raise() => window.Raise();

    /// <summary>Resizes the window (in screen coordinates); the canvas follows at the next frame.</summary>
    public void SetWindowSize(int width, int height) => window.SetSize(width, height);

    /// <summary>Saves the next presented frame to <paramref name="path"/> (taken just before it is shown).</summary>
    public void RequestScreenshot(string path)
    {
        screenshotPath = path;
        screenshotSaved = false;
    }

    /// <summary>
    /// Adds the window's events since the last poll, in the order they happened: a press and release
    /// between two polls are two events, and every key, character and wheel notch is its own event.
    /// </summary>
    public void PollInput(InputQueue queue)
    {
        fit = CanvasFit.Of(window.PixelSize.W, window.PixelSize.H);
        polling = queue;
        try { window.Pump(this); }
        finally { polling = null; }
        FollowTypingField();
    }

    /// <summary>
    /// Tells the input method where the focused text field and its caret are (as of the last layout), when
    /// that changes; a composition left in the input method is dropped when the focus moves to another field.
    /// </summary>
    private void FollowTypingField()
    {
        (int, int, int, int)? area = null;
        int cursor = 0;
        var focused = EventSystem.Current?.Selected as InputField;
        if (focused is { IsFocused: true } field && field.Owner.GetComponent<RectTransform>() is { } rt)
        {
            // Screen rects have their origin at the canvas's bottom-left; the window's at its top-left, in its own units.
            var r = rt.ScreenRect;
            var (ww, wh) = window.Size;
            var (pw, ph) = window.PixelSize;
            float sx = (float)ww / pw, sy = (float)wh / ph;
            area = ((int)((fit.X + r.X) * sx), (int)((fit.Y + fit.H - r.YMax) * sy), (int)(r.Width * sx), (int)(r.Height * sy));
            if (field.CaretScreenX() is { } x) cursor = Math.Clamp((int)((x - r.X) * sx), 0, Math.Max(0, (int)(r.Width * sx)));
        }
        else focused = null;
        if (focused != typingField)
        {
            if (typingField is not null) window.ClearComposition();
            typingField = focused;
        }
        if (area == typingArea && cursor == typingCursor) return;
        typingArea = area;
        typingCursor = cursor;
        window.SetTextInputArea(area, cursor);
    }

    public void BeginFrame(Color clear)
    {
        var (pw, ph) = window.PixelSize;
        fit = CanvasFit.Of(pw, ph);
        if (fit.Letterboxed(pw, ph)) canvas.Bind(fit.W, fit.H);
        else Rlgl.DisableFramebuffer();
        SetFramebufferSize(fit.W, fit.H);
        Rlgl.Viewport(0, 0, fit.W, fit.H);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, fit.W, fit.H, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableScissorTest();
        Clear.Request(clear);
    }

    /// <summary>The frame's clear, made before the first draw into the window (or the canvas).</summary>
    internal WindowClear Clear { get; } = new();

    public void EndFrame()
    {
        Clear.Apply();
        Rlgl.DrawRenderBatchActive();
        var (pw, ph) = window.PixelSize;
        if (canvas.Framebuffer != 0 && Rlgl.GetActiveFramebuffer() == canvas.Framebuffer) canvas.Present(fit, pw, ph);
        if (screenshotPath is not null) screenshotSaved = SaveWindowPixels(screenshotPath, pw, ph);
        window.Swap();
    }

    /// <summary>A screenshot is waiting, or the window was uncovered or resized since the last frame was drawn.</summary>
    public bool NeedsFrame => (screenshotPath is not null && !screenshotSaved) || window.TakeStale();

    public bool WaitForInput(int milliseconds) => !disposed && window.WaitForEvent(milliseconds);

    public bool SaveScreenshot(string path) => screenshotPath == path && screenshotSaved;

    public void ToggleFullscreen() => window.ToggleFullscreen();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        canvas.Dispose();
        Rlgl.GlClose();
        window.Dispose();
    }

    // Events from the window, in the order they happened. Positions arrive in window coordinates and
    // leave in canvas pixels.

    void ISdlEventSink.PointerMoved(float x, float y)
    {
        var p = ToCanvas(x, y);
        polling?.PointerMove(p.X, p.Y);
    }

    void ISdlEventSink.PointerButton(float x, float y, bool down)
    {
        var p = ToCanvas(x, y);
        if (down) polling?.PointerDown(p.X, p.Y); else polling?.PointerUp(p.X, p.Y);
    }

    void ISdlEventSink.Wheel(float x, float y, float notches) => polling?.Wheel(notches);

    void ISdlEventSink.KeyChanged(Key key, bool down, bool repeat)
    {
        if (key == Key.F11 && down && !repeat) ToggleFullscreen();
        if (down) polling?.KeyDown(key, repeat); else polling?.KeyUp(key);
    }

    void ISdlEventSink.Text(string text) => polling?.Text(text);

    void ISdlEventSink.Composition(string text, int cursor) => polling?.Composition(text, cursor);

    private Vector2 ToCanvas(float x, float y)
    {
        var (ww, wh) = window.Size;
        var (pw, ph) = window.PixelSize;
        float sx = ww > 0 ? (float)pw / ww : 1f, sy = wh > 0 ? (float)ph / wh : 1f;
        return new Vector2(x * sx - fit.X, y * sy - fit.Y);
    }

    /// <summary>
    /// The smallest canvas, in pixels, at which the smallest text the game sets (27 units of the
    /// 1080 × 1920 reference) is still 11 pixels high: 450 × 800 scales the reference by 0.417.
    /// </summary>
    public const int MinimumCanvasWidth = 450, MinimumCanvasHeight = 800;

    /// <summary>
    /// The window's minimum size in screen coordinates: room for the minimum canvas at the window's
    /// pixel density, lowered (keeping the portrait shape) on a screen whose usable height is smaller,
    /// so that the window can still be placed whole.
    /// </summary>
    internal static (int W, int H) MinimumWindowSize(float pixelDensity, int usableScreenHeight)
    {
        float density = pixelDensity is > 0.25f and < 8f ? pixelDensity : 1f;
        int h = (int)MathF.Ceiling(MinimumCanvasHeight / density);
        if (usableScreenHeight > 0) h = Math.Min(h, Math.Max(DefaultHeight / 3, usableScreenHeight - 40));
        int w = (int)MathF.Ceiling(h * (float)MinimumCanvasWidth / MinimumCanvasHeight);
        return (w, h);
    }

    /// <summary>
    /// Shakes the connected gamepads (see <see cref="IBackend.Rumble"/>); false when none is connected
    /// or none can rumble.
    /// </summary>
    public bool Rumble(float strength, int milliseconds) => !disposed && window.Rumble(strength, milliseconds);

    /// <summary>A window that does not fit the screen's usable height is shrunk, keeping its shape.</summary>
    private void FitToScreen(int width, int height)
    {
        int usable = window.UsableScreenHeight();
        if (usable <= 0 || usable >= height) return;
        // Leave room for the title bar.
        int h = Math.Max(DefaultHeight / 3, usable - 40);
        window.SetSize(h * width / height, h);
    }

    /// <summary>The window's back buffer as a PNG (the rows come bottom first, as the writer wants them).</summary>
    private bool SaveWindowPixels(string path, int w, int h)
    {
        var px = new byte[w * h * 4];
        Rlgl.DisableFramebuffer();
        fixed (byte* p = px) glReadPixels(0, 0, w, h, GlRgba, GlUnsignedByte, p);
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        try
        {
            PngWriter.Save(path, w, h, px);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Window] 截图未能保存: " + e.Message);
            return false;
        }
    }

    private nint GlFunction(string name)
    {
        nint f;
        fixed (byte* n = System.Text.Encoding.ASCII.GetBytes(name + "\0"))
            f = ((delegate* unmanaged<byte*, nint>)window.GetProcAddress)(n);
        if (f == 0) throw new InvalidOperationException("无法打开窗口 (OpenGL 缺少 " + name + ")；请检查显卡驱动，或使用 --headless。");
        return f;
    }

    [DllImport("raylib")]
    private static extern void rlSetFramebufferWidth(int width);

    [DllImport("raylib")]
    private static extern void rlSetFramebufferHeight(int height);

    /// <summary>rlgl's idea of the target's size, for code that sizes its own targets by it.</summary>
    private static void SetFramebufferSize(int w, int h)
    {
        rlSetFramebufferWidth(w);
        rlSetFramebufferHeight(h);
    }
}
