namespace Velmaris.Engine.Backends;

/// <summary>
/// The outside world of the engine: a window with GL drawing, input and sound (raylib), or nothing at
/// all (headless). Subsystems that draw or play pick their own implementation by <see cref="IsHeadless"/>.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>True for the headless backend: no window, GPU or sound card.</summary>
    bool IsHeadless { get; }

    /// <summary>Drawable size in pixels.</summary>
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

    /// <summary>Feeds this frame's mouse, keyboard and text input into <see cref="Platform.Input"/>.</summary>
    void PollInput();

    /// <summary>Starts drawing a frame and clears it.</summary>
    void BeginFrame(Color clear);

    /// <summary>Presents the frame (and waits for the frame-rate target).</summary>
    void EndFrame();

    /// <summary>Saves the last presented frame as a PNG; false when there is nothing to save.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Switches between a window and full screen.</summary>
    void ToggleFullscreen();
}
