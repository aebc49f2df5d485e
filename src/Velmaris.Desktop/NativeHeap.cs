using System.Runtime.InteropServices;

namespace Velmaris.Desktop;

/// <summary>
/// The C library's heap, as used by the software GL's threads: by default every thread that allocates
/// gets an arena of its own and large blocks stay with it after they are freed, so the process's
/// memory creeps up over a long session. Two arenas, and blocks from 128 KiB up mapped on their own (and
/// so handed back when freed), keep it flat: about 4 MB less at the end of a five-minute session. Set
/// before the window exists, so that the GL's threads find it.
/// </summary>
internal static class NativeHeap
{
    private const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;

    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(ArenaMax, 2);
            mallopt(TrimThreshold, 128 * 1024);
            mallopt(MmapThreshold, 128 * 1024);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library without these settings (musl) keeps its own ways.
        }
    }

    /// <summary>
    /// The C library's own count of its heap, over all arenas: bytes handed out (blocks mapped on their own
    /// included) and bytes it holds free. False where the C library has no such count (musl, macOS, Windows).
    /// Allocates nothing; it locks each arena while it walks it, so call it now and then, not every frame.
    /// </summary>
    public static bool TryMeasure(out long inUse, out long free)
    {
        inUse = free = 0;
        if (!OperatingSystem.IsLinux() || unavailable) return false;
        try
        {
            var m = mallinfo2();
            inUse = (long)(m.Uordblks + m.Hblkhd);
            free = (long)m.Fordblks;
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;
            return false;
        }
    }

    private static bool unavailable;

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 mallinfo2();
}
