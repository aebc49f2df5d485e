using Velmaris.Game;
using Velmaris.Net;
using Velmaris.Texts;

namespace Velmaris.UI.Screens;

/// <summary>
/// Watching the run behind a leaderboard score: a row whose <c>replay_id</c> is above 0 offers it; asking fetches
/// the stored run (one request at a time, the loading cover shown meanwhile), turns it into a replay that must
/// reach the row's best score, and hands it over to be opened. A failed request is shown as every screen shows
/// one; a run that cannot be replayed is told in the player's words.
/// </summary>
public sealed class BoardReplay
{
    /// <summary>What the board does while a run is fetched, with the replay made of it, and when it fails.</summary>
    public readonly record struct Hooks(Action<bool> Busy, Action<ReplayFile> Open, Action<string> Refused, Action<ApiError> Failed);

    private readonly Api api;
    private readonly Localizer texts;
    private readonly Hooks on;

    public BoardReplay(Api api, Localizer texts, Hooks on)
    {
        this.api = api;
        this.texts = texts;
        this.on = on;
    }

    /// <summary>A request for a stored run is out; further asks do nothing until it answers.</summary>
    public bool Fetching { get; private set; }

    /// <summary>Whether <paramref name="r"/> has a stored run to watch.</summary>
    public static bool Offers(RankEntry? r) => r is { replay_id: > 0 };

    /// <summary>Fetches and opens the run behind <paramref name="r"/>; nothing for a row without one or while a fetch is out.</summary>
    public void Watch(RankEntry? r)
    {
        if (!Offers(r) || Fetching) return;
        long expected = r!.best_score;
        Fetching = true;
        on.Busy(true);
        api.Run(r.replay_id, run =>
        {
            Settle();
            ReplayFile file;
            try { file = ReplayFile.FromRunView(run, expected); }
            catch (ReplayFileException e)
            {
                Log.Warning("[Replay] stored run " + r.replay_id + " refused: " + e.Detail);
                on.Refused(texts[e.TextId]);
                return;
            }
            on.Open(file);
        }, e =>
        {
            Settle();
            on.Failed(e);
        });
    }

    private void Settle()
    {
        Fetching = false;
        on.Busy(false);
    }
}
