using Velmaris.Engine.Platform;

namespace Velmaris.Engine.Tests.Platform;

public sealed class MilestonesTests
{
    [Fact]
    public void A_frame_can_ask_whether_a_milestone_was_reached_without_allocating()
    {
        string name = "test-" + Guid.NewGuid().ToString("N");
        Assert.False(Milestones.Reached(name));
        Milestones.Mark(name);
        Assert.True(Milestones.Reached(name));
        Assert.True(Milestones.Marks.ContainsKey(name));
        // Asked every frame until the home screen shows (the login screen may stay up for minutes).
        Milestones.Reached(name);
        long before = AllocationMeter.Start();
        for (int i = 0; i < 100; i++) Milestones.Reached(name);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
