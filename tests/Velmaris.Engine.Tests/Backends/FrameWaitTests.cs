using System.Diagnostics;
using Velmaris.Engine.Backends;

namespace Velmaris.Engine.Tests.Backends;

public sealed class FrameWaitTests
{
    [Theory]
    [InlineData(0.0)]   // due now: returns at once
    [InlineData(-0.5)]  // long past
    [InlineData(0.004)] // a frame's last few milliseconds
    [InlineData(0.03)]
    public void Returns_no_earlier_than_the_deadline(double secondsAhead)
    {
        long due = Stopwatch.GetTimestamp() + (long)(secondsAhead * Stopwatch.Frequency);
        FrameWait.Until(due);
        long now = Stopwatch.GetTimestamp();
        Assert.True(now >= due, $"returned {(due - now) * 1000.0 / Stopwatch.Frequency:F3} ms early");
        // Not a measure of precision (a shared machine may be late): a wrong clock would sleep for seconds or days.
        Assert.True(now - due < Stopwatch.Frequency, "returned more than a second late");
    }
}
