using Velmaris.Texts;
using Velmaris.Net;

namespace Velmaris.UI.Screens;

/// <summary>
/// How one leaderboard row looks, decided from its entry alone. Sizes are canvas units of the
/// 1080 × 1920 reference; font sizes are em sizes.
/// </summary>
public readonly record struct RankRowLook(
    bool TopThree,
    bool IsMe,
    Color Medal,
    Color Row,
    float Height,
    float MedalSize,
    string RankText,
    int RankFontSize,
    Color RankColor,
    string Name,
    int NameFontSize,
    float NameLeft,
    float NameRight,
    bool Supporter,
    string Score,
    int ScoreFontSize,
    Color ScoreColor)
{
    /// <summary>The outline of a top-three row: the medal colour at alpha 0.7; ordinary rows have none.</summary>
    public Color Outline => Theme.A(Medal, 0.7f);
}

/// <summary>The three texts of the pinned card at the bottom of the leaderboard.</summary>
public readonly record struct MyRankCard(string Name, string Rank, string Score);

/// <summary>The rules of the leaderboard's rows and of its pinned card, apart from how they are drawn.</summary>
public static class LeaderboardRows
{
    /// <summary>Ordinary rows' medal: white at alpha 0.08.</summary>
    public static readonly Color PlainMedal = new(1f, 1f, 1f, 0.08f);

    /// <summary>Ranks 1, 2 and 3; every other value, 0 and negative ones included, is an ordinary row.</summary>
    public static bool IsTopThree(long rank) => rank is >= 1 and <= 3;

    /// <summary>Gold, silver and bronze for ranks 1 to 3; the faint white disc otherwise.</summary>
    public static Color MedalColor(long rank) => rank switch
    {
        1 => Theme.Gold,
        2 => Theme.Silver,
        3 => Theme.Bronze,
        _ => PlainMedal,
    };

    /// <summary>Canvas units kept free between the name, the supporter badge and the score of a row.</summary>
    public const float Gap = 16f;

    /// <summary>
    /// Where a row's supporter badge and name end, measured from the row's right edge, for a score
    /// <paramref name="scoreWidth"/> wide (drawn 36 from that edge) and a badge <paramref name="badgeWidth"/>
    /// wide (0 without one). The designed places (badge at 236, name at 400 or 260) hold while the score
    /// leaves room; a wider score pushes the badge left and the name's end with it, <see cref="Gap"/> apart.
    /// </summary>
    public static (float BadgeRight, float NameRight) Edges(float scoreWidth, float badgeWidth, bool supporter)
    {
        float scoreLeft = 36f + scoreWidth + Gap;
        if (!supporter) return (0f, MathF.Max(260f, scoreLeft));
        float badgeRight = MathF.Max(236f, scoreLeft);
        return (badgeRight, MathF.Max(400f, badgeRight + badgeWidth + Gap));
    }

    /// <summary>Whether <paramref name="r"/> is the caller's own row: <c>me</c> is present and has the same user id.</summary>
    public static bool IsMine(LeaderboardData d, RankEntry r) => d.me is not null && d.me.user_id == r.user_id;

    /// <summary>The look of the row for <paramref name="r"/>; <paramref name="isMe"/> marks the caller's own row.</summary>
    public static RankRowLook Look(RankEntry r, bool isMe)
    {
        bool top = IsTopThree(r.rank);
        var medal = MedalColor(r.rank);
        // Own row stands out by its lighter card; top rows are tinted towards their medal instead.
        var row = isMe ? Theme.CardHi : top ? Color.LerpUnclamped(Theme.Card, medal, 0.12f) : Theme.Card;
        float medalSize = top ? 88f : 72f;
        return new RankRowLook(
            TopThree: top,
            IsMe: isMe,
            Medal: medal,
            Row: row,
            Height: top ? 136f : 112f,
            MedalSize: medalSize,
            RankText: r.rank.ToString(System.Globalization.CultureInfo.InvariantCulture),
            RankFontSize: top ? 40 : 31,
            RankColor: top ? Theme.TextDark : Theme.TextSub,
            Name: r.nickname ?? "",
            NameFontSize: top ? 40 : 36,
            NameLeft: 28f + medalSize + 28f,
            NameRight: r.is_supporter ? 400f : 260f,
            Supporter: r.is_supporter,
            Score: UIKit.Num(r.best_score),
            ScoreFontSize: top ? 46 : 40,
            ScoreColor: top ? medal : Theme.Text);
    }

    /// <summary>
    /// The pinned card: the caller's own entry when the server sent one with a user id, else the
    /// session's display name (or "我") with no rank. A rank of 0 or less means no score yet, whatever
    /// best score the entry carries.
    /// </summary>
    public static MyRankCard Card(RankEntry? me, Profile? profile, Localizer t)
    {
        if (me is null || me.user_id == 0)
            return new MyRankCard(profile?.DisplayName is { Length: > 0 } n ? n : t[TextId.LeaderboardMe], "-", t[TextId.LeaderboardNoScore]);
        string name = string.IsNullOrEmpty(me.nickname) ? t[TextId.LeaderboardMe]
            : me.is_supporter ? t.Format(TextId.LeaderboardSupporterName, ("name", me.nickname))
            : me.nickname;
        bool ranked = me.rank > 0;
        return new MyRankCard(
            name,
            ranked ? me.rank.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-",
            ranked ? t.Format(TextId.LeaderboardBest, ("best", UIKit.Num(me.best_score))) : t[TextId.LeaderboardNoScore]);
    }
}
