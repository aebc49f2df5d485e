using System.Numerics;
using Jitter2.Dynamics;
using Velmaris.Engine.Scene;

namespace Velmaris.Engine.Physics;

/// <summary>
/// A box collider of <see cref="Size"/> in the object's own (scaled) space. Without a
/// <see cref="Rigidbody"/> on the same object it is a static body at the object's pose when enabled.
/// </summary>
public sealed class BoxCollider : Component
{
    private RigidBody? staticBody;

    /// <summary>Full extents in the object's own space; (1, 1, 1) covers a unit cube.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Whether a static body of this collider is in the simulation.</summary>
    public bool HasStaticBody => staticBody is not null;

    protected override void OnEnable()
    {
        if (GetComponent<Rigidbody>() is null) AddStatic();
    }

    protected override void OnDisable() => RemoveStatic();

    protected override void OnDestroy() => RemoveStatic();

    /// <summary>A rigid body took this collider over.</summary>
    internal void RemoveStatic()
    {
        if (staticBody is null) return;
        var b = staticBody;
        staticBody = null;
        PhysicsSystem.Current?.RemoveBody(b);
    }

    private void AddStatic()
    {
        var sys = PhysicsSystem.Current;
        if (sys is null || staticBody is not null) return;
        PhysicsSystem.WorldPose(Owner, out var pos, out var rot, out var scale);
        var body = sys.CreateBody();
        body.AddShape(PhysicsSystem.Box(Size * scale));
        body.Position = PhysicsSystem.ToJ(pos);
        body.Orientation = PhysicsSystem.ToJ(rot);
        body.MotionType = MotionType.Static;
        staticBody = body;
    }
}
