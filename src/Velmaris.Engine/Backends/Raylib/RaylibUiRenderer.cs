using Raylib_cs;
using Velmaris.Engine.UI;
using EngineTexture = Velmaris.Engine.Render.Texture2D;
using EngineFilter = Velmaris.Engine.Render.TextureFilter;
using RL = Raylib_cs.Raylib;

namespace Velmaris.Engine.Backends.Raylib;

/// <summary>
/// Draws UI batches through rlgl's immediate batch: one texture per batch, scissor for rectangular
/// clips, and a small fragment shader that fades pixels outside a rounded rectangle for shape masks.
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
    private int screenH;
    private bool scissorOn;
    private Rect scissor;
    private bool shaderOn;
    private Rect shape;
    private float radius;
    private Shader maskShader;
    private bool shaderTried;
    private int locRect = -1, locRadius = -1;
    private readonly PassQuery fill = new(world: false);

    /// <summary>Textures uploaded (or re-uploaded) since creation.</summary>
    public int Uploads { get; private set; }

    public void Begin(int screenWidth, int screenHeight)
    {
        screenH = screenHeight;
        GlCalls.Load();
        fill.Begin(screenWidth, screenHeight, 1);
        scissorOn = false;
        shaderOn = false;
        // Custom graphics may wind their triangles either way; the UI is flat, so nothing is culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    public void Draw(ReadOnlySpan<BatchVertex> vertices, ReadOnlySpan<int> indices, EngineTexture? texture, in UiClip clip)
    {
        ApplyClip(clip);
        uint id = texture is null ? Rlgl.GetTextureIdDefault() : TextureId(texture);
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
        Rlgl.DrawRenderBatchActive();
        fill.End();
        if (scissorOn) Rlgl.DisableScissorTest();
        if (shaderOn) RL.EndShaderMode();
        scissorOn = shaderOn = false;
        Rlgl.EnableBackfaceCulling();
    }

    private void ApplyClip(in UiClip clip)
    {
        if (clip.HasRect != scissorOn || (clip.HasRect && clip.Rect != scissor))
        {
            Rlgl.DrawRenderBatchActive();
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
        }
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
            // Mipmaps are built on the CPU and uploaded with the image: GL's own generation renders
            // each level, which a software renderer does slowly, in the frame that first shows the icon.
            if (t.GpuData is Raylib_cs.Texture2D stale) RL.UnloadTexture(stale);
            else uploaded.Add(t);
            var chain = Velmaris.Engine.Render.MipChain.Build(px, t.Width, t.Height, out int levels);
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
    }
}
