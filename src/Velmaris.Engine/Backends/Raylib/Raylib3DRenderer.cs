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
/// A camera's draws go into the world's own multisampled target (<see cref="Device.MsaaSamples"/>),
/// resolved into the window when the camera ends; back faces are culled and opaque materials are drawn
/// without blending, so that each covered sample is written as few times as the draw order allows.
/// </summary>
public sealed unsafe class Raylib3DRenderer : IRenderer3D
{
    private sealed class ProgramGpu
    {
        public Raylib_cs.Shader Program;
        /// <summary>Uniform location per property number; −2 when not looked up yet, −1 when absent.</summary>
        public int[] Locations = Array.Empty<int>();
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
    private bool blending = true;
    private bool farPlane;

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
        target.Begin(Device.MsaaSamples);
        fill.Begin(target.Width, target.Height, target.Samples);
        Rlgl.EnableDepthTest();
        // Triangles are wound clockwise as seen from the front by a camera whose z points into the
        // screen, which stays clockwise on the screen.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1); // back faces
        if (GlCalls.Ready) GlCalls.FrontFace(GlCalls.Cw);
        blending = true;
        farPlane = false;
    }

    public void Draw(EMesh mesh, EMaterial material, in Matrix4x4 model, MaterialPropertyBlock block)
    {
        var prog = Program(material.Shader);
        if (prog is null)
        {
            var fallback = EShader.BuiltIn(material.AlphaBlend ? BuiltInShader.Sprite : BuiltInShader.UnlitColor);
            if (warned.Add(material.Shader.Name))
                Log.Warning("[Render] shader " + material.Shader.Name + " does not compile, drawing with " + fallback.Name);
            prog = Program(fallback);
            if (prog is null) return;
        }
        var gm = UploadMesh(mesh);
        if (gm is null) return;
        var mat = MaterialFor(material, prog);

        ApplyBlock(prog, EShader.Globals);
        ApplyBlock(prog, material.Properties);
        ApplyBlock(prog, block);

        if (material.ZWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        if (material.AlphaBlend != blending)
        {
            blending = material.AlphaBlend;
            if (blending) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        }
        if (material.FarPlane != farPlane && GlCalls.Ready)
        {
            farPlane = material.FarPlane;
            GlCalls.DepthRange(farPlane ? 1.0 : 0.0, 1.0);
        }
        RL.DrawMesh(gm.Mesh, mat.Material, Matrix4x4.Transpose(model));
    }

    public void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        fill.End();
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
        target.End();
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
        var data = tex.Mipmaps ? MipChain.Build(px, tex.Width, tex.Height, out levels) : px;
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

    private MeshGpu? UploadMesh(EMesh mesh)
    {
        var g = mesh.GpuData as MeshGpu;
        int n = mesh.VertexCount;
        int tris = mesh.Triangles.Length / 3;
        if (n == 0 || tris == 0 || n > ushort.MaxValue) return null;
        if (g is not null && g.Uploaded && mesh.GpuVersion == mesh.Version) return g;

        if (g is not null && g.Uploaded && mesh.Dynamic && mesh.GpuLayoutVersion == mesh.LayoutVersion)
        {
            // Only the positions moved.
            var dst = g.Mesh.VerticesAs<Vector3>();
            mesh.Vertices.AsSpan(0, n).CopyTo(dst);
            RL.UpdateMeshBuffer(g.Mesh, 0, (ReadOnlySpan<Vector3>)dst, 0);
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
        g ??= new MeshGpu();
        g.Mesh = m;
        g.Uploaded = true;
        mesh.GpuData = g;
        mesh.GpuVersion = mesh.Version;
        mesh.GpuLayoutVersion = mesh.LayoutVersion;
        return g;
    }
}
