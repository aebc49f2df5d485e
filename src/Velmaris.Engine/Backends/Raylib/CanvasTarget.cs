using Raylib_cs;
using Velmaris.Engine.Platform;

namespace Velmaris.Engine.Backends.Raylib;

/// <summary>
/// The portrait canvas of a window that is not 9:16 (full screen, maximised, dragged to any shape): the
/// frame is drawn off screen at the canvas's size and presented in the middle of the window. The margins
/// continue the canvas's edges outwards, averaged along the edge: the sky's gradient and the dimmed
/// backdrop under a dialog reach the window's borders, while a cloud or a shape at the edge only tints
/// them softly instead of streaking across.
/// </summary>
internal sealed unsafe class CanvasTarget : IDisposable
{
    /// <summary>About as many averaged samples are kept along each edge for the margins.</summary>
    private const int EdgeSamples = 16;

    private const int ColorBit = 0x4000, Nearest = 0x2600, Linear = 0x2601;
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;

    /// <summary>
    /// One edge of the canvas: a copy of its outermost line of pixels with a mipmap chain, and the level
    /// whose texels average about <see cref="EdgeSamples"/>-th of the edge each.
    /// </summary>
    private struct Edge
    {
        public uint Texture, Full, Coarse;
        public int CoarseW, CoarseH;
    }

    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> blit;
    private uint fbo, color;
    private int width, height;
    private Edge edgeA, edgeB;
    private bool edgesAcross;

    public CanvasTarget(nint glBlitFramebuffer) =>
        blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)glBlitFramebuffer;

    /// <summary>The framebuffer a letterboxed frame draws into, 0 before the first one.</summary>
    public uint Framebuffer => fbo;

    /// <summary>Binds a target of the canvas's size (made or remade as the canvas's size changes).</summary>
    public void Bind(int w, int h)
    {
        if (fbo == 0 || width != w || height != h)
        {
            Free();
            fbo = Rlgl.LoadFramebuffer();
            color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            uint depth = Rlgl.LoadTextureDepth(w, h, true);
            Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            if (!Rlgl.FramebufferComplete(fbo)) Log.Warning("[Window] 画布的离屏缓冲不完整，画面可能缺失");
            width = w;
            height = h;
        }
        Rlgl.EnableFramebuffer(fbo);
    }

    /// <summary>Draws the canvas into the window at <paramref name="fit"/> (top-left origin) and fills the margins.</summary>
    public void Present(CanvasFit fit, int windowW, int windowH)
    {
        int x = fit.X, y = windowH - fit.Y - fit.H;
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(ReadFramebuffer, fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        blit(0, 0, width, height, x, y, x + width, y + height, ColorBit, Nearest);
        bool across = fit.W == windowW;
        if (fit.Letterboxed(windowW, windowH))
        {
            EnsureEdges(across);
            if (!across)
            {
                // Margins left and right: the first and last columns, averaged down their length.
                Spread(edgeA, 0, 0, 1, height, 0, y, x, y + height);
                Spread(edgeB, width - 1, 0, width, height, x + width, y, windowW, y + height);
            }
            else
            {
                // Margins above and below: the bottom and top rows.
                Spread(edgeA, 0, 0, width, 1, x, 0, x + width, y);
                Spread(edgeB, 0, height - 1, width, height, x, y + height, x + width, windowH);
            }
        }
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Copies a line of the canvas into <paramref name="e"/>, averages it down its mipmaps and stretches the coarse level over a margin.</summary>
    private void Spread(in Edge e, int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1)
    {
        if (dx1 <= dx0 || dy1 <= dy0) return;
        Rlgl.BindFramebuffer(ReadFramebuffer, fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, e.Full);
        blit(sx0, sy0, sx1, sy1, 0, 0, sx1 - sx0, sy1 - sy0, ColorBit, Nearest);
        int levels = 1;
        Rlgl.GenTextureMipmaps(e.Texture, sx1 - sx0, sy1 - sy0, PixelFormat.UncompressedR8G8B8A8, &levels);
        Rlgl.BindFramebuffer(ReadFramebuffer, e.Coarse);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        blit(0, 0, e.CoarseW, e.CoarseH, dx0, dy0, dx1, dy1, ColorBit, Linear);
    }

    private void EnsureEdges(bool across)
    {
        if (edgeA.Texture != 0 && edgesAcross == across) return;
        FreeEdges();
        edgesAcross = across;
        int w = across ? width : 1, h = across ? 1 : height;
        edgeA = MakeEdge(w, h);
        edgeB = MakeEdge(w, h);
    }

    private static Edge MakeEdge(int w, int h)
    {
        var e = new Edge { Texture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1) };
        // The level whose longer side is about EdgeSamples texels (mipmap sizes halve, rounding down).
        int level = 0, cw = w, ch = h;
        while (Math.Max(cw, ch) / 2 >= EdgeSamples)
        {
            level++;
            cw = Math.Max(1, cw / 2);
            ch = Math.Max(1, ch / 2);
        }
        e.Full = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(e.Full, e.Texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        int levels = 1;
        // The chain must exist before one of its levels can be attached.
        Rlgl.GenTextureMipmaps(e.Texture, w, h, PixelFormat.UncompressedR8G8B8A8, &levels);
        e.Coarse = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(e.Coarse, e.Texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, level);
        e.CoarseW = cw;
        e.CoarseH = ch;
        return e;
    }

    private static void FreeEdge(ref Edge e)
    {
        if (e.Texture == 0) return;
        Rlgl.UnloadFramebuffer(e.Full);
        Rlgl.UnloadFramebuffer(e.Coarse);
        Rlgl.UnloadTexture(e.Texture);
        e = default;
    }

    private void FreeEdges()
    {
        FreeEdge(ref edgeA);
        FreeEdge(ref edgeB);
    }

    private void Free()
    {
        if (fbo == 0) return;
        Rlgl.DisableFramebuffer();
        // Unloading the framebuffer deletes its depth attachment too; the colour texture goes separately.
        Rlgl.UnloadFramebuffer(fbo);
        Rlgl.UnloadTexture(color);
        fbo = color = 0;
        FreeEdges();
    }

    public void Dispose()
    {
        FreeEdges();
        Free();
    }
}
