using System.Numerics;
using Raylib_cs;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Render;
using EMesh = Velmaris.Engine.Render.Mesh;
using EMaterial = Velmaris.Engine.Render.Material;
using EShader = Velmaris.Engine.Render.Shader;
using ETexture = Velmaris.Engine.Render.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Velmaris.Engine.Backends.Raylib;

/// <summary>
/// Draws meshes through raylib's GL 3.3 path. Meshes, textures, materials and programs are uploaded on
/// their first draw (the window exists by then) and kept; a dynamic mesh whose positions changed
/// re-sends only its position buffer. Matrices arrive with row vectors and are transposed for raylib.
/// A camera's draws are kept until the camera ends. The far plane's (the sky, the clouds) go straight into
/// the window, first. With <see cref="Device.MsaaSamples"/> of 2 or more, the rest go into the world's
/// multisampled layer, which is then laid over them; with 1 (shaders that smooth their own edges, as the
/// game's do), the rest are drawn into the window over the far plane, with the depth test. Back faces
/// are culled and opaque materials are drawn without blending, so that each covered sample is written as
/// few times as the draw order allows.
/// </summary>
public sealed unsafe class Raylib3DRenderer : IRenderer3D
{
    private sealed class ProgramGpu
    {
        public Raylib_cs.Shader Program;
        /// <summary>Uniform location per property number; −2 when not looked up yet, −1 when absent.</summary>
        public int[] Locations = Array.Empty<int>();
        /// <summary>The value of "_EdgePass" last given to the program (it keeps it between draws).</summary>
        public float EdgePass;
    }

    private sealed class MeshGpu
    {
        public Raylib_cs.Mesh Mesh;
        public bool Uploaded;
    }

    private sealed class MaterialGpu
    {
        public Raylib_cs.Material Material;
        public ETexture? Texture;
        public int TextureVersion;
    }

    private readonly Dictionary<ETexture, Raylib_cs.Texture2D> textures = new();
    private readonly List<MeshGpu> released = new();
    private readonly List<ProgramGpu> programs = new();
    private readonly List<MaterialGpu> materials = new();
    private readonly HashSet<string> warned = new();
    private readonly WorldTarget target = new();
    private readonly PassQuery fill = new(world: true);
    private readonly WindowClear clear;
    private bool blending = true;
    private bool farPlane;
    // While the whole pixels of edge-blended materials are drawn: unblended, whatever the material says.
    private bool insidesPass;
    // Which pixels edge-blended draws draw now (see EMaterial.EdgeBlended).
    private float edgePass;
    private int depthFunc = GlCalls.Lequal;

    internal Raylib3DRenderer(WindowClear clear) => this.clear = clear;

    public bool Supports(EShader shader) => Program(shader) is not null;

    private ProgramGpu? Program(EShader shader)
    {
        if (shader.GpuData is ProgramGpu p) return p;
        if (shader.GpuFailed) return null;
        var prog = RL.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        if (!RL.IsShaderValid(prog) || prog.Id == Rlgl.GetShaderIdDefault())
        {
            shader.GpuFailed = true;
            return null;
        }
        p = new ProgramGpu { Program = prog };
        shader.GpuData = p;
        programs.Add(p);
        return p;
    }

    public void BeginCamera(in Matrix4x4 view, in Matrix4x4 projection)
    {
        FreeReleased();
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        viewProjection = view * projection;
        recordedCount = 0;
        crop = CropBox.Empty;
    }

    /// <summary>A draw of the camera, kept until the camera ends: the box of the layer is known only then.</summary>
    private struct Recorded
    {
        public EMesh Mesh;
        public EMaterial Material;
        public Matrix4x4 Model;
        public MaterialPropertyBlock Block;
    }

    /// <summary>A screen rectangle in clip space, grown draw by draw.</summary>
    private struct CropBox
    {
        public float X0, Y0, X1, Y1;
        public static CropBox Empty => new() { X0 = float.PositiveInfinity, Y0 = float.PositiveInfinity, X1 = float.NegativeInfinity, Y1 = float.NegativeInfinity };
        public readonly bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    }

    private Recorded[] recorded = new Recorded[512];
    private int recordedCount;
    private Matrix4x4 viewProjection;
    private CropBox crop;
    private readonly PassQuery fillWindow = new(world: true, countsPass: false);

    /// <summary>
    /// The global "_ScreenSize" the camera's draws see: the viewport's width and height in pixels and
    /// their inverses, for shaders that work in pixels (the slabs smooth their edges by it).
    /// </summary>
    public static readonly int ScreenSizeId = ShaderProperty.ToId("_ScreenSize");

    /// <summary>
    /// The share of the view, summed over the edge-blended draws' screen boxes, from which their insides
    /// are drawn before the far plane: below it, drawing them twice costs more than the pixels it spares.
    /// The tower behind the menus sums to about a quarter (its second pass costs no time there that the
    /// frame shows, and spares a sixth of a screen); a run's tower, seen closer, to 0.35–0.9.
    /// </summary>
    internal static float InsidesFirstCover = 0.2f;

    /// <summary>Which pixels an edge-blended material's shader draws (see <see cref="EMaterial.EdgeBlended"/>).</summary>
    public static readonly int EdgePassId = ShaderProperty.ToId("_EdgePass");

    /// <summary>Draws the whole view, the far plane included, into the multisampled layer (tests compare the two).</summary>
    internal static bool MultisampleWholeView;

    public void Draw(EMesh mesh, EMaterial material, in Matrix4x4 model, MaterialPropertyBlock block)
    {
        if (recordedCount == recorded.Length) Array.Resize(ref recorded, recorded.Length * 2);
        recorded[recordedCount++] = new Recorded { Mesh = mesh, Material = material, Model = model, Block = block };
        // What lies on the far plane (the sky, the clouds) needs no antialiasing; the rest goes into the
        // layer, when there is one, whose box it grows.
        if (!material.FarPlane && Device.MsaaSamples >= 2) Grow(ref crop, mesh, model * viewProjection);
    }

    /// <summary>Grows the box by the screen rectangle of the mesh's bounds (the viewport is read at the camera's end, so in clip space here).</summary>
    private static void Grow(ref CropBox box, EMesh mesh, in Matrix4x4 toClip)
    {
        var lo = mesh.BoundsMin;
        var hi = mesh.BoundsMax;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var c = Vector4.Transform(new Vector4(corner, 1f), toClip);
            if (c.W <= 1e-6f)
            {
                // Behind a perspective camera's eye: the whole view may be covered.
                box.X0 = box.Y0 = -1f;
                box.X1 = box.Y1 = 1f;
                continue;
            }
            float x = c.X / c.W, y = c.Y / c.W;
            box.X0 = MathF.Min(box.X0, x); box.Y0 = MathF.Min(box.Y0, y);
            box.X1 = MathF.Max(box.X1, x); box.Y1 = MathF.Max(box.Y1, y);
        }
    }

    /// <summary>Draws one recorded draw into the framebuffer bound.</summary>
    private void Replay(in Recorded d)
    {
        var material = d.Material;
        var prog = Program(material.Shader);
        if (prog is null)
        {
            var fallback = EShader.BuiltIn(material.AlphaBlend ? BuiltInShader.Sprite : BuiltInShader.UnlitColor);
            if (warned.Add(material.Shader.Name))
                Log.Warning("[Render] shader " + material.Shader.Name + " does not compile, drawing with " + fallback.Name);
            prog = Program(fallback);
            if (prog is null) return;
        }
        var gm = UploadMesh(d.Mesh);
        if (gm is null) return;
        var mat = MaterialFor(material, prog);

        ApplyBlock(prog, EShader.Globals);
        ApplyBlock(prog, material.Properties);
        ApplyBlock(prog, d.Block);
        if (material.EdgeBlended && prog.EdgePass != edgePass)
        {
            int loc = Location(prog, EdgePassId);
            if (loc >= 0) RL.SetShaderValue(prog.Program, loc, edgePass, ShaderUniformDataType.Float);
            prog.EdgePass = edgePass;
        }

        if (material.ZWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        bool blend = material.AlphaBlend && !insidesPass;
        if (blend != blending)
        {
            blending = blend;
            if (blending) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        }
        if (material.FarPlane != farPlane && GlCalls.Ready)
        {
            farPlane = material.FarPlane;
            GlCalls.DepthRange(farPlane ? 1.0 : 0.0, 1.0);
        }
        RL.DrawMesh(gm.Mesh, mat.Material, Matrix4x4.Transpose(d.Model));
    }

    /// <summary>
    /// Draws the camera's draws. What needs antialiasing (the slabs, the rings, whatever is not on the far
    /// plane) lies within a box on the screen: only those draws go into the world's multisampled layer,
    /// which holds that box. The far plane's draws (a sky that covers the view, soft clouds) go straight
    /// into the window at one sample a pixel, and the layer is laid over them. They lie behind everything
    /// else, so drawing them first shows the same as drawing them in their place; and being soft, they
    /// look the same drawn with one sample. Without a layer the other draws follow them in the window,
    /// where a smoothed edge blends with the far plane already drawn.
    /// </summary>
    public void EndCamera()
    {
        int* vp = stackalloc int[4];
        bool gl = GlCalls.Load();
        if (gl) GlCalls.GetIntegerv(GlCalls.Viewport, vp);
        int vw = vp[2], vh = vp[3];
        EShader.Globals.SetVector(ScreenSizeId, new Vector4(vw, vh, vw > 0 ? 1f / vw : 0f, vh > 0 ? 1f / vh : 0f));
        // The box in the viewport's pixels, grown by two pixels for the edges' antialiasing.
        int x0 = 0, y0 = 0, x1 = vw, y1 = vh;
        if (crop.IsEmpty) x1 = y1 = 0;
        else
        {
            x0 = Math.Clamp((int)MathF.Floor((crop.X0 * 0.5f + 0.5f) * vw) - 2, 0, vw);
            y0 = Math.Clamp((int)MathF.Floor((crop.Y0 * 0.5f + 0.5f) * vh) - 2, 0, vh);
            x1 = Math.Clamp((int)MathF.Ceiling((crop.X1 * 0.5f + 0.5f) * vw) + 2, x0, vw);
            y1 = Math.Clamp((int)MathF.Ceiling((crop.Y1 * 0.5f + 0.5f) * vh) + 2, y0, vh);
        }
        bool whole = MultisampleWholeView;
        if (whole) { x0 = y0 = 0; x1 = vw; y1 = vh; }

        Rlgl.EnableDepthTest();
        // Triangles are wound clockwise as seen from the front by a camera whose z points into the
        // screen, which stays clockwise on the screen.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1); // back faces
        if (GlCalls.Ready) GlCalls.FrontFace(GlCalls.Cw);
        blending = true;
        farPlane = false;

        bool layered = x1 > x0 && y1 > y0 && target.Begin(Device.MsaaSamples, x0, y0, x1 - x0, y1 - y0);
        if (layered)
        {
            fill.Begin(target.Width, target.Height, target.Samples);
            for (int i = 0; i < recordedCount; i++)
                if (whole || !recorded[i].Material.FarPlane) Replay(recorded[i]);
            Rlgl.DrawRenderBatchActive();
            fill.End();
            target.End();
        }

        // The window: the far plane first, then the layer laid over it, or the rest drawn over it. Without a
        // layer, what edge-blended materials cover whole comes before the far plane, so that it fills only
        // the pixels they leave.
        clear.Apply();
        fillWindow.Begin(vw, vh, 1, alone: !layered);
        bool insidesFirst = !layered && GlCalls.DepthFuncReady && EdgeBlendedCover() >= InsidesFirstCover;
        if (insidesFirst)
        {
            // Near to far (the draws are recorded far to near), so that the depth test spares hidden pixels;
            // "less", so that where two draws meet at one depth the nearer keeps the pixel, as it does when
            // everything is drawn far to near over what came before.
            Rlgl.EnableDepthTest();
            SetDepthFunc(GlCalls.Less);
            edgePass = 1f;
            insidesPass = true;
            for (int i = recordedCount - 1; i >= 0; i--)
                if (recorded[i].Material.EdgeBlended && !recorded[i].Material.FarPlane) Replay(recorded[i]);
            Rlgl.DrawRenderBatchActive();
            SetDepthFunc(GlCalls.Lequal);
            insidesPass = false;
        }
        if (!(layered && whole))
        {
            // Far-plane draws are in their order and lie behind everything else: they need no depth test
            // unless insides were drawn, and what is drawn over them (a smoothed edge, the layer) blends with them.
            if (insidesFirst) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
            edgePass = 0f;
            for (int i = 0; i < recordedCount; i++)
                if (recorded[i].Material.FarPlane) Replay(recorded[i]);
            Rlgl.DrawRenderBatchActive();
        }
        if (layered)
        {
            Rlgl.DisableDepthTest();
            target.Composite();
            blending = true; // the layer is laid over with blending on
        }
        else
        {
            Rlgl.EnableDepthTest();
            for (int i = 0; i < recordedCount; i++)
            {
                var m = recorded[i].Material;
                if (m.FarPlane) continue;
                // The edges only, and never over the very pixels their insides drew (the same depth fails "less").
                bool edgesOnly = insidesFirst && m.EdgeBlended;
                edgePass = edgesOnly ? 2f : 0f;
                SetDepthFunc(edgesOnly ? GlCalls.Less : GlCalls.Lequal);
                Replay(recorded[i]);
            }
            Rlgl.DrawRenderBatchActive();
            SetDepthFunc(GlCalls.Lequal);
            edgePass = 0f;
        }
        fillWindow.End();

        if (!blending) Rlgl.EnableColorBlend();
        blending = true;
        if (farPlane) GlCalls.DepthRange(0.0, 1.0);
        farPlane = false;
        if (GlCalls.Ready) GlCalls.FrontFace(GlCalls.Ccw);
        Rlgl.EnableDepthMask();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        for (int i = 0; i < recordedCount; i++) recorded[i] = default;
        recordedCount = 0;
    }

    /// <summary>
    /// The share of the view that edge-blended draws cover, summed over their boxes on the screen (0 when
    /// there are none): drawing their insides first pays when it spares the far plane enough pixels.
    /// </summary>
    private float EdgeBlendedCover()
    {
        float sum = 0f;
        for (int i = 0; i < recordedCount; i++)
        {
            ref readonly var d = ref recorded[i];
            if (!d.Material.EdgeBlended || d.Material.FarPlane) continue;
            var box = CropBox.Empty;
            Grow(ref box, d.Mesh, d.Model * viewProjection);
            if (box.IsEmpty) continue;
            float w = Math.Clamp(box.X1, -1f, 1f) - Math.Clamp(box.X0, -1f, 1f);
            float h = Math.Clamp(box.Y1, -1f, 1f) - Math.Clamp(box.Y0, -1f, 1f);
            if (w > 0f && h > 0f) sum += w * h * 0.25f;
        }
        return sum;
    }

    private void SetDepthFunc(int func)
    {
        if (func == depthFunc || !GlCalls.DepthFuncReady) return;
        GlCalls.DepthFunc(func);
        depthFunc = func;
    }

    public void Release(EMesh mesh)
    {
        if (mesh.GpuData is MeshGpu g) released.Add(g);
        mesh.GpuData = null;
    }

    public void Shutdown()
    {
        FreeReleased();
        if (!RaylibBackend.HasContext) return;
        foreach (var t in textures.Values) RL.UnloadTexture(t);
        textures.Clear();
        if (GlCalls.Ready) target.Free();
    }

    private void FreeReleased()
    {
        foreach (var g in released)
            if (g.Uploaded) RL.UnloadMesh(g.Mesh);
        released.Clear();
    }

    private void ApplyBlock(ProgramGpu prog, MaterialPropertyBlock block)
    {
        for (int i = 0; i < block.Count; i++)
        {
            block.GetAt(i, out int id, out var v, out bool scalar);
            int loc = Location(prog, id);
            if (loc < 0) continue;
            if (scalar) RL.SetShaderValue(prog.Program, loc, v.X, ShaderUniformDataType.Float);
            else RL.SetShaderValue(prog.Program, loc, v, ShaderUniformDataType.Vec4);
        }
    }

    private static int Location(ProgramGpu prog, int id)
    {
        if (id >= prog.Locations.Length)
        {
            int old = prog.Locations.Length;
            Array.Resize(ref prog.Locations, Math.Max(ShaderProperty.Count, id + 1) + 8);
            for (int i = old; i < prog.Locations.Length; i++) prog.Locations[i] = -2;
        }
        int loc = prog.Locations[id];
        if (loc == -2) loc = prog.Locations[id] = RL.GetShaderLocation(prog.Program, ShaderProperty.NameOf(id));
        return loc;
    }

    private MaterialGpu MaterialFor(EMaterial material, ProgramGpu prog)
    {
        if (material.GpuData is not MaterialGpu mg)
        {
            mg = new MaterialGpu { Material = RL.LoadMaterialDefault() };
            material.GpuData = mg;
            materials.Add(mg);
        }
        mg.Material.Shader = prog.Program;
        var tex = material.MainTexture;
        if (tex is not null && (mg.Texture != tex || mg.TextureVersion != tex.Version))
        {
            var rt = UploadTexture(tex);
            RL.SetMaterialTexture(ref mg.Material, MaterialMapIndex.Albedo, rt);
            mg.Texture = tex;
            mg.TextureVersion = tex.Version;
        }
        return mg;
    }

    private Raylib_cs.Texture2D UploadTexture(ETexture tex)
    {
        bool had = textures.TryGetValue(tex, out var rt);
        if (had && tex.GpuVersion == tex.Version) return rt;
        var px = tex.Pixels;
        if (px is null) return rt;
        if (had) RL.UnloadTexture(rt);
        uint id;
        // The pixels start with the bottom row, which is what GL takes as texture row 0.
        // Mipmaps are built on the CPU and uploaded with the image: GL's own generation renders each
        // level, which a software renderer does slowly and in the frame that first shows the texture.
        int levels = 1;
        var data = tex.Mipmaps ? MipChain.For(px, tex.Width, tex.Height, out levels) : px;
        fixed (byte* p = data) id = Rlgl.LoadTexture(p, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, levels);
        rt = new Raylib_cs.Texture2D { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.SetTextureFilter(rt, tex.Filter switch
        {
            Render.TextureFilter.Point => Raylib_cs.TextureFilter.Point,
            Render.TextureFilter.Trilinear when tex.Mipmaps => Raylib_cs.TextureFilter.Trilinear,
            _ => Raylib_cs.TextureFilter.Bilinear,
        });
        RL.SetTextureWrap(rt, TextureWrap.Clamp);
        textures[tex] = rt;
        tex.Uploaded();
        return rt;
    }

    /// <summary>
    /// Frees raylib's own copy of an uploaded mesh's vertex data: the GL holds it now, and the engine's mesh
    /// holds it for the next upload (a tall tower's meshes would otherwise be kept three times). The indices
    /// stay: raylib draws a mesh indexed only while it has them.
    /// </summary>
    private static void FreeVertexCopies(ref Raylib_cs.Mesh m)
    {
        RL.MemFree(m.Vertices); m.Vertices = null;
        RL.MemFree(m.Normals); m.Normals = null;
        RL.MemFree(m.TexCoords); m.TexCoords = null;
        RL.MemFree(m.Colors); m.Colors = null;
    }

    private MeshGpu? UploadMesh(EMesh mesh)
    {
        var g = mesh.GpuData as MeshGpu;
        int n = mesh.VertexCount;
        int tris = mesh.Triangles.Length / 3;
        if (n == 0 || tris == 0 || n > ushort.MaxValue) return null;
        if (g is not null && g.Uploaded && mesh.GpuVersion == mesh.Version) return g;

        if (g is not null && g.Uploaded && mesh.Dynamic && mesh.GpuLayoutVersion == mesh.LayoutVersion)
        {
            // Only the positions moved: sent straight from the engine's mesh.
            RL.UpdateMeshBuffer(g.Mesh, 0, (ReadOnlySpan<Vector3>)mesh.Vertices.AsSpan(0, n), 0);
            mesh.GpuVersion = mesh.Version;
            return g;
        }

        if (g is not null && g.Uploaded) RL.UnloadMesh(g.Mesh);
        var m = new Raylib_cs.Mesh(n, tris);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        mesh.Vertices.AsSpan(0, n).CopyTo(m.VerticesAs<Vector3>());
        var normals = m.NormalsAs<Vector3>();
        for (int i = 0; i < n; i++) normals[i] = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
        var uv = m.TexCoordsAs<Vector2>();
        for (int i = 0; i < n; i++) uv[i] = i < mesh.UVs.Length ? mesh.UVs[i] : Vector2.Zero;
        var col = m.ColorsAs<Raylib_cs.Color>();
        for (int i = 0; i < n; i++)
        {
            var (r, gg, b, a) = (i < mesh.Colors.Length ? mesh.Colors[i] : Color.White).ToBytes();
            col[i] = new Raylib_cs.Color(r, gg, b, a);
        }
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < tris * 3; i++) idx[i] = (ushort)mesh.Triangles[i];
        RL.UploadMesh(ref m, mesh.Dynamic);
        FreeVertexCopies(ref m);
        g ??= new MeshGpu();
        g.Mesh = m;
        g.Uploaded = true;
        mesh.GpuData = g;
        mesh.GpuVersion = mesh.Version;
        mesh.GpuLayoutVersion = mesh.LayoutVersion;
        return g;
    }
}
