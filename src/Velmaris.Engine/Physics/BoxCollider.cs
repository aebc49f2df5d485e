using System.Numerics;
using Velmaris.Engine.Scene;

namespace Velmaris.Engine.Physics;

/// <summary>
/// A box collider of <see cref="Size"/> in the object's own (scaled) space. Without an enabled
/// <see cref="Rigidbody"/> on the same object it is a static body at the object's pose while enabled;
/// a rigid body on the object moves the same simulation body. The body is made once and parked while
/// the collider is off, so switching it off and on again allocates nothing.
/// </summary>
public sealed class BoxCollider : Component
{
    private BodySlot? slot;

    /// <summary>Full extents in the object's own space; (1, 1, 1) covers a unit cube.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Whether a static body of this collider is in the simulation.</summary>
    public bool HasStaticBody => slot is { Live: true, Moving: false };

    /// <summary>
    /// Makes the simulation body now, parked, so that the first switch-on later allocates nothing (pools
    /// fill themselves while a run is built). Does nothing without a running host or when it exists.
    /// </summary>
    public void Prepare()
    {
        SlotIn(PhysicsSystem.Current);
    }

    /// <summary>
    /// Makes room in the simulation for all of <paramref name="colliders"/> to be switched on at the same
    /// time later: the shapes of those that are switched off go into the broad phase together and out
    /// again. For pools that fill while a run is built; allocation happens here, not when the run goes on.
    /// </summary>
    public static void ReserveRoom(IEnumerable<BoxCollider> colliders)
    {
        var sys = PhysicsSystem.Current;
        foreach (var c in colliders)
            if (!c.IsActiveAndEnabled) c.SlotIn(sys).Reserve();
        foreach (var c in colliders)
            if (!c.IsActiveAndEnabled && c.slot is { Moving: false } s) s.Park();
    }

    /// <summary>The collider's body in <paramref name="sys"/>, made when missing (also for the rigid body of the object).</summary>
    internal BodySlot SlotIn(PhysicsSystem sys)
    {
        if (slot is null || slot.System != sys || !sys.IsRunning) slot = new BodySlot(sys);
        return slot;
    }

    /// <summary>The body a rigid body of the object moves: a static-only one is given up for one that can move.</summary>
    internal BodySlot MovableSlotIn(PhysicsSystem sys)
    {
        if (slot is { StaticOnly: true })
        {
            slot.Remove();
            slot = null;
        }
        return SlotIn(sys);
    }

    protected override void OnEnable()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb is not null && rb.Enabled) return;
        MakeStatic();
    }

    protected override void OnDisable()
    {
        // While a rigid body moves the shared body, the rigid body decides when it stops.
        if (slot is not null && !slot.Moving) slot.Park();
    }

    protected override void OnDestroy() => ReleaseResources();

    private protected override void ReleaseResources()
    {
        slot?.Remove();
        slot = null;
    }

    /// <summary>Puts the static body at the object's current pose (after a rigid body on the object let go of it).</summary>
    internal void MakeStatic()
    {
        var sys = PhysicsSystem.Current;
        PhysicsSystem.WorldPose(Owner, out var pos, out var rot, out var scale);
        // An object that has no rigid body (and so is not pooled) gets a body that stays static.
        bool current = slot is not null && slot.System == sys && sys.IsRunning;
        if (!current && GetComponent<Rigidbody>() is null) slot = BodySlot.StaticBox(sys, pos, rot, Size * scale);
        else SlotIn(sys).MakeStatic(pos, rot, Size * scale);
    }
}
