using Velmaris.Engine.Platform;
using Velmaris.Engine.Render;

namespace Velmaris.Game;

/// <summary>
/// The world's orthographic camera, looking down at 30° from a slowly varying yaw, following a focus
/// height and a zoom with frame-rate independent smoothing on real time, and the two-colour sky glued to
/// the far end of the view. At zoom 1 a tall screen shows 3.7 units across; wider screens keep a
/// half-height of 3.4.
/// </summary>
public sealed class CameraRig : Component
{
    /// <summary>Degrees below the horizontal.</summary>
    public const float Pitch = 30f;

    /// <summary>Yaw of play and of the return after the showcase, degrees.</summary>
    public const float DefaultYaw = 45f;

    /// <summary>World units visible across a tall screen at zoom 1.</summary>
    public const float ViewWidth = 3.7f;

    /// <summary>Distance from the focus back to the camera at zoom 1, world units.</summary>
    public const float Distance = 50f;

    /// <summary>The far end of the view at zoom 1, world units from the camera (the sky lies at 100).</summary>
    public const float FarClip = 120f;

    /// <summary>Zoom up to which the view's depth stays as at zoom 1; beyond it the depth grows with the zoom.</summary>
    public const float DepthZoom = 16f;

    public static readonly Color InitialTop = new(0.17f, 0.18f, 0.29f, 1f);
    public static readonly Color InitialBottom = new(0.33f, 0.21f, 0.29f, 1f);

    private float focusY;
    private float targetFocusY;
    private float zoom = 1f;
    private float targetZoom = 1f;
    private float yaw = DefaultYaw;
    private bool spin;
    private float spinSpeed = 12f;
    private Mesh? bgMesh;
    private SceneObject? bg;
    private Color bgTop = InitialTop, bgBottom = InitialBottom;
    private Color bgTopTarget = InitialTop, bgBottomTarget = InitialBottom;
    private readonly SkyGradient skyRows = new();

    /// <summary>How much taller (and wider) than the view the sky quad is.</summary>
    public const float SkyOverscan = 1.05f;

    /// <summary>The world camera.</summary>
    public Camera? Cam { get; private set; }

    public float FocusY => focusY;
    public float TargetFocusY => targetFocusY;
    public float Zoom => zoom;
    public float TargetZoom => targetZoom;

    /// <summary>Current yaw in degrees; never wrapped, so it grows while spinning.</summary>
    public float Yaw => yaw;

    public bool Spinning => spin;
    public float SpinSpeed => spinSpeed;

    /// <summary>The sky quad's object.</summary>
    public SceneObject? Sky => bg;

    /// <summary>The camera's orthographic half-height, world units; 4 without a camera.</summary>
    public float OrthoSize => Cam is null ? 4f : Cam.OrthographicSize;

    /// <summary>Half-height at zoom 1: 3.7 / (2 × aspect), at least 3.4; 3.7 without a usable aspect.</summary>
    public float BaseOrthoSize
    {
        get
        {
            if (Cam is null) return ViewWidth;
            float aspect = Cam.Aspect;
            if (aspect <= 0.01f) return ViewWidth;
            return MathF.Max(ViewWidth / (2f * aspect), 3.4f);
        }
    }

    /// <summary>World height of the view's bottom edge on the vertical through the focus.</summary>
    public float ViewBottomY => focusY - OrthoSize / 0.8660254f;

    public Color BackgroundTop => bgTop;
    public Color BackgroundBottom => bgBottom;

    /// <summary>Builds the rig "CameraRig" with its camera "MainCamera" and the sky under <paramref name="parent"/>.</summary>
    public static CameraRig Create(SceneObject parent)
    {
        var go = new SceneObject("CameraRig", parent);
        var rig = go.AddComponent<CameraRig>();
        var camObj = new SceneObject("MainCamera", go);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.ClearColor = new Color(0.12f, 0.13f, 0.24f, 1f);
        cam.NearClip = 0.3f;
        cam.FarClip = FarClip;
        cam.AllowHdr = false;
        cam.AllowMsaa = true;
        cam.Depth = 0f;
        cam.MarkMain();
        rig.Cam = cam;

        var sky = new SceneObject("VelmarisGradient", camObj) { LocalPosition = new Vector3(0f, 0f, 100f) };
        var mesh = new Mesh("VelmarisGradient");
        mesh.MarkDynamic();
        // The quad's bounds, which its rows never leave.
        mesh.SetVertices(MeshFactory.QuadCorners());
        mesh.RecalculateBounds();
        rig.skyRows.Update(InitialBottom, InitialTop, Device.ScreenHeight);
        mesh.SetVertices(rig.skyRows.Vertices);
        mesh.SetColors(rig.skyRows.Colors);
        mesh.SetTriangles(rig.skyRows.Triangles);
        var r = sky.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = sky.Services.Get<MeshFactory>().BackgroundMaterial;
        r.CastShadows = false;
        rig.bgMesh = mesh;
        rig.bg = sky;
        rig.bgTop = rig.bgTopTarget = InitialTop;
        rig.bgBottom = rig.bgBottomTarget = InitialBottom;
        rig.ApplyBg();
        rig.Place();
        return rig;
    }

    /// <summary>Aims at height <paramref name="y"/> with zoom <paramref name="zoomLevel"/> (at least 0.5); jumps there when instant.</summary>
    public void SetFocus(float y, float zoomLevel, bool instant)
    {
        targetFocusY = y;
        targetZoom = MathF.Max(zoomLevel, 0.5f);
        if (instant)
        {
            focusY = targetFocusY;
            zoom = targetZoom;
        }
    }

    /// <summary>Turns continuously at <paramref name="speed"/> degrees per second, or returns to 45°.</summary>
    public void SetSpin(bool on, float speed)
    {
        spin = on;
        spinSpeed = speed;
    }

    /// <summary>New sky colours, faded to over one to two seconds, or shown at once when instant.</summary>
    public void SetBackground(Color top, Color bottom, bool instant)
    {
        bgTopTarget = top;
        bgBottomTarget = bottom;
        if (instant)
        {
            bgTop = top;
            bgBottom = bottom;
            ApplyBg();
        }
    }

    /// <summary>Writes the current sky colours, with the screen shades over them, into the gradient, and sets the camera's clear colour.</summary>
    public void ApplyBg()
    {
        if (bgMesh is not null && skyRows.Update(bgBottom, bgTop, Device.ScreenHeight))
        {
            bgMesh.SetVertices(skyRows.Vertices);
            bgMesh.SetColors(skyRows.Colors);
        }
        if (Cam is not null) Cam.ClearColor = Color.LerpUnclamped(bgTop, bgBottom, 0.5f);
    }

    /// <summary>Red, green and blue each differ by less than 0.002 (alpha is ignored).</summary>
    public static bool Approximately(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.002f && MathF.Abs(a.G - b.G) < 0.002f && MathF.Abs(a.B - b.B) < 0.002f;

    /// <summary>The signed shortest turn in degrees from <paramref name="from"/> to <paramref name="to"/>, in (−180, 180].</summary>
    public static float ShortestAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d < 0f) d += 360f;
        if (d > 180f) d -= 360f;
        return d;
    }

    protected override void LateUpdate()
    {
        float dt = Clock.UnscaledDelta;
        focusY += (targetFocusY - focusY) * Rate(3.5f, dt);
        zoom += (targetZoom - zoom) * Rate(3f, dt);
        if (spin) yaw += dt * spinSpeed;
        else yaw += ShortestAngle(yaw, DefaultYaw) * Rate(4f, dt);
        Place();
        FadeSky(dt);
    }

    /// <summary>How much deeper than at zoom 1 the view reaches: 1 up to <see cref="DepthZoom"/>, then in step with the zoom.</summary>
    public float DepthScale => MathF.Max(1f, zoom / DepthZoom);

    private static float Rate(float rate, float dt) => Math.Clamp(1f - MathF.Exp(-rate * dt), 0f, 1f);

    /// <summary>Camera size, orientation and position, and the sky quad's size.</summary>
    private void Place()
    {
        if (Cam is null) return;
        float ortho = BaseOrthoSize * zoom;
        Cam.OrthographicSize = ortho;
        var rot = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, Pitch * MathF.PI / 180f, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var camObj = Cam.Owner;
        camObj.LocalRotation = rot;
        // A tall tower seen whole reaches far in front of the focus and behind it: the camera steps back and
        // the far end moves out with the zoom, so that no part of it is cut away. The picture does not change
        // (the view is orthographic), only how deep it reaches; the sky and the clouds are drawn at the far
        // plane wherever they lie.
        float depth = DepthScale;
        camObj.LocalPosition = new Vector3(0f, focusY, 0f) - forward * (Distance * depth);
        Cam.FarClip = FarClip * depth;
        if (bg is not null)
        {
            float h = ortho * 2f * SkyOverscan;
            bg.LocalScale = new Vector3(h * MathF.Max(Cam.Aspect, 0.3f) * SkyOverscan, h, 1f);
        }
    }

    private void FadeSky(float dt)
    {
        // The shades change with the menus (and the screen's height with the window): the rows follow.
        if (Same(bgTop, bgTopTarget) && Same(bgBottom, bgBottomTarget))
        {
            ApplyBg();
            return;
        }
        float k = Rate(2.5f, dt);
        bgTop = Color.LerpUnclamped(bgTop, bgTopTarget, k);
        bgBottom = Color.LerpUnclamped(bgBottom, bgBottomTarget, k);
        if (Approximately(bgTop, bgTopTarget) && Approximately(bgBottom, bgBottomTarget))
        {
            bgTop = bgTopTarget;
            bgBottom = bgBottomTarget;
        }
        ApplyBg();
    }

    private static bool Same(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }
}
