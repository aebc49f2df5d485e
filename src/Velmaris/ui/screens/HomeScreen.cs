namespace Velmaris.UI.Screens;

/// <summary>The main menu and the root of navigation after login.</summary>
public sealed partial class HomeScreen
{
    public const string WelcomeAnnouncement = "欢迎来到星砌楼阁！";
    public const string OfflineNotice = "<color=#FF9B2F><b>【离线模式】</b></color>网络恢复后成绩和购买才能同步";

    /// <summary>
    /// Index into the avatar colours (Purple, Accent, Pink, Green, Primary, #5B8CFF) for a user id:
    /// the single-precision |id| modulo 6, truncated, so ids above 2^24 follow their float value.
    /// </summary>
    public static int AvatarColorIndex(long id) => (int)(MathF.Abs((float)id) % 6f);

    /// <summary>
    /// The letter in the avatar circle: "?" for an empty name, else its first character upper-cased
    /// with invariant rules. A name that starts with a surrogate pair keeps the whole pair, since half
    /// of one cannot be drawn.
    /// </summary>
    public static string AvatarLetter(string? displayName)
    {
        if (string.IsNullOrEmpty(displayName)) return "?";
        if (displayName.Length > 1 && char.IsSurrogatePair(displayName[0], displayName[1])) return displayName[..2];
        return char.ToUpperInvariant(displayName[0]).ToString();
    }

    /// <summary>
    /// The announcement line: the offline notice when offline; otherwise the "【公告】" tag and the server
    /// text with its angle brackets turned into ‹ and ›, so that the server's text is never read as markup.
    /// </summary>
    public static string AnnouncementMarkup(string? announcement, bool offline)
    {
        if (offline) return OfflineNotice;
        string text = string.IsNullOrEmpty(announcement)
            ? WelcomeAnnouncement
            : announcement.Replace('<', '‹').Replace('>', '›');
        return "<color=#FFB14E><b>【公告】</b></color>" + text;
    }
}
