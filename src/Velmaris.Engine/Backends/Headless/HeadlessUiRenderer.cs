using Velmaris.Engine.Render;
using Velmaris.Engine.UI;

namespace Velmaris.Engine.Backends.Headless;

/// <summary>
/// The UI renderer without a GPU: it receives exactly the batches a window would draw and only
/// counts them, so tests and benchmarks see the real meshes, batching and clipping.
/// </summary>
public sealed class HeadlessUiRenderer : IUiRenderer
{
    /// <summary>Batches received since creation.</summary>
    public long TotalDraws { get; private set; }

    /// <summary>Batches and distinct textures in the last frame.</summary>
    public int FrameDraws { get; private set; }
    public int FrameTextureSwitches { get; private set; }
    private Texture2D? lastTexture;

    public void Begin(int screenWidth, int screenHeight)
    {
        FrameDraws = 0;
        FrameTextureSwitches = 0;
        lastTexture = null;
    }

    public void SetVertices(ReadOnlySpan<BatchVertex> vertices) { }

    public void SetIndices(ReadOnlySpan<int> indices) { }

    public void Draw(int firstIndex, int indexCount, Texture2D? texture, in UiClip clip)
    {
        FrameDraws++;
        TotalDraws++;
        if (texture != lastTexture) FrameTextureSwitches++;
        lastTexture = texture;
    }

    public void End() { }

    public void Dispose() { }
}
