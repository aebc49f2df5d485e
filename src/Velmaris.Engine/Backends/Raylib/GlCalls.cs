/*
 * Holds OpenGL functions as static function pointers that the drawing code calls directly, as
 * PassQuery does for its occlusion queries. Load fills the fields once from raylib's native
 * library and then sets the flags that tell callers which groups may be used. The groups are
 * nested: LayerReady requires BuffersReady, which requires Ready, while DepthFuncReady adds a
 * single pointer to Ready. A field stays null when its function was not found, and calling it then
 * would crash the process, so the matching flag has to be checked first. All of this state is
 * static and shared by the whole process.
 */
using System.Runtime.InteropServices;

namespace Velmaris.Engine.Backends.Raylib;

/// <summary>
/// The GL entry points that rlgl does not wrap or wraps too narrowly (multisampled renderbuffers,
/// multisampled textures, blending factors, occlusion queries, the front-face winding, buffers drawn with 32-bit indices), taken from the function pointers that raylib's own GL
/// loader filled in when the context was made: the packaged native library exports them as
/// variables named <c>glad_gl…</c>. Resolved once, after the context exists; if one is missing the
/// callers keep to what rlgl offers.
/// </summary>
internal static unsafe class GlCalls
{
    /// <summary>
    /// Values fixed by the OpenGL specification, which must match it bit for bit. Framebuffer is a
    /// bind target, whereas FramebufferBinding is a name to query for the framebuffer bound at the
    /// moment.
    /// </summary>
    public const int Framebuffer = 0x8D40, FramebufferBinding = 0x8CA6;
    /// <summary>
    /// FramebufferComplete is not a target but the status that CheckFramebufferStatus returns when
    /// a framebuffer can be drawn to.
    /// </summary>
    public const int Renderbuffer = 0x8D41, ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, FramebufferComplete = 0x8CD5;
    /// <summary>
    /// Rgba8 and DepthComponent24 are storage formats; Viewport and MaxSamples are names for
    /// GetIntegerv. Viewport yields four integers, MaxSamples one.
    /// </summary>
    public const int Rgba8 = 0x8058, DepthComponent24 = 0x81A6, Viewport = 0x0BA2, MaxSamples = 0x8D57;
    /// <summary>
    /// Bit flags for Clear, which can be combined with a bitwise or: 0x4000 | 0x0100 = 0x4100
    /// clears colour and depth in one call.
    /// </summary>
    public const int ColorBufferBit = 0x4000, DepthBufferBit = 0x0100;
    /// <summary>
    /// SamplesPassed is the target of a query; the other two select what GetQueryObjectuiv returns,
    /// the count itself or whether it is available yet.
    /// </summary>
    public const int SamplesPassed = 0x8914, QueryResult = 0x8866, QueryResultAvailable = 0x8867;
    public const int Cw = 0x0900, Ccw = 0x0901;
    /// <summary>
    /// Less rejects a fragment at exactly the stored depth, Lequal lets it pass, which matters when
    /// the same surface is drawn twice.
    /// </summary>
    public const int Less = 0x0201, Lequal = 0x0203;

    public const int ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893, DynamicDraw = 0x88E8;
    public const int Triangles = 0x0004, Float = 0x1406, UnsignedByte = 0x1401, UnsignedInt = 0x1405;
    /// <summary>
    /// Texture0 is the first texture unit and the others follow it by number, so unit 2 is Texture0
    /// + 2 = 0x84C2.
    /// </summary>
    public const int Texture0 = 0x84C0, Texture2D = 0x0DE1, Texture2DMultisample = 0x9100, TriangleStrip = 0x0005;
    public const int One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303;

    /// <summary>
    /// Set on the first call of Load whether or not it succeeds, so a failed attempt is not
    /// repeated.
    /// </summary>
    private static bool tried;

    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<int, uint, void> BindFramebuffer;
    public static delegate* unmanaged<int, int> CheckFramebufferStatus;
    public static delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged<int, uint, void> BindRenderbuffer;
    /// <summary>
    /// Arguments run target, samples, format, width, height. Colour and depth attachments of one
    /// framebuffer need the same sample count, or it is not complete.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
    /// <summary>
    /// Writes as many integers as the queried name has, so the buffer must be large enough: four
    /// for Viewport.
    /// </summary>
    public static delegate* unmanaged<int, int*, void> GetIntegerv;
    public static delegate* unmanaged<int, void> Clear;
    public static delegate* unmanaged<int, void> FrontFace;
    public static delegate* unmanaged<double, double, void> DepthRange;
    /// <summary>
    /// Not part of Ready, so check DepthFuncReady before calling it.
    /// </summary>
    public static delegate* unmanaged<int, void> DepthFunc;
    public static delegate* unmanaged<int, uint*, void> GenQueries;
    /// <summary>
    /// Only one query may be active per target, so each BeginQuery needs its EndQuery before the
    /// next one starts.
    /// </summary>
    public static delegate* unmanaged<int, uint, void> BeginQuery;
    public static delegate* unmanaged<int, void> EndQuery;
    /// <summary>
    /// Asking for QueryResult before the GPU has finished makes the caller wait; PassQuery asks for
    /// QueryResultAvailable first and moves on when it is 0.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint*, void> GetQueryObjectuiv;

    // Vertex arrays and buffers, programs and their uniforms: the UI's own geometry, kept on the GPU.
    public static delegate* unmanaged<int, uint*, void> GenVertexArrays;
    public static delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    public static delegate* unmanaged<uint, void> BindVertexArray;
    public static delegate* unmanaged<int, uint*, void> GenBuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public static delegate* unmanaged<int, uint, void> BindBuffer;
    /// <summary>
    /// The size is in bytes. A null data pointer allocates the storage without filling it, and each
    /// call replaces the buffer's previous storage.
    /// </summary>
    public static delegate* unmanaged<int, nint, void*, int, void> BufferData;
    public static delegate* unmanaged<int, nint, nint, void*, void> BufferSubData;
    /// <summary>
    /// The last argument is a byte offset into the buffer bound to ArrayBuffer at the time of the
    /// call, not an address, so that buffer must be bound first. The byte before the stride is a
    /// boolean: 1 maps integer components to 0..1 or -1..1.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, byte, int, nint, void> VertexAttribPointer;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray;
    /// <summary>
    /// With an element buffer bound, the last argument is a byte offset: starting at index 6 of
    /// 32-bit indices means passing 6 * 4 = 24.
    /// </summary>
    public static delegate* unmanaged<int, int, int, nint, void> DrawElements;
    public static delegate* unmanaged<uint, void> UseProgram;
    /// <summary>
    /// Takes a zero-terminated single-byte name, not a C# string, and returns -1 when the program
    /// has no active uniform of that name. GL ignores uniform writes to location -1.
    /// </summary>
    public static delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    public static delegate* unmanaged<uint, byte*, int> GetAttribLocation;
    /// <summary>
    /// Like the other uniform setters it writes to the program in use, so UseProgram comes first.
    /// The byte says whether to transpose; with 0 the floats are read column by column.
    /// </summary>
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;
    public static delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    public static delegate* unmanaged<int, float, void> Uniform1f;
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, void> ActiveTexture;
    public static delegate* unmanaged<int, uint, void> BindTexture;

    // The world's layer: a multisampled colour texture, read sample by sample where it is laid over the window.
    public static delegate* unmanaged<int, uint*, void> GenTextures;
    public static delegate* unmanaged<int, uint*, void> DeleteTextures;
    public static delegate* unmanaged<int, int, int, int, int, byte, void> TexImage2DMultisample;
    public static delegate* unmanaged<int, int, int, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<int, int, void> BlendFunc;
    /// <summary>
    /// Source and destination factors for colour come first, then the pair for alpha.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, void> BlendFuncSeparate;
    public static delegate* unmanaged<int, int, int, void> DrawArrays;
    public static delegate* unmanaged<int, int, int, void> Uniform2i;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<void> Flush;

    /// <summary>True when every entry point was found (call after the GL context exists).</summary>
    public static bool Ready { get; private set; }

    /// <summary>True when the entry points for the world's multisampled layer were found too.</summary>
    public static bool LayerReady { get; private set; }

    /// <summary>True when the depth test's comparison can be chosen too (for edges drawn apart from their insides).</summary>
    public static bool DepthFuncReady => Ready && DepthFunc != null;

    /// <summary>True when the entry points for drawing from buffers of our own were found too.</summary>
    public static bool BuffersReady { get; private set; }

    /// <summary>
    /// Needs a current GL context whose functions raylib has already loaded. Called earlier, it
    /// would read null pointers, and because the outcome is kept, later calls would go on returning
    /// false.
    /// </summary>
    public static bool Load()
    {
        if (tried) return Ready;
        tried = true;
        // Resolving the name through the binding's assembly leads to the same native library that
        // the binding uses, whose variables raylib has filled. On failure every pointer stays null
        // and every flag false.
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return false;
        // The export is the address of a variable, so it is dereferenced once to get the
        // function's address. A missing export and a variable the loader left null both give 0,
        // which the flags below treat alike.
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
        GetIntegerv = (delegate* unmanaged<int, int*, void>)P("glGetIntegerv");
        Clear = (delegate* unmanaged<int, void>)P("glClear");
        FrontFace = (delegate* unmanaged<int, void>)P("glFrontFace");
        DepthRange = (delegate* unmanaged<double, double, void>)P("glDepthRange");
        DepthFunc = (delegate* unmanaged<int, void>)P("glDepthFunc");
        GenQueries = (delegate* unmanaged<int, uint*, void>)P("glGenQueries");
        BeginQuery = (delegate* unmanaged<int, uint, void>)P("glBeginQuery");
        EndQuery = (delegate* unmanaged<int, void>)P("glEndQuery");
        GetQueryObjectuiv = (delegate* unmanaged<uint, int, uint*, void>)P("glGetQueryObjectuiv");
        GenTextures = (delegate* unmanaged<int, uint*, void>)P("glGenTextures");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)P("glDeleteTextures");
        TexImage2DMultisample = (delegate* unmanaged<int, int, int, int, int, byte, void>)P("glTexImage2DMultisample");
        FramebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)P("glFramebufferTexture2D");
        BlendFunc = (delegate* unmanaged<int, int, void>)P("glBlendFunc");
        BlendFuncSeparate = (delegate* unmanaged<int, int, int, int, void>)P("glBlendFuncSeparate");
        DrawArrays = (delegate* unmanaged<int, int, int, void>)P("glDrawArrays");
        Uniform2i = (delegate* unmanaged<int, int, int, void>)P("glUniform2i");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)P("glClearColor");
        Flush = (delegate* unmanaged<void>)P("glFlush");
        // Must be set before the two flags below, which build on it. DepthFunc is left out on
        // purpose of the list: without it Ready can still be true and only DepthFuncReady is
        // false.
        Ready = GenFramebuffers != null && DeleteFramebuffers != null && BindFramebuffer != null && CheckFramebufferStatus != null
            && FramebufferRenderbuffer != null && GenRenderbuffers != null && DeleteRenderbuffers != null && BindRenderbuffer != null
            && RenderbufferStorageMultisample != null && GetIntegerv != null && Clear != null
            && FrontFace != null && DepthRange != null && GenQueries != null && BeginQuery != null && EndQuery != null && GetQueryObjectuiv != null;
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)P("glGenVertexArrays");
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)P("glDeleteVertexArrays");
        BindVertexArray = (delegate* unmanaged<uint, void>)P("glBindVertexArray");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)P("glGenBuffers");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteBuffers");
        BindBuffer = (delegate* unmanaged<int, uint, void>)P("glBindBuffer");
        BufferData = (delegate* unmanaged<int, nint, void*, int, void>)P("glBufferData");
        BufferSubData = (delegate* unmanaged<int, nint, nint, void*, void>)P("glBufferSubData");
        VertexAttribPointer = (delegate* unmanaged<uint, int, int, byte, int, nint, void>)P("glVertexAttribPointer");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)P("glEnableVertexAttribArray");
        DrawElements = (delegate* unmanaged<int, int, int, nint, void>)P("glDrawElements");
        UseProgram = (delegate* unmanaged<uint, void>)P("glUseProgram");
        GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)P("glGetUniformLocation");
        GetAttribLocation = (delegate* unmanaged<uint, byte*, int>)P("glGetAttribLocation");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)P("glUniformMatrix4fv");
        Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)P("glUniform4f");
        Uniform1f = (delegate* unmanaged<int, float, void>)P("glUniform1f");
        Uniform1i = (delegate* unmanaged<int, int, void>)P("glUniform1i");
        ActiveTexture = (delegate* unmanaged<int, void>)P("glActiveTexture");
        BindTexture = (delegate* unmanaged<int, uint, void>)P("glBindTexture");
        // One missing function turns off the whole group, yet leaves Ready as it was, so callers
        // can still use the first group.
        BuffersReady = Ready && GenVertexArrays != null && DeleteVertexArrays != null && BindVertexArray != null && GenBuffers != null
            && DeleteBuffers != null && BindBuffer != null && BufferData != null && BufferSubData != null && VertexAttribPointer != null
            && EnableVertexAttribArray != null && DrawElements != null && UseProgram != null && GetUniformLocation != null
            && GetAttribLocation != null && UniformMatrix4fv != null && Uniform4f != null && Uniform1f != null && Uniform1i != null
            && ActiveTexture != null && BindTexture != null;
        // Comes last because it includes BuffersReady. If only glUniform2i were missing, this
        // would be false while Ready and BuffersReady stayed true.
        LayerReady = BuffersReady && GenTextures != null && DeleteTextures != null && TexImage2DMultisample != null && FramebufferTexture2D != null
            && BlendFunc != null && BlendFuncSeparate != null && DrawArrays != null && Uniform2i != null && ClearColor != null && Flush != null;
        return Ready;
    }

    /// <summary>
    /// Reads one integer of GL state, such as MaxSamples or FramebufferBinding. Call it only once
    /// Ready is true, and only for names with a single value: there is room for one integer, so
    /// Viewport has to go through GetIntegerv with a buffer of four.
    /// </summary>
    public static int GetInt(int name)
    {
        // Stays 0 if GL rejects the name, since a failed query writes nothing.
        int v = 0;
        GetIntegerv(name, &v);
        return v;
    }
}
