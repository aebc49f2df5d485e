using System.Runtime.InteropServices;
using Raylib_cs;
using Velmaris.Engine.UI;
using EngineTexture = Velmaris.Engine.Render.Texture2D;
using EngineFilter = Velmaris.Engine.Render.TextureFilter;
using RL = Raylib_cs.Raylib;

namespace Velmaris.Engine.Backends.Raylib;

/// <summary>
/// Draws the UI from a vertex and an index buffer of its own: the geometry is uploaded only when it
/// changed, and each batch is one draw of a range of its indices, with one texture, a scissor for
/// rectangular clips and a small fragment shader that fades pixels outside a rounded rectangle for shape
/// masks. Where the GL offers no such buffers the batches go through rlgl's immediate batch instead.
/// Textures are uploaded from their pixels on first use and again whenever their version moves.
/// </summary>
public sealed unsafe class RaylibUiRenderer : IUiRenderer
{
    private const string MaskFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 maskRect;
        uniform float maskRadius;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 halfSize = maskRect.zw * 0.5;
            vec2 q = abs(gl_FragCoord.xy - (maskRect.xy + halfSize)) - (halfSize - vec2(maskRadius));
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - maskRadius;
            c.a *= clamp(0.5 - d, 0.0, 1.0);
            finalColor = c;
        }
        """;

    private readonly List<EngineTexture> uploaded = new();
    private int screenW, screenH;
    private bool scissorOn;
    private Rect scissor;
    private bool shaderOn;
    private Rect shape;
    private float radius;
    private Shader maskShader;
    private bool shaderTried;
    private int locRect = -1, locRadius = -1;
    private readonly PassQuery fill = new(world: false);
    private readonly WindowClear clear;

    internal RaylibUiRenderer(WindowClear clear) => this.clear = clear;

    // The buffered path: one vertex array with its two buffers, and the two programs' uniforms.
    private bool buffersTried, buffered;
    private uint vao, vbo, ebo;
    private nint vboBytes, eboBytes;
    private ProgramState plain, masked;
    private uint boundProgram, boundTexture;

    // The immediate path keeps a copy of the geometry.
    private BatchVertex[] copyV = Array.Empty<BatchVertex>();
    private int[] copyI = Array.Empty<int>();
    private int copyVCount, copyICount;

    private struct ProgramState
    {
        public uint Id;
        public int Mvp, Diffuse, Sampler, Rect, Radius;
        public int FrameSet;
    }

    private int frame;

    /// <summary>Textures uploaded (or re-uploaded) since creation.</summary>
    public int Uploads { get; private set; }

    public void Begin(int screenWidth, int screenHeight)
    {
        screenW = screenWidth;
        screenH = screenHeight;
        GlCalls.Load();
        clear.Apply();
        fill.Begin(screenWidth, screenHeight, 1);
        scissorOn = false;
        shaderOn = false;
        frame++;
        // Custom graphics may wind their triangles either way; the UI is flat, so nothing is culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        if (!buffersTried) TryBuffers();
        if (buffered)
        {
            GlCalls.BindVertexArray(vao);
            GlCalls.ActiveTexture(GlCalls.Texture0);
            boundProgram = 0;
            boundTexture = uint.MaxValue;
        }
    }

    public void SetVertices(ReadOnlySpan<BatchVertex> vertices)
    {
        if (buffered)
        {
            Upload(GlCalls.ArrayBuffer, vbo, ref vboBytes, MemoryMarshal.AsBytes(vertices));
            return;
        }
        copyVCount = Keep(vertices, ref copyV);
    }

    public void SetIndices(ReadOnlySpan<int> indices)
    {
        if (buffered)
        {
            Upload(GlCalls.ElementArrayBuffer, ebo, ref eboBytes, MemoryMarshal.AsBytes(indices));
            return;
        }
        copyICount = Keep(indices, ref copyI);
    }

    private static int Keep<T>(ReadOnlySpan<T> from, ref T[] copy)
    {
        if (copy.Length < from.Length) copy = new T[Math.Max(from.Length, copy.Length * 2)];
        from.CopyTo(copy);
        return from.Length;
    }

    /// <summary>Sends a buffer's new contents; the storage is replaced, so draws still queued keep the old.</summary>
    private static void Upload(int target, uint buffer, ref nint capacity, ReadOnlySpan<byte> bytes)
    {
        GlCalls.BindBuffer(target, buffer);
        // Room to grow in steps, so a list that scrolls in new rows does not reallocate every frame.
        nint size = Math.Max(capacity, 1024);
        while (size < bytes.Length) size *= 2;
        capacity = size;
        fixed (byte* p = bytes)
        {
            GlCalls.BufferData(target, size, null, GlCalls.DynamicDraw);
            if (bytes.Length > 0) GlCalls.BufferSubData(target, 0, bytes.Length, p);
        }
    }

    public void Draw(int firstIndex, int indexCount, EngineTexture? texture, in UiClip clip)
    {
        if (indexCount <= 0) return;
        int uploads = Uploads;
        uint id = texture is null ? Rlgl.GetTextureIdDefault() : TextureId(texture);
        if (Uploads != uploads)
        {
            // An upload flushes rlgl's batch, which leaves no vertex array and no program bound, and binds textures of its own.
            boundTexture = uint.MaxValue;
            if (buffered)
            {
                GlCalls.BindVertexArray(vao);
                boundProgram = 0;
            }
        }
        if (buffered)
        {
            ApplyBufferedClip(clip);
            if (id != boundTexture)
            {
                GlCalls.BindTexture(GlCalls.Texture2D, id);
                boundTexture = id;
            }
            GlCalls.DrawElements(GlCalls.Triangles, indexCount, GlCalls.UnsignedInt, (nint)firstIndex * sizeof(int));
            return;
        }
        if (firstIndex < 0 || firstIndex + indexCount > copyICount) return;
        ApplyClip(clip);
        var vertices = copyV.AsSpan(0, copyVCount);
        var indices = copyI.AsSpan(firstIndex, indexCount);
        const int chunk = 3 * 1024;
        for (int start = 0; start < indices.Length; start += chunk)
        {
            int end = Math.Min(indices.Length, start + chunk);
            Rlgl.CheckRenderBatchLimit(end - start);
            // A texture change opens a new draw whose mode is rlgl's default (quads) and Begin with
            // a new mode resets the texture: set the texture, then the mode, then the texture again.
            Rlgl.SetTexture(id);
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.SetTexture(id);
            for (int i = start; i < end; i++)
            {
                ref readonly var v = ref vertices[indices[i]];
                Rlgl.Color4ub(v.R, v.G, v.B, v.A);
                Rlgl.TexCoord2f(v.U, v.V);
                // Raylib's 2D projection has its origin at the top-left.
                Rlgl.Vertex2f(v.X, screenH - v.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    public void End()
    {
        if (buffered)
        {
            GlCalls.BindVertexArray(0);
            GlCalls.BindTexture(GlCalls.Texture2D, 0);
            // rlgl selects its own program again with its next draw.
            GlCalls.UseProgram(0);
        }
        else
        {
            Rlgl.DrawRenderBatchActive();
            if (shaderOn) RL.EndShaderMode();
        }
        fill.End();
        if (scissorOn) Rlgl.DisableScissorTest();
        scissorOn = shaderOn = false;
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Makes the vertex array and its buffers and finds the programs' inputs; on any gap the immediate path is used.</summary>
    private void TryBuffers()
    {
        buffersTried = true;
        if (!GlCalls.BuffersReady) return;
        if (!Locate(Rlgl.GetShaderIdDefault(), out plain, out int pos, out int uv, out int col)) return;
        if (EnsureShader())
        {
            if (!Locate(maskShader.Id, out masked, out int mpos, out int muv, out int mcol) || mpos != pos || muv != uv || mcol != col)
            {
                Platform.Log.Warning("[UI] shape-mask shader's inputs differ from the default program's; drawing the UI through rlgl");
                return;
            }
        }
        uint* ids = stackalloc uint[2];
        GlCalls.GenVertexArrays(1, ids);
        vao = ids[0];
        GlCalls.GenBuffers(2, ids);
        vbo = ids[0];
        ebo = ids[1];
        GlCalls.BindVertexArray(vao);
        GlCalls.BindBuffer(GlCalls.ArrayBuffer, vbo);
        int stride = sizeof(BatchVertex);
        GlCalls.VertexAttribPointer((uint)pos, 2, GlCalls.Float, 0, stride, 0);
        GlCalls.EnableVertexAttribArray((uint)pos);
        if (uv >= 0)
        {
            GlCalls.VertexAttribPointer((uint)uv, 2, GlCalls.Float, 0, stride, 8);
            GlCalls.EnableVertexAttribArray((uint)uv);
        }
        if (col >= 0)
        {
            GlCalls.VertexAttribPointer((uint)col, 4, GlCalls.UnsignedByte, 1, stride, 16);
            GlCalls.EnableVertexAttribArray((uint)col);
        }
        GlCalls.BindBuffer(GlCalls.ElementArrayBuffer, ebo);
        GlCalls.BindVertexArray(0);
        GlCalls.BindBuffer(GlCalls.ArrayBuffer, 0);
        buffered = true;
    }

    private static bool Locate(uint program, out ProgramState state, out int pos, out int uv, out int col)
    {
        state = new ProgramState { Id = program };
        pos = Attrib(program, "vertexPosition"u8);
        uv = Attrib(program, "vertexTexCoord"u8);
        col = Attrib(program, "vertexColor"u8);
        state.Mvp = Uniform(program, "mvp"u8);
        state.Diffuse = Uniform(program, "colDiffuse"u8);
        state.Sampler = Uniform(program, "texture0"u8);
        state.Rect = Uniform(program, "maskRect"u8);
        state.Radius = Uniform(program, "maskRadius"u8);
        return program != 0 && pos >= 0 && state.Mvp >= 0;
    }

    private static int Attrib(uint program, ReadOnlySpan<byte> name)
    {
        Span<byte> z = stackalloc byte[name.Length + 1];
        name.CopyTo(z);
        z[^1] = 0;
        fixed (byte* p = z) return GlCalls.GetAttribLocation(program, p);
    }

    private static int Uniform(uint program, ReadOnlySpan<byte> name)
    {
        Span<byte> z = stackalloc byte[name.Length + 1];
        name.CopyTo(z);
        z[^1] = 0;
        fixed (byte* p = z) return GlCalls.GetUniformLocation(program, p);
    }

    /// <summary>Selects a program and, once a frame, gives it the screen's projection and the plain tint.</summary>
    private void Use(ref ProgramState p)
    {
        if (boundProgram != p.Id)
        {
            GlCalls.UseProgram(p.Id);
            boundProgram = p.Id;
        }
        if (p.FrameSet == frame) return;
        p.FrameSet = frame;
        // Screen pixels with the origin at the bottom-left, y up, to clip space (column-major).
        float* m = stackalloc float[16];
        for (int i = 0; i < 16; i++) m[i] = 0;
        m[0] = 2f / Math.Max(1, screenW);
        m[5] = 2f / Math.Max(1, screenH);
        m[10] = 1f;
        m[12] = -1f;
        m[13] = -1f;
        m[15] = 1f;
        GlCalls.UniformMatrix4fv(p.Mvp, 1, 0, m);
        if (p.Diffuse >= 0) GlCalls.Uniform4f(p.Diffuse, 1f, 1f, 1f, 1f);
        if (p.Sampler >= 0) GlCalls.Uniform1i(p.Sampler, 0);
    }

    /// <summary>Sets the scissor for a clip when it differs from the one set; true when it changed.</summary>
    private bool ApplyScissor(in UiClip clip, bool flushFirst)
    {
        if (clip.HasRect == scissorOn && (!clip.HasRect || clip.Rect == scissor)) return false;
        // Draws still in rlgl's batch were meant for the scissor as it was.
        if (flushFirst) Rlgl.DrawRenderBatchActive();
        if (clip.HasRect)
        {
            var r = clip.Rect;
            int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
            int w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
        else Rlgl.DisableScissorTest();
        scissorOn = clip.HasRect;
        scissor = clip.Rect;
        return true;
    }

    private void ApplyBufferedClip(in UiClip clip)
    {
        ApplyScissor(clip, flushFirst: false);
        if (clip.HasShape && masked.Id != 0)
        {
            bool first = boundProgram != masked.Id || masked.FrameSet != frame;
            Use(ref masked);
            if (first || !shaderOn || clip.Shape != shape || clip.Radius != radius)
            {
                GlCalls.Uniform4f(masked.Rect, clip.Shape.X, clip.Shape.Y, clip.Shape.Width, clip.Shape.Height);
                GlCalls.Uniform1f(masked.Radius, clip.Radius);
                shape = clip.Shape;
                radius = clip.Radius;
            }
            shaderOn = true;
        }
        else
        {
            Use(ref plain);
            shaderOn = false;
        }
    }

    private void ApplyClip(in UiClip clip)
    {
        ApplyScissor(clip, flushFirst: true);
        bool wantShader = clip.HasShape && EnsureShader();
        if (wantShader != shaderOn || (wantShader && (clip.Shape != shape || clip.Radius != radius)))
        {
            Rlgl.DrawRenderBatchActive();
            if (wantShader)
            {
                var rect = new System.Numerics.Vector4(clip.Shape.X, clip.Shape.Y, clip.Shape.Width, clip.Shape.Height);
                float rad = clip.Radius;
                RL.SetShaderValue(maskShader, locRect, &rect, ShaderUniformDataType.Vec4);
                RL.SetShaderValue(maskShader, locRadius, &rad, ShaderUniformDataType.Float);
                if (!shaderOn) RL.BeginShaderMode(maskShader);
            }
            else RL.EndShaderMode();
            shaderOn = wantShader;
            shape = clip.Shape;
            radius = clip.Radius;
        }
    }

    private bool EnsureShader()
    {
        if (shaderTried) return maskShader.Id != 0;
        shaderTried = true;
        var bytes = System.Text.Encoding.UTF8.GetBytes(MaskFragment + "\0");
        fixed (byte* fs = bytes) maskShader = RL.LoadShaderFromMemory(null, (sbyte*)fs);
        if (maskShader.Id == 0 || maskShader.Id == Rlgl.GetShaderIdDefault())
        {
            Platform.Log.Warning("[UI] shape-mask shader unavailable; masked content is clipped to the rectangle only");
            maskShader = default;
            return false;
        }
        locRect = RL.GetShaderLocation(maskShader, "maskRect");
        locRadius = RL.GetShaderLocation(maskShader, "maskRadius");
        return true;
    }

    private uint TextureId(EngineTexture t)
    {
        if (t.GpuData is Raylib_cs.Texture2D gpu && t.GpuVersion == t.Version) return gpu.Id;
        var px = t.Pixels;
        if (px is null)
            return t.GpuData is Raylib_cs.Texture2D old ? old.Id : Rlgl.GetTextureIdDefault();
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Texture2D tex;
        if (t.Mipmaps)
        {
            // Mipmaps are built on the CPU (or come built ahead) and uploaded with the image: GL's own
            // generation renders each level, which a software renderer does slowly, in the frame that
            // first shows the icon.
            if (t.GpuData is Raylib_cs.Texture2D stale) RL.UnloadTexture(stale);
            else uploaded.Add(t);
            var chain = Velmaris.Engine.Render.MipChain.For(px, t.Width, t.Height, out int levels);
            uint id;
            fixed (byte* p = chain) id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, levels);
            tex = new Raylib_cs.Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        else if (t.GpuData is Raylib_cs.Texture2D prev && prev.Width == t.Width && prev.Height == t.Height && prev.Mipmaps == 1)
        {
            // Only the rows changed since the last upload are sent: a glyph added to a font atlas page
            // would otherwise re-send the whole page (4 MB), once for every batch that meets it.
            tex = prev;
            int from = Math.Clamp(t.DirtyFrom, 0, t.Height), to = Math.Clamp(t.DirtyTo, from, t.Height);
            if (to > from)
                fixed (byte* p = px)
                    Rlgl.UpdateTexture(tex.Id, 0, from, t.Width, to - from, PixelFormat.UncompressedR8G8B8A8, p + (long)from * t.Width * 4);
            t.Uploaded();
            Uploads++;
            return tex.Id;
        }
        else
        {
            if (t.GpuData is Raylib_cs.Texture2D stale) RL.UnloadTexture(stale);
            fixed (byte* p = px)
            {
                var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = RL.LoadTextureFromImage(img);
            }
            if (t.GpuData is null) uploaded.Add(t);
        }
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        RL.SetTextureFilter(tex, t.Filter switch
        {
            EngineFilter.Point => TextureFilter.Point,
            EngineFilter.Trilinear when t.Mipmaps => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        t.GpuData = tex;
        t.Uploaded();
        Uploads++;
        return tex.Id;
    }

    public void Dispose()
    {
        foreach (var t in uploaded)
            if (t.GpuData is Raylib_cs.Texture2D gpu)
            {
                if (RaylibBackend.HasContext) RL.UnloadTexture(gpu);
                t.GpuData = null;
                t.GpuVersion = 0;
            }
        uploaded.Clear();
        if (maskShader.Id != 0 && RaylibBackend.HasContext) RL.UnloadShader(maskShader);
        maskShader = default;
        if (buffered && RaylibBackend.HasContext)
        {
            uint* ids = stackalloc uint[2];
            ids[0] = vbo; ids[1] = ebo;
            GlCalls.DeleteBuffers(2, ids);
            ids[0] = vao;
            GlCalls.DeleteVertexArrays(1, ids);
        }
        buffered = false;
        vao = vbo = ebo = 0;
    }
}
