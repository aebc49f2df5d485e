/*
 * Checks that BreathScale sets its object's scale from the real-time clock, leaves it alone from
 * press until a rest after release has passed, and then joins the curve at the current time.
 */
using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Time;
using Velmaris.Engine.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

public sealed class BreathScaleTests : IDisposable
{
    private readonly HeadlessBackend backend = new();
    private readonly EngineHost host;

    public BreathScaleTests() => host = new EngineHost(backend);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The backend clock and the host step move together, since the expected scale is computed from
    /// RealtimeSinceStartup.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            backend.AdvanceClock(1.0 / 60);
            host.Step(1f / 60);
        }
    }

    [Fact]
    public void It_breathes_in_real_time_rests_while_held_and_resumes_after_release()
    {
        var o = new SceneObject("Start");
        var b = o.AddComponent<BreathScale>();
        Clock.TimeScale = 0f;   // the game may be paused: the breathing keeps going
        try
        {
            Frames(20);
            float expected = BreathScale.ScaleAt(Clock.RealtimeSinceStartup);
            // Rules out a sample where the curve passes through 1, which an untouched object would
            // also show.
            Assert.NotEqual(1f, expected);
            Assert.Equal(new Vector3(expected, expected, 1f), o.LocalScale);

            b.OnPointerDown(new PointerEventData());
            o.LocalScale = new Vector3(0.9f, 0.9f, 1f);     // a press animation owns the scale
            Frames(30);
            Assert.Equal(0.9f, o.LocalScale.X);

            b.OnPointerUp(new PointerEventData());
            Frames(20);                                       // 0.33 s: still resting
            Assert.Equal(0.9f, o.LocalScale.X);
            // Thirty frames after release make 0.5 s, so the rest ends between 0.33 s and 0.5 s.
            Frames(10);
            Assert.Equal(BreathScale.ScaleAt(Clock.RealtimeSinceStartup), o.LocalScale.X);
        }
        finally { Clock.TimeScale = 1f; }
    }
}
