using Velmaris.App;
using Velmaris.Net;
using Velmaris.Texts;

namespace Velmaris.UI.Screens;

/// <summary>
/// The server's answer to a result as the card shows it: made where the answer arrives (on the request's
/// worker), so that the frame that shows it only hands finished texts to the labels: the best score, the rank,
/// the coins line and the stored copy of the profile the answer brings.
/// </summary>
public sealed class ResultAnswer
{
    public required GameResultData Data { get; init; }
    public required string Best { get; init; }
    public required string Rank { get; init; }
    public required string Coins { get; init; }

    /// <summary>The profile's stored copy (<see cref="Session.StoredCopy"/>); null when the answer brings no profile.</summary>
    public string? StoredProfile { get; init; }

    /// <summary>What the card shows of <paramref name="res"/> in <paramref name="texts"/>' words; any thread.</summary>
    public static ResultAnswer Of(Localizer texts, GameResultData res) => new()
    {
        Data = res,
        Best = CjkText.PrepareAhead(UIKit.Num(res.best_score)),
        Rank = res.rank <= 0 ? "-" : CjkText.PrepareAhead(texts.Format(TextId.ResultRank, ("rank", UIKit.Num(res.rank)))),
        Coins = res.coins_earned <= 0 ? texts[TextId.ResultNoCoins]
            : CjkText.PrepareAhead(texts.Format(TextId.ResultCoins, ("coins", UIKit.Num(res.coins_earned)))),
        StoredProfile = res.user is { } u ? Session.StoredCopy(u) : null,
    };
}
