/*
 * Checks how GameSettings turns the stored numbers for sound and vibration into switches and back.
 * The settings object reads and writes through Prefs, so a test first puts its own store there, in
 * memory for reading and in a temporary file for writing.
 */
using Velmaris.App;
using Velmaris.Engine.Storage;

namespace Velmaris.Tests.Audio;

/// <summary>The sound and vibration switches as they are kept in the store.</summary>
public sealed class GameSettingsTests : HostedTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("velmaris-settings-").FullName;
    private readonly GameSettings settings = new();

    public override void Dispose()
    {
        // Prefs is pointed at an empty store in memory before the folder with its file is deleted,
        // and the base class is disposed last.
        Prefs.Use(new KeyValueStore());
        Directory.Delete(dir, true);
        base.Dispose();
    }

    [Theory]
    [InlineData(1L, true)]
    [InlineData(0L, false)]
    [InlineData(2L, false)]
    [InlineData(-1L, false)]
    [InlineData(null, true)]
    public void Only_a_stored_1_or_a_missing_value_reads_as_on(long? stored, bool on)
    {
        foreach (var key in new[] { "settings.sound", "settings.vibrate" })
        {
            // A fresh store for each key, so a value left under one key cannot answer for the
            // other.
            var store = new KeyValueStore();
            if (stored is long v) store.SetInt(key, v);
            Prefs.Use(store);
            bool read = key == "settings.sound" ? settings.Sound : settings.Vibrate;
            Assert.True(read == on, $"{key} stored as {stored?.ToString() ?? "nothing"} read as {read}");
        }
    }

    [Fact]
    public void Writing_a_switch_stores_1_or_0_and_saves_the_file_at_once()
    {
        string path = Path.Combine(dir, "prefs.json");
        Prefs.Open(path);
        settings.Sound = false;
        settings.Vibrate = true;
        // A second store reads the file itself, which proves that the setters saved without a
        // separate call. The default of -9 tells a missing key from a stored 0.
        var reopened = new KeyValueStore(path);
        Assert.Equal(0, reopened.GetInt("settings.sound", -9));
        Assert.Equal(1, reopened.GetInt("settings.vibrate", -9));

        // The values are swapped, so both keys are seen going both ways and an existing value is
        // overwritten.
        settings.Sound = true;
        settings.Vibrate = false;
        reopened = new KeyValueStore(path);
        Assert.Equal(1, reopened.GetInt("settings.sound", -9));
        Assert.Equal(0, reopened.GetInt("settings.vibrate", -9));
    }
}
