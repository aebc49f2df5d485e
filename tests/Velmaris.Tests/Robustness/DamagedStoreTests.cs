/*
 * Puts broken or blocked content at prefs.json in a temporary folder, runs KeyValueStore through
 * open, set and save, then judges the outcome from what is on disk. The first theory feeds
 * malformed or odd JSON and asks a reopened store for the new value. The second sets up one of
 * four obstacles at the path and checks that the seeded text survives the save. xUnit builds a new
 * instance per case, so the constructor and Dispose give each case its own folder.
 */
using Velmaris.Engine.Platform;
using Velmaris.Engine.Storage;

namespace Velmaris.Tests.Robustness;

/// <summary>
/// A prefs file left damaged by a crash, a full disk or a hand edit never stops the game: the store
/// opens, keeps what it can read or starts empty, and moves an unreadable file aside.
/// </summary>
public sealed class DamagedStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "velmaris-store-" + Guid.NewGuid().ToString("N"));

    public DamagedStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Swallows IOException alone, so a leftover folder does not fail a case; a permission
        // error would still surface, which is why the read-only case restores its folder mode
        // first.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("{\"auth.token\":\"a\",\"auth.token\":\"b\"}")]
    [InlineData("{\"auth.token\":\"a\"")]
    [InlineData("[1,2,3]")]
    [InlineData("\u0000\u0000\u0000")]
    [InlineData("{\"settings.sound\":1e999}")]
    [InlineData("{\"a\":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}")]
    public void A_damaged_file_opens_without_throwing_and_the_store_still_saves(string content)
    {
        string path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, content);
        using var log = Log.Capture();

        var store = new KeyValueStore(path);
        store.SetString("auth.last_username", "alice");
        store.Save();

        // A second store on the same path has to read the value from disk, so a save that only
        // changed memory would fail here.
        Assert.Equal("alice", new KeyValueStore(path).GetString("auth.last_username"));
    }

    public enum StoreState { Unreadable, Directory, Damaged, ReadOnlyFolder }

    private const string Seeded = "{\"auth.token\":\"tok-1\",\"auth.last_username\":\"alice\"}";

    private static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    [SkippableTheory]
    [InlineData(StoreState.Unreadable)]
    [InlineData(StoreState.Directory)]
    [InlineData(StoreState.Damaged)]
    [InlineData(StoreState.ReadOnlyFolder)]
    public void Whatever_stands_at_the_store_s_place_survives_a_run_that_saves(StoreState state)
    {
        string path = Path.Combine(dir, "prefs.json");
        FileStream? holder = null;
        switch (state)
        {
            case StoreState.Unreadable:
                File.WriteAllText(path, Seeded);
                // A file the game cannot read: an exclusive lock refuses the read for every user, root too.
                holder = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                break;
            case StoreState.Directory:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), Seeded);
                break;
            case StoreState.Damaged:
                // The first 20 characters end right after tok-1, inside the token's string value,
                // so neither the string nor the object is closed.
                File.WriteAllText(path, Seeded[..20]);
                break;
            case StoreState.ReadOnlyFolder:
                Skip.If(IsRoot || OperatingSystem.IsWindows(), "root writes into read-only folders");
                File.WriteAllText(path, Seeded);
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
        }
        try
        {
            var store = new KeyValueStore(path);
            // The lock ends after the constructor has met it but before Save, so the save is free
            // to write. The last assertion still expects the old content, so a store that could
            // not read its file must not overwrite it.
            holder?.Dispose();
            holder = null;
            // Changes a seeded key, so a save over the seed would lose tok-1 and be noticed below.
            store.SetString("auth.token", "");
            store.SetString("settings.sound", "0");
            store.Save();
        }
        finally
        {
            holder?.Dispose();
            if (state == StoreState.ReadOnlyFolder) File.SetUnixFileMode(dir, DataFolder.FolderMode);
        }

        // The seeded content is still on disk, in its place or moved aside, and no temporary file is left.
        string found = string.Join("\n", Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories)
            .Where(File.Exists).Select(File.ReadAllText));
        Assert.Contains(state == StoreState.Damaged ? Seeded[..20] : Seeded, found);
        Assert.False(File.Exists(path + ".tmp"), "a failed save leaves no temporary file");
        // A directory or damaged file must give way to a working store, while a locked file or
        // read-only folder must leave the seed exactly as it was.
        if (state is StoreState.Directory or StoreState.Damaged)
            Assert.Equal("0", new KeyValueStore(path).GetString("settings.sound"));
        else
            Assert.Equal(Seeded, File.ReadAllText(path));
    }
}
