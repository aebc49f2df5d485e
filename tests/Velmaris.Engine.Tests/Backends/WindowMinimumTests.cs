/*
 * Opens a real window through the engine host, requests a size below the minimum, then checks the
 * resulting canvas and the rumble answer.
 */
using Velmaris.Engine.Backends.Raylib;

namespace Velmaris.Engine.Tests.Backends;

/// <summary>The real window keeps the smallest text readable and tells when no gamepad can rumble.</summary>
[Collection(Velmaris.Engine.Tests.WindowCollection.Name)]
public sealed class WindowMinimumTests
{
    [SkippableFact]
    public void The_window_cannot_be_made_smaller_than_the_minimum_canvas_and_rumble_without_a_gamepad_is_refused()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        var backend = new RaylibBackend("minimum check", 540, 960);
        using var host = new EngineHost(backend);
        host.Step(1f / 60);
        // At 600 high a 9:16 canvas would be only 338 × 600, so an unrestricted resize fails the
        // check.
        backend.SetWindowSize(800, 600);
        // A resize may take several frames to reach CanvasRect.
        for (int i = 0; i < 30; i++) host.Step(1f / 60);
        var (_, _, w, h) = backend.CanvasRect;
        Assert.True(w >= RaylibBackend.MinimumCanvasWidth && h >= RaylibBackend.MinimumCanvasHeight, "canvas " + w + " × " + h);
        // Holds only while no gamepad is connected.
        Assert.False(backend.Rumble(1f, 200));
    }
}
