/*
 * Checks the camera rig inside a WorldHost: its yaw, focus, zoom, view size and the sky behind the
 * scene. Tests set a target through SetSpin, SetFocus or SetBackground, step the host and read the
 * rig's state. An instant call puts the value in place at once, while otherwise it approaches its
 * target over the following frames. Expected numbers are worked out by hand from angles, rates and
 * aspect ratios.
 */
using Velmaris.Engine;
using Velmaris.Game;

namespace Velmaris.Tests.Game;

public sealed class CameraRigTests
{
    [Fact]
    public void After_many_turns_the_camera_returns_to_45_degrees_the_short_way()
    {
        using var w = new WorldHost();
        var rig = w.Rig;
        // 300 degrees a second for 12.5 s adds 3750 degrees, a little over ten full turns.
        rig.SetSpin(true, 300f);
        w.Run(12.5f); // well over ten turns
        float spun = rig.Yaw;
        Assert.True(spun > 3600f, "the yaw is never wrapped while spinning");

        rig.SetSpin(false, 12f);
        float previous = spun;
        // The direction is fixed once, at the moment the spin stops, and each later frame is held
        // against it.
        float step = MathF.Sign(CameraRig.ShortestAngle(spun, 45f));
        for (int i = 0; i < 600; i++)
        {
            w.Host.Step(WorldHost.Frame);
            // Every frame moves the same way: no unwinding, no overshoot back.
            Assert.True((rig.Yaw - previous) * step >= 0f, "the return keeps its direction");
            previous = rig.Yaw;
        }
        Assert.InRange(MathF.Abs(rig.Yaw - spun), 0f, 180f);
        // The remainder of a negative number is negative in C#, so 360 is added and the remainder
        // taken again to land in 0 to 360. A yaw just short of the target shows up near 360, which
        // is why both ends count as rest.
        float rest = ((rig.Yaw - 45f) % 360f + 360f) % 360f;
        Assert.True(rest < 0.01f || rest > 359.99f, $"yaw {rig.Yaw} should rest at 45° modulo 360");
    }

    [Theory]
    [InlineData(0f, 45f, 45f)]
    [InlineData(45f, 45f, 0f)]
    [InlineData(400f, 45f, 5f)]
    [InlineData(46f + 720f, 45f, -1f)]
    [InlineData(45f + 180f, 45f, 180f)]
    [InlineData(45f + 181f, 45f, 179f)]
    [InlineData(-300f, 45f, -15f)]
    public void The_shortest_angle_is_signed_and_at_most_half_a_turn(float from, float to, float expected)
    {
        // From 400 to 45 the plain difference is −355, which wraps to 5. Exactly half a turn could
        // go either way and is pinned as +180; one degree further, −181 becomes 179.
        Assert.Equal(expected, CameraRig.ShortestAngle(from, to), 3);
    }

    [Fact]
    public void A_zoom_below_one_half_is_raised_to_one_half()
    {
        using var w = new WorldHost();
        var rig = w.Rig;
        rig.SetFocus(2f, 0.1f, instant: true);
        // A step of zero length updates the rig without moving time on.
        w.Host.Step(0f);
        Assert.Equal(0.5f, rig.Zoom);
        Assert.Equal(rig.BaseOrthoSize * 0.5f, rig.OrthoSize, 5);
        // 0.8660254 is the cosine of the 30° camera pitch: a vertical length looks shorter by that
        // factor, so the view reaches further down in world units. A half height of 1.7 covers
        // about 1.963 units below the focus.
        Assert.Equal(2f - rig.OrthoSize / 0.8660254f, rig.ViewBottomY, 5);
    }

    [Fact]
    public void Focus_and_zoom_approach_their_targets_at_their_own_rates()
    {
        using var w = new WorldHost();
        var rig = w.Rig;
        rig.SetFocus(0f, 1f, instant: true);
        rig.SetFocus(10f, 2f, instant: false);
        // The rates are 3.5 for the focus and 3 for the zoom, so one second brings them to about
        // 9.70 and 1.95.
        w.Run(1f);
        // After one second the remaining distance has shrunk by e^(−rate).
        Assert.Equal(10f * (1f - MathF.Exp(-3.5f)), rig.FocusY, 2);
        Assert.Equal(2f - MathF.Exp(-3f), rig.Zoom, 2);
    }

    [Theory]
    [InlineData(540, 960, 3.4f)]      // 9:16: 3.7 / 1.125 is below the floor
    [InlineData(400, 1000, 4.625f)]   // tall: exactly 3.7 across
    [InlineData(544, 1000, 3.4007353f)]
    [InlineData(1000, 1000, 3.4f)]
    [InlineData(1, 1000, 3.7f)]       // no usable aspect
    public void The_base_half_height_follows_the_aspect(int width, int height, float expected)
    {
        using var w = new WorldHost(width, height);
        // The half height is 3.7 / (2 · aspect) but never under 3.4. At 400 x 1000 that is 3.7 /
        // 0.8 = 4.625; at 540 x 960 it would be 3.29, so the floor applies.
        Assert.Equal(expected, w.Rig.BaseOrthoSize, 4);
        float across = w.Rig.BaseOrthoSize * 2f * width / height;
        // Above the floor the width is exactly 3.7 units, and on the floor it can only be more.
        // The one-pixel-wide case is left out, as its fixed half height bears no relation to the
        // width.
        if (expected > 3.4f && width > 1) Assert.Equal(3.7f, across, 4);
        else if (width > 1) Assert.True(across >= 3.7f - 1e-4f, $"at least 3.7 units across, got {across}");
    }

    [Theory]
    [InlineData(540, 960, 0.5625f)]
    [InlineData(200, 1000, 0.3f)]
    public void The_sky_overfills_the_view_even_on_very_narrow_screens(int width, int height, float aspectUsed)
    {
        using var w = new WorldHost(width, height);
        w.Host.Step(0f);
        // The sky is 5 % taller than the view and a further 5 % wider than its aspect asks. The
        // aspect used does not drop below 0.3, so 200 x 1000 counts as 0.3 and not 0.2.
        float h = w.Rig.OrthoSize * 2f * 1.05f;
        Assert.Equal(new Vector3(h * aspectUsed * 1.05f, h, 1f), w.Rig.Sky!.LocalScale);
    }

    [Fact]
    public void The_sky_shows_at_once_when_instant_and_otherwise_fades_then_snaps_onto_the_target()
    {
        using var w = new WorldHost();
        var rig = w.Rig;
        var mesh = rig.Sky!.GetComponent<Velmaris.Engine.Render.MeshRenderer>()!.Mesh!;
        var top = new Color(0.9f, 0.1f, 0.1f, 1f);
        var bottom = new Color(0.1f, 0.9f, 0.1f, 1f);
        rig.SetBackground(top, bottom, instant: true);
        Assert.Equal(top, rig.BackgroundTop);
        AssertSky(mesh, bottom, top);
        // The clear colour is the midpoint of the two sky colours.
        Assert.Equal(Color.LerpUnclamped(top, bottom, 0.5f), rig.Cam!.ClearColor);

        var top2 = new Color(0.2f, 0.3f, 0.8f, 1f);
        var bottom2 = new Color(0.6f, 0.6f, 0.1f, 1f);
        rig.SetBackground(top2, bottom2, instant: false);
        // Half a second in, the colour must have left the old value without having reached the new
        // one.
        w.Run(0.5f);
        Assert.NotEqual(top2, rig.BackgroundTop);
        Assert.NotEqual(top, rig.BackgroundTop);
        w.Run(2.5f);
        // An exponential approach alone would only come close; exact equality needs the final
        // snap.
        Assert.Equal(top2, rig.BackgroundTop);
        Assert.Equal(bottom2, rig.BackgroundBottom);
        AssertSky(mesh, bottom2, top2);
    }

    /// <summary>The sky's rows run from <paramref name="bottom"/> at the quad's lower edge to <paramref name="top"/> at its upper one, straight between.</summary>
    private static void AssertSky(Velmaris.Engine.Render.Mesh mesh, Color bottom, Color top)
    {
        var v = mesh.Vertices;
        var c = mesh.Colors;
        Assert.Equal(v.Length, c.Length);
        for (int i = 0; i < v.Length; i++)
        {
            // The quad's Y runs from −0.5 to 0.5, so adding 0.5 gives the blend weight: 0 at the
            // bottom, 1 at the top.
            var expected = Color.LerpUnclamped(bottom, top, v[i].Y + 0.5f);
            Assert.True(CameraRig.Approximately(expected, c[i]), $"row at {v[i].Y}: {c[i]} instead of {expected}");
        }
        // Without these two checks a mesh that covered only part of the height could still pass
        // the loop.
        Assert.Equal(-0.5f, v[0].Y, 5);
        Assert.Equal(0.5f, v[^1].Y, 5);
    }

    [Fact]
    public void The_camera_looks_down_at_30_degrees_from_50_units_away_on_real_time()
    {
        using var w = new WorldHost();
        var rig = w.Rig;
        rig.SetSpin(false, 12f);
        rig.SetFocus(3f, 1f, instant: true);
        Velmaris.Engine.Time.Clock.TimeScale = 0f;
        // Three seconds also give the yaw time to settle at 45°, which the last two checks rely
        // on.
        w.Run(3f); // game time stands still; the camera still settles
        var cam = rig.Cam!.Owner;
        var focus = new Vector3(0f, 3f, 0f);
        var toCam = cam.Position - focus;
        Assert.Equal(50f, toCam.Length(), 3);
        // The sine of 30° is 0.5, so the camera stands 25 units above the focus. The level
        // distance is about 43.3, which splits into roughly −30.6 on both x and z.
        Assert.Equal(MathF.Sin(30f * MathF.PI / 180f) * 50f, toCam.Y, 3);
        // Yaw 45° puts the camera on the −x, −z diagonal.
        Assert.Equal(toCam.X, toCam.Z, 2);
        Assert.True(toCam.X < 0f);
    }
}
