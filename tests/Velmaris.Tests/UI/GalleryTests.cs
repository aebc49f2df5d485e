/*
 * Steps the widget gallery at 60 frames a second on a headless backend, reduces each frame to the
 * name of the overlay state it shows, and compares the order of those states with the expected
 * cycle.
 */
using Velmaris.App;
using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Storage;
using Velmaris.Compose;
using Velmaris.UI;

namespace Velmaris.Tests.UI;

/// <summary>The widget gallery runs headless through its whole overlay cycle without a fault.</summary>
public sealed class GalleryTests
{
    [Fact]
    public void The_gallery_cycles_through_toast_dialogs_and_loading()
    {
        using var host = new EngineHost(new HeadlessBackend(540, 960));
        Prefs.Use(new KeyValueStore());
        using var log = Log.Capture();
        Gallery.Attach(new SceneObject("App"));
        var overlay = host.Services.Get<Overlay>();
        var seen = new List<string>();
        // One full cycle plus 30 frames, half a second more, so that the return to idle is also
        // seen.
        for (int i = 0; i < (int)(GalleryScreen.Cycle * 60) + 30; i++)
        {
            host.Step(1f / 60);
            string state = overlay.IsLoading ? "loading"
                : overlay.HasDialog ? "dialog" + overlay.dialogs[^1].buttons.Count
                : overlay.toastGroup!.Alpha > 0 ? "toast" : "idle";
            // A state is added only when it differs from the last one, so the list holds the order
            // of changes and not their length. Loading hides a dialog here, and a dialog hides a
            // toast.
            if (seen.Count == 0 || seen[^1] != state) seen.Add(state);
        }
        Assert.True(host.Services.Get<Nav>().IsCurrent<GalleryScreen>());
        Assert.Equal(new[] { "idle", "toast", "dialog1", "dialog2", "dialog3", "loading", "idle" }, seen.Take(7));
        Assert.DoesNotContain(log.Lines, l => l.Level is LogLevel.Exception or LogLevel.Error);
    }
}
