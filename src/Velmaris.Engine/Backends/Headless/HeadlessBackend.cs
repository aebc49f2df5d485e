using Velmaris.Engine.Audio;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Render;
using Velmaris.Engine.UI;

namespace Velmaris.Engine.Backends.Headless;

/// <summary>
/// No window, GPU or sound card. Time advances only when the host is stepped; input is injected and
/// applied at the start of the next frame; frames are counted, not drawn; the renderers count what they
/// are given and the audio output records what it is asked to play.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly List<InputEvent> pending = new();
    private double now;

    public HeadlessBackend(int width = 540, int height = 960, float dpi = 96f)
    {
        Width = width;
        Height = height;
        Dpi = dpi;
    }

    public bool RealTime => false;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Dpi { get; set; }
    public bool CloseRequested { get; set; }
    public bool IsFocused { get; set; } = true;
    public bool IsPaused { get; set; }
    public double Now => now;

    /// <summary>Frames begun and presented so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Moves the backend's clock (the host does this when it is stepped).</summary>
    public void AdvanceClock(double seconds) => now += seconds;

    public string ClipboardText { get; set; } = "";

    public IRenderer3D CreateRenderer3D() => new Headless3DRenderer();

    public IUiRenderer CreateUiRenderer() => new HeadlessUiRenderer();

    public IAudioOutput CreateAudioOutput() => new HeadlessAudio(this);

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    /// <summary>Queues an input event for the next frame (the helpers below make the usual ones).</summary>
    public void Enqueue(in InputEvent e) => pending.Add(e);

    public void PointerMove(float x, float y) => Enqueue(InputEvent.PointerMove(x, y));

    public void PointerDown(float x, float y) => Enqueue(InputEvent.PointerDown(x, y));

    public void PointerUp(float x, float y) => Enqueue(InputEvent.PointerUp(x, y));

    public void KeyDown(Key k) => Enqueue(InputEvent.KeyPress(k));

    public void KeyUp(Key k) => Enqueue(InputEvent.KeyRelease(k));

    /// <summary>A key pressed and released within the next frame.</summary>
    public void KeyTap(Key k)
    {
        KeyDown(k);
        KeyUp(k);
    }

    public void Type(string text) => Enqueue(InputEvent.Typed(text));

    public void Wheel(float notches) => Enqueue(InputEvent.WheelTurn(notches));

    public void PollInput(InputQueue queue)
    {
        foreach (var e in pending) queue.Add(e);
        pending.Clear();
    }

    public void BeginFrame(Color clear) { }

    public void EndFrame()
    {
        FramesDrawn++;
        screenshotWaiting = false;
    }

    private bool screenshotWaiting;

    /// <summary>A screenshot was asked for and no frame was drawn since.</summary>
    public bool NeedsFrame => screenshotWaiting;

    /// <summary>Nothing is drawn, so there is no picture to save; the next frame is drawn all the same.</summary>
    public void RequestScreenshot(string path) => screenshotWaiting = true;

    public bool SaveScreenshot(string path) => false;

    public void ToggleFullscreen() { }

    /// <summary>Whether a gamepad that can rumble counts as connected (none by default, as on most desktops).</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>Every rumble asked for, oldest first, whether or not a gamepad took it.</summary>
    public List<(float Strength, int Milliseconds)> Rumbles { get; } = new();

    /// <summary>Records the rumble; it is taken when <see cref="GamepadConnected"/> and it lasts a while.</summary>
    public bool Rumble(float strength, int milliseconds)
    {
        Rumbles.Add((strength, milliseconds));
        return GamepadConnected && milliseconds > 0;
    }

    public void Dispose() { }
}
