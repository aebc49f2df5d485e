using Velmaris.Engine;
using Velmaris.Engine.Render;

namespace Velmaris.Game;

/// <summary>
/// The meshes and materials shared by the whole world, each made on first request and kept for the
/// life of the app: the unit cube and quad, the block, effect and background materials, and the clouds'
/// texture, material and meshes. One per host (its meshes and materials belong to the host's renderer).
/// </summary>
public sealed class MeshFactory
{
    private Mesh? cube, quad;
    private Material? blockMat, effectMat, bgMat, cloudMat;
    private Texture2D? cloudTex;
    /// <summary>The cloud meshes made so far, by the least texel alpha they cover.</summary>
    private readonly Mesh?[] cloudMeshes = new Mesh?[256];

    /// <summary>Name the warning gives for the built-in flat colour shader.</summary>
    public const string UnlitColorName = "Unlit/Color";

    /// <summary>Name the warning gives for the built-in sprite shader.</summary>
    public const string SpriteName = "Sprites/Default";

    /// <summary>The unit cube "VelmarisCube": 24 vertices, 4 per face, each face wound outward, with <see cref="CubeFaceUVs"/>.</summary>
    public Mesh Cube => cube ??= BuildCube();

    /// <summary>The unit quad "VelmarisQuad" in the xy plane, white, with texture coordinates 0…1.</summary>
    public Mesh Quad => quad ??= BuildQuad();

    /// <summary>
    /// Material of every slab: "VelmarisBlock", or the flat colour shader. Blended at the edges only: the
    /// shader smooths a slab's outline over what lies behind it, so the edges are drawn far to near, after
    /// the sky; what the slabs cover whole is drawn before it and spares it those pixels.
    /// </summary>
    public Material BlockMaterial => blockMat ??= new Material(Load("VelmarisBlock", UnlitColorName), "VelmarisBlock")
    {
        RenderQueue = RenderQueue.Geometry,
        AlphaBlend = true,
        ZWrite = true,
        EdgeBlended = true,
    };

    /// <summary>Material of the rings (and, copied, the clouds): "VelmarisEffect", or the sprite shader; alpha-blended.</summary>
    public Material EffectMaterial => effectMat ??= BuildEffectMaterial();

    private Material BuildEffectMaterial()
    {
        var m = new Material(Load("VelmarisEffect", SpriteName), "VelmarisEffect")
        {
            RenderQueue = RenderQueue.Transparent,
            AlphaBlend = true,
            ZWrite = false,
        };
        // A sprite unless the draw says it is a band (the rings' blocks do).
        m.Properties.SetFloat(RingEffect.BandId, 0f);
        return m;
    }

    /// <summary>
    /// Draw order of the sky among the far plane's draws: before the clouds. The renderer draws the far
    /// plane first, under everything else, since the slabs' smoothed outlines blend over it.
    /// </summary>
    public const int SkyQueue = RenderQueue.Geometry + 450;

    /// <summary>Material of the sky gradient: "VelmarisBackground", or the sprite shader; behind everything, writes no depth.</summary>
    public Material BackgroundMaterial => bgMat ??= new Material(Load("VelmarisBackground", SpriteName), "VelmarisBackground")
    {
        RenderQueue = SkyQueue,
        AlphaBlend = false,
        ZWrite = false,
        FarPlane = true,
    };

    /// <summary>
    /// The app's shader "Shaders/<paramref name="name"/>" when it exists and the device runs it; otherwise
    /// a warning and the built-in shader named <paramref name="fallback"/> (<see cref="UnlitColorName"/> or
    /// <see cref="SpriteName"/>).
    /// </summary>
    public static Shader Load(string name, string fallback)
    {
        var s = WithIncludes(Shader.Load(name));
        if (s is not null && s.IsSupported) return s;
        Log.Warning("[Mesh] 着色器 " + name + " 不可用，改用 " + fallback);
        return Shader.BuiltIn(fallback == UnlitColorName ? BuiltInShader.UnlitColor : BuiltInShader.Sprite);
    }

    /// <summary>
    /// <paramref name="s"/> with each line <c>#include "FILE"</c> of its fragment source replaced by the text of
    /// "Shaders/FILE" (GLSL has no includes of its own); a missing file is left to fail the compile.
    /// </summary>
    private static Shader? WithIncludes(Shader? s)
    {
        if (s is null || !s.FragmentSource.Contains("#include \"", StringComparison.Ordinal)) return s;
        var lines = s.FragmentSource.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (!line.StartsWith("#include \"", StringComparison.Ordinal) || !line.EndsWith('"')) continue;
            var text = AppResources.LoadText("Shaders/" + line[10..^1]);
            if (!string.IsNullOrEmpty(text)) lines[i] = text;
        }
        return new Shader(s.Name, s.VertexSource, string.Join('\n', lines));
    }

    /// <summary>Forgets the shared meshes and materials (tests that swap the resources).</summary>
    internal void Reset()
    {
        cube = quad = null;
        blockMat = effectMat = bgMat = cloudMat = null;
    }

    /// <summary>The clouds' material: a copy of the effect material with the cloud texture, drawn on the sky behind everything else.</summary>
    public Material CloudMaterial => cloudMat ??= new Material(EffectMaterial, "Cloud")
    {
        MainTexture = CloudTexture,
        RenderQueue = SkyQueue + 1,
        FarPlane = true,
    };

    /// <summary>The 256 × 128 cloud texture: white, with five soft blobs in alpha cut flat at the bottom.</summary>
    public Texture2D CloudTexture => cloudTex ??= new Texture2D(CloudLayer.TextureWidth, CloudLayer.TextureHeight, CloudLayer.PaintCloud(),
        TextureFilter.Bilinear, mipmaps: false, name: "Cloud") { Readable = false };

    /// <summary>The mesh every cloud is drawn with at opacity <paramref name="alpha"/> (see <see cref="CloudLayer.CloudOutline"/>), made once per least texel alpha.</summary>
    public Mesh CloudMesh(float alpha = 1f)
    {
        byte minAlpha = CloudLayer.MinAlpha(alpha);
        return cloudMeshes[minAlpha] ??= CloudLayer.CloudOutline(minAlpha);
    }

    private static Mesh BuildCube()
    {
        Vector3[] normals = [Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ];
        var v = new Vector3[24];
        var n = new Vector3[24];
        var t = new int[36];
        for (int f = 0; f < 6; f++)
        {
            var nf = normals[f];
            var (a, s) = FaceAxes(nf);
            int i = 4 * f;
            v[i] = nf / 2 + (-a - s) / 2;
            v[i + 1] = nf / 2 + (s - a) / 2;
            v[i + 2] = nf / 2 + (a + s) / 2;
            v[i + 3] = nf / 2 + (a - s) / 2;
            for (int k = 0; k < 4; k++) n[i + k] = nf;
            int j = 6 * f;
            t[j] = i; t[j + 1] = i + 2; t[j + 2] = i + 1;
            t[j + 3] = i; t[j + 4] = i + 3; t[j + 5] = i + 2;
        }
        var m = new Mesh("VelmarisCube");
        m.SetVertices(v);
        m.SetNormals(n);
        m.SetUVs(CubeFaceUVs());
        m.SetTriangles(t);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// The cube's texture coordinates: each face's extent along its two sides, which the slab shader
    /// needs to know how far a pixel lies from each side (1 by 1 for the unit cube; a merged run of the
    /// tower, whose slabs are scaled in its vertices, gives each face its own).
    /// </summary>
    internal static Vector2[] CubeFaceUVs() => Enumerable.Repeat(Vector2.One, 24).ToArray();

    /// <summary>The two axes along which the sides of the cube's face with normal <paramref name="n"/> run, in the order its corners are made.</summary>
    internal static (Vector3 A, Vector3 S) FaceAxes(Vector3 n)
    {
        var a = n.Y == 0f ? Vector3.UnitY : Vector3.UnitX;
        return (a, Vector3.Cross(n, a));
    }

    /// <summary>The four corners shared by the quad and the sky gradient.</summary>
    internal static Vector3[] QuadCorners() =>
        [new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f)];

    internal static readonly int[] QuadTriangles = [0, 1, 2, 0, 2, 3];

    private static Mesh BuildQuad()
    {
        var m = new Mesh("VelmarisQuad");
        m.SetVertices(QuadCorners());
        m.SetUVs([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        m.SetColors([Color.White, Color.White, Color.White, Color.White]);
        m.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        m.SetTriangles(QuadTriangles);
        m.RecalculateBounds();
        return m;
    }
}
