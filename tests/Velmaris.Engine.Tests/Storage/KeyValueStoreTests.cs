/*
 * Runs a key-value store against a real JSON file in a temporary directory made for each test.
 * Values set on an instance stay in memory until Save or SaveInBackground, so the tests open a
 * second instance on the same path to see what reached the disk. Background writes are waited for
 * through a static call or by opening a store.
 */
using Velmaris.Engine.Platform;
using Velmaris.Engine.Storage;

namespace Velmaris.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("velmaris-store-").FullName;
    private string FilePath => Path.Combine(dir, "prefs.json");

    /// <summary>
    /// Tests that save in the background wait for the writes before they end, since this removes
    /// the directory under them.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_saved_by_one_instance_are_read_by_the_next()
    {
        var a = new KeyValueStore(FilePath);
        // The quote, line break and non-ASCII letter must survive JSON escaping; long.MaxValue
        // below would be rounded if it were read through a double.
        a.SetString("auth.token", "tök\"en\n");
        a.SetInt("settings.sound", 1);
        a.SetInt("big", long.MaxValue);
        a.Save();

        var b = new KeyValueStore(FilePath);
        Assert.Equal("tök\"en\n", b.GetString("auth.token"));
        Assert.Equal(1, b.GetInt("settings.sound"));
        Assert.Equal(long.MaxValue, b.GetInt("big"));
        Assert.False(b.HasKey("missing"));
        Assert.Equal(7, b.GetInt("missing", 7));
        // A key that holds text counts as absent for GetInt, which then gives the default, here 3.
        Assert.Equal("fallback", b.GetInt("auth.token", 3) == 3 ? "fallback" : "wrong type read as a number");
    }

    [Fact]
    public void Background_saves_write_the_contents_of_when_they_were_asked_and_never_put_older_ones_back()
    {
        var a = new KeyValueStore(FilePath);
        for (int i = 1; i <= 20; i++)
        {
            a.SetInt("n", i);
            a.SaveInBackground();
        }
        a.SetString("later", "kept");   // not saved: the copies were taken before
        var b = new KeyValueStore(FilePath);   // opening waits for the writes still under way
        Assert.Equal(20, b.GetInt("n"));
        Assert.False(b.HasKey("later"), "a background save copies the contents when it is asked for");

        a.SetInt("n", 21);
        a.SaveInBackground();
        // The write of 21 may still be under way when 22 is saved, so the store has to order the
        // writes itself.
        a.SetInt("n", 22);
        a.Save();   // the later contents win whichever write finishes last
        KeyValueStore.WaitForBackgroundSaves();
        Assert.Equal(22, new KeyValueStore(FilePath).GetInt("n"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void Asking_for_background_saves_makes_nothing_on_the_asking_thread_and_the_last_contents_reach_the_file()
    {
        var a = new KeyValueStore(FilePath);
        for (int i = 0; i < 12; i++) a.SetString("key" + i, "value" + i);
        a.SaveInBackground(); // the copy's buffer and the writer are made once
        KeyValueStore.WaitForBackgroundSaves();
        long before = AllocationMeter.Start();
        for (int i = 1; i <= 40; i++)
        {
            // The first round also adds the key "n", so that must not allocate either.
            a.SetInt("n", i);
            a.SaveInBackground();
        }
        // Counts the asking thread only; what the writer allocates on another thread does not show
        // here.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        KeyValueStore.WaitForBackgroundSaves();
        Assert.Equal(0, bytes);
        var b = new KeyValueStore(FilePath);
        Assert.Equal((40L, "value11"), (b.GetInt("n"), b.GetString("key11")));
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk_and_a_save_leaves_no_temporary_file()
    {
        var a = new KeyValueStore(FilePath);
        a.SetString("k", "v");
        Assert.False(File.Exists(FilePath));
        a.Save();
        Assert.True(File.Exists(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_half_written_temporary_file_from_a_crash_does_not_replace_the_store()
    {
        var a = new KeyValueStore(FilePath);
        a.SetString("k", "good");
        a.Save();
        // Cut off in the middle of a value, as an interrupted write would leave it; opening must
        // read the main file only.
        File.WriteAllText(FilePath + ".tmp", "{\"k\": \"trunc");
        Assert.Equal("good", new KeyValueStore(FilePath).GetString("k"));
    }

    /// <summary>
    /// Three kinds of damage: no JSON at all, valid JSON that is not an object, and an object cut
    /// short.
    /// </summary>
    [Theory]
    [InlineData("garbage \u0000\u0001 not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"k\": ")]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        using var log = Log.Capture();
        var s = new KeyValueStore(FilePath);
        Assert.False(s.HasKey("k"));
        Assert.True(log.Contains("[Store]", LogLevel.Warning));
        var aside = Directory.GetFiles(dir, "prefs.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        s.SetString("k", "new");
        s.Save();
        // The save after the damage writes a new file and leaves the one moved aside as it was.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Equal("new", new KeyValueStore(FilePath).GetString("k"));
    }

    [Fact]
    public void A_missing_file_reads_as_empty()
    {
        // Neither the file nor its directory exists, and opening must not throw.
        var s = new KeyValueStore(Path.Combine(dir, "nope", "prefs.json"));
        Assert.Equal("", s.GetString("auth.token"));
    }
}
