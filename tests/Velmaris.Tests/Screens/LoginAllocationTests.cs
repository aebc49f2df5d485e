using Velmaris.Engine.Text;
using Velmaris.UI.Screens;
using Xunit.Abstractions;

namespace Velmaris.Tests.Screens;

/// <summary>What a registration's answer allocates on the main thread in the frames that show it, against the reference server.</summary>
// Counts the bytes of whole frames on this thread: measured alone, with nothing else running.
[Collection(Velmaris.Tests.Support.AloneCollection.Name)]
public sealed class LoginAllocationTests(ITestOutputHelper output)
{
    [Fact]
    public void The_answer_to_a_registration_is_handled_without_allocating()
    {
        using var h = new GameAppHost();
        var savedAtlas = GlyphAtlas.Shared;
        GlyphAtlas.Shared = new GlyphAtlas();
        try
        {
            h.RunUntil(() => h.Nav.Current is LoginScreen, "the login screen");
            h.Run(1f);
            var login = (LoginScreen)h.Nav.Current!;
            string name = "alloc_" + Environment.TickCount % 100000;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            login.Flow.DoRegister(name, "secret123", "secret123", "", "");
            output.WriteLine($"DoRegister: {GC.GetAllocatedBytesForCurrentThread() - b0} B");
            long allocated = 0;
            int frames = 0, allocating = 0;
            for (int i = 0; i < 60 * 30 && login.Flow.RegisterBusy; i++)
            {
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
                long before = GC.GetAllocatedBytesForCurrentThread();
                h.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                frames++;
                allocated += bytes;
                if (bytes > 0) { allocating++; output.WriteLine($"frame {frames}: {bytes} B, busy {login.Flow.RegisterBusy}, {h.Nav.Current?.GetType().Name}"); }
                if (login.Flow.RegisterBusy) Thread.Sleep(1);
            }
            Assert.False(login.Flow.RegisterBusy, "the registration was answered");
            Assert.True(h.Session.LoggedIn);
            Assert.True(allocated == 0, $"{allocated} B in {allocating} of {frames} frames");
        }
        finally { GlyphAtlas.Shared = savedAtlas; }
    }
}
