using System.Diagnostics;
using Velmaris.Engine.Backends;

namespace Velmaris.Engine.Tests.Backends;

public sealed class FrameWaitTests
{
    [Theory]
    [InlineData(0.0)]   // due now: returns at once
    [InlineData(-0.5)]  // long past
    [InlineData(0.0007)] // less than a millisecond
    [InlineData(0.004)] // a frame's last few milliseconds
    [InlineData(0.03)]
    public void Returns_no_earlier_than_the_deadline(double secondsAhead)
    {
        for (int i = 0; i < 3; i++)
        {
            long due = Stopwatch.GetTimestamp() + (long)(secondsAhead * Stopwatch.Frequency);
            FrameWait.Until(due);
            long now = Stopwatch.GetTimestamp();
            Assert.True(now >= due, $"returned {(due - now) * 1000.0 / Stopwatch.Frequency:F3} ms early");
            // Not a measure of precision (a shared machine may be late): a wrong clock would sleep for seconds or days.
            Assert.True(now - due < Stopwatch.Frequency, "returned more than a second late");
        }
    }

    [SkippableFact]
    public void On_linux_the_wait_finds_the_c_library_s_sleep_and_does_not_spin()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000, "sleeps to a deadline only on Linux");
        Assert.True(FrameWait.SleepsToDeadline);
    }
}
