using System.Numerics;
using Velmaris.Engine.Scene;

namespace Velmaris.Engine.Physics;

/// <summary>
/// A moving body under the global gravity, shaped by the <see cref="BoxCollider"/> of its object (a unit
/// box when there is none). The simulation owns the object's pose: after each frame's steps the object
/// is placed at the body's pose, interpolated between the last two steps when <see cref="Interpolate"/>
/// is on. Add the collider before the body. The simulation body (the collider's, or the rigid body's own
/// unit box) is kept while the object lives and parked while the rigid body is off, so that switching it
/// off and on again allocates nothing; on again, it starts from the object's pose with
/// <see cref="Velocity"/> and <see cref="AngularVelocity"/>.
/// </summary>
public sealed class Rigidbody : Component
{
    private BodySlot? own;
    private BodySlot? live;
    private float mass = 1f;
    private Vector3 velocity, angularVelocity;
    private Vector3 prevPos, curPos;
    private Quaternion prevRot = Quaternion.Identity, curRot = Quaternion.Identity;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "A body needs a positive mass.");
            if (Body is { } b) b.SetMassInertia(mass);
        }
    }

    /// <summary>Draw at the pose between the last two steps (smooth at any frame rate).</summary>
    public bool Interpolate { get; set; }

    /// <summary>Linear velocity, world units per second.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? PhysicsSystem.FromJ(b.Velocity) : velocity;
        set { velocity = value; if (Body is { } b) b.Velocity = PhysicsSystem.ToJ(value); }
    }

    /// <summary>Angular velocity, radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? PhysicsSystem.FromJ(b.AngularVelocity) : angularVelocity;
        set { angularVelocity = value; if (Body is { } b) b.AngularVelocity = PhysicsSystem.ToJ(value); }
    }

    /// <summary>The body's world position after the last step.</summary>
    public Vector3 Position => Body is { } b ? PhysicsSystem.FromJ(b.Position) : Owner.Position;

    // The moving simulation body, or null while the rigid body is off (or its world is gone).
    private Jitter2.Dynamics.RigidBody? Body => live is { Live: true } ? live.Body : null;

    protected override void OnEnable()
    {
        var sys = PhysicsSystem.Current;
        if (live is not null) return;
        var collider = GetComponent<BoxCollider>();
        BodySlot slot;
        if (collider is not null) slot = collider.MovableSlotIn(sys);
        else
        {
            if (own is null || own.System != sys || !sys.IsRunning) own = new BodySlot(sys);
            slot = own;
        }
        PhysicsSystem.WorldPose(Owner, out var pos, out var rot, out var scale);
        slot.MakeMoving(pos, rot, (collider?.Size ?? Vector3.One) * scale, mass, velocity, angularVelocity);
        live = slot;
        prevPos = curPos = pos;
        prevRot = curRot = rot;
        sys.Track(this);
    }

    protected override void OnDisable()
    {
        Park();
        // An enabled collider left behind becomes a static body again.
        var collider = GetComponent<BoxCollider>();
        if (collider is not null && collider.IsActiveAndEnabled) collider.MakeStatic();
    }

    protected override void OnDestroy()
    {
        Park();
        own?.Remove();
        own = null;
    }

    private void Park()
    {
        if (live is null) return;
        var slot = live;
        live = null;
        if (slot.Live)
        {
            // Keep the velocities for a later re-enable.
            velocity = PhysicsSystem.FromJ(slot.Body.Velocity);
            angularVelocity = PhysicsSystem.FromJ(slot.Body.AngularVelocity);
            slot.Park();
        }
        slot.System.Untrack(this);
    }

    internal void BeforeStep()
    {
        if (Body is not { } body) return;
        prevPos = PhysicsSystem.FromJ(body.Position);
        prevRot = PhysicsSystem.FromJ(body.Orientation);
    }

    internal void AfterSteps(float alpha, bool stepped)
    {
        if (Body is not { } body || !IsAlive) return;
        if (stepped)
        {
            curPos = PhysicsSystem.FromJ(body.Position);
            curRot = PhysicsSystem.FromJ(body.Orientation);
        }
        Vector3 p;
        Quaternion r;
        if (Interpolate)
        {
            p = Vector3.Lerp(prevPos, curPos, alpha);
            r = Quaternion.Slerp(prevRot, curRot, alpha);
        }
        else
        {
            p = curPos;
            r = curRot;
        }
        var o = Owner;
        var parent = o.Parent;
        if (parent is null)
        {
            o.LocalPosition = p;
            o.LocalRotation = r;
            return;
        }
        PhysicsSystem.WorldPose(parent, out var pp, out var pr, out var ps);
        var inv = Quaternion.Inverse(pr);
        o.LocalRotation = Quaternion.Normalize(inv * r);
        var local = Vector3.Transform(p - pp, inv);
        o.LocalPosition = new Vector3(local.X / ps.X, local.Y / ps.Y, local.Z / ps.Z);
    }
}
