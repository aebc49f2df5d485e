/*
 * Checks rigid bodies and box colliders in a headless engine host: free fall, stopped game time,
 * landing on a floor, parent space, switching off and on, and warm-ups on other threads. The test
 * class is made anew for each test, so the constructor sets gravity on a fresh host and Dispose
 * takes it down. Falling puts up a box with its collider and rigid body, Run steps the host in
 * frames of 1/60 s, and the tests then read positions and the counters of PhysicsSystem.
 */
using System.Numerics;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Physics;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Time;

namespace Velmaris.Engine.Tests.Render;

public sealed class PhysicsTests : IDisposable
{
    private readonly EngineHost host = new(new HeadlessBackend());

    /// <summary>
    /// The host field is initialised before this body runs, so gravity is set with the new host in
    /// place. The heights expected below are worked out from this 9.81.
    /// </summary>
    public PhysicsTests() => PhysicsSystem.Gravity = new Vector3(0, -9.81f, 0);

    public void Dispose()
    {
        Clock.TimeScale = 1f;
        host.Dispose();
    }

    private void Run(float seconds)
    {
        // Rounded, so that a float product just under a whole number does not lose a frame: 0.5 s
        // is 30 steps, 1.5 s is 90.
        for (int i = 0; i < (int)MathF.Round(seconds * 60); i++) host.Step(1f / 60);
    }

    /// <summary>
    /// The collider goes on first and has a static body until the rigid body takes that over, so a
    /// box counts as one body.
    /// </summary>
    private static Rigidbody Falling(Vector3 at, Vector3 scale)
    {
        var o = new SceneObject("Box") { LocalPosition = at, LocalScale = scale };
        o.AddComponent<BoxCollider>();
        return o.AddComponent<Rigidbody>();
    }

    [Fact]
    public void A_free_body_falls_under_gravity_and_keeps_its_push()
    {
        var rb = Falling(new Vector3(0, 10, 0), Vector3.One);
        rb.Velocity = new Vector3(1, 0, 0);
        Run(1f);
        var p = rb.Owner.LocalPosition;
        // Half of 9.81 · 1² is 4.905. Changing the speed once per step puts the fall about 0.08
        // off that (9.81 / 60 / 2), which the margin of 0.15 covers.
        Assert.InRange(p.Y, 10 - 4.905f - 0.15f, 10 - 4.905f + 0.15f);
        Assert.Equal(1f, p.X, 1);
        Assert.Equal(60, PhysicsSystem.Current!.Steps);
    }

    [Fact]
    public void Bodies_stand_still_while_game_time_is_stopped()
    {
        var rb = Falling(new Vector3(0, 10, 0), Vector3.One);
        Clock.TimeScale = 0f;
        Run(1f);
        // Compared without a tolerance: with no step taken, the height must not change at all.
        Assert.Equal(10f, rb.Owner.LocalPosition.Y);
        Assert.Equal(0, PhysicsSystem.Current!.Steps);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.001f)] // thinner than the simulation handles: only the collider is thickened
    public void A_static_box_catches_a_falling_one(float floorThickness)
    {
        // The centre lies half a thickness below zero, so the top face is at y = 0 for both
        // thicknesses.
        var floor = new SceneObject("Floor") { LocalPosition = new Vector3(0, -floorThickness / 2, 0), LocalScale = new Vector3(4, floorThickness, 4) };
        floor.AddComponent<BoxCollider>();
        Assert.True(floor.GetComponent<BoxCollider>()!.HasStaticBody);
        var rb = Falling(new Vector3(0, 1, 0), new Vector3(0.5f, 0.2f, 0.5f));
        Run(3f);
        // The box is 0.2 high, so at rest on the floor its centre is at 0.1.
        Assert.InRange(rb.Owner.LocalPosition.Y, 0.05f, 0.15f);
    }

    [Fact]
    public void A_body_under_a_moved_parent_is_placed_in_the_parent_space()
    {
        var sys = PhysicsSystem.Current!;
        int before = sys.BodyCount;
        var parent = new SceneObject("Tower") { LocalPosition = new Vector3(5, 0, 0) };
        var o = new SceneObject("Piece", parent) { LocalPosition = new Vector3(0, 2, 0) };
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<Rigidbody>();
        rb.Interpolate = true;
        Assert.Equal(before + 1, sys.BodyCount); // the collider's static body was taken over, not doubled
        Run(0.5f);
        Assert.Equal(0f, o.LocalPosition.X, 3);
        // Half a second of falling takes about 1.23 off the 2 it started at, leaving about 0.77.
        Assert.True(o.LocalPosition.Y < 1f);
        Assert.Equal(5f, rb.Position.X, 3);

        using var log = Velmaris.Engine.Platform.Log.Capture();
        SceneObject.Destroy(o);
        host.Step(1f / 60);
        Assert.Equal(before, sys.BodyCount);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_switched_off_body_touches_nothing_and_comes_back_from_its_new_place_without_a_new_body()
    {
        var floor = new SceneObject("Floor") { LocalPosition = new Vector3(0, -0.5f, 0), LocalScale = new Vector3(8, 1, 8) };
        floor.AddComponent<BoxCollider>();
        var rb = Falling(new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.2f, 0.5f));
        var collider = rb.GetComponent<BoxCollider>()!;
        Run(1f);
        Assert.InRange(rb.Owner.LocalPosition.Y, 0.05f, 0.15f);
        var sys = PhysicsSystem.Current!;
        int bodies = sys.BodyCount;

        // Off: a box dropped onto its place falls through to the floor.
        collider.Enabled = false;
        // The collider went off first: left on without its rigid body it would turn into a static
        // box, as the end of this test shows, and would catch the dropped one.
        rb.Enabled = false;
        Assert.False(collider.HasStaticBody);
        var other = Falling(new Vector3(0, 1f, 0), new Vector3(0.5f, 0.2f, 0.5f));
        Run(1.5f);
        Assert.InRange(other.Owner.LocalPosition.Y, 0.05f, 0.15f);
        SceneObject.Destroy(other.Owner);
        // The dropped box must be gone before the bodies are counted again.
        host.Step(1f / 60);

        // On again somewhere else: it starts there, with the velocity it is given, in the same body.
        rb.Owner.LocalPosition = new Vector3(3, 2, 0);
        rb.Owner.LocalRotation = Quaternion.Identity;
        rb.Velocity = new Vector3(1, 0, 0);
        rb.AngularVelocity = Vector3.Zero;
        rb.Enabled = true;
        collider.Enabled = true;
        Assert.False(collider.HasStaticBody, "the rigid body moves the collider's body");
        Assert.Equal(bodies, sys.BodyCount);
        Run(0.5f);
        var p = rb.Owner.LocalPosition;
        Assert.Equal(3.5f, p.X, 1);
        // Half a second at speed 1 leads from x = 3 to 3.5, and half of 9.81 · 0.5² is 1.226, so
        // the box is still in the air here.
        Assert.InRange(p.Y, 2 - 1.226f - 0.15f, 2 - 1.226f + 0.15f);

        // Without its rigid body the collider is a static box again.
        rb.Enabled = false;
        Assert.True(collider.HasStaticBody);
        Assert.Equal(bodies, sys.BodyCount);
    }

    [Fact]
    public void The_warm_up_on_a_worker_leaves_the_running_world_as_it_would_have_been()
    {
        // The same tilted fall twice, once with warm-ups simulating their own worlds on workers meanwhile:
        // the game's bodies end where they would have without them.
        Vector3 FallWith(bool warmUps)
        {
            var floor = new SceneObject("Floor") { LocalPosition = new Vector3(0, -0.5f, 0), LocalScale = new Vector3(4, 1, 4) };
            floor.AddComponent<BoxCollider>();
            var rb = Falling(new Vector3(0.2f, 3, 0), new Vector3(1, 0.3f, 0.7f));
            rb.Owner.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f);
            var workers = warmUps ? Enumerable.Range(0, 4).Select(_ => Task.Run(PhysicsSystem.WarmUp)).ToArray() : [];
            Run(2f);
            // Reading Result waits for each worker, so no warm-up runs on past the scene it was
            // started beside.
            Assert.All(workers, w => Assert.Equal(61, w.Result));
            var at = rb.Owner.Position;
            SceneObject.Destroy(rb.Owner);
            SceneObject.Destroy(floor);
            // This step completes the removal, so the second fall starts from the same bodies as
            // the first.
            host.Step(1f / 60);
            return at;
        }
        int before = PhysicsSystem.Current?.BodyCount ?? 0;
        var plain = FallWith(false);
        var warmed = FallWith(true);
        Assert.Equal(plain, warmed);
        // Lying flat, the 0.3 high box has its centre at 0.15; standing on another side it would
        // be at 0.35 or 0.5.
        Assert.InRange(plain.Y, 0.1f, 0.3f); // it came to rest on the floor
        Assert.Equal(before, PhysicsSystem.Current!.BodyCount);
    }
}
