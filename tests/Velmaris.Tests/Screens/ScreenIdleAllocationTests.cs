using Velmaris.UI.Screens;
using Xunit.Abstractions;

namespace Velmaris.Tests.Screens;

/// <summary>What the screens a player visits allocate on the main thread once they are shown and their answers are in.</summary>
// Counts the bytes of whole frames on this thread: measured alone, with nothing else running.
[Collection(Velmaris.Tests.Support.AloneCollection.Name)]
public sealed class ScreenIdleAllocationTests(ITestOutputHelper output)
{
    [Fact]
    public void Screens_stood_on_allocate_nothing()
    {
        using var h = new GameAppHost();
        using var atlas = OwnGlyphAtlas.Use();
        RunAllocationTests.Start(h);
        var visits = new (string Name, Action Go)[]
        {
            ("home", () => h.Nav.Root<HomeScreen>(null)),
            ("shop", () => h.Nav.Go<ShopScreen>(null)),
            ("leaderboard", () => h.Nav.Go<LeaderboardScreen>(null)),
            ("settings", () => h.Nav.Go<SettingsScreen>(null)),
            ("orders", () => h.Nav.Go<OrdersScreen>(null)),
            ("tips", () => h.Nav.Go<TipScreen>(null)),
        };
        var report = new List<string>();
        foreach (var (name, go) in visits)
        {
            h.Nav.Root<HomeScreen>(null);
            h.RunReal(0.5);
            go();
            h.RunReal(1.5); // shown, its answers in
            long allocated = 0;
            int frames = 0, allocating = 0;
            for (int i = 0; i < 150; i++)
            {
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
                long before = GC.GetAllocatedBytesForCurrentThread();
                h.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                frames++;
                allocated += bytes;
                if (bytes > 0) allocating++;
                Thread.Sleep(5);
            }
            output.WriteLine($"{name}: {allocated} B in {allocating} of {frames} frames");
            if (allocated > 0) report.Add($"{name}: {allocated} B in {allocating} of {frames} frames");
        }
        Assert.True(report.Count == 0, string.Join("; ", report));
    }
}
