using System.Runtime.InteropServices;
using Velmaris.Engine.Render;

namespace Velmaris.Engine.UI;

/// <summary>
/// Stands between the UI system and the backend's UI renderer: while the host takes the frame's signature
/// it adds every batch to it, and on a dry run it forwards nothing.
/// </summary>
internal sealed class SignedUiRenderer : IUiRenderer
{
    private readonly IRenderHost host;
    public readonly IUiRenderer Inner;

    public SignedUiRenderer(IRenderHost host, IUiRenderer inner) { this.host = host; Inner = inner; }

    public void Begin(int screenWidth, int screenHeight)
    {
        if (host.Signature is { } s) { s.Add(0xB1UL); s.Add(screenWidth); s.Add(screenHeight); }
        if (!host.DryRun) Inner.Begin(screenWidth, screenHeight);
    }

    /// <summary>Digests of the vertices and indices last handed over; frames that keep them draw from them again.</summary>
    private ulong vertexDigest, indexDigest;
    private readonly FrameSignature digest = new();

    public void SetVertices(ReadOnlySpan<BatchVertex> vertices)
    {
        vertexDigest = Digest(MemoryMarshal.AsBytes(vertices));
        if (!host.DryRun) Inner.SetVertices(vertices);
    }

    public void SetIndices(ReadOnlySpan<int> indices)
    {
        indexDigest = Digest(MemoryMarshal.AsBytes(indices));
        if (!host.DryRun) Inner.SetIndices(indices);
    }

    private ulong Digest(ReadOnlySpan<byte> bytes)
    {
        digest.Reset(default);
        digest.AddBytes(bytes);
        return digest.Value;
    }

    public void Draw(int firstIndex, int indexCount, Texture2D? texture, in UiClip clip)
    {
        if (host.Signature is { } s)
        {
            s.Add(vertexDigest); s.Add(indexDigest);
            s.Add(firstIndex); s.Add(indexCount);
            s.Add(texture);
            s.Add(clip.HasRect); s.Add(clip.Rect); s.Add(clip.HasShape); s.Add(clip.Shape); s.Add(clip.Radius);
        }
        if (!host.DryRun) Inner.Draw(firstIndex, indexCount, texture, clip);
    }

    public void End()
    {
        host.Signature?.Add(0xB2UL);
        if (!host.DryRun) Inner.End();
    }

    public void Dispose() => Inner.Dispose();
}
