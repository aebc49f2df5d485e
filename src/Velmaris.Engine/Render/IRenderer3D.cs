using System.Numerics;

namespace Velmaris.Engine.Render;

/// <summary>What the 3D renderer asks of a drawing backend: compile, draw, release.</summary>
public interface IRenderer3D
{
    /// <summary>Whether the device can run <paramref name="shader"/>.</summary>
    bool Supports(Shader shader);

    /// <summary>Starts the draws of one camera; matrices use row vectors (v × M).</summary>
    void BeginCamera(in Matrix4x4 view, in Matrix4x4 projection);

    /// <summary>One draw of <paramref name="mesh"/> at <paramref name="model"/> (local to world).</summary>
    void Draw(Mesh mesh, Material material, in Matrix4x4 model, MaterialPropertyBlock block);

    void EndCamera();

    /// <summary>Frees the GPU copy of a destroyed mesh.</summary>
    void Release(Mesh mesh);

    /// <summary>Frees everything (host shut down).</summary>
    void Shutdown();
}
