using System.Numerics;

namespace Velmaris.Engine.Render;

/// <summary>
/// Draws the 3D scene for every enabled camera before the UI (which draws at a higher order): only the
/// renderers whose bounds touch the camera's view box, in render-queue order (opaque draws of a queue
/// near to far, alpha-blended draws far to near). It installs itself on the running host the first
/// time a renderer, a camera or a shader check needs it, and allocates nothing per frame.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    private static RenderState registry => HostContext.Require<IRenderHost>("RenderSystem").Render;

    // Room for a whole tower on the result card (the world pools about 240 slabs) and its effects, so that
    // showing it does not grow the list in the middle of play.
    private DrawItem[] items = new DrawItem[512];
    private readonly IRenderer3D backend;

    public RenderSystem(IRenderer3D backend) => this.backend = backend;

    public override int Order => 0;

    /// <summary>The drawing backend (the headless one counts draws).</summary>
    public IRenderer3D Backend => backend is SignedRenderer3D signed ? signed.Inner : backend;

    /// <summary>Renderers drawn in the last frame, over all cameras.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Renderers that were enabled in the last frame but outside every view.</summary>
    public int LastCulledCount { get; private set; }

    /// <summary>The system of the running host, installing it when needed.</summary>
    public static RenderSystem Current
    {
        get
        {
            var host = HostContext.Require<IRenderHost>("RenderSystem");
            var state = host.Render;
            if (state.System is { } sys) return sys;
            var context = (HostContext)host;
            sys = context.GetSystem<RenderSystem>() ?? context.AddSystem(new RenderSystem(host.CreateRenderer3D()));
            state.System = sys;
            return sys;
        }
    }

    /// <summary>Enabled renderers, for tools and tests.</summary>
    public static int RendererCount => registry.RendererCount;

    internal static bool Supports(Shader shader)
    {
        return Current.backend.Supports(shader);
    }

    internal static void ReleaseMesh(Mesh mesh) => Current.backend.Release(mesh);

    internal static void Register(MeshRenderer r)
    {
        if (r.registrySlot >= 0) return;
        _ = Current;
        var reg = registry;
        if (reg.RendererCount == reg.Renderers.Length) Array.Resize(ref reg.Renderers, reg.RendererCount * 2);
        r.registrySlot = reg.RendererCount;
        reg.Renderers[reg.RendererCount++] = r;
    }

    internal static void Unregister(MeshRenderer r)
    {
        int slot = r.registrySlot;
        if (slot < 0) return;
        var reg = registry;
        int last = --reg.RendererCount;
        var moved = reg.Renderers[last]!;
        reg.Renderers[slot] = moved;
        moved.registrySlot = slot;
        reg.Renderers[last] = null;
        r.registrySlot = -1;
    }

    internal static void Register(Camera c)
    {
        if (c.registrySlot >= 0) return;
        _ = Current;
        var reg = registry;
        if (reg.CameraCount == reg.Cameras.Length) Array.Resize(ref reg.Cameras, reg.CameraCount * 2);
        c.registrySlot = reg.CameraCount;
        reg.Cameras[reg.CameraCount++] = c;
    }

    internal static void Unregister(Camera c)
    {
        int slot = c.registrySlot;
        if (slot < 0) return;
        var reg = registry;
        int last = --reg.CameraCount;
        var moved = reg.Cameras[last]!;
        reg.Cameras[slot] = moved;
        moved.registrySlot = slot;
        reg.Cameras[last] = null;
        c.registrySlot = -1;
    }

    /// <summary>The main camera's clear colour becomes the frame's.</summary>
    public override void Layout()
    {
        var main = Camera.Main;
        if (main is not null && main.IsActiveAndEnabled) Host.ClearColor = main.ClearColor;
    }

    public override void Render()
    {
        var reg = ((IRenderHost)Host).Render;
        var cameras = reg.Cameras;
        int cameraCount = reg.CameraCount;
        int drawn = 0, culled = 0;
        // Cameras by depth; there are one or two, so a pass of insertion sort is enough.
        for (int i = 1; i < cameraCount; i++)
            for (int j = i; j > 0 && cameras[j - 1]!.Depth > cameras[j]!.Depth; j--)
                (cameras[j - 1], cameras[j]) = (cameras[j], cameras[j - 1]);
        for (int c = 0; c < cameraCount; c++)
        {
            var cam = cameras[c]!;
            if (!cam.IsActiveAndEnabled) continue;
            RenderCamera(cam, reg, ref drawn, ref culled);
        }
        LastDrawCount = drawn;
        LastCulledCount = culled;
    }

    private void RenderCamera(Camera cam, RenderState reg, ref int drawn, ref int culled)
    {
        var renderers = reg.Renderers;
        int rendererCount = reg.RendererCount;
        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix;
        float halfH = cam.OrthographicSize, halfW = halfH * cam.Aspect;
        float near = cam.NearClip, far = cam.FarClip;
        float a11 = MathF.Abs(view.M11), a12 = MathF.Abs(view.M12), a13 = MathF.Abs(view.M13);
        float a21 = MathF.Abs(view.M21), a22 = MathF.Abs(view.M22), a23 = MathF.Abs(view.M23);
        float a31 = MathF.Abs(view.M31), a32 = MathF.Abs(view.M32), a33 = MathF.Abs(view.M33);

        if (items.Length < rendererCount) items = new DrawItem[Math.Max(rendererCount, items.Length * 2)];
        int n = 0;
        for (int i = 0; i < rendererCount; i++)
        {
            var r = renderers[i]!;
            var mesh = r.Mesh;
            var mat = r.Material;
            if (mesh is null || mat is null || mesh.IsDestroyed || mesh.VertexCount == 0 || !r.IsAlive) continue;
            r.WorldBounds(mesh, out var wc, out var we);
            // The world box in camera space: centre moved, extents through the absolute rotation.
            var cc = Vector3.Transform(wc, view);
            float ex = a11 * we.X + a21 * we.Y + a31 * we.Z;
            float ey = a12 * we.X + a22 * we.Y + a32 * we.Z;
            float ez = a13 * we.X + a23 * we.Y + a33 * we.Z;
            if (cc.X - ex > halfW || cc.X + ex < -halfW || cc.Y - ey > halfH || cc.Y + ey < -halfH
                || cc.Z - ez > far || cc.Z + ez < near)
            {
                culled++;
                continue;
            }
            items[n++] = new DrawItem
            {
                Queue = mat.RenderQueue,
                // Blended draws far to near over what lies behind them; opaque ones near to far, so that
                // the depth test spares the GL the pixels they hide.
                Depth = mat.AlphaBlend ? -cc.Z : cc.Z,
                Serial = r.Serial,
                Renderer = r,
                Model = r.WorldMatrix,
            };
        }
        items.AsSpan(0, n).Sort();

        backend.BeginCamera(view, proj);
        for (int i = 0; i < n; i++)
        {
            ref var it = ref items[i];
            backend.Draw(it.Renderer.Mesh!, it.Renderer.Material!, it.Model, it.Renderer.Block);
            it.Renderer = null!;
        }
        backend.EndCamera();
        drawn += n;
    }

    public override void Shutdown()
    {
        backend.Shutdown();
        var reg = ((IRenderHost)Host).Render;
        if (reg.System == this) reg.System = null;
        reg.RendererCount = 0;
        Array.Clear(reg.Renderers);
        reg.CameraCount = 0;
        Array.Clear(reg.Cameras);
    }

    /// <summary>One draw; ordered by queue, then depth, then creation (comparable, so sorting makes no delegate).</summary>
    private struct DrawItem : IComparable<DrawItem>
    {
        public int Queue;
        public float Depth;
        public int Serial;
        public MeshRenderer Renderer;
        public Matrix4x4 Model;

        public readonly int CompareTo(DrawItem b)
        {
            if (Queue != b.Queue) return Queue < b.Queue ? -1 : 1;
            if (Depth != b.Depth) return Depth < b.Depth ? -1 : 1;
            return Serial.CompareTo(b.Serial);
        }
    }
}
