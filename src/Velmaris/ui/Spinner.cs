namespace Velmaris.UI;

/// <summary>Turns its object clockwise about z at <see cref="speed"/> degrees per second of real time.</summary>
public sealed class Spinner : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 300f;

    protected override void Update()
    {
        float rad = -speed * Clock.UnscaledDelta * MathF.PI / 180f;
        Owner.LocalRotation = Quaternion.Normalize(Owner.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rad));
    }
}
