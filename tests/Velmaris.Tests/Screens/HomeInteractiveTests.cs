/*
 * Checks that the home screen's FirstFramePresented flag stays false after the screen becomes
 * current and turns true after one Step, so that it marks a frame really presented and not merely
 * requested.
 */
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

public sealed class HomeInteractiveTests
{
    [Fact]
    public void The_home_screen_counts_as_interactive_once_a_frame_showing_it_has_been_presented_not_when_it_is_told_to_show()
    {
        using var h = new GameAppHost();
        h.RunUntil(() => h.Nav.Current is LoginScreen, "the login screen");
        h.LogIn();
        h.Nav.Root<HomeScreen>(null);
        var home = Assert.IsType<HomeScreen>(h.Nav.Current);
        Assert.False(home.FirstFramePresented, "shown, but no frame of it presented yet");

        h.Step();
        Assert.True(home.FirstFramePresented, "the first frame after it was shown has been presented");
    }
}
