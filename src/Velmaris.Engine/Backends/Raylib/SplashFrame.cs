using Raylib_cs;

namespace Velmaris.Engine.Backends.Raylib;

/// <summary>
/// A frame that costs next to nothing, presented as soon as the window exists: a vertical two-colour
/// gradient over the whole window (the sky the first screen opens on), while the app, the world and the
/// embedded server are still being built.
/// </summary>
public static class SplashFrame
{
    /// <summary>Presents <paramref name="top"/> fading to <paramref name="bottom"/> in <paramref name="backend"/>'s window.</summary>
    public static void Present(RaylibBackend backend, Color top, Color bottom)
    {
        backend.BeginFrame(bottom);
        int w = backend.Width, h = backend.Height;
        var (tr, tg, tb, _) = top.ToBytes();
        var (br, bg, bb, _) = bottom.ToBytes();
        backend.Clear.Apply();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        // The frame's projection has its origin at the top-left corner.
        Rlgl.Color4ub(tr, tg, tb, 255); Rlgl.Vertex2f(0, 0);
        Rlgl.Color4ub(br, bg, bb, 255); Rlgl.Vertex2f(0, h);
        Rlgl.Color4ub(br, bg, bb, 255); Rlgl.Vertex2f(w, h);
        Rlgl.Color4ub(tr, tg, tb, 255); Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        backend.EndFrame();
    }
}
