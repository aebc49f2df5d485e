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

    /// <summary><c>clock_nanosleep</c> of the C library, or null where there is none (then the last millisecond is yielded).</summary>
    private static readonly unsafe delegate* unmanaged<int, int, TimeSpec*, TimeSpec*, int> clockNanosleep = FindClockNanosleep();

    private static unsafe delegate* unmanaged<int, int, TimeSpec*, TimeSpec*, int> FindClockNanosleep()
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var name in new[] { "libc.so.6", "libc" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "clock_nanosleep", out var f))
                return (delegate* unmanaged<int, int, TimeSpec*, TimeSpec*, int>)f;
        return null;
    }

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
            else if (left > yieldMargin && CanNanosleep)
                Nanosleep(left - yieldMargin);
            else Thread.Yield();
        }
    }

    private static unsafe bool CanNanosleep => clockNanosleep != null;

    private static unsafe void Nanosleep(long ticks)
    {
        long ns = ticks * 1_000_000_000 / Stopwatch.Frequency;
        var request = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        // A signal ends it early (EINTR); the caller's loop sleeps the rest.
        clockNanosleep(ClockMonotonic, 0, &request, null);
    }
}
