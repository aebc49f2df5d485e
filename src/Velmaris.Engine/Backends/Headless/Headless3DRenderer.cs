using System.Numerics;
using Velmaris.Engine.Render;

namespace Velmaris.Engine.Backends.Headless;

/// <summary>Draws nothing and counts: draws per camera pass and in total, uploads, releases.</summary>
public sealed class Headless3DRenderer : IRenderer3D
{
    /// <summary>Draw calls since start-up.</summary>
    public long TotalDraws { get; private set; }

    /// <summary>Draw calls of the last camera pass.</summary>
    public int LastPassDraws { get; private set; }

    /// <summary>Meshes seen for the first time or changed since their last draw.</summary>
    public int Uploads { get; private set; }

    public int Releases { get; private set; }

    /// <summary>The last draw's material (tests look at what was drawn last).</summary>
    public Material? LastMaterial { get; private set; }

    private int pass;

    /// <summary>When set, every draw of a pass is added here, in draw order (cleared at each camera pass).</summary>
    public List<(Mesh mesh, Material material, Matrix4x4 model)>? Journal { get; set; }

    /// <summary>A shader is usable when both of its sources have a main function.</summary>
    public bool Supports(Shader shader) =>
        shader.VertexSource.Contains("main", StringComparison.Ordinal) && shader.FragmentSource.Contains("main", StringComparison.Ordinal);

    public void BeginCamera(in Matrix4x4 view, in Matrix4x4 projection)
    {
        pass = 0;
        Journal?.Clear();
    }

    public void Draw(Mesh mesh, Material material, in Matrix4x4 model, MaterialPropertyBlock block)
    {
        if (mesh.GpuVersion != mesh.Version)
        {
            mesh.GpuVersion = mesh.Version;
            Uploads++;
        }
        pass++;
        TotalDraws++;
        LastMaterial = material;
        Journal?.Add((mesh, material, model));
    }

    public void EndCamera() => LastPassDraws = pass;

    public void Release(Mesh mesh) => Releases++;

    public void Shutdown() { }
}
