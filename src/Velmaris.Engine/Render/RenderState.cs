namespace Velmaris.Engine.Render;

/// <summary>What one host draws in 3D: its render system once installed, its enabled renderers and cameras, its main camera and its global shader parameters.</summary>
internal sealed class RenderState
{
    public RenderSystem? System;
    public MeshRenderer?[] Renderers = new MeshRenderer?[256];
    public int RendererCount;
    public Camera?[] Cameras = new Camera?[4];
    public int CameraCount;
    public Camera? MainCamera;
    public readonly MaterialPropertyBlock Globals = new();
}

/// <summary>What the 3D pass needs from the host that runs it.</summary>
internal interface IRenderHost
{
    RenderState Render { get; }

    /// <summary>A new renderer for the 3D pass, from the backend, wrapped to take the frame's digest.</summary>
    IRenderer3D CreateRenderer3D();

    /// <summary>The digest being taken of the frame's draws, or null while none is.</summary>
    FrameSignature? Signature { get; }

    /// <summary>True while the draw step runs only to take the digest: the renderers draw nothing.</summary>
    bool DryRun { get; }
}
