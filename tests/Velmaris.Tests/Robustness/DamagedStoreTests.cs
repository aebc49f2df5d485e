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

        Assert.Equal("alice", new KeyValueStore(path).GetString("auth.last_username"));
    }
}
