using Velmaris.Engine;
using Velmaris.Engine.Render;

namespace Velmaris.Game;

/// <summary>
/// Five soft clouds in front of the sky that drift sideways (re-entering at the other side) and slide
/// down at 0.35 of the camera's climb, coming back at the top. They share one quad, one painted texture,
/// one material and one property block; their opacity follows the sky's brightness.
/// </summary>
public sealed class CloudLayer : Component
{
    public static readonly int ColorId = ShaderProperty.ToId("_Color");

    public const int CloudCount = 5;
    public const int TextureWidth = 256, TextureHeight = 128;

    /// <summary>Blobs of the cloud texture: centre u, centre v, radius, in texture coordinates.</summary>
    private static readonly (float u, float v, float r)[] Blobs =
    [
        (0.30f, 0.42f, 0.20f), (0.47f, 0.56f, 0.25f), (0.64f, 0.52f, 0.21f), (0.78f, 0.42f, 0.15f), (0.52f, 0.40f, 0.24f),
    ];

    /// <summary>One cloud: its object, signed drift rate, height slot in −1…1 and size factor.</summary>
    public sealed class Cloud
    {
        public SceneObject t = null!;
        public float speed;
        public float y;
        public float scale;
    }

    private readonly Cloud[] clouds = new Cloud[CloudCount];
    private Camera? cam;
    private float alpha = 0.08f;
    private MaterialPropertyBlock? mpb;

    public IReadOnlyList<Cloud> Clouds => clouds;
    public float Alpha => alpha;

    // The host's shared meshes and materials, taken when the layer is built.
    private MeshFactory meshes = null!;

    /// <summary>Builds "Clouds" under the camera's object, 50 units in front of it.</summary>
    public static CloudLayer Create(Camera cam)
    {
        var go = new SceneObject("Clouds", cam.Owner) { LocalPosition = new Vector3(0f, 0f, 50f) };
        var layer = go.AddComponent<CloudLayer>();
        layer.cam = cam;
        layer.Init();
        return layer;
    }

    private void Init()
    {
        meshes = Services.Get<MeshFactory>();
        var cloudMat = meshes.CloudMaterial;
        mpb = new MaterialPropertyBlock();
        for (int i = 0; i < CloudCount; i++)
        {
            var o = new SceneObject("Cloud" + i, Owner);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = meshes.CloudMesh(alpha);
            r.Material = cloudMat;
            r.CastShadows = false;
            float rate = SharedRandom.Range(0.04f, 0.12f);
            float speed = SharedRandom.Value < 0.5f ? -rate : rate;
            float y = SharedRandom.Range(-1f, 1f);
            float scale = SharedRandom.Range(0.9f, 1.5f);
            float x = SharedRandom.Range(-1f, 1f);
            o.LocalPosition = new Vector3(x, y, i * 0.01f);
            clouds[i] = new Cloud { t = o, speed = speed, y = y, scale = scale };
        }
        SetAlpha(alpha);
    }

    /// <summary>Opacity of every cloud (0.32 under a bright sky, 0.075 under a dark one).</summary>
    public void SetAlpha(float a)
    {
        alpha = a;
        if (mpb is null) return;
        mpb.SetColor(ColorId, new Color(1f, 1f, 1f, a));
        var mesh = meshes.CloudMesh(a);
        foreach (var c in clouds)
        {
            var r = c?.t.GetComponent<MeshRenderer>();
            if (r is null) continue;
            r.SetPropertyBlock(mpb);
            r.Mesh = mesh;
        }
    }

    protected override void LateUpdate()
    {
        if (cam is null || !cam.IsAlive) return;
        float o = cam.OrthographicSize;
        float aspect = cam.Aspect;
        // The camera's height as at zoom 1: a deep view steps the camera back (see CameraRig.DepthScale), which
        // must not scroll the clouds.
        float back = CameraRig.Distance * (cam.FarClip / CameraRig.FarClip - 1f);
        float camY = cam.Owner.Position.Y + Vector3.Transform(Vector3.UnitZ, cam.Owner.LocalRotation).Y * back;
        float dt = Clock.Delta;
        float hw = o * aspect;
        float span = 2.4f * o;
        for (int i = 0; i < clouds.Length; i++)
        {
            var c = clouds[i];
            var p = c.t.LocalPosition;
            float x = p.X + hw * c.speed * dt * 0.25f;
            if (x > 1.4f * hw) x = -1.4f * hw;
            if (x < -1.4f * hw) x = 1.4f * hw;
            float v = 1.2f * o + o * c.y - 0.35f * camY;
            if (span > 0f) v = Math.Clamp(v - span * MathF.Floor(v / span), 0f, span);
            c.t.LocalPosition = new Vector3(x, v - 1.2f * o, p.Z);
            c.t.LocalScale = new Vector3(hw * 1.1f * c.scale, hw * 0.55f * c.scale, 1f);
        }
    }

    /// <summary>
    /// The mesh of a cloud drawn where texels reach <paramref name="minAlpha"/> (see <see cref="MinAlpha"/>): the unit quad cut down to the
    /// convex outline of the texels of the cloud texture that change the picture at that opacity (with a
    /// texel to spare for filtering). A texel of alpha b (0…255) moves a pixel by at most b × alpha of a
    /// level, so the texels under half a level are left out with the clear two fifths of the texture.
    /// Positions and texture coordinates are those of the unit quad at the same points, so the picture
    /// is the quad's.
    /// </summary>
    internal static Mesh CloudOutline(byte minAlpha)
    {
        var hull = AlphaOutline.Convex(PaintCloud(), TextureWidth, TextureHeight, minAlpha);
        var v = new Vector3[hull.Length];
        var uv = new Vector2[hull.Length];
        var col = new Color[hull.Length];
        for (int i = 0; i < hull.Length; i++)
        {
            uv[i] = hull[i];
            v[i] = new Vector3(hull[i].X - 0.5f, hull[i].Y - 0.5f, 0f);
            col[i] = Color.White;
        }
        var t = new int[(hull.Length - 2) * 3];
        for (int i = 1; i + 1 < hull.Length; i++)
        {
            t[(i - 1) * 3] = 0;
            t[(i - 1) * 3 + 1] = i;
            t[(i - 1) * 3 + 2] = i + 1;
        }
        var m = new Mesh("CloudQuad");
        m.SetVertices(v);
        m.SetUVs(uv);
        m.SetColors(col);
        m.SetTriangles(t);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>The least texel alpha (0…255) that moves a pixel by half a level or more at opacity <paramref name="alpha"/>.</summary>
    public static byte MinAlpha(float alpha) =>
        (byte)Math.Clamp((int)MathF.Ceiling(0.5f / MathF.Max(alpha, 1e-4f) - 1e-4f), 1, 255);

    /// <summary>The cloud's RGBA pixels, bottom row first.</summary>
    internal static byte[] PaintCloud()
    {
        var px = new byte[TextureWidth * TextureHeight * 4];
        for (int i = 0; i < TextureHeight; i++)
        {
            float v = (i + 0.5f) / TextureHeight;
            float b = S(Clamp01((v - 0.16f) / 0.18f));
            for (int j = 0; j < TextureWidth; j++)
            {
                float u = (j + 0.5f) / TextureWidth;
                float f = 0f;
                foreach (var (cu, cv, r) in Blobs)
                {
                    float h = 0.35f * r;
                    float du = u - cu, dv = (v - cv) * 0.5f;
                    float d = MathF.Sqrt(du * du + dv * dv);
                    float q = Clamp01((d - h) / (r - h));
                    f = MathF.Max(f, 1f - S(q));
                }
                float a = MathF.Pow(f * b, 1.6f);
                int k = (i * TextureWidth + j) * 4;
                px[k] = px[k + 1] = px[k + 2] = 255;
                px[k + 3] = (byte)(int)(a * 255f);
            }
        }
        return px;
    }

    private static float S(float x) => 3f * x * x - 2f * x * x * x;
    private static float Clamp01(float x) => Math.Clamp(x, 0f, 1f);
}
