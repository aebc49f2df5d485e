using System.Numerics;
using Velmaris.Engine.Scene;

namespace Velmaris.Engine.Render;

/// <summary>
/// Draws a <see cref="Mesh"/> with a <see cref="Material"/> at its object's world placement, while it
/// is enabled on an active object. Per-object values go through <see cref="SetPropertyBlock"/>. The
/// world placement is worked out again only after the object or one of its ancestors moved, so a tall
/// tower of still slabs costs the renderer a bounds test per slab and no matrix products.
/// </summary>
public sealed class MeshRenderer : Component
{
    private static int nextSerial;
    internal readonly MaterialPropertyBlock Block = new();
    internal int registrySlot = -1;
    internal readonly int Serial = Interlocked.Increment(ref nextSerial);

    // The chain of objects up to the root and their transform versions when the world matrix was
    // made. Comparing them each frame costs a few reads per renderer; listening to every ancestor's
    // events instead made each new slab copy the tower's ever longer delegate lists.
    private readonly List<SceneObject> chain = new(4);
    private readonly List<int> chainVersions = new(4);
    private bool worldDirty = true;
    private Matrix4x4 world;
    private Vector3 boundsCenter, boundsExtents;
    private Mesh? boundsMesh;
    private int boundsVersion;

    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>Kept for completeness; this renderer draws no shadows.</summary>
    public bool CastShadows { get; set; }
    public bool ReceiveShadows { get; set; }

    /// <summary>Copies the values of <paramref name="block"/>; they are used for every later draw until set again.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock block) => Block.CopyFrom(block);

    /// <summary>Copies the renderer's current values into <paramref name="into"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into) => into.CopyFrom(Block);

    /// <summary>Local-to-world matrix of the object, from the cache when nothing on the way to the root moved.</summary>
    internal Matrix4x4 WorldMatrix
    {
        get
        {
            Refresh();
            return world;
        }
    }

    /// <summary>Makes the world matrix again when the object or an ancestor moved or the parents changed; true when it did.</summary>
    private bool Refresh()
    {
        if (!worldDirty && !ChainChanged()) return false;
        world = Owner.LocalToWorld;
        chain.Clear();
        chainVersions.Clear();
        for (var o = Owner; o is not null; o = o.Parent)
        {
            chain.Add(o);
            chainVersions.Add(o.TransformVersion);
        }
        worldDirty = false;
        return true;
    }

    private bool ChainChanged()
    {
        int i = 0;
        for (var o = Owner; o is not null; o = o.Parent, i++)
            if (i >= chain.Count || chain[i] != o || chainVersions[i] != o.TransformVersion) return true;
        return i != chain.Count;
    }

    /// <summary>World-space axis-aligned bounds of the mesh, recomputed only after a move or a mesh change.</summary>
    internal void WorldBounds(Mesh mesh, out Vector3 center, out Vector3 extents)
    {
        bool moved = Refresh();
        var m = world;
        if (moved || boundsMesh != mesh || boundsVersion != mesh.Version)
        {
            var lc = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
            var le = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
            boundsCenter = Vector3.Transform(lc, m);
            boundsExtents = new Vector3(
                MathF.Abs(m.M11) * le.X + MathF.Abs(m.M21) * le.Y + MathF.Abs(m.M31) * le.Z,
                MathF.Abs(m.M12) * le.X + MathF.Abs(m.M22) * le.Y + MathF.Abs(m.M32) * le.Z,
                MathF.Abs(m.M13) * le.X + MathF.Abs(m.M23) * le.Y + MathF.Abs(m.M33) * le.Z);
            boundsMesh = mesh;
            boundsVersion = mesh.Version;
        }
        center = boundsCenter;
        extents = boundsExtents;
    }

    protected override void OnEnable()
    {
        worldDirty = true;
        RenderSystem.Register(this);
    }

    protected override void OnDisable() => RenderSystem.Unregister(this);

    protected override void OnDestroy() => RenderSystem.Unregister(this);
}
