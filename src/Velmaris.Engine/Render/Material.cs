namespace Velmaris.Engine.Render;

/// <summary>Standard draw orders: lower queues are drawn first.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int Transparent = 3000;
}

/// <summary>
/// A shader with its own property values, a main texture, a draw order and blending. Materials are
/// shared by many renderers; per-object values go through <see cref="MaterialPropertyBlock"/>s.
/// </summary>
public sealed class Material
{
    public Material(Shader shader, string name = "")
    {
        Shader = shader;
        Name = name;
        bool sprite = shader.Role == BuiltInShader.Sprite;
        AlphaBlend = sprite;
        ZWrite = !sprite;
        RenderQueue = sprite ? Render.RenderQueue.Transparent : Render.RenderQueue.Geometry;
        // Tint defaults to white so that a material drawn without any colour set is visible.
        Properties.SetColor(ShaderProperty.ToId("_Color"), Color.White);
    }

    /// <summary>A copy of <paramref name="other"/> (shader, texture, order, blending and values).</summary>
    public Material(Material other, string name = "")
    {
        Shader = other.Shader;
        Name = name;
        MainTexture = other.MainTexture;
        RenderQueue = other.RenderQueue;
        AlphaBlend = other.AlphaBlend;
        ZWrite = other.ZWrite;
        FarPlane = other.FarPlane;
        EdgeBlended = other.EdgeBlended;
        Properties.CopyFrom(other.Properties);
    }

    public string Name { get; set; }
    public Shader Shader { get; }

    /// <summary>Texture bound as texture0; null binds plain white.</summary>
    public Texture2D? MainTexture { get; set; }

    /// <summary>Draw order; see <see cref="Render.RenderQueue"/>.</summary>
    public int RenderQueue { get; set; }

    /// <summary>Blends by source alpha over what is drawn already.</summary>
    public bool AlphaBlend { get; set; }

    /// <summary>Writes depth; off for the sky and for effects so that later draws are never hidden by them.</summary>
    public bool ZWrite { get; set; }

    /// <summary>
    /// Drawn at the far end of the depth range, behind everything else whatever its place (a sky, clouds
    /// on it): such a material can come after the opaque meshes and fill only the pixels they leave.
    /// </summary>
    public bool FarPlane { get; set; }

    /// <summary>
    /// Opaque inside and blended only along its edges, where its shader gives a pixel's coverage as its
    /// alpha and follows <c>_EdgePass</c> (0: every pixel; 1: only those it covers whole; 2: only the
    /// others). Without a multisampled layer the renderer then draws the whole pixels first, near to far
    /// and unblended, before the far plane, which fills only what they leave; the edges follow, far to
    /// near, blended over it. Needs <see cref="AlphaBlend"/> and <see cref="ZWrite"/>.
    /// </summary>
    public bool EdgeBlended { get; set; }

    /// <summary>The material's own values, overridden per draw by a renderer's block.</summary>
    public MaterialPropertyBlock Properties { get; } = new();

    public void SetColor(string name, Color c) => Properties.SetColor(ShaderProperty.ToId(name), c);
    public void SetFloat(string name, float f) => Properties.SetFloat(ShaderProperty.ToId(name), f);

    /// <summary>Backend-owned GPU state for this material.</summary>
    internal object? GpuData;
}
