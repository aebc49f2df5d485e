/*
 * Tests the pure functions that turn leaderboard data into what is drawn, with no host or server.
 * Look maps one entry, and whether it is the caller's, to sizes, colours and texts; IsMine decides
 * whose row it is; Card builds the texts of the pinned card from the caller's entry or else the
 * session's profile. The tables list the cases, and the edge values in them matter most: ranks of
 * zero and below, empty names and a missing entry.
 */
using Velmaris.Engine;
using Velmaris.Net;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>The look of each leaderboard row and the texts of the pinned card.</summary>
public sealed class LeaderboardRowsTests
{
    /// <summary>
    /// The background of a first-place row that is not the caller's: the card colour moved 12 %
    /// towards gold.
    /// </summary>
    private static readonly Color Tint1 = Color.LerpUnclamped(Theme.Card, Theme.Gold, 0.12f);

    /// <summary>
    /// Being the caller's row changes only the background: rank 3 keeps its bronze medal and 136
    /// height but takes CardHi instead of a bronze tint. Being a supporter changes only the right
    /// inset, from 260 to 400. Ranks 0 and -1 look like rank 4, so the top three means 1 to 3 and
    /// not merely "below 4".
    /// </summary>
    public static TheoryData<long, bool, bool, bool, string, Color, Color, float, float, float> Rows => new()
    {
        // rank, isMe, supporter | top, rank colour name, medal, row, height, medal size, name right inset
        { 1, false, false, true, "TextDark", Theme.Gold, Tint1, 136, 88, 260 },
        { 2, false, true, true, "TextDark", Theme.Silver, Color.LerpUnclamped(Theme.Card, Theme.Silver, 0.12f), 136, 88, 400 },
        { 3, true, false, true, "TextDark", Theme.Bronze, Theme.CardHi, 136, 88, 260 },
        { 4, false, false, false, "TextSub", LeaderboardRows.PlainMedal, Theme.Card, 112, 72, 260 },
        { 4, true, true, false, "TextSub", LeaderboardRows.PlainMedal, Theme.CardHi, 112, 72, 400 },
        { 0, false, false, false, "TextSub", LeaderboardRows.PlainMedal, Theme.Card, 112, 72, 260 },
        { -1, false, false, false, "TextSub", LeaderboardRows.PlainMedal, Theme.Card, 112, 72, 260 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_rank_gets_its_row_look(long rank, bool isMe, bool supporter, bool top, string rankColor,
        Color medal, Color row, float height, float medalSize, float nameRight)
    {
        var look = LeaderboardRows.Look(new RankEntry { rank = rank, user_id = 7, nickname = "阿星", best_score = 1234567, is_supporter = supporter }, isMe);

        Assert.Equal(top, look.TopThree);
        Assert.Equal(medal, look.Medal);
        Assert.Equal(row, look.Row);
        Assert.Equal((height, medalSize), (look.Height, look.MedalSize));
        Assert.Equal(rankColor == "TextDark" ? Theme.TextDark : Theme.TextSub, look.RankColor);
        // The sizes are in the order rank, name, score; only the rank's position decides between
        // the two sets.
        Assert.Equal(top ? (40, 40, 46) : (31, 36, 40), (look.RankFontSize, look.NameFontSize, look.ScoreFontSize));
        // The name starts 56 beyond the medal's diameter and leaves room for the badge of a supporter.
        Assert.Equal(56 + medalSize, look.NameLeft);
        Assert.Equal(nameRight, look.NameRight);
        Assert.Equal(supporter, look.Supporter);
        Assert.Equal(top ? medal : Theme.Text, look.ScoreColor);
        // The row prints the number as it is, even 0 or -1, whereas the pinned card replaces those
        // with a dash.
        Assert.Equal(rank.ToString(System.Globalization.CultureInfo.InvariantCulture), look.RankText);
        Assert.Equal("1,234,567", look.Score);
        Assert.Equal(isMe, look.IsMe);
    }

    [Fact]
    public void Top_rows_tint_every_channel_and_carry_a_see_through_outline()
    {
        // The caller's own row would take CardHi, so isMe is false here to let the tint show.
        var look = LeaderboardRows.Look(new RankEntry { rank = 1 }, false);
        // 12 % of the way from the card towards gold, alpha included (both opaque here).
        Assert.Equal(Theme.Card.R + (Theme.Gold.R - Theme.Card.R) * 0.12f, look.Row.R, 5);
        Assert.Equal(Theme.Card.B + (Theme.Gold.B - Theme.Card.B) * 0.12f, look.Row.B, 5);
        Assert.Equal(Theme.A(Theme.Gold, 0.7f), look.Outline);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("<color=#FF0000>红</color><b>粗</b>", "<color=#FF0000>红</color><b>粗</b>")]
    public void Names_are_taken_as_they_are(string? nickname, string shown)
    {
        // Look turns null into an empty text and otherwise leaves the name alone, tags included;
        // nothing is escaped or stripped at this stage.
        Assert.Equal(shown, LeaderboardRows.Look(new RankEntry { rank = 9, nickname = nickname! }, false).Name);
    }

    [Fact]
    public void The_own_row_is_the_one_with_the_callers_user_id()
    {
        var d = new LeaderboardData { me = new RankEntry { user_id = 5, rank = 2 } };
        Assert.True(LeaderboardRows.IsMine(d, new RankEntry { user_id = 5, rank = 2 }));
        Assert.False(LeaderboardRows.IsMine(d, new RankEntry { user_id = 6, rank = 1 }));
        // A new LeaderboardData has no me, and an entry with id 0 must not match that absence.
        Assert.False(LeaderboardRows.IsMine(new LeaderboardData(), new RankEntry { user_id = 0 }), "without me no row is mine");
    }

    /// <summary>
    /// The heart follows only a nickname taken from the entry: a supporter with an empty nickname
    /// is shown as a plain 我. An entry with user_id 0 counts as missing, so its name, rank 4 and
    /// score 10 are all ignored in favour of the profile. From the profile the nickname is
    /// preferred, then the username.
    /// </summary>
    public static TheoryData<RankEntry?, Profile?, string, string, string> Cards => new()
    {
        { new RankEntry { user_id = 5, rank = 12, nickname = "小林", best_score = 98765 }, null, "小林", "12", "最佳 98,765" },
        { new RankEntry { user_id = 5, rank = 1, nickname = "小林", is_supporter = true, best_score = 5 }, null, "小林  ♥", "1", "最佳 5" },
        { new RankEntry { user_id = 5, rank = 3, nickname = "", is_supporter = true, best_score = 5 }, null, "我", "3", "最佳 5" },
        // Rank 0 means no score yet, whatever best score the entry carries.
        { new RankEntry { user_id = 5, rank = 0, nickname = "小林", best_score = 400 }, null, "小林", "-", "还没有成绩" },
        { new RankEntry { user_id = 5, rank = -2, nickname = "小林" }, null, "小林", "-", "还没有成绩" },
        // No usable entry: the session's name, or 我.
        { null, new Profile { id = 5, username = "player01", nickname = "" }, "player01", "-", "还没有成绩" },
        { null, new Profile { id = 5, username = "player01", nickname = "星星" }, "星星", "-", "还没有成绩" },
        { new RankEntry { user_id = 0, rank = 4, nickname = "别人", best_score = 10 }, new Profile { id = 5, username = "p", nickname = "星星" }, "星星", "-", "还没有成绩" },
        { null, null, "我", "-", "还没有成绩" },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void The_pinned_card_shows_the_callers_place(RankEntry? me, Profile? profile, string name, string rank, string score)
    {
        // The expected card is built whole, so name, rank and score are compared together by
        // value.
        Assert.Equal(new MyRankCard(name, rank, score), LeaderboardRows.Card(me, profile, Velmaris.Tests.Texts.TestTables.Localizer()));
    }
}
