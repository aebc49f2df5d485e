using Velmaris.Engine.Backends;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Backends.Raylib;

namespace Velmaris.Engine.Tests.Backends;

public sealed class WindowLimitsTests
{
    [Theory]
    [InlineData(1f, 0, 450, 800)]    // a plain screen of unknown height: the minimum canvas itself
    [InlineData(2f, 0, 225, 400)]    // a doubled screen: the same pixels in half the coordinates
    [InlineData(1f, 1040, 450, 800)] // a 1080-line screen has room for it
    [InlineData(1f, 728, 387, 688)]  // a 768-line laptop: as tall as the window can be placed, still portrait
    [InlineData(0f, 0, 450, 800)]    // an unknown density counts as 1
    public void The_window_cannot_be_made_smaller_than_the_canvas_that_keeps_the_smallest_text_readable(
        float density, int usableHeight, int w, int h)
    {
        Assert.Equal((w, h), RaylibBackend.MinimumWindowSize(density, usableHeight));
    }

    [Fact]
    public void At_the_minimum_canvas_the_smallest_text_is_at_least_eleven_pixels()
    {
        // The canvas scales the 1080 × 1920 reference by the geometric mean of both ratios; the smallest
        // text the game sets is 27 units.
        double scale = Math.Sqrt(RaylibBackend.MinimumCanvasWidth / 1080.0 * (RaylibBackend.MinimumCanvasHeight / 1920.0));
        Assert.True(27 * scale >= 11, "27 units are " + 27 * scale + " px");
        var fit = CanvasFit.Of(RaylibBackend.MinimumCanvasWidth, RaylibBackend.MinimumCanvasHeight);
        Assert.False(fit.Letterboxed(RaylibBackend.MinimumCanvasWidth, RaylibBackend.MinimumCanvasHeight));
    }

    [Fact]
    public void Rumble_is_taken_only_by_a_connected_gamepad_and_the_headless_backend_records_each()
    {
        using var headless = new HeadlessBackend();
        IBackend backend = headless;
        Assert.False(backend.Rumble(0.6f, 120));
        headless.GamepadConnected = true;
        Assert.True(backend.Rumble(1f, 300));
        Assert.False(backend.Rumble(1f, 0));
        Assert.Equal(new[] { (0.6f, 120), (1f, 300), (1f, 0) }, headless.Rumbles);
    }
}
