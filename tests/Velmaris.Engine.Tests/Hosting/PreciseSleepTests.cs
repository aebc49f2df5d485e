using System.Diagnostics;

namespace Velmaris.Engine.Tests.Hosting;

/// <summary>The frame loop's wait never ends before the frame is due, however the wait splits between sleeps and yields.</summary>
public sealed class PreciseSleepTests
{
    [Theory]
    [InlineData(0.0001)] // yielded only
    [InlineData(0.0007)] // the high-resolution sleep, then a yield
    [InlineData(0.0016)] // a millisecond sleep first
    [InlineData(0.0123)] // most of a frame
    public void The_wait_returns_at_the_tick_it_was_given_or_after_it(double seconds)
    {
        for (int i = 0; i < 5; i++)
        {
            long due = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            Velmaris.Engine.Hosting.PreciseSleep.Until(due);
            long now = Stopwatch.GetTimestamp();
            Assert.True(now >= due, $"returned {(due - now) * 1e6 / Stopwatch.Frequency:0} µs early from a wait of {seconds * 1000} ms");
        }
    }
}
