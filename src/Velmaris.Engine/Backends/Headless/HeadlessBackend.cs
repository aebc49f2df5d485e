using System.Numerics;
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
    private readonly Queue<Action> pending = new();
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

    /// <summary>Queues an input event for the next frame.</summary>
    public void Enqueue(Action feed) => pending.Enqueue(feed);

    public void PointerMove(float x, float y) => Enqueue(() => Input.FeedPointerMove(new Vector2(x, y)));

    public void PointerDown(float x, float y) => Enqueue(() => { Input.FeedPointerMove(new Vector2(x, y)); Input.FeedPointerButton(true); });

    public void PointerUp(float x, float y) => Enqueue(() => { Input.FeedPointerMove(new Vector2(x, y)); Input.FeedPointerButton(false); });

    public void KeyDown(Key k) => Enqueue(() => Input.FeedKey(k, true));

    public void KeyUp(Key k) => Enqueue(() => Input.FeedKey(k, false));

    /// <summary>A key pressed and released within the next frame.</summary>
    public void KeyTap(Key k) => Enqueue(() => Input.FeedKeyTap(k));

    public void Type(string text) => Enqueue(() => Input.FeedText(text));

    public void Wheel(float notches) => Enqueue(() => Input.FeedWheel(notches));

    public void PollInput()
    {
        while (pending.Count > 0) pending.Dequeue()();
    }

    public void BeginFrame(Color clear) { }

    public void EndFrame() => FramesDrawn++;

    /// <summary>Nothing is drawn, so there is no picture to save.</summary>
    public void RequestScreenshot(string path) { }

    public bool SaveScreenshot(string path) => false;

    public void ToggleFullscreen() { }

    public void Dispose() { }
}
