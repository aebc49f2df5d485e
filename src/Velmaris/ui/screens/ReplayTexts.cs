using Velmaris.Game;

namespace Velmaris.UI.Screens;

/// <summary>Every text the replay screen shows the player, in one place.</summary>
public static class ReplayTexts
{
    public const string Title = "回放";
    public const string Speed = "速度";
    public const string Pause = "暂停";
    public const string Resume = "继续";
    public const string Previous = "上一步";
    public const string Next = "下一步";
    public const string Restart = "重新开始";
    public const string BackToBoard = "返回排行榜";
    public const string Match = "回放得分与排行榜一致";
    public const string Mismatch = "回放得分与排行榜不一致";
    public const string ReplayedScore = "回放得分";
    public const string BoardScore = "排行榜得分";
    public const string Perfects = "完美";
    public const string MaxCombo = "最大连击";

    /// <summary>Why a replay file cannot be watched (the file's reader raises them; listed here with the rest).</summary>
    public const string FileDamaged = ReplayFileException.DamagedText;
    public const string FileTooNew = ReplayFileException.TooNewText;
    public const string FileTooOld = ReplayFileException.TooOldText;

    /// <summary>A speed button's caption: "1×", "2×", "4×".</summary>
    public static string SpeedCaption(int factor) => factor + "×";

    /// <summary>How far the replay is: drops made of all drops, "12 / 40".</summary>
    public static string Progress(int made, int count) => made + " / " + count;
}
