using Raylib_cs;

namespace Velmaris.Engine.Backends.Raylib;

/// <summary>
/// The frame's clear of the framebuffer it is drawn into, put off until the first draw into it. A
/// software GL renders each framebuffer's work when another framebuffer is bound: a clear made at the
/// frame's start would be rendered on its own when the world binds its multisampled target, and the
/// frame would wait for it. Put off, it is rendered with the rest of the frame, after the world.
/// </summary>
internal sealed class WindowClear
{
    private bool pending;
    private byte r, g, b, a;

    /// <summary>Asks for a clear to <paramref name="color"/> before the frame's first draw.</summary>
    public void Request(Color color)
    {
        (r, g, b, a) = color.ToBytes();
        pending = true;
    }

    /// <summary>Clears the framebuffer bound now, if the frame's clear has not been made yet.</summary>
    public void Apply()
    {
        if (!pending) return;
        pending = false;
        Rlgl.ClearColor(r, g, b, a);
        Rlgl.ClearScreenBuffers();
    }
}
