using System.Numerics;

namespace Velmaris.Engine.Render;

/// <summary>
/// Triangles with per-vertex positions, normals, texture coordinates and colours, in the mesh's own
/// units. The drawing backend uploads the mesh on its first draw and again when <see cref="Version"/>
/// moved; a mesh marked dynamic re-uploads only the positions when only they changed.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private Color[] colors = Array.Empty<Color>();
    private int[] triangles = Array.Empty<int>();

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }

    /// <summary>Marks the mesh as rewritten often (the backend keeps its buffers updatable).</summary>
    public bool Dynamic { get; private set; }

    public void MarkDynamic() => Dynamic = true;

    public Vector3[] Vertices => vertices;
    public Vector3[] Normals => normals;
    public Vector2[] UVs => uvs;
    public Color[] Colors => colors;
    /// <summary>Triangle indices, three per triangle.</summary>
    public int[] Triangles => triangles;

    public int VertexCount => vertices.Length;

    /// <summary>Axis-aligned bounds of the vertices, in the mesh's own space.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    /// <summary>Moves whenever anything changes; the backend compares it with its uploaded copy.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Moves when the index list, normals, texture coordinates or colours change (a full upload).</summary>
    public int LayoutVersion { get; private set; } = 1;

    /// <summary>
    /// Replaces the positions. The array is kept, not copied, so a caller may rewrite it in place and call
    /// this again with the same array without allocating. A different vertex count requires a full upload.
    /// </summary>
    public void SetVertices(Vector3[] positions)
    {
        if (positions.Length != vertices.Length) LayoutVersion++;
        vertices = positions;
        Version++;
    }

    public void SetNormals(Vector3[] n) { normals = n; Version++; LayoutVersion++; }
    public void SetUVs(Vector2[] uv) { uvs = uv; Version++; LayoutVersion++; }
    public void SetColors(Color[] c) { colors = c; Version++; LayoutVersion++; }

    /// <summary>Replaces the triangle indices; every index must name a vertex.</summary>
    public void SetTriangles(int[] indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), "Index " + i + " names no vertex.");
        triangles = indices;
        Version++;
        LayoutVersion++;
    }

    /// <summary>Recomputes <see cref="BoundsMin"/> and <see cref="BoundsMax"/> from the positions.</summary>
    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var lo = vertices[0];
        var hi = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            lo = Vector3.Min(lo, vertices[i]);
            hi = Vector3.Max(hi, vertices[i]);
        }
        BoundsMin = lo;
        BoundsMax = hi;
    }

    /// <summary>Backend-owned GPU resource for this mesh.</summary>
    internal object? GpuData;
    internal int GpuVersion;
    internal int GpuLayoutVersion;

    /// <summary>Released by the renderer when the owner destroys the mesh; drawing a destroyed mesh does nothing.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Frees the GPU copy (on the next frame of the drawing backend) and stops drawing the mesh.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        RenderSystem.ReleaseMesh(this);
    }
}
