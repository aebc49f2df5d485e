using Velmaris.Engine;
using System.Globalization;
using System.Text;
using Velmaris.Net;
using Velmaris.Texts;

namespace Velmaris.UI;

/// <summary>
/// Text for rewards, product contents, timestamps and relative times. "Now" and the local time zone
/// are read through <see cref="UtcNow"/> and <see cref="Zone"/>, so tests can fix them.
/// </summary>
public static class Fmt
{
    /// <summary>Word joiner: an invisible character that forbids a line break on either side of it.</summary>
    public const char Joiner = '\u2060';

    /// <summary>
    /// A Chinese text whose lines break only between clauses: a word joiner goes between every two
    /// characters of a clause, so a line breaks after punctuation ("，", "、", "。" and the like), at a
    /// space or before an opening bracket, never inside a word such as "限购". A clause longer than a
    /// line still breaks where it must. Texts without CJK characters, and texts with markup, are
    /// returned as they are.
    /// </summary>
    public static string KeepClauses(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.IndexOf('<') >= 0 || !CjkText.HasCjk(s)) return s ?? "";
        var sb = new StringBuilder(s.Length * 2);
        for (int i = 0; i < s.Length; i++)
        {
            sb.Append(s[i]);
            if (i + 1 < s.Length && Joinable(s[i], s[i + 1])) sb.Append(Joiner);
        }
        return sb.ToString();
    }

    private static bool Joinable(char a, char b)
    {
        if (char.IsHighSurrogate(a) || char.IsWhiteSpace(a) || char.IsWhiteSpace(b) || a == Joiner || b == Joiner) return false;
        // No break comes before closing punctuation anyway, nor after an opening bracket.
        if (ClauseEnd.Contains(a) || ClauseEnd.Contains(b) || ClauseStart.Contains(b)) return false;
        return IsCjk(a) || IsCjk(b);
    }

    private static bool IsCjk(char c) => c is >= '\u2E80' and <= '\u9FFF' or >= '\uFF00' and <= '\uFFEF';

    private const string ClauseEnd = "，、。；：！？…—）」』】〉》,.;:!?)";
    private const string ClauseStart = "（「『【〈《(";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>One line per reward in <paramref name="texts"/>' words: gems, coins, then each item (skins by name, others with their quantity).</summary>
    public static string Rewards(Localizer texts, RewardView? r)
    {
        if (r is null) return "";
        var sb = new StringBuilder();
        void Line(string s)
        {
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(s);
        }
        if (r.gems >= 1) Line(texts.Format(TextId.FormatRewardGems, ("gems", UIKit.Num(r.gems))));
        if (r.coins >= 1) Line(texts.Format(TextId.FormatRewardCoins, ("coins", UIKit.Num(r.coins))));
        if (r.items is not null)
            foreach (var it in r.items)
            {
                if (it is null) continue;
                Line(it.type == "skin"
                    ? texts.Format(TextId.FormatRewardSkin, ("name", it.name))
                    : texts.Format(TextId.FormatRewardItem, ("name", it.name), ("count", it.quantity)));
            }
        return sb.ToString();
    }

    /// <summary>A product's contents on one line with colour tags, the parts two spaces apart, in <paramref name="texts"/>' words.</summary>
    public static string ProductRewards(Localizer texts, Product? p)
    {
        if (p is null) return "";
        var parts = new List<string>();
        long total = p.gems + p.bonus_gems;
        if (total > 0)
            parts.Add(p.bonus_gems <= 0
                ? texts.Format(TextId.ShopProductGems, ("gems", UIKit.Num(total)))
                : texts.Format(TextId.ShopProductGemsBonus, ("gems", UIKit.Num(total)), ("bonus", p.bonus_gems.ToString(Inv))));
        if (p.coins > 0) parts.Add(texts.Format(TextId.ShopProductCoins, ("coins", UIKit.Num(p.coins))));
        if (p.items is not null)
            foreach (var it in p.items)
            {
                if (it is null) continue;
                parts.Add(it.type == "skin"
                    ? texts.Format(TextId.ShopProductSkin, ("name", it.name))
                    : texts.Format(TextId.ShopProductItem, ("name", it.name), ("count", it.quantity)));
            }
        return string.Join("  ", parts);
    }

    /// <summary>
    /// Reads a timestamp with culture-independent rules: RFC 3339 with or without fraction and offset;
    /// a text without zone is UTC, one with an offset is converted to UTC. <paramref name="utc"/> is
    /// the zero instant on failure.
    /// </summary>
    public static bool TryParse(string? s, out DateTime utc)
    {
        utc = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
        if (string.IsNullOrWhiteSpace(s)) return false;
        if (!DateTimeOffset.TryParse(s.Trim(), Inv, DateTimeStyles.AssumeUniversal | DateTimeStyles.AllowWhiteSpaces, out var dto)) return false;
        utc = dto.UtcDateTime;
        return true;
    }

    /// <summary>The instant in the zone of <paramref name="clock"/>: "MM-dd HH:mm" in its current year, else "yyyy-MM-dd HH:mm"; "" when unreadable.</summary>
    public static string Time(string? rfc3339, LocalClock clock)
    {
        if (!TryParse(rfc3339, out var utc)) return "";
        var local = TimeZoneInfo.ConvertTimeFromUtc(utc, clock.Zone);
        int year = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(clock.UtcNow(), DateTimeKind.Utc), clock.Zone).Year;
        return local.ToString(local.Year == year ? "MM-dd HH:mm" : "yyyy-MM-dd HH:mm", Inv);
    }

    /// <summary>"Just now" under a minute (and for future times), then minutes, hours and days ago by <paramref name="clock"/>, in <paramref name="texts"/>' words; from 7 days on the absolute <see cref="Time"/>.</summary>
    public static string Ago(Localizer texts, string? rfc3339, LocalClock clock)
    {
        if (!TryParse(rfc3339, out var utc)) return "";
        var d = clock.UtcNow() - utc;
        if (d < TimeSpan.Zero) d = TimeSpan.Zero;
        if (d < TimeSpan.FromMinutes(1)) return texts[TextId.FormatJustNow];
        if (d < TimeSpan.FromHours(1)) return texts.Format(TextId.FormatMinutesAgo, ("minutes", (long)d.TotalMinutes));
        if (d < TimeSpan.FromDays(1)) return texts.Format(TextId.FormatHoursAgo, ("hours", (long)d.TotalHours));
        if (d < TimeSpan.FromDays(7)) return texts.Format(TextId.FormatDaysAgo, ("days", (long)d.TotalDays));
        return Time(rfc3339, clock);
    }
}
