using Velmaris.Net;

namespace Velmaris.UI.Screens;

/// <summary>What the game screen does after a failed attempt to spend a revive card.</summary>
public enum ReviveFailure
{
    /// <summary>The request pipeline already answered the error (login lost, account banned): show nothing.</summary>
    Silent,
    /// <summary>The server says there is no card left: the local count becomes 0, "复活卡不足" is toasted and the run ends.</summary>
    OutOfCards,
    /// <summary>Any other error: "复活失败：" and the message are toasted; the offer stays for another try.</summary>
    Retry,
}

/// <summary>The screen of one run: HUD, praise pop-ups, pause, the revive offer and the result card.</summary>
public sealed partial class GameScreen
{
    /// <summary>Item code of the revive card.</summary>
    public const string ReviveCode = "revive_card";

    public const int ItemNotEnough = 40011;

    /// <summary>Title of the praise pop-up after a perfect drop: "太完美了!" from a combo of 5 on, else "完美!".</summary>
    public static string PopupTitle(int combo) => combo > 4 ? "太完美了!" : "完美!";

    /// <summary>
    /// Subtitle of the praise pop-up: nothing below a combo of 2, else "连击 ×n"; every third perfect in a
    /// row (the slab grows) adds "  方块变大!".
    /// </summary>
    public static string PopupSubtitle(int combo)
    {
        string sub = combo < 2 ? "" : "连击 ×" + combo;
        if (combo > 0 && combo % 3 == 0) sub += "  方块变大!";
        return sub;
    }

    /// <summary>The revive is offered once per run, only online, and only with at least one card.</summary>
    public static bool ShouldOfferRevive(bool alreadyRevived, long cards, bool offline) =>
        !alreadyRevived && cards > 0 && !offline;

    /// <summary>How a failed revive request is answered, from the error's code and its handled mark.</summary>
    public static ReviveFailure ClassifyReviveFailure(int code, bool handled) =>
        handled ? ReviveFailure.Silent : code == ItemNotEnough ? ReviveFailure.OutOfCards : ReviveFailure.Retry;

    public static string ReviveButtonText(long cards) => "使用复活卡继续（剩余 " + cards + "）";

    public static string ReviveInfoText(long score) => "本局 " + score + " 层，使用复活卡在原塔顶继续（每局 1 次）";

    public static string ReviveSuccessToast(long remaining) => "复活成功！剩余复活卡 " + remaining + " 张";

    public static string ReviveFailedToast(string? msg) => "复活失败：" + msg;

    /// <summary>The HUD's best line at the start of a run: "最佳 n" when the stored best is above 0, else empty.</summary>
    public static string BestLine(Profile? profile) =>
        profile is not null && profile.best_score > 0 ? "最佳 " + ScreenText.Num(profile.best_score) : "";

    /// <summary>The result card's best before the server answers: the larger of the stored best and this run's score.</summary>
    public static string ResultBest(Profile? profile, long score) =>
        profile is not null ? ScreenText.Num(Math.Max(profile.best_score, score)) : score.ToString();
}
