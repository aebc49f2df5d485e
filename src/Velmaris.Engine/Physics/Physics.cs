using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Time;

namespace Velmaris.Engine.Physics;

/// <summary>
/// Rigid bodies on Jitter2, stepped on the main thread at a fixed <see cref="FixedStep"/> of scaled game
/// time before the components' Update. Bodies are drawn at their pose interpolated between the last two
/// steps. The system installs itself on the running host when the first collider needs it.
/// </summary>
public sealed class PhysicsSystem : EngineSystem
{
    /// <summary>Length of one simulation step, in seconds of scaled game time.</summary>
    public const float FixedStep = 1f / 60f;

    /// <summary>Colliders thinner than this (world units) are thickened; the drawn box keeps its size.</summary>
    public const float MinColliderExtent = 0.02f;

    /// <summary>At most this many steps per frame, so that a long stall does not snowball.</summary>
    private const int MaxStepsPerFrame = 8;

    private static PhysicsState State => HostContext.Require<IPhysicsHost>("Physics").Physics;

    private readonly World world;
    // Sized for the few pieces that fall at once, so that a cut does not grow it.
    private readonly List<Rigidbody> bodies = new(32);
    private double accumulator;

    public PhysicsSystem()
    {
        world = new World { SolveMode = SolveMode.Deterministic };
        world.Gravity = ToJ(Gravity);
    }

    /// <summary>Before the components' Update, like the rest of the engine's per-frame input.</summary>
    public override int Order => -10;

    /// <summary>The global gravity, world units per second squared; (0, −9.81, 0) unless set.</summary>
    public static Vector3 Gravity
    {
        get => State.Gravity;
        set
        {
            HostContext.AssertGameThreadOfRunning("PhysicsSystem.Gravity");
            State.Gravity = value;
        }
    }

    /// <summary>Simulation steps taken since the system was installed.</summary>
    public long Steps { get; private set; }

    /// <summary>Bodies in the simulation (static and moving).</summary>
    public int BodyCount => world.RigidBodies.Count;

    internal World World => world;

    /// <summary>The system of the running host, installing it when needed.</summary>
    public static PhysicsSystem Current
    {
        get
        {
            var state = State;
            if (state.System is { } sys) return sys;
            var host = HostContext.Require("Physics");
            sys = host.GetSystem<PhysicsSystem>() ?? host.AddSystem(new PhysicsSystem());
            state.System = sys;
            return sys;
        }
    }

    public override void EarlyUpdate()
    {
        accumulator += Clock.Delta;
        int steps = 0;
        while (accumulator >= FixedStep && steps < MaxStepsPerFrame)
        {
            world.Gravity = ToJ(Gravity);
            for (int i = 0; i < bodies.Count; i++) bodies[i].BeforeStep();
            world.Step(FixedStep, false);
            accumulator -= FixedStep;
            steps++;
            Steps++;
        }
        if (steps == MaxStepsPerFrame && accumulator >= FixedStep) accumulator = 0;
        float alpha = (float)(accumulator / FixedStep);
        for (int i = 0; i < bodies.Count; i++) bodies[i].AfterSteps(alpha, steps > 0);
        EndRehearsalWhenDue(steps);
    }

    public override void Shutdown()
    {
        bodies.Clear();
        world.Dispose();
        var state = ((IPhysicsHost)Host).Physics;
        if (state.System == this) state.System = null;
    }

    /// <summary>A new body, with room for the contacts it may meet at once already made (see <see cref="ContactRoom"/>).</summary>
    internal RigidBody CreateBody()
    {
        var body = world.CreateRigidBody();
        ReserveContacts(body);
        return body;
    }

    /// <summary>
    /// Contacts a body can hold before its set of them grows: a falling piece on the top slab and a
    /// neighbour or two, a slab under a few pieces. The simulation makes each body's set empty and grows
    /// it at its first contact, which would allocate in the step a piece lands.
    /// </summary>
    internal const int ContactRoom = 8;

    private static bool contactsReachable = true;

    private static void ReserveContacts(RigidBody body)
    {
        if (!contactsReachable) return;
        try { ContactsOf(body).EnsureCapacity(ContactRoom); }
        catch (MissingFieldException) { contactsReachable = false; } // another version of the library: it grows them itself
    }

    // The library keeps the set to itself; its public view of it cannot reserve room.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    /// <summary>
    /// Simulates a throwaway world of its own for a second (a tilted box dropped onto a resting one, then
    /// removed), so that the simulation's code is compiled before the game's first step: otherwise the
    /// first contact of a falling piece spends ~20 ms compiling inside that frame. It touches nothing of
    /// the running game and may run on a worker while the window opens. Returns the steps taken.
    /// </summary>
    public static int WarmUp()
    {
        using var w = new World { SolveMode = SolveMode.Deterministic };
        w.Gravity = ToJ(new Vector3(0f, -9.81f, 0f));
        var ground = w.CreateRigidBody();
        ground.AddShape(Box(new Vector3(4f, 0.4f, 4f)));
        ground.Position = new JVector(0f, -0.2f, 0f);
        ground.MotionType = MotionType.Static;
        var piece = w.CreateRigidBody();
        piece.AddShape(Box(new Vector3(1f, 0.4f, 0.6f)));
        piece.Position = new JVector(0.3f, 1.5f, 0f);
        piece.Orientation = ToJ(Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.4f));
        piece.Velocity = new JVector(0.5f, -1f, 0f);
        piece.AngularVelocity = new JVector(0.5f, 1f, 2f);
        int steps = 0;
        for (; steps < 60; steps++) w.Step(FixedStep, false);
        w.Remove(piece);
        w.Step(FixedStep, false);
        return steps + 1;
    }

    /// <summary>
    /// Lets the simulation's own tables (contacts, islands, pairs) grow to what a busy moment of play needs,
    /// before play rather than while slabs land: far from everything else, <paramref name="pieces"/> boxes tumble
    /// onto a stack of <paramref name="slabs"/> resting slabs for the next <paramref name="steps"/> steps of the
    /// simulation (a fraction of a millisecond each), then they are removed. Nothing of the game touches them.
    /// A rehearsal under way is not started again.
    /// </summary>
    public void Rehearse(int slabs = 16, int pieces = 16, int steps = 24)
    {
        if (rehearsal is not null || world.IsDisposed) return;
        var made = new List<RigidBody>(slabs + pieces);
        var far = new JVector(5000f, 0f, 5000f);
        for (int i = 0; i < slabs; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(Box(new Vector3(1f, 0.2f, 1f)));
            b.Position = far + new JVector(0f, i * 0.2f, 0f);
            b.MotionType = MotionType.Static;
            made.Add(b);
        }
        for (int i = 0; i < pieces; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(Box(new Vector3(0.4f + 0.03f * (i % 5), 0.2f, 0.6f)));
            // Close above the stack, so that they meet it and each other within the first steps.
            b.Position = far + new JVector(-0.5f + 0.07f * i, slabs * 0.2f + 0.12f + 0.21f * (i / 4), 0.3f - 0.04f * i);
            b.Orientation = ToJ(Quaternion.CreateFromYawPitchRoll(0.2f * i, 0.1f * i, 0.3f));
            b.Velocity = new JVector(0.6f * ((i & 1) * 2 - 1), -1f, 0f);
            b.AngularVelocity = new JVector(1f, 0.5f, -1f);
            made.Add(b);
        }
        rehearsal = made;
        rehearsalSteps = steps;
    }

    /// <summary>True while the bodies of <see cref="Rehearse"/> are in the simulation.</summary>
    public bool Rehearsing => rehearsal is not null;

    private List<RigidBody>? rehearsal;
    private int rehearsalSteps;

    private void EndRehearsalWhenDue(int stepsTaken)
    {
        if (rehearsal is null || (rehearsalSteps -= stepsTaken) > 0) return;
        EndRehearsal();
    }

    /// <summary>Removes the bodies of a rehearsal under way now (the world that asked for it is going).</summary>
    public void EndRehearsal()
    {
        if (rehearsal is null) return;
        foreach (var b in rehearsal)
            if (!world.IsDisposed) world.Remove(b);
        rehearsal = null;
    }

    internal void RemoveBody(RigidBody body)
    {
        if (!world.IsDisposed) world.Remove(body);
    }

    /// <summary>True until the system is shut down (a slot made in it may be reused).</summary>
    internal bool IsRunning => !world.IsDisposed;

    internal void Track(Rigidbody rb)
    {
        if (!bodies.Contains(rb)) bodies.Add(rb);
    }

    internal void Untrack(Rigidbody rb) => bodies.Remove(rb);

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 FromJ(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion FromJ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The world pose and the world scale of an object.</summary>
    internal static void WorldPose(SceneObject o, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var m = o.LocalToWorld;
        if (!Matrix4x4.Decompose(m, out scale, out rotation, out position))
        {
            position = m.Translation;
            rotation = Quaternion.Identity;
            scale = Vector3.One;
        }
    }

    /// <summary>A box shape of full extents <paramref name="size"/>, each side at least <see cref="MinColliderExtent"/>.</summary>
    internal static BoxShape Box(Vector3 size) => new(Extents(size));

    /// <summary>Full box extents for <paramref name="size"/>, each side at least <see cref="MinColliderExtent"/>.</summary>
    internal static JVector Extents(Vector3 size) => new(
        MathF.Max(MathF.Abs(size.X), MinColliderExtent),
        MathF.Max(MathF.Abs(size.Y), MinColliderExtent),
        MathF.Max(MathF.Abs(size.Z), MinColliderExtent));
}
