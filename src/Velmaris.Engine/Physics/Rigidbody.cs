using System.Numerics;
using Jitter2.Dynamics;
using Velmaris.Engine.Scene;

namespace Velmaris.Engine.Physics;

/// <summary>
/// A moving body under the global gravity, shaped by the <see cref="BoxCollider"/> of its object (a unit
/// box when there is none). The simulation owns the object's pose: after each frame's steps the object
/// is placed at the body's pose, interpolated between the last two steps when <see cref="Interpolate"/>
/// is on. Add the collider before the body.
/// </summary>
public sealed class Rigidbody : Component
{
    private RigidBody? body;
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
            body?.SetMassInertia(mass);
        }
    }

    /// <summary>Draw at the pose between the last two steps (smooth at any frame rate).</summary>
    public bool Interpolate { get; set; }

    /// <summary>Linear velocity, world units per second.</summary>
    public Vector3 Velocity
    {
        get => body is null ? velocity : PhysicsSystem.FromJ(body.Velocity);
        set { velocity = value; if (body is not null) body.Velocity = PhysicsSystem.ToJ(value); }
    }

    /// <summary>Angular velocity, radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => body is null ? angularVelocity : PhysicsSystem.FromJ(body.AngularVelocity);
        set { angularVelocity = value; if (body is not null) body.AngularVelocity = PhysicsSystem.ToJ(value); }
    }

    /// <summary>The body's world position after the last step.</summary>
    public Vector3 Position => body is null ? Owner.Position : PhysicsSystem.FromJ(body.Position);

    protected override void OnEnable()
    {
        var sys = PhysicsSystem.Current;
        if (sys is null || body is not null) return;
        var collider = GetComponent<BoxCollider>();
        collider?.RemoveStatic();
        PhysicsSystem.WorldPose(Owner, out var pos, out var rot, out var scale);
        var b = sys.CreateBody();
        b.AddShape(PhysicsSystem.Box((collider?.Size ?? Vector3.One) * scale));
        b.Position = PhysicsSystem.ToJ(pos);
        b.Orientation = PhysicsSystem.ToJ(rot);
        b.Damping = (0f, 0f);
        b.SetMassInertia(mass);
        b.Velocity = PhysicsSystem.ToJ(velocity);
        b.AngularVelocity = PhysicsSystem.ToJ(angularVelocity);
        body = b;
        prevPos = curPos = pos;
        prevRot = curRot = rot;
        sys.Track(this);
    }

    protected override void OnDisable() => RemoveBody();

    protected override void OnDestroy() => RemoveBody();

    private void RemoveBody()
    {
        if (body is null) return;
        var b = body;
        body = null;
        // A removed body's data is gone; keep the velocities for a later re-enable first.
        velocity = PhysicsSystem.FromJ(b.Velocity);
        angularVelocity = PhysicsSystem.FromJ(b.AngularVelocity);
        var sys = PhysicsSystem.Current;
        sys?.Untrack(this);
        sys?.RemoveBody(b);
    }

    internal void BeforeStep()
    {
        if (body is null) return;
        prevPos = PhysicsSystem.FromJ(body.Position);
        prevRot = PhysicsSystem.FromJ(body.Orientation);
    }

    internal void AfterSteps(float alpha, bool stepped)
    {
        if (body is null || !IsAlive) return;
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
