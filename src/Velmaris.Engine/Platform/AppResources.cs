using System.Reflection;

namespace Velmaris.Engine.Platform;

/// <summary>
/// The app's resources by path ("app_config", "Fonts/NotoSansSC-Medium", "Shaders/VelmarisBlock.fs"):
/// files in the "Resources" folder beside the program. A path without an extension also finds the
/// file with one of the usual extensions.
/// </summary>
public static class AppResources
{
    private static readonly string[] Extensions = { ".json", ".txt", ".otf", ".ttf", ".glsl" };

    /// <summary>"Resources" beside the program.</summary>
    public static readonly string BesideProgram = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>
    /// The folder searched: the running host's (it starts as <see cref="BesideProgram"/>; tests point it
    /// elsewhere). Code that runs for no host (start-up's workers, which read fonts before the host exists)
    /// reads the folder beside the program; only a host's may be changed.
    /// </summary>
    public static string Root
    {
        get => HostContext.Running is IPlatformHost host ? host.Platform.ResourceRoot : BesideProgram;
        set
        {
            HostContext.AssertGameThreadOfRunning("AppResources.Root");
            HostContext.Require<IPlatformHost>("AppResources.Root").Platform.ResourceRoot = value;
        }
    }

    /// <summary>The full path of the resource, or null when there is none. Paths leaving the folder are refused.</summary>
    public static string? Locate(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        string root = Path.GetFullPath(Root);
        string full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (File.Exists(full)) return full;
        foreach (var ext in Extensions)
            if (File.Exists(full + ext)) return full + ext;
        return null;
    }

    public static bool Exists(string path) => Locate(path) is not null;

    /// <summary>The resource as UTF-8 text, or null when it is missing or unreadable.</summary>
    public static string? LoadText(string path)
    {
        var p = Locate(path);
        if (p is null) return null;
        try { return File.ReadAllText(p); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The resource's bytes, or null when it is missing or unreadable.</summary>
    public static byte[]? LoadBytes(string path)
    {
        var p = Locate(path);
        if (p is null) return null;
        try { return File.ReadAllBytes(p); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The application's version string: the informational version of the entry assembly.</summary>
    public static string Version
    {
        get
        {
            var asm = Assembly.GetEntryAssembly() ?? typeof(AppResources).Assembly;
            var v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                    ?? asm.GetName().Version?.ToString() ?? "0.0.0";
            int plus = v.IndexOf('+');
            return plus >= 0 ? v[..plus] : v;
        }
    }
}
