/*
 * Checks how numbers, rewards, product contents and timestamps are turned into the text a player
 * reads. Most tests are tables of an input and the exact expected string, built with the localizer
 * loaded from the default text folder. Time tests use a clock fixed at noon UTC in a UTC+8 zone,
 * so their results depend neither on the machine's time nor on its zone. A test may change that
 * clock, because xUnit creates a new instance of the class for each case.
 */
using Velmaris.Net;
using Velmaris.Texts;
using Velmaris.UI;

namespace Velmaris.Tests.UI;

/// <summary>Numbers, reward lists, product contents, timestamps and relative times.</summary>
public sealed class FmtTests
{
    // 2026-06-15 12:00 UTC; the device clock shows UTC+8 unless a test says otherwise.
    private static readonly DateTime Now = new(2026, 6, 15, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Loaded once and shared by all cases; the expected strings must match the texts in that
    /// folder.
    /// </summary>
    private static readonly Localizer Texts = Localizer.FromFolder(StringTable.DefaultFolder);

    private readonly LocalClock clock = new()
    {
        UtcNow = () => Now,
        Zone = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8"),
    };

    /// <summary>
    /// The smallest long is listed because it has no positive counterpart: code that negates the
    /// number before grouping its digits would overflow on it.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1,000")]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(-1234L, "-1,234")]
    [InlineData(-5000L, "-5,000")]
    [InlineData(long.MinValue, "-9,223,372,036,854,775,808")]
    public void Num_groups_thousands_whatever_the_culture(long n, string expected)
    {
        // The previous culture is put back in the finally block, so a failed assertion cannot
        // leave German number formats to later code.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A culture with other separators must not leak in.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(expected, UIKit.Num(n));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// Null, an empty reward and amounts of zero or less add no line. Gems and coins get grouped
    /// digits (1,200), while an item's quantity does not (×1500). A skin is shown by name without a
    /// quantity. Lines are joined with a line break and none follows the last.
    /// </summary>
    public static TheoryData<RewardView?, string> RewardCases => new()
    {
        { null, "" },
        { new RewardView(), "" },
        { new RewardView { gems = 1200, coins = 50 }, "钻石 +1,200\n金币 +50" },
        { new RewardView { gems = 0, coins = 0, items = { new RewardItem { name = "复活卡", type = "consumable", quantity = 1500 } } }, "复活卡 ×1500" },
        {
            new RewardView { coins = 3, items = { new RewardItem { name = "星空", type = "skin", quantity = 1 }, new RewardItem { name = "复活卡", type = "consumable", quantity = 2 } } },
            "金币 +3\n皮肤「星空」\n复活卡 ×2"
        },
        { new RewardView { gems = -5, coins = -1 }, "" },
    };

    [Theory]
    [MemberData(nameof(RewardCases))]
    public void Rewards_lists_one_line_per_reward(RewardView? r, string expected) => Assert.Equal(expected, Fmt.Rewards(Texts, r));

    /// <summary>
    /// The gem figure includes the bonus: 100 + 20 shows as 120, and 60 + 1000 as 1,060. The bonus
    /// in brackets is not grouped and is left out when there is none. Parts are separated by two
    /// spaces, and a product without contents gives an empty text.
    /// </summary>
    public static TheoryData<Product, string> ProductCases => new()
    {
        { new Product { gems = 100, bonus_gems = 20 }, "<color=#7FDFFF>◆ 120</color>（含赠送 20）" },
        { new Product { gems = 6000 }, "<color=#7FDFFF>◆ 6,000</color>" },
        { new Product { coins = 12000 }, "<color=#FFD65C>● 12,000</color>" },
        {
            new Product { gems = 60, bonus_gems = 1000, coins = 5, items = { new RewardItem { name = "星空", type = "skin" }, new RewardItem { name = "复活卡", type = "consumable", quantity = 3 } } },
            "<color=#7FDFFF>◆ 1,060</color>（含赠送 1000）  <color=#FFD65C>● 5</color>  皮肤·星空  复活卡×3"
        },
        { new Product(), "" },
    };

    [Theory]
    [MemberData(nameof(ProductCases))]
    public void ProductRewards_joins_the_contents_on_one_line(Product p, string expected) => Assert.Equal(expected, Fmt.ProductRewards(Texts, p));

    /// <summary>
    /// An offset is subtracted to reach UTC: 23:30 on the 14th at -05:00 is 04:30 on the 15th.
    /// Fractions of a second are kept, and a space may stand in place of the T.
    /// </summary>
    [Theory]
    [InlineData("2026-06-15T04:00:00Z", "2026-06-15T04:00:00")]
    [InlineData("2026-06-15T12:00:00+08:00", "2026-06-15T04:00:00")]
    [InlineData("2026-06-14T23:30:00-05:00", "2026-06-15T04:30:00")]
    [InlineData("2026-06-15T04:00:00.123456Z", "2026-06-15T04:00:00.1234560")]
    [InlineData("2026-06-15T04:00:00", "2026-06-15T04:00:00")]
    [InlineData("2026-06-15 04:00:00", "2026-06-15T04:00:00")]
    public void TryParse_reads_offsets_and_takes_a_text_without_zone_as_utc(string s, string utcText)
    {
        Assert.True(Fmt.TryParse(s, out var utc));
        // The kind is checked on its own because comparing two DateTime values looks only at their
        // ticks and would accept a local or unspecified one.
        Assert.Equal(DateTimeKind.Utc, utc.Kind);
        Assert.Equal(DateTime.Parse(utcText, System.Globalization.CultureInfo.InvariantCulture), utc);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not a time")]
    [InlineData("2026-13-45T99:00:00Z")]
    public void Unreadable_timestamps_fail_with_the_zero_instant_and_format_as_empty(string? s)
    {
        // A failed parse returns false and never throws, so both formatters can answer with an
        // empty text for null, blank or impossible dates.
        Assert.False(Fmt.TryParse(s, out var utc));
        Assert.Equal(DateTime.MinValue, utc);
        Assert.Equal("", Fmt.Time(s, clock));
        Assert.Equal("", Fmt.Ago(Texts, s, clock));
    }

    [Theory]
    [InlineData("2026-06-15T04:05:00Z", "06-15 12:05")]      // this year, shown in UTC+8
    [InlineData("2026-12-31T20:00:00Z", "2027-01-01 04:00")] // next local year
    [InlineData("2025-03-02T01:07:00Z", "2025-03-02 09:07")] // last year
    public void Time_shows_the_local_time_with_the_year_only_for_other_years(string s, string expected) =>
        Assert.Equal(expected, Fmt.Time(s, clock));

    [Fact]
    public void Time_judges_the_current_year_in_the_local_zone()
    {
        // 23:30 UTC on 31 December is already the new year at UTC+8: "now" and the stamp share 2027.
        clock.UtcNow = () => new DateTime(2026, 12, 31, 23, 30, 0, DateTimeKind.Utc);
        // The stamp is 07:00 on 1 January 2027 in UTC+8. The clock's own time falls in 2027 there
        // too, so the year is left out.
        Assert.Equal("01-01 07:00", Fmt.Time("2026-12-31T23:00:00Z", clock));
        // In UTC the same clock is still in 2026. The old stamp now belongs to the current year
        // and shows none, while ten past midnight on 1 January gets its year.
        clock.Zone = TimeZoneInfo.Utc;
        Assert.Equal("12-31 23:00", Fmt.Time("2026-12-31T23:00:00Z", clock));
        Assert.Equal("2027-01-01 00:10", Fmt.Time("2027-01-01T00:10:00Z", clock));
    }

    /// <summary>
    /// Units are cut, not rounded: 59 min 59 s is still 59 minutes, and 61 minutes is 1 hour. From
    /// seven days on the local date is shown: noon UTC on 15 June minus 7 days is 8 June, 20:00 in
    /// UTC+8. A stamp three hours in the future counts as just now.
    /// </summary>
    public static TheoryData<TimeSpan, string> AgoCases => new()
    {
        { TimeSpan.Zero, "刚刚" },
        { TimeSpan.FromSeconds(59), "刚刚" },
        { TimeSpan.FromSeconds(60), "1 分钟前" },
        { TimeSpan.FromMinutes(59) + TimeSpan.FromSeconds(59), "59 分钟前" },
        { TimeSpan.FromMinutes(61), "1 小时前" },
        { TimeSpan.FromHours(23) + TimeSpan.FromMinutes(59), "23 小时前" },
        { TimeSpan.FromHours(24), "1 天前" },
        { TimeSpan.FromDays(6) + TimeSpan.FromHours(23), "6 天前" },
        { TimeSpan.FromDays(7), "06-08 20:00" },
        { TimeSpan.FromDays(400), "2025-05-11 20:00" },
        { -TimeSpan.FromHours(3), "刚刚" },
    };

    [Theory]
    [MemberData(nameof(AgoCases))]
    public void Ago_counts_whole_units_and_falls_back_to_the_date_after_a_week(TimeSpan ago, string expected)
    {
        // The quoted Z is plain text and converts nothing; it is correct because the fixed time is
        // already UTC. The invariant culture keeps the colons from being replaced by a culture's
        // own time separator.
        string stamp = (Now - ago).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, Fmt.Ago(Texts, stamp, clock));
    }
}
