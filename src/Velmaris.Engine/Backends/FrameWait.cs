using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velmaris.Engine.Backends;

/// <summary>
/// Waits for a moment on the <see cref="Stopwatch"/> clock without spinning where the system can wake a
/// thread on time: on Linux, where that clock is the monotonic clock in nanoseconds, one sleep to the
/// deadline itself (`clock_nanosleep` with an absolute time, found in the C library by its versioned
/// name), which wakes within about a tenth of a millisecond. Elsewhere the thread sleeps while more than
/// <see cref="SpinMargin"/> remains (a sleep may overshoot by up to a millisecond there) and spins the rest.
/// </summary>
public static unsafe class FrameWait
{
    /// <summary>What is left to spin where sleeps are coarse, in seconds.</summary>
    public const double SpinMargin = 0.002;

    private const int ClockMonotonic = 1, TimerAbsolute = 1, Interrupted = 4;

    private static readonly delegate* unmanaged<int, out MonotonicTime, int> clock_gettime;
    private static readonly delegate* unmanaged<int, int, MonotonicTime*, MonotonicTime*, int> clock_nanosleep;
    private static readonly bool Absolute;

    static FrameWait()
    {
        if (!OperatingSystem.IsLinux() || Stopwatch.Frequency != 1_000_000_000) return;
        // "libc.so" is often a linker script, not a library: the versioned name first.
        foreach (var name in new[] { "libc.so.6", "libc" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "clock_gettime", out var get) && NativeLibrary.TryGetExport(lib, "clock_nanosleep", out var sleep))
            {
                clock_gettime = (delegate* unmanaged<int, out MonotonicTime, int>)get;
                clock_nanosleep = (delegate* unmanaged<int, int, MonotonicTime*, MonotonicTime*, int>)sleep;
                Absolute = Probe();
                return;
            }
        }
    }

    /// <summary>Whether a wait sleeps to the deadline in one call (false: it sleeps and spins).</summary>
    public static bool SleepsToDeadline => Absolute;

    /// <summary>Returns at <paramref name="timestamp"/> (a <see cref="Stopwatch.GetTimestamp"/> value) or just after it.</summary>
    public static void Until(long timestamp)
    {
        if (Stopwatch.GetTimestamp() >= timestamp) return;
        if (Absolute)
        {
            var t = new MonotonicTime { Seconds = timestamp / 1_000_000_000, Nanoseconds = timestamp % 1_000_000_000 };
            // A signal cuts the sleep short; sleep again to the same deadline.
            while (clock_nanosleep(ClockMonotonic, TimerAbsolute, &t, null) == Interrupted) { }
            return;
        }
        long margin = (long)(SpinMargin * Stopwatch.Frequency);
        while (timestamp - Stopwatch.GetTimestamp() > margin) Thread.Sleep(1);
        while (Stopwatch.GetTimestamp() < timestamp) Thread.SpinWait(20);
    }

    /// <summary>Whether the C library's monotonic clock is the stopwatch's.</summary>
    private static bool Probe()
    {
        long before = Stopwatch.GetTimestamp();
        if (clock_gettime(ClockMonotonic, out var t) != 0) return false;
        long after = Stopwatch.GetTimestamp();
        long mono = t.Seconds * 1_000_000_000 + t.Nanoseconds;
        return mono >= before - 1_000_000 && mono <= after + 1_000_000;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MonotonicTime
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
