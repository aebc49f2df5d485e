using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velmaris.Engine.Hosting;

/// <summary>
/// Waits until a tick of <see cref="Stopwatch"/> without spinning through the wait: whole milliseconds
/// with <see cref="Thread.Sleep(int)"/> (which overshoots by about 0.1 ms), the rest below a millisecond
/// with the system's high-resolution sleep (on Linux <c>clock_nanosleep</c> on the monotonic clock, the
/// one the stopwatch reads; it overshoots by under 0.1 ms), and only the last
/// <see cref="YieldMargin"/> by yielding the processor.
/// </summary>
internal static class PreciseSleep
{
    /// <summary>The final part of a wait spent yielding, in seconds: what the high-resolution sleep may overshoot.</summary>
    public const double YieldMargin = 0.0002;

    /// <summary>What a millisecond sleep may overshoot, in seconds.</summary>
    private const double SleepMargin = 0.0003;

    private const int ClockMonotonic = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_nanosleep")]
    private static extern int ClockNanosleep(int clock, int flags, ref TimeSpec request, IntPtr remain);

    private static bool nanosleepWorks = OperatingSystem.IsLinux();

    /// <summary>Returns at <paramref name="due"/> (a <see cref="Stopwatch.GetTimestamp"/> tick) or just after it.</summary>
    public static void Until(long due)
    {
        long yieldMargin = (long)(YieldMargin * Stopwatch.Frequency);
        long sleepMargin = (long)(SleepMargin * Stopwatch.Frequency);
        while (true)
        {
            long left = due - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            if (left > Stopwatch.Frequency / 1000 + sleepMargin)
                Thread.Sleep((int)((left - sleepMargin) * 1000 / Stopwatch.Frequency));
            else if (left > yieldMargin && nanosleepWorks)
                Nanosleep(left - yieldMargin);
            else Thread.Yield();
        }
    }

    private static void Nanosleep(long ticks)
    {
        long ns = ticks * 1_000_000_000 / Stopwatch.Frequency;
        var request = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        try
        {
            // EINTR (a signal) returns early; the caller's loop sleeps the rest.
            ClockNanosleep(ClockMonotonic, 0, ref request, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nanosleepWorks = false;
        }
    }
}
