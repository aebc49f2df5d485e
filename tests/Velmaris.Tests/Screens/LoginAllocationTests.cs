using Velmaris.UI.Screens;
using Xunit.Abstractions;

namespace Velmaris.Tests.Screens;

/// <summary>What a registration's answer allocates on the main thread in the frames that show it, against the reference server.</summary>
// Counts the bytes of whole frames on this thread: measured alone, with nothing else running.
[Collection(Velmaris.Tests.Support.AloneCollection.Name)]
public sealed class LoginAllocationTests(ITestOutputHelper output)
{
    [Fact]
    public void A_registration_allocates_nothing_from_its_press_to_its_answer()
    {
        using var h = new GameAppHost();
        using var atlas = OwnGlyphAtlas.Use();
        h.RunUntil(() => h.Nav.Current is LoginScreen, "the login screen");
        var login = (LoginScreen)h.Nav.Current!;
        // A first registration that the server refuses (the name is taken by then): the request pipeline's
        // first use, and the checks' first run, are not counted.
        string name = "alloc_" + Environment.TickCount % 100000;
        h.Api.Register(new Velmaris.Net.RegisterReq { username = name, password = "secret123" }, _ => { }, _ => { });
        h.RunReal(0.5);
        login.Flow.DoRegister(name, "secret123", "secret123", "", "");
        h.RunUntil(() => !login.Flow.RegisterBusy, "the refusal");
        Assert.NotNull(login.Flow.RegisterError);
        h.Run(0.5f);

        // The press, as the button makes it in a frame, then the frames until the answer: counted while the
        // login screen stays (the answer's frame opens the home screen, whose first frames are its own).
        name += "b";
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        login.Flow.DoRegister(name, "secret123", "secret123", "", "");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"the press: {allocated} B");
        int frames = 0, allocating = allocated > 0 ? 1 : 0;
        for (int i = 0; i < 60 * 30 && login.Flow.RegisterBusy; i++)
        {
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (h.Nav.Current is not LoginScreen) break;
            frames++;
            allocated += bytes;
            if (bytes > 0) { allocating++; output.WriteLine($"frame {frames}: {bytes} B"); }
            Thread.Sleep(1);
        }
        Assert.IsType<HomeScreen>(h.Nav.Current);
        Assert.True(h.Session.LoggedIn);
        Assert.True(allocated == 0, $"{allocated} B in {allocating} of {frames} frames and the press");
    }
}
