/*
 * Checks the decisions and texts that GameScreen works out in static methods, called directly with
 * plain values, so no host, server or frames are needed. The expected strings are the finished
 * texts from the default string table, which means that an edit to the table's wording or
 * placeholders fails these tests just as a change in the logic does.
 */
using Velmaris.Net;
using Velmaris.Texts;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

public sealed class GameRulesTests
{
    private readonly Localizer texts = Localizer.FromFolder(StringTable.DefaultFolder);

    /// <summary>
    /// The title changes at combo 5 and the subtitle begins at 2. The growth note appears at 3, 6
    /// and 9, while 4 and 5 go without it.
    /// </summary>
    [Theory]
    [InlineData(1, "完美!", "")]
    [InlineData(2, "完美!", "连击 ×2")]
    [InlineData(3, "完美!", "连击 ×3  方块变大!")]
    [InlineData(4, "完美!", "连击 ×4")]
    [InlineData(5, "太完美了!", "连击 ×5")]
    [InlineData(6, "太完美了!", "连击 ×6  方块变大!")]
    [InlineData(9, "太完美了!", "连击 ×9  方块变大!")]
    public void The_praise_popup_follows_the_combo(int combo, string title, string sub)
    {
        Assert.Equal(title, GameScreen.PopupTitle(texts, combo));
        Assert.Equal(sub, GameScreen.PopupSubtitle(texts, combo));
    }

    [Theory]
    [InlineData(false, 1, false, true)]
    [InlineData(true, 5, false, false)]    // once per run
    [InlineData(false, 0, false, false)]   // no card
    [InlineData(false, -1, false, false)]
    [InlineData(false, 3, true, false)]    // never offline
    public void A_revive_is_offered_once_online_with_a_card(bool revived, long cards, bool offline, bool offered) =>
        Assert.Equal(offered, GameScreen.ShouldOfferRevive(revived, cards, offline));

    /// <summary>
    /// The handled flag outranks the code: 40011 means out of cards when unhandled but stays silent
    /// once handled. The other unhandled codes here, -1 and 50000, lead to a retry.
    /// </summary>
    [Theory]
    [InlineData(40011, false, ReviveFailure.OutOfCards)]
    [InlineData(40011, true, ReviveFailure.Silent)]
    [InlineData(40101, true, ReviveFailure.Silent)]
    [InlineData(-1, false, ReviveFailure.Retry)]
    [InlineData(50000, false, ReviveFailure.Retry)]
    public void A_failed_revive_is_answered_by_its_code(int code, bool handled, ReviveFailure expected) =>
        Assert.Equal(expected, GameScreen.ClassifyReviveFailure(code, handled));

    [Fact]
    public void Revive_texts_carry_their_numbers()
    {
        Assert.Equal("使用复活卡继续（剩余 2）", GameScreen.ReviveButtonText(texts, 2));
        Assert.Equal("本局 17 层，使用复活卡在原塔顶继续（每局 1 次）", GameScreen.ReviveInfoText(texts, 17));
        Assert.Equal("复活成功！剩余复活卡 0 张", GameScreen.ReviveSuccessToast(texts, 0));
        Assert.Equal("复活失败：服务器繁忙", GameScreen.ReviveFailedToast(texts, "服务器繁忙"));
    }

    [Fact]
    public void Best_texts_use_the_profile_when_there_is_one()
    {
        // No profile and a best score of 0 both give an empty line, so a new player is not shown a
        // best of zero.
        Assert.Equal("", GameScreen.BestLine(texts, null));
        Assert.Equal("", GameScreen.BestLine(texts, new Profile { best_score = 0 }));
        Assert.Equal("最佳 12,345", GameScreen.BestLine(texts, new Profile { best_score = 12345 }));
        // The larger of the stored best and this run's score is shown: 1,500 stays over 1200, and
        // 2000 replaces 1500 even though the profile still holds the old value.
        Assert.Equal("1,500", GameScreen.ResultBest(new Profile { best_score = 1500 }, 1200));
        Assert.Equal("2,000", GameScreen.ResultBest(new Profile { best_score = 1500 }, 2000));
        // Without a profile the run's score is shown as it is, with no thousands separator.
        Assert.Equal("2000", GameScreen.ResultBest(null, 2000));
    }
}
