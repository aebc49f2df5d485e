using System.Runtime.InteropServices;

namespace Velmaris.Engine.Backends.Raylib;

/// <summary>
/// The few GL entry points that rlgl does not wrap (multisampled renderbuffers, framebuffer blits,
/// occlusion queries, the front-face winding), taken from the function pointers that raylib's own GL
/// loader filled in when the context was made: the packaged native library exports them as
/// variables named <c>glad_gl…</c>. Resolved once, after the context exists; if one is missing the
/// callers keep to what rlgl offers.
/// </summary>
internal static unsafe class GlCalls
{
    public const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, FramebufferBinding = 0x8CA6;
    public const int Renderbuffer = 0x8D41, ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, FramebufferComplete = 0x8CD5;
    public const int Rgba8 = 0x8058, DepthComponent24 = 0x81A6, Viewport = 0x0BA2, MaxSamples = 0x8D57;
    public const int ColorBufferBit = 0x4000, DepthBufferBit = 0x0100, Nearest = 0x2600;
    public const int SamplesPassed = 0x8914, QueryResult = 0x8866, QueryResultAvailable = 0x8867;
    public const int Cw = 0x0900, Ccw = 0x0901;

    private static bool tried;

    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<int, uint, void> BindFramebuffer;
    public static delegate* unmanaged<int, int> CheckFramebufferStatus;
    public static delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged<int, uint, void> BindRenderbuffer;
    public static delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;
    public static delegate* unmanaged<int, int*, void> GetIntegerv;
    public static delegate* unmanaged<int, void> Clear;
    public static delegate* unmanaged<int, void> FrontFace;
    public static delegate* unmanaged<double, double, void> DepthRange;
    public static delegate* unmanaged<int, uint*, void> GenQueries;
    public static delegate* unmanaged<int, uint, void> BeginQuery;
    public static delegate* unmanaged<int, void> EndQuery;
    public static delegate* unmanaged<uint, int, uint*, void> GetQueryObjectuiv;

    /// <summary>True when every entry point was found (call after the GL context exists).</summary>
    public static bool Ready { get; private set; }

    public static bool Load()
    {
        if (tried) return Ready;
        tried = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return false;
        nint P(string name) => NativeLibrary.TryGetExport(lib, "glad_" + name, out var v) ? *(nint*)v : 0;
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glGenFramebuffers");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteFramebuffers");
        BindFramebuffer = (delegate* unmanaged<int, uint, void>)P("glBindFramebuffer");
        CheckFramebufferStatus = (delegate* unmanaged<int, int>)P("glCheckFramebufferStatus");
        FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)P("glFramebufferRenderbuffer");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glGenRenderbuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteRenderbuffers");
        BindRenderbuffer = (delegate* unmanaged<int, uint, void>)P("glBindRenderbuffer");
        RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)P("glRenderbufferStorageMultisample");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)P("glBlitFramebuffer");
        GetIntegerv = (delegate* unmanaged<int, int*, void>)P("glGetIntegerv");
        Clear = (delegate* unmanaged<int, void>)P("glClear");
        FrontFace = (delegate* unmanaged<int, void>)P("glFrontFace");
        DepthRange = (delegate* unmanaged<double, double, void>)P("glDepthRange");
        GenQueries = (delegate* unmanaged<int, uint*, void>)P("glGenQueries");
        BeginQuery = (delegate* unmanaged<int, uint, void>)P("glBeginQuery");
        EndQuery = (delegate* unmanaged<int, void>)P("glEndQuery");
        GetQueryObjectuiv = (delegate* unmanaged<uint, int, uint*, void>)P("glGetQueryObjectuiv");
        Ready = GenFramebuffers != null && DeleteFramebuffers != null && BindFramebuffer != null && CheckFramebufferStatus != null
            && FramebufferRenderbuffer != null && GenRenderbuffers != null && DeleteRenderbuffers != null && BindRenderbuffer != null
            && RenderbufferStorageMultisample != null && BlitFramebuffer != null && GetIntegerv != null && Clear != null
            && FrontFace != null && DepthRange != null && GenQueries != null && BeginQuery != null && EndQuery != null && GetQueryObjectuiv != null;
        return Ready;
    }

    public static int GetInt(int name)
    {
        int v = 0;
        GetIntegerv(name, &v);
        return v;
    }
}
