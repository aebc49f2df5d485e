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
    internal readonly int Serial = nextSerial++;

    private readonly List<SceneObject> watched = new(4);
    private Action<SceneObject>? onMoved, onHierarchy;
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
            if (worldDirty)
            {
                world = Owner.LocalToWorld;
                worldDirty = false;
            }
            return world;
        }
    }

    /// <summary>World-space axis-aligned bounds of the mesh, recomputed only after a move or a mesh change.</summary>
    internal void WorldBounds(Mesh mesh, out Vector3 center, out Vector3 extents)
    {
        bool moved = worldDirty;
        var m = WorldMatrix;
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
        Watch();
        RenderSystem.Register(this);
    }

    protected override void OnDisable()
    {
        Unwatch();
        RenderSystem.Unregister(this);
    }

    protected override void OnDestroy()
    {
        Unwatch();
        RenderSystem.Unregister(this);
    }

    private void Watch()
    {
        onMoved ??= _ => worldDirty = true;
        onHierarchy ??= OnHierarchyChanged;
        for (var o = Owner; o is not null; o = o.Parent)
        {
            o.TransformChanged += onMoved;
            o.HierarchyChanged += onHierarchy;
            watched.Add(o);
        }
        worldDirty = true;
    }

    private void Unwatch()
    {
        foreach (var o in watched)
        {
            o.TransformChanged -= onMoved;
            o.HierarchyChanged -= onHierarchy;
        }
        watched.Clear();
    }

    /// <summary>Children coming and going change nothing here; only a new chain of parents does.</summary>
    private void OnHierarchyChanged(SceneObject _)
    {
        int i = 0;
        for (var o = Owner; o is not null; o = o.Parent, i++)
            if (i >= watched.Count || watched[i] != o) { Rewatch(); return; }
        if (i != watched.Count) Rewatch();
    }

    private void Rewatch()
    {
        Unwatch();
        Watch();
    }
}
