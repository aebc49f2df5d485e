namespace Velmaris.Game;

/// <summary>Where a layer of the tower lies: its centre and its footprint (world units), in the scene or not.</summary>
internal struct LayerRect
{
    public Vector3 Center;
    public Vector2 Size;
}
