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

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
