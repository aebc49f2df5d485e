using Velmaris.Engine.Audio;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Render;
using Velmaris.Engine.UI;

namespace Velmaris.Engine.Backends;

/// <summary>
/// The outside world of the engine: a window with GL drawing, input and sound, or nothing at all
/// (headless). The backend is the one place that knows which world it talks to: it makes the
/// renderers and the audio output the host's systems use, moves its clock, takes screenshots and
/// keeps the clipboard, so nothing above it tells one backend from another.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>Size in pixels of the canvas the game draws on and points into (a window may show it with margins).</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>Density of the screen in dots per inch (96 when unknown).</summary>
    float Dpi { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Whether the window has focus.</summary>
    bool IsFocused { get; }

    /// <summary>Whether the app is in the background (the window is minimised); components hear of changes as a pause.</summary>
    bool IsPaused => false;

    /// <summary>Seconds since the backend started, from a monotonic clock.</summary>
    double Now { get; }

    /// <summary>
    /// True when <see cref="Now"/> follows the wall clock (a window): the host then holds its loop to
    /// the target frame rate. False when time moves only as the host is stepped.
    /// </summary>
    bool RealTime { get; }

    /// <summary>
    /// Called once at the start of every host step with the frame's length in seconds; a backend whose
    /// clock does not follow the wall clock moves it by that much, the others ignore it.
    /// </summary>
    void AdvanceClock(double seconds);

    /// <summary>
    /// Adds to <paramref name="queue"/> every input event since the last poll, oldest first: each press,
    /// release, move, wheel turn, key down/up and committed text that happened, even several within
    /// one frame. Called once per frame, before any per-frame step.
    /// </summary>
    void PollInput(InputQueue queue);

    /// <summary>Starts drawing a frame and clears it.</summary>
    void BeginFrame(Color clear);

    /// <summary>Presents the frame (and waits for the frame-rate target).</summary>
    void EndFrame();

    /// <summary>
    /// Whether the next frame must be drawn even if nothing in it changed: a screenshot is waiting, or the
    /// window was uncovered or resized and shows stale pixels.
    /// </summary>
    bool NeedsFrame => false;

    /// <summary>
    /// Waits up to <paramref name="milliseconds"/> for input; true when some arrived (it stays queued
    /// for the next poll). A backend without input just sleeps.
    /// </summary>
    bool WaitForInput(int milliseconds)
    {
        Thread.Sleep(milliseconds);
        return false;
    }

    /// <summary>
    /// Returns at the <see cref="System.Diagnostics.Stopwatch"/> tick <paramref name="timestamp"/> (the next
    /// frame's start), sleeping rather than spinning where the system wakes threads on time.
    /// </summary>
    void WaitUntil(long timestamp) => FrameWait.Until(timestamp);

    /// <summary>Asks for the next presented frame to be saved as a PNG at <paramref name="path"/>.</summary>
    void RequestScreenshot(string path);

    /// <summary>Whether the frame asked for with <see cref="RequestScreenshot"/> was saved at <paramref name="path"/>.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Switches between a window and full screen.</summary>
    void ToggleFullscreen();

    /// <summary>The clipboard as text (a backend without a system clipboard keeps one in memory).</summary>
    string ClipboardText { get; set; }

    /// <summary>
    /// Shakes the player's hand-held device with <paramref name="strength"/> (0..1) for
    /// <paramref name="milliseconds"/>: on the desktop a connected gamepad's rumble motors. True when a
    /// device took it, false when there is none that can (the caller may tell the player).
    /// </summary>
    bool Rumble(float strength, int milliseconds) => false;

    /// <summary>Makes the renderer of the 3D pass; called once per host, after the window is open.</summary>
    IRenderer3D CreateRenderer3D();

    /// <summary>Makes the renderer of the UI batches; called once per host, after the window is open.</summary>
    IUiRenderer CreateUiRenderer();

    /// <summary>
    /// Opens the audio output; called once per host, on the first sound. A backend whose sound card
    /// cannot be opened returns an output that drops every sound (after one warning).
    /// </summary>
    IAudioOutput CreateAudioOutput();
}
