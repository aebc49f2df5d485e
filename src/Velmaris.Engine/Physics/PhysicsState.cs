using System.Numerics;

namespace Velmaris.Engine.Physics;

/// <summary>The physics of one host: its system once installed, and its gravity.</summary>
internal sealed class PhysicsState
{
    public PhysicsSystem? System;
    public Vector3 Gravity = new(0f, -9.81f, 0f);
}

/// <summary>What the physics needs from the host that runs it.</summary>
internal interface IPhysicsHost
{
    PhysicsState Physics { get; }
}
