using Velmaris.Net;
using Velmaris.Rules;

namespace Velmaris.Server.Runs;

/// <summary>What the replay of a submitted run found: a refusal for the player, or the run's revives.</summary>
/// <remarks><see cref="Args"/> holds the refusal's variable parts: "reason" (the text after the common prefix) and,
/// for a fault at one drop, "drop" (its number, counted from 1).</remarks>
public readonly record struct RunVerdict(string? Error, int Revives, IReadOnlyDictionary<string, string>? Args = null)
{
    public bool Ok => Error is null;
}

/// <summary>
/// Plays a submitted run again from its drops with the game's own rules and checks the result against it:
/// the score, the perfect drops, the longest combo and the revive must be what the drops give; every drop
/// must lie in the sliding range and come no earlier than its slab could travel there; the play time must be
/// no shorter than the drops need. What the ticket adds (one result per ticket, the time since it was handed out,
/// the revive card) is checked against the run ticket.
/// </summary>
public static class RunVerifier
{
    /// <summary>
    /// The version of the stacking rules runs are played again with; a stored run keeps the one it was verified
    /// with, so that a later change of the rules can tell old runs from new ones.
    /// </summary>
    public const int RulesVersion = 1;

    /// <summary>Most drops one result may carry (hours of play at the top speed).</summary>
    public const int MaxDrops = 30_000;

    private const string Prefix = "成绩校验未通过：";

    public static RunVerdict Replay(GameResultReq r)
    {
        var drops = r.drops;
        if (drops is null || drops.Count == 0) return Refuse("本局没有落块记录");
        if (drops.Count > MaxDrops) return Refuse("落块记录过长");
        var replay = new RunReplay();
        for (int i = 0; i < drops.Count; i++)
        {
            var d = drops[i];
            if (d is null) return Refuse("落块记录不完整");
            if (d.revive && !replay.Revive()) break;
            if (!replay.Drop(d.offset, d.ms)) break;
        }
        if (replay.Fault == ReplayFault.None) replay.End(r.duration_ms);
        if (replay.Fault != ReplayFault.None) return Refuse(Describe(replay.Fault, replay.FaultAt + 1), replay.FaultAt + 1);

        var run = replay.Run;
        if (r.score != run.Score) return Refuse("得分与落块记录不符");
        if (r.perfects != run.Perfects) return Refuse("完美次数与落块记录不符");
        if (r.max_combo != run.MaxCombo) return Refuse("最大连击与落块记录不符");
        if (r.revived != run.Revives > 0) return Refuse("复活记录与落块记录不符");
        return new RunVerdict(null, run.Revives);
    }

    /// <summary>The player's wording of a replay fault at drop number <paramref name="n"/> (counted from 1).</summary>
    internal static string Describe(ReplayFault f, int n) => f switch
    {
        ReplayFault.OutOfRange => $"第 {n} 块的位置超出了滑动范围",
        ReplayFault.TooSoon => $"第 {n} 块落下得比方块滑到那里还快",
        ReplayFault.ClockBackwards => $"第 {n} 块的时间早于上一块",
        ReplayFault.DropAfterMiss => $"第 {n} 块落在失误之后，中间没有复活",
        ReplayFault.BadRevive => "复活记录无效",
        ReplayFault.NotEnded => "本局没有以失误结束",
        ReplayFault.TooShort => "用时短于落块所需的时间",
        _ => "落块记录无效",
    };

    internal static RunVerdict Refuse(string why, int drop = 0)
    {
        var args = new Dictionary<string, string> { ["reason"] = why };
        if (drop > 0) args["drop"] = drop.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new(Prefix + why, 0, args);
    }
}
