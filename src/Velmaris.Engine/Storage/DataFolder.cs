using System.Runtime.InteropServices;
using Velmaris.Engine.Platform;

namespace Velmaris.Engine.Storage;

/// <summary>
/// The folder that holds the player's files (the store with the login token, the local server's
/// database with password hashes, the log): readable by the player's account only, 0700 for the
/// folder and 0600 for its files. Nothing changes on Windows, where the profile folder already is private.
/// </summary>
public static class DataFolder
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// Creates <paramref name="path"/> as 0700, or tightens an existing folder that others may enter
    /// and returns the line that says so (null when nothing changed). Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the folder cannot be created.
    /// </summary>
    public static string? Prepare(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return null;
        }
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path, FolderMode);
            return null;
        }
        var mode = File.GetUnixFileMode(path);
        if ((mode & Others) == 0) return null;
        try
        {
            File.SetUnixFileMode(path, mode & ~Others);
            return "[App] 数据目录 " + path + " 原权限 " + Octal(mode) + "，已收紧为仅本用户可访问 (" + Octal(mode & ~Others) + ")";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "[App] 数据目录 " + path + " 权限为 " + Octal(mode) + "，其他用户可以读取，且无法收紧: " + e.Message;
        }
    }

    /// <summary>Takes group and other rights off an existing file (a no-op for a missing one). Never throws.</summary>
    public static void Restrict(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if (!File.Exists(file)) return;
            var mode = File.GetUnixFileMode(file);
            if ((mode & Others) != 0) File.SetUnixFileMode(file, mode & ~Others);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Store] 无法收紧文件权限 " + file + ": " + e.Message);
        }
    }

    /// <summary>
    /// Makes <paramref name="file"/> a private file before another component opens it: creates it empty
    /// with 0600 when it is missing, else takes group and other rights off it. Never throws (a folder that
    /// cannot be written is reported by whoever needs to write it).
    /// </summary>
    public static void CreatePrivate(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if (!File.Exists(file) && !Directory.Exists(file))
            {
                using var _ = new FileStream(file, new FileStreamOptions
                {
                    Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode,
                });
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        Restrict(file);
    }

    /// <summary>
    /// Flushes the folder's own entry list to disk, so that a rename inside it survives a power loss.
    /// Returns false where that is not possible (no such call, or the folder cannot be opened).
    /// </summary>
    public static bool SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            int fd = open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return false;
            try { return fsync(fd) == 0; }
            finally { close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static string Octal(UnixFileMode m) => Convert.ToString((int)m & 0x1FF, 8).PadLeft(4, '0');

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
