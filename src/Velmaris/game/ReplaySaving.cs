using System.Globalization;
using System.Text;

namespace Velmaris.Game;

/// <summary>
/// Where replays are kept on this computer: files named after the player and the score,
/// <c>&lt;name&gt;-&lt;score&gt;.vmrp</c>, in a folder of the data folder; a name already taken gets "-2", "-3", ….
/// </summary>
public static class ReplaySaving
{
    /// <summary>The file extension of a replay, with its dot.</summary>
    public const string Extension = ".vmrp";

    /// <summary>The folder under the data folder that replays are saved in.</summary>
    public const string FolderName = "replays";

    /// <summary>The longest name part of a file name, in characters.</summary>
    public const int MaxNameChars = 40;

    /// <summary>
    /// The replay folder of the data folder the store <paramref name="storeFile"/> lies in, or null when the store
    /// is kept in memory only (then nothing can be saved).
    /// </summary>
    public static string? FolderFor(string? storeFile) =>
        string.IsNullOrEmpty(storeFile) ? null : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(storeFile))!, FolderName);

    /// <summary>
    /// The file name of <paramref name="replay"/>: its player's name with everything a file name may not hold
    /// (separators, dots, spaces, control characters) made "_", cut to <see cref="MaxNameChars"/>, "replay" when
    /// nothing is left; then "-", the score and <see cref="Extension"/>.
    /// </summary>
    public static string FileName(ReplayFile replay)
    {
        var name = new StringBuilder();
        foreach (var rune in (replay.PlayerName ?? "").EnumerateRunes())
        {
            if (name.Length >= MaxNameChars) break;
            bool keep = Rune.IsLetterOrDigit(rune) || rune.Value is '-' or '_';
            name.Append(keep ? rune.ToString() : "_");
        }
        string stem = name.ToString().Trim('_');
        if (stem.Length == 0) stem = "replay";
        return stem + "-" + replay.Score.ToString(CultureInfo.InvariantCulture) + Extension;
    }

    /// <summary>
    /// Writes <paramref name="replay"/> into <paramref name="folder"/> (made when missing) under its
    /// <see cref="FileName"/>, never over another file; the full path written. IO errors are the caller's.
    /// </summary>
    public static string Save(ReplayFile replay, string folder)
    {
        Directory.CreateDirectory(folder);
        string file = FileName(replay);
        string stem = file[..^Extension.Length];
        byte[] bytes = replay.ToBytes();
        for (int n = 1; ; n++)
        {
            string path = Path.Combine(folder, n == 1 ? file : stem + "-" + n.ToString(CultureInfo.InvariantCulture) + Extension);
            try
            {
                using var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                f.Write(bytes);
                return path;
            }
            catch (IOException) when (File.Exists(path) && n < 1000) { }
        }
    }
}
