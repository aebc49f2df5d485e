using Raylib_cs;

namespace Velmaris.Engine.Backends.Raylib;

/// <summary>
/// The world camera's own multisampled colour and depth buffers, the size of the viewport: the world is
/// drawn into them and resolved once into the window's framebuffer, over which the UI and text draw at
/// one sample a pixel (their shapes carry their own antialiasing). Made on first use and again when the
/// viewport's size changes; where the GL cannot make them the world draws straight into the window.
/// </summary>
internal sealed unsafe class WorldTarget
{
    private uint fbo, color, depth;
    private int width, height, samples;
    private bool failed, active;
    private int previous;
    private int x0, y0;

    /// <summary>Samples per pixel of the pass now drawing (1 when drawing straight into the window).</summary>
    public int Samples => active ? samples : 1;

    /// <summary>The viewport's size in pixels, as found by the last <see cref="Begin"/>.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>
    /// Binds the target for a pass of <paramref name="wanted"/> samples and clears its depth (within the
    /// scissor, when one is set). Its colour is not cleared: the world's own background covers the view
    /// (only a new target starts from the clear colour). Returns false, drawing into the current framebuffer, when fewer than two samples are asked
    /// for or the GL cannot make the target.
    /// </summary>
    public bool Begin(int wanted)
    {
        active = false;
        if (!GlCalls.Load()) return false;
        int* vp = stackalloc int[4];
        GlCalls.GetIntegerv(GlCalls.Viewport, vp);
        x0 = vp[0]; y0 = vp[1];
        Width = vp[2]; Height = vp[3];
        if (failed || wanted < 2 || Width <= 0 || Height <= 0) return false;
        previous = GlCalls.GetInt(GlCalls.FramebufferBinding);
        bool fresh = false;
        int w = x0 + Width, h = y0 + Height;
        if (fbo == 0 || w != width || h != height)
        {
            Free();
            if (!Make(w, h, Math.Min(wanted, Math.Max(1, GlCalls.GetInt(GlCalls.MaxSamples)))))
            {
                failed = true;
                Free();
                GlCalls.BindFramebuffer(GlCalls.Framebuffer, (uint)previous);
                Platform.Log.Warning("[Render] no multisampled target for the world; drawing it without antialiasing");
                return false;
            }
            fresh = true;
        }
        GlCalls.BindFramebuffer(GlCalls.Framebuffer, fbo);
        Rlgl.EnableDepthMask();
        GlCalls.Clear(GlCalls.DepthBufferBit | (fresh ? GlCalls.ColorBufferBit : 0));
        active = true;
        return true;
    }

    /// <summary>
    /// Resolves the rectangle (<paramref name="x"/>, <paramref name="y"/>, <paramref name="w"/>, <paramref name="h"/>)
    /// of the viewport into the framebuffer that was bound before and binds that again.
    /// </summary>
    public void End(int x, int y, int w, int h)
    {
        if (!active) return;
        active = false;
        GlCalls.BindFramebuffer(GlCalls.ReadFramebuffer, fbo);
        GlCalls.BindFramebuffer(GlCalls.DrawFramebuffer, (uint)previous);
        int ax = x0 + x, ay = y0 + y;
        if (w > 0 && h > 0) GlCalls.BlitFramebuffer(ax, ay, ax + w, ay + h, ax, ay, ax + w, ay + h, GlCalls.ColorBufferBit, GlCalls.Nearest);
        GlCalls.BindFramebuffer(GlCalls.Framebuffer, (uint)previous);
    }

    private bool Make(int w, int h, int n)
    {
        if (n < 2) return false;
        uint f, c, d;
        GlCalls.GenFramebuffers(1, &f);
        fbo = f;
        uint* rb = stackalloc uint[2];
        GlCalls.GenRenderbuffers(2, rb);
        c = rb[0]; d = rb[1];
        color = c; depth = d;
        GlCalls.BindRenderbuffer(GlCalls.Renderbuffer, c);
        GlCalls.RenderbufferStorageMultisample(GlCalls.Renderbuffer, n, GlCalls.Rgba8, w, h);
        GlCalls.BindRenderbuffer(GlCalls.Renderbuffer, d);
        GlCalls.RenderbufferStorageMultisample(GlCalls.Renderbuffer, n, GlCalls.DepthComponent24, w, h);
        GlCalls.BindRenderbuffer(GlCalls.Renderbuffer, 0);
        GlCalls.BindFramebuffer(GlCalls.Framebuffer, f);
        GlCalls.FramebufferRenderbuffer(GlCalls.Framebuffer, GlCalls.ColorAttachment0, GlCalls.Renderbuffer, c);
        GlCalls.FramebufferRenderbuffer(GlCalls.Framebuffer, GlCalls.DepthAttachment, GlCalls.Renderbuffer, d);
        bool ok = GlCalls.CheckFramebufferStatus(GlCalls.Framebuffer) == GlCalls.FramebufferComplete;
        width = w; height = h; samples = n;
        return ok;
    }

    /// <summary>Frees the buffers (the context is still current).</summary>
    public void Free()
    {
        if (fbo != 0) { uint f = fbo; GlCalls.DeleteFramebuffers(1, &f); }
        if (color != 0) { uint c = color; GlCalls.DeleteRenderbuffers(1, &c); }
        if (depth != 0) { uint d = depth; GlCalls.DeleteRenderbuffers(1, &d); }
        fbo = color = depth = 0;
        width = height = 0;
    }
}
