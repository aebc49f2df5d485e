using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velmaris.Engine.Backends.Raylib;

/// <summary>
/// The world's multisampled layer: colour and depth buffers of the viewport's size, of which one box is
/// drawn, the box around what needs antialiasing (the slabs, the rings). It is cleared to transparent, drawn into, and
/// laid over the window by one quad whose fragments average the samples of their pixel and blend the
/// result, whose colour is already multiplied by its coverage, over what the window holds (the sky and
/// the clouds, drawn there at one sample a pixel). Where a slab covers a pixel's samples only in part,
/// the pixel mixes the slab and the sky by that part, as multisampling the sky with it would.
/// <para>
/// The average is taken as the layer is laid over, not by a resolving blit: a software GL renders the
/// work of a framebuffer when it is read, and a blit makes the frame wait for both framebuffers. So the
/// frame waits for the world's layer once, when it is laid over, and for the rest when it is shown.
/// </para>
/// Made on first use at the viewport's size (the box moves and grows from frame to frame, and making the
/// buffers again would cost those frames), and again when the viewport's size changes. Where the GL
/// cannot make it the world draws straight into the window, without antialiasing.
/// </summary>
internal sealed unsafe class WorldTarget
{
    // Positions of the quad come from the vertex's number; the layer's texel from the fragment's pixel.
    private const string VertexSource = """
        #version 330
        uniform vec4 box;
        void main()
        {
            gl_Position = vec4((gl_VertexID & 1) == 0 ? box.x : box.z, (gl_VertexID & 2) == 0 ? box.y : box.w, 0.0, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        uniform sampler2DMS layer;
        uniform ivec2 origin;
        uniform int samples;
        out vec4 finalColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy) - origin;
            vec4 sum = vec4(0.0);
            for (int i = 0; i < samples; i++) sum += texelFetch(layer, p, i);
            // Where nothing was drawn the window is left as it is, unblended.
            if (sum.a <= 0.0) discard;
            finalColor = sum / float(samples);
        }
        """;

    private uint fbo, color, depth, vao;
    private Raylib_cs.Shader program;
    private int locBox, locOrigin, locSamples, locLayer;
    private int width, height, samples;
    private bool failed, active;
    private int previous;
    private int x0, y0;
    private int boxX, boxY, boxW, boxH;

    /// <summary>Samples per pixel of the pass now drawing (1 when drawing straight into the window).</summary>
    public int Samples => active ? samples : 1;

    /// <summary>The viewport's size in pixels, as found by the last <see cref="Begin"/>.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>
    /// Binds the layer for a pass of <paramref name="wanted"/> samples over the box (<paramref name="x"/>,
    /// <paramref name="y"/>, <paramref name="w"/>, <paramref name="h"/>) of the viewport, and clears it to
    /// transparent. The viewport is moved so that the box's corner falls on the layer's, and the scissor
    /// cuts what lies outside the box. Returns false, drawing into the current framebuffer, when fewer
    /// than two samples are asked for or the GL cannot make the layer.
    /// </summary>
    public bool Begin(int wanted, int x, int y, int w, int h)
    {
        active = false;
        if (!GlCalls.Load() || !GlCalls.LayerReady) return false;
        int* vp = stackalloc int[4];
        GlCalls.GetIntegerv(GlCalls.Viewport, vp);
        x0 = vp[0]; y0 = vp[1];
        Width = vp[2]; Height = vp[3];
        if (failed || wanted < 2 || Width <= 0 || Height <= 0 || w <= 0 || h <= 0) return false;
        previous = GlCalls.GetInt(GlCalls.FramebufferBinding);
        if (fbo == 0 || Width != width || Height != height)
        {
            Free();
            if (!Make(Width, Height, Math.Min(wanted, Math.Max(1, GlCalls.GetInt(GlCalls.MaxSamples)))))
            {
                failed = true;
                Free();
                GlCalls.BindFramebuffer(GlCalls.Framebuffer, (uint)previous);
                Platform.Log.Warning("[Render] no multisampled target for the world; drawing it without antialiasing");
                return false;
            }
        }
        boxX = x; boxY = y; boxW = w; boxH = h;
        GlCalls.BindFramebuffer(GlCalls.Framebuffer, fbo);
        Rlgl.Viewport(-x, -y, Width, Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, w, h);
        Rlgl.EnableDepthMask();
        GlCalls.ClearColor(0f, 0f, 0f, 0f);
        GlCalls.Clear(GlCalls.ColorBufferBit | GlCalls.DepthBufferBit);
        // Blended draws keep the layer's colour multiplied by its coverage: colour as usual, alpha added under.
        GlCalls.BlendFuncSeparate(GlCalls.SrcAlpha, GlCalls.OneMinusSrcAlpha, GlCalls.One, GlCalls.OneMinusSrcAlpha);
        active = true;
        return true;
    }

    /// <summary>
    /// Sends the layer's draws on to be rendered, so that a software GL renders them while the window's
    /// far plane is drawn, and binds the framebuffer that was bound before again, with its viewport and
    /// blending.
    /// </summary>
    public void End()
    {
        if (!active) return;
        active = false;
        GlCalls.Flush();
        Rlgl.DisableScissorTest();
        GlCalls.BlendFunc(GlCalls.SrcAlpha, GlCalls.OneMinusSrcAlpha);
        GlCalls.BindFramebuffer(GlCalls.Framebuffer, (uint)previous);
        Rlgl.Viewport(x0, y0, Width, Height);
    }

    /// <summary>Lays the box drawn since the last <see cref="Begin"/> over the framebuffer bound (depth test off).</summary>
    public void Composite()
    {
        if (fbo == 0 || boxW <= 0 || boxH <= 0) return;
        Rlgl.DrawRenderBatchActive();
        GlCalls.UseProgram(program.Id);
        float vw = Width, vh = Height;
        GlCalls.Uniform4f(locBox, 2f * boxX / vw - 1f, 2f * boxY / vh - 1f, 2f * (boxX + boxW) / vw - 1f, 2f * (boxY + boxH) / vh - 1f);
        GlCalls.Uniform2i(locOrigin, x0 + boxX, y0 + boxY);
        GlCalls.Uniform1i(locSamples, samples);
        GlCalls.Uniform1i(locLayer, 0);
        GlCalls.ActiveTexture(GlCalls.Texture0);
        GlCalls.BindTexture(GlCalls.Texture2DMultisample, color);
        GlCalls.BindVertexArray(vao);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        GlCalls.BlendFunc(GlCalls.One, GlCalls.OneMinusSrcAlpha);
        GlCalls.DrawArrays(GlCalls.TriangleStrip, 0, 4);
        GlCalls.BlendFunc(GlCalls.SrcAlpha, GlCalls.OneMinusSrcAlpha);
        GlCalls.BindVertexArray(0);
        GlCalls.BindTexture(GlCalls.Texture2DMultisample, 0);
        GlCalls.UseProgram(0);
        Rlgl.EnableBackfaceCulling();
    }

    private bool Make(int w, int h, int n)
    {
        if (n < 2) return false;
        if (program.Id == 0)
        {
            program = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
            if (!RL.IsShaderValid(program) || program.Id == Rlgl.GetShaderIdDefault()) return false;
            locBox = RL.GetShaderLocation(program, "box");
            locOrigin = RL.GetShaderLocation(program, "origin");
            locSamples = RL.GetShaderLocation(program, "samples");
            locLayer = RL.GetShaderLocation(program, "layer");
            uint a;
            GlCalls.GenVertexArrays(1, &a);
            vao = a;
        }
        uint f, c, d;
        GlCalls.GenFramebuffers(1, &f);
        fbo = f;
        GlCalls.GenTextures(1, &c);
        color = c;
        GlCalls.BindTexture(GlCalls.Texture2DMultisample, c);
        GlCalls.TexImage2DMultisample(GlCalls.Texture2DMultisample, n, GlCalls.Rgba8, w, h, 1);
        GlCalls.BindTexture(GlCalls.Texture2DMultisample, 0);
        GlCalls.GenRenderbuffers(1, &d);
        depth = d;
        GlCalls.BindRenderbuffer(GlCalls.Renderbuffer, d);
        GlCalls.RenderbufferStorageMultisample(GlCalls.Renderbuffer, n, GlCalls.DepthComponent24, w, h);
        GlCalls.BindRenderbuffer(GlCalls.Renderbuffer, 0);
        GlCalls.BindFramebuffer(GlCalls.Framebuffer, f);
        GlCalls.FramebufferTexture2D(GlCalls.Framebuffer, GlCalls.ColorAttachment0, GlCalls.Texture2DMultisample, c, 0);
        GlCalls.FramebufferRenderbuffer(GlCalls.Framebuffer, GlCalls.DepthAttachment, GlCalls.Renderbuffer, d);
        bool ok = GlCalls.CheckFramebufferStatus(GlCalls.Framebuffer) == GlCalls.FramebufferComplete;
        width = w; height = h; samples = n;
        return ok;
    }

    /// <summary>Frees the buffers (the context is still current); the program and its vertex array stay.</summary>
    public void Free()
    {
        if (fbo != 0) { uint f = fbo; GlCalls.DeleteFramebuffers(1, &f); }
        if (color != 0) { uint c = color; GlCalls.DeleteTextures(1, &c); }
        if (depth != 0) { uint d = depth; GlCalls.DeleteRenderbuffers(1, &d); }
        fbo = color = depth = 0;
        width = height = 0;
    }
}
