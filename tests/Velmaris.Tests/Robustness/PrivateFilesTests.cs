using Velmaris.Engine.Storage;

namespace Velmaris.Tests.Robustness;

/// <summary>The data folder holds the login token and password hashes: only the player's account may read it.</summary>
public sealed class PrivateFilesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "velmaris-private-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static string Mode(string path) => Convert.ToString((int)File.GetUnixFileMode(path), 8);

    [SkippableFact]
    public void The_folder_is_made_or_tightened_to_0700_and_the_store_and_database_files_to_0600()
    {
        Skip.If(OperatingSystem.IsWindows(), "no file modes");
        Assert.Null(DataFolder.Prepare(dir));
        Assert.Equal("700", Mode(dir));

        File.SetUnixFileMode(dir, DataFolder.FolderMode | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        string? note = DataFolder.Prepare(dir);
        Assert.Equal("700", Mode(dir));
        Assert.Contains("0755", note);

        // A temporary file left by an older run with a wide mode: the saved store is private all the same.
        string prefs = Path.Combine(dir, "prefs.json");
        File.WriteAllText(prefs + ".tmp", "{}");
        File.SetUnixFileMode(prefs + ".tmp", DataFolder.FileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var store = new KeyValueStore(prefs);
        store.SetString("auth.token", "secret");
        store.Save();
        Assert.Equal("600", Mode(prefs));

        // The local server's database: made private before the server opens it, and tightened when it exists.
        string db = Path.Combine(dir, "server.db");
        DataFolder.CreatePrivate(db);
        Assert.Equal(("600", 0L), (Mode(db), new FileInfo(db).Length));
        File.SetUnixFileMode(db, DataFolder.FileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        DataFolder.CreatePrivate(db);
        Assert.Equal("600", Mode(db));
    }
}
