using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velmaris.Engine.Backends.Raylib;

/// <summary>
/// Keeps ALSA's library messages off standard error. Without a sound card the library prints a dozen
/// lines about its configuration while the audio device is probed; the game says in one warning that it
/// runs silently, which is all a player needs. The handler is process-wide and also covers the copy of
/// the library that the audio layer loads itself. Machines without ALSA are left as they are.
/// </summary>
internal static unsafe class AlsaErrors
{
    /// <summary>Installs the handler (again: it is the same each time).</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
    }

    // The library's handler is variadic (file, line, function, error, format, ...); the extra arguments
    // are left unread, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
