using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Velmaris.Engine.Physics;

/// <summary>
/// The one simulation body of an object, with its box shape, made once and kept while the object lives.
/// While its components are switched off the body is parked: static, with its shape taken out of the
/// world, so it touches nothing and costs the simulation nothing. Switching it on again as a static or a
/// moving box reuses the body and the shape and allocates nothing, which lets pools of scene objects
/// (falling pieces, tower slabs) come and go on every frame without garbage.
/// </summary>
internal sealed class BodySlot
{
    private readonly PhysicsSystem system;
    private readonly RigidBody body;
    private readonly BoxShape shape;
    private bool attached;
    private bool removed;

    public BodySlot(PhysicsSystem system) : this(system, true) { }

    private BodySlot(PhysicsSystem system, bool parked)
    {
        this.system = system;
        body = system.CreateBody();
        body.Damping = (0f, 0f);
        if (parked) body.MotionType = MotionType.Static;
        shape = new BoxShape(1f);
    }

    /// <summary>
    /// A body that stays a static box: shaped first and made static after, the simulation's own order.
    /// A parked body shaped again as a static one is also fine, but the simulation then puts it to sleep
    /// with a small allocation a second later; a still tower that never takes part in a pool (the
    /// showcase behind the menus) keeps its frames free of that. Such a body is never made to move.
    /// </summary>
    public static BodySlot StaticBox(PhysicsSystem system, Vector3 position, Quaternion rotation, Vector3 size)
    {
        var slot = new BodySlot(system, false) { StaticOnly = true };
        slot.Place(position, rotation, size);
        slot.body.MotionType = MotionType.Static;
        return slot;
    }

    /// <summary>True for a body made by <see cref="StaticBox"/>: a rigid body needs another one.</summary>
    public bool StaticOnly { get; private init; }

    /// <summary>
    /// Puts the parked body's shape into the world's broad phase and at once takes it out again, far
    /// away and static. Doing this for all the spares of a pool at the same time lets the broad phase
    /// grow to hold them all now, instead of while slabs land.
    /// </summary>
    public void Reserve()
    {
        if (attached || Gone) return;
        Place(ParkingSpot, Quaternion.Identity, Vector3.One);
    }

    /// <summary>Where reserved shapes sit for a moment: far below anything that falls.</summary>
    private static readonly Vector3 ParkingSpot = new(0f, -100000f, 0f);

    public RigidBody Body => body;

    /// <summary>The system the body lives in; a slot of an earlier host is not reused.</summary>
    public PhysicsSystem System => system;

    /// <summary>True while the body takes part in the simulation (static or moving).</summary>
    public bool Live => attached && !removed && system.IsRunning;

    /// <summary>True while the body is live and moving.</summary>
    public bool Moving => Live && body.MotionType == MotionType.Dynamic;

    /// <summary>A static box of full extents <paramref name="size"/> at the given world pose.</summary>
    public void MakeStatic(Vector3 position, Quaternion rotation, Vector3 size)
    {
        if (Gone) return;
        if (body.MotionType != MotionType.Static) body.MotionType = MotionType.Static;
        Place(position, rotation, size);
    }

    /// <summary>A moving box of <paramref name="mass"/> kg, starting with the given velocities (world units and radians per second).</summary>
    public void MakeMoving(Vector3 position, Quaternion rotation, Vector3 size, float mass, Vector3 velocity, Vector3 angularVelocity)
    {
        if (Gone) return;
        if (body.MotionType != MotionType.Dynamic) body.MotionType = MotionType.Dynamic;
        Place(position, rotation, size);
        body.SetMassInertia(mass);
        body.Velocity = PhysicsSystem.ToJ(velocity);
        body.AngularVelocity = PhysicsSystem.ToJ(angularVelocity);
    }

    // The body was given up, or its world shut down with its host.
    private bool Gone => removed || !system.IsRunning;

    private void Place(Vector3 position, Quaternion rotation, Vector3 size)
    {
        var box = PhysicsSystem.Extents(size);
        if (shape.Size != box) shape.Size = box;
        if (!attached)
        {
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            attached = true;
        }
        body.Position = PhysicsSystem.ToJ(position);
        body.Orientation = PhysicsSystem.ToJ(rotation);
    }

    /// <summary>Takes the body out of the simulation without giving it up.</summary>
    public void Park()
    {
        if (!attached || Gone) return;
        if (body.MotionType != MotionType.Static) body.MotionType = MotionType.Static;
        body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        attached = false;
    }

    /// <summary>Gives the body up for good (its object was destroyed).</summary>
    public void Remove()
    {
        if (removed) return;
        removed = true;
        attached = false;
        system.RemoveBody(body);
    }
}
