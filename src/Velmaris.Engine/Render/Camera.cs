using System.Numerics;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;

namespace Velmaris.Engine.Render;

/// <summary>
/// An orthographic camera. In its own space x points right on screen, y up and z into the screen;
/// it sees the box of half-height <see cref="OrthographicSize"/>, half-width size × <see cref="Aspect"/>
/// and depth <see cref="NearClip"/> … <see cref="FarClip"/> (world units).
/// </summary>
public sealed class Camera : Component
{
    internal int registrySlot = -1;

    /// <summary>The camera marked as the application's main camera, while it is enabled.</summary>
    public static Camera? Main
    {
        get => HostContext.Require<IRenderHost>("Camera.Main").Render.MainCamera;
        private set => HostContext.Require<IRenderHost>("Camera.Main").Render.MainCamera = value;
    }

    /// <summary>Only orthographic projection is drawn.</summary>
    public bool Orthographic { get; set; } = true;

    /// <summary>Half of the visible height, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>Colour the frame is cleared to when this is the main camera.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth { get; set; }

    public bool AllowMsaa { get; set; } = true;
    public bool AllowHdr { get; set; }

    /// <summary>Width / height of the screen.</summary>
    public float Aspect => Device.ScreenHeight > 0 ? (float)Device.ScreenWidth / Device.ScreenHeight : 1f;

    /// <summary>Makes this the main camera.</summary>
    public void MarkMain() => Main = this;

    /// <summary>World to camera space (x right, y up, z forward).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Owner.LocalToWorld, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space: depth from the near plane (−1) to the far plane (+1).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float h = MathF.Max(OrthographicSize, 1e-4f);
            float w = h * Aspect;
            float n = NearClip, f = FarClip;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
    }

    protected override void OnEnable() => RenderSystem.Register(this);

    protected override void OnDisable()
    {
        RenderSystem.Unregister(this);
        if (Main == this) Main = null;
    }

    protected override void OnDestroy()
    {
        RenderSystem.Unregister(this);
        if (Main == this) Main = null;
    }
}
