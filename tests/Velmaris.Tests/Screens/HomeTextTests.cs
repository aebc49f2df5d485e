using Velmaris.Texts;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

public sealed class HomeTextTests
{
    // 0 Purple, 1 Accent, 2 Pink, 3 Green, 4 Primary, 5 #5B8CFF
    [Theory]
    [InlineData(0L, 0)]
    [InlineData(6L, 0)]
    [InlineData(5L, 5)]
    [InlineData(-7L, 1)]
    [InlineData(16_777_216L, 4)]        // 2^24 is still exact: 2^24 mod 6 = 4
    [InlineData(16_777_217L, 4)]        // rounds to 2^24 in single precision, so not 5
    [InlineData(long.MinValue, 2)]      // -2^63 as a float: 2^63 mod 6 = 2
    public void AvatarColorIndex_follows_the_single_precision_id(long id, int index) =>
        Assert.Equal(index, HomeScreen.AvatarColorIndex(id));

    [Theory]
    [InlineData(null, "?")]
    [InlineData("", "?")]
    [InlineData("player01", "P")]
    [InlineData("星砌", "星")]
    [InlineData("éclair", "É")]
    [InlineData("<Bob>", "B")]              // a leading sign would read as a back arrow
    [InlineData("__42", "4")]
    [InlineData("\U0001F600x", "X")]        // emoji are skipped as signs are
    [InlineData("\U0001D400bc", "\U0001D400")] // a letter outside the basic plane stays whole
    [InlineData("<<>>", "?")]
    [InlineData("  ", "?")]
    public void AvatarLetter_is_the_first_letter_or_digit_upper_cased_else_a_neutral_glyph(string? name, string letter) =>
        Assert.Equal(letter, HomeScreen.AvatarLetter(name));

    [Theory]
    [InlineData(null, false, "<color=#FFB14E><b>【公告】</b></color>欢迎来到星砌楼阁！")]
    [InlineData("", false, "<color=#FFB14E><b>【公告】</b></color>欢迎来到星砌楼阁！")]
    [InlineData("<b>双倍金币</b> 今晚", false, "<color=#FFB14E><b>【公告】</b></color>‹b›双倍金币‹/b› 今晚")]
    [InlineData("<b>双倍金币</b>", true, "<color=#FF9B2F><b>【离线模式】</b></color>网络恢复后成绩和购买才能同步")]
    [InlineData(null, true, "<color=#FF9B2F><b>【离线模式】</b></color>网络恢复后成绩和购买才能同步")]
    public void The_announcement_never_carries_server_markup_and_gives_way_to_the_offline_notice(string? text, bool offline, string shown) =>
        Assert.Equal(shown, HomeScreen.AnnouncementMarkup(Localizer.FromFolder(StringTable.DefaultFolder), text, offline));
}
