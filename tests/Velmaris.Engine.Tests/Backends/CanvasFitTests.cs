using Velmaris.Engine.Backends;

namespace Velmaris.Engine.Tests.Backends;

public sealed class CanvasFitTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]     // the default window is the canvas
    [InlineData(1280, 1024, 352, 0, 576, 1024)] // full screen on a 5:4 monitor: margins left and right
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // a landscape monitor (607.5 rounds up)
    [InlineData(540, 1200, 0, 120, 540, 960)]   // taller than portrait: margins above and below
    [InlineData(541, 960, 0, 0, 540, 960)]      // one pixel too wide: the odd pixel is a margin
    [InlineData(1, 1, 0, 0, 1, 1)]              // a collapsed window still has a canvas
    public void The_canvas_is_the_largest_centred_portrait_area(int w, int h, int x, int y, int cw, int ch)
    {
        var fit = CanvasFit.Of(w, h);
        Assert.Equal(new CanvasFit(x, y, cw, ch), fit);
        Assert.Equal(cw != w || ch != h, fit.Letterboxed(w, h));
    }
}
