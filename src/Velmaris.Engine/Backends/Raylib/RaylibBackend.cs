using System.Numerics;
using Raylib_cs;
using Velmaris.Engine.Audio;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Render;
using Velmaris.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Velmaris.Engine.Backends.Raylib;

/// <summary>
/// A real window through raylib: portrait, resizable, 60 fps target with vsync off, GL drawing,
/// mouse, keyboard, text input and the clipboard.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    /// <summary>Default window size in pixels (portrait 9:16).</summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;

    private static readonly (KeyboardKey raylib, Key key)[] KeyMap =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.KeypadEnter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X),
        (KeyboardKey.Z, Key.Z), (KeyboardKey.F11, Key.F11),
    };

    private static readonly Dictionary<int, Key> KeyByCode = KeyMap.ToDictionary(m => (int)m.raylib, m => m.key);
    private readonly HashSet<Key> keysHeld = new();
    private Vector2 lastPointer = new(float.NaN);
    private bool buttonHeld;

    private string? screenshotPath;
    private bool screenshotSaved;
    private int lastW, lastH;

    /// <summary>Opens the window. <paramref name="title"/> is shown in the title bar.</summary>
    public RaylibBackend(string title, int width = DefaultWidth, int height = DefaultHeight)
    {
        var flags = ConfigFlags.ResizableWindow;
        // No multisampling in the window: the world has its own multisampled target (Raylib3DRenderer).
        if (Device.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("没有可用的显示器 (DISPLAY 未设置)；请在图形桌面中运行，或使用 --headless。");
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("无法打开窗口 (OpenGL 3.3 不可用？)；请检查显卡驱动，或使用 --headless。");
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(DefaultWidth / 3, DefaultHeight / 3);
        FitToMonitor(width, height);
        // The frame loop keeps the frame rate itself (EngineHost.Run), outside the frame's timings.
        RL.SetTargetFPS(0);
        lastW = RL.GetScreenWidth();
        lastH = RL.GetScreenHeight();
        Dpi = ReadDpi();
    }

    public bool RealTime => true;
    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();
    public float Dpi { get; }
    public bool CloseRequested => RL.WindowShouldClose();
    public bool IsFocused => RL.IsWindowFocused();
    public bool IsPaused => RL.IsWindowMinimized();
    public double Now => RL.GetTime();

    /// <summary>The clock is the wall clock; stepping the host does not move it.</summary>
    public void AdvanceClock(double seconds) { }

    public string ClipboardText
    {
        get => RL.IsWindowReady() ? RL.GetClipboardText_() ?? "" : "";
        set { if (RL.IsWindowReady()) RL.SetClipboardText(value ?? ""); }
    }

    public IRenderer3D CreateRenderer3D() => new Raylib3DRenderer();

    public IUiRenderer CreateUiRenderer() => new RaylibUiRenderer();

    public IAudioOutput CreateAudioOutput() => RaylibAudio.Open();

    /// <summary>Saves the next presented frame to <paramref name="path"/> (taken just before it is shown).</summary>
    public void RequestScreenshot(string path)
    {
        screenshotPath = path;
        screenshotSaved = false;
    }

    /// <summary>
    /// Turns raylib's state into events. Key presses come from raylib's key queue, so a key pressed and
    /// released between two polls is still a press and a release; text comes from its character queue.
    /// The mouse button is only known as held or not at each poll, so a click shorter than a frame is
    /// not seen by this backend.
    /// </summary>
    public void PollInput(InputQueue queue)
    {
        KeepPortrait();
        var p = RL.GetMousePosition();
        if (p != lastPointer)
        {
            lastPointer = p;
            queue.PointerMove(p.X, p.Y);
        }
        bool button = RL.IsMouseButtonDown(MouseButton.Left);
        if (button != buttonHeld)
        {
            buttonHeld = button;
            if (button) queue.PointerDown(p.X, p.Y); else queue.PointerUp(p.X, p.Y);
        }
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) queue.Wheel(wheel);

        bool fullscreen = false;
        for (int rk = RL.GetKeyPressed(); rk != 0; rk = RL.GetKeyPressed())
        {
            if (!KeyByCode.TryGetValue(rk, out var k)) continue;
            queue.KeyDown(k);
            keysHeld.Add(k);
            if (k == Key.F11) fullscreen = true;
        }
        foreach (var (rk, k) in KeyMap)
            if (keysHeld.Contains(k) && RL.IsKeyPressedRepeat(rk)) queue.KeyDown(k, repeat: true);
        for (int ch = RL.GetCharPressed(); ch != 0; ch = RL.GetCharPressed()) queue.Char(ch);
        // Releases after the presses: a key tapped within the frame still goes down first.
        foreach (var (rk, k) in KeyMap)
        {
            if (!keysHeld.Contains(k) || RL.IsKeyDown(rk)) continue;
            keysHeld.Remove(k);
            queue.KeyUp(k);
        }
        if (fullscreen) ToggleFullscreen();
    }

    public void BeginFrame(Color clear)
    {
        RL.BeginDrawing();
        var (r, g, b, a) = clear.ToBytes();
        RL.ClearBackground(new Raylib_cs.Color(r, g, b, a));
    }

    public void EndFrame()
    {
        if (screenshotPath is not null)
        {
            var img = RL.LoadImageFromScreen();
            screenshotSaved = RL.ExportImage(img, screenshotPath);
            RL.UnloadImage(img);
        }
        RL.EndDrawing();
    }

    public bool SaveScreenshot(string path) => screenshotPath == path && screenshotSaved;

    public void ToggleFullscreen() => RL.ToggleBorderlessWindowed();

    public void Dispose()
    {
        if (RL.IsWindowReady()) RL.CloseWindow();
    }

    /// <summary>Shrinks the window (keeping 9:16) when the monitor is shorter than the requested height.</summary>
    private static void FitToMonitor(int width, int height)
    {
        int m = RL.GetCurrentMonitor();
        int mh = RL.GetMonitorHeight(m);
        if (mh <= 0 || mh >= height) return;
        // Leave room for the title bar and panels of a short screen.
        int h = Math.Max(DefaultHeight / 3, mh - 64);
        RL.SetWindowSize(h * width / height, h);
    }

    /// <summary>A resized window keeps the portrait shape: the width follows the height.</summary>
    private void KeepPortrait()
    {
        if (!RL.IsWindowResized() || RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen()) return;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w == lastW && h == lastH) return;
        // Whichever side the user dragged decides; the other follows at 9:16.
        int nw, nh;
        if (Math.Abs(h - lastH) >= Math.Abs(w - lastW)) { nh = h; nw = h * 9 / 16; }
        else { nw = w; nh = w * 16 / 9; }
        lastW = nw;
        lastH = nh;
        if (nw != w || nh != h) RL.SetWindowSize(nw, nh);
    }

    private static float ReadDpi()
    {
        int m = RL.GetCurrentMonitor();
        int px = RL.GetMonitorWidth(m), mm = RL.GetMonitorPhysicalWidth(m);
        if (px <= 0 || mm <= 0) return 96f;
        float dpi = px / (mm / 25.4f);
        return dpi is > 30f and < 1000f ? dpi : 96f;
    }
}
