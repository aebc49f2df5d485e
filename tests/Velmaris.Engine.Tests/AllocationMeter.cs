namespace Velmaris.Engine.Tests;

/// <summary>
/// Bytes allocated by the calling thread, read so that only what the measured code allocates counts.
/// <para>
/// A thread allocates from a block the runtime hands it; <see cref="GC.GetAllocatedBytesForCurrentThread"/>
/// counts that block as allocated minus its unused rest. When the runtime takes a partly used block back
/// while the thread allocates nothing (a collection, or other threads' allocations, which is what a
/// loaded machine running test classes side by side does), that rest is charged to the thread: a loop
/// that allocates nothing then reads as some kilobytes. A gen-0 collection right before the first
/// reading takes the block back first, so a loop that allocates nothing reads 0 however busy the other
/// threads are.
/// </para>
/// </summary>
internal static class AllocationMeter
{
    /// <summary>The thread's figure after taking its allocation block back; subtract it from a later <see cref="GC.GetAllocatedBytesForCurrentThread"/>.</summary>
    public static long Start()
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        return GC.GetAllocatedBytesForCurrentThread();
    }
}
