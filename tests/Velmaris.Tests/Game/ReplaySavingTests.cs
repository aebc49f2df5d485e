/*
 * Pins down how ReplaySaving turns a player's name and score into a file name, and a store's path
 * into a folder.
 */
using Velmaris.Game;

namespace Velmaris.Tests.Game;

/// <summary>The names saved replays get, and where they go.</summary>
public sealed class ReplaySavingTests
{
    /// <summary>
    /// Unsuitable characters become underscores inside a name and vanish at its ends; if nothing is
    /// left, "replay" stands in. The last case keeps 40 characters of 44.
    /// </summary>
    [Theory]
    [InlineData("阿星", 120, "阿星-120.vmrp")]
    [InlineData("player_01", 7, "player_01-7.vmrp")]
    [InlineData("../../etc/passwd", 3, "etc_passwd-3.vmrp")]  // never a path out of the folder
    [InlineData("a b.c", 1, "a_b_c-1.vmrp")]
    [InlineData("", 0, "replay-0.vmrp")]
    [InlineData("<>:*?", 5, "replay-5.vmrp")]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十多出来的", 9,
        "一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十-9.vmrp")]
    public void A_file_is_named_after_the_player_and_the_score(string name, int score, string file) =>
        Assert.Equal(file, ReplaySaving.FileName(new ReplayFile { PlayerName = name, Score = score }));

    /// <summary>
    /// A null path stands for the store in memory.
    /// </summary>
    [Fact]
    public void Replays_go_into_the_folder_beside_the_store_and_nowhere_for_a_store_in_memory()
    {
        Assert.Equal(Path.Combine("/data/velmaris", "replays"), ReplaySaving.FolderFor("/data/velmaris/prefs.json"));
        Assert.Null(ReplaySaving.FolderFor(null));
    }
}
