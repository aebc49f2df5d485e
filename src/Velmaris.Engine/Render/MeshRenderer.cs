using Velmaris.Engine.Scene;

namespace Velmaris.Engine.Render;

/// <summary>
/// Draws a <see cref="Mesh"/> with a <see cref="Material"/> at its object's world placement, while it
/// is enabled on an active object. Per-object values go through <see cref="SetPropertyBlock"/>.
/// </summary>
public sealed class MeshRenderer : Component
{
    private static int nextSerial;
    internal readonly MaterialPropertyBlock Block = new();
    internal int registrySlot = -1;
    internal readonly int Serial = nextSerial++;

    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>Kept for completeness; this renderer draws no shadows.</summary>
    public bool CastShadows { get; set; }
    public bool ReceiveShadows { get; set; }

    /// <summary>Copies the values of <paramref name="block"/>; they are used for every later draw until set again.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock block) => Block.CopyFrom(block);

    /// <summary>Copies the renderer's current values into <paramref name="into"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into) => into.CopyFrom(Block);

    protected override void OnEnable() => RenderSystem.Register(this);

    protected override void OnDisable() => RenderSystem.Unregister(this);

    protected override void OnDestroy() => RenderSystem.Unregister(this);
}
