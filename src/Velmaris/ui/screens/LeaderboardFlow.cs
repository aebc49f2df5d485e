using Velmaris.Engine.Storage;
using Velmaris.App;
using Velmaris.Net;

namespace Velmaris.UI.Screens;

/// <summary>What the leaderboard's list area is told to show.</summary>
public interface ILeaderboardView
{
    /// <summary>The spinner, while nothing has arrived yet.</summary>
    void ShowLoading();

    /// <summary>The whole board and the pinned card from a fresh answer.</summary>
    void Render(LeaderboardData d);

    /// <summary>The error state with <paramref name="msg"/> and a retry button that calls <paramref name="retry"/>.</summary>
    void ShowFailure(string msg, Action retry);

    /// <summary>A failed refresh while an earlier board stays on screen: a toast unless the error was handled.</summary>
    void ShowRefreshError(ApiError e);
}

/// <summary>
/// The loading rules of the leaderboard: every showing asks for the top 50 again; until one answer has
/// arrived the list shows the spinner, and a failure the error state with its retry; afterwards the
/// board on screen stays while the next answer is awaited, and a failure is only a toast. A request
/// asked for while one is out is dropped, not queued.
/// </summary>
public sealed class LeaderboardFlow
{
    /// <summary>How many places the board asks for.</summary>
    public const int Limit = 50;

    private readonly ILeaderboardView view;

    private Session Session { get; }
    private Api Api { get; }
    private LastBoard? Last { get; }

    /// <summary>The rules for <paramref name="view"/>; each board answered is also kept in <paramref name="last"/> when given.</summary>
    public LeaderboardFlow(ILeaderboardView view, Session session, Api api, LastBoard? last = null)
    {
        this.view = view;
        Session = session;
        Api = api;
        Last = last;
    }

    /// <summary>True once a load has succeeded for the player logged in now.</summary>
    public bool Loaded { get; private set; }

    private long boardOf;

    /// <summary>A request is out; a further <see cref="Load"/> does nothing until it answers.</summary>
    public bool Loading { get; private set; }

    /// <summary>The screen is shown: the spinner when no board has arrived yet, then a fresh request.</summary>
    public void Show()
    {
        // The board's own row is the player's: after a logout and another login the old board is not kept.
        long who = Session.Profile?.id ?? 0;
        if (who != boardOf)
        {
            Loaded = false;
            boardOf = who;
        }
        if (!Loaded)
        {
            view.ShowLoading();
            shown = null;
        }
        Load();
    }

    /// <summary>Asks the server for the board; answers arrive on the main thread in a later frame.</summary>
    public void Load()
    {
        if (Loading) return;
        Loading = true;
        Api.SignedLeaderboard(Limit, loaded ??= OnLoaded, failed ??= OnFailed);
    }

    // Made once, so that asking again makes no delegate.
    private Action<Signed<LeaderboardData>>? loaded;
    private Action<ApiError>? failed;

    // What the list was last rendered from: the board's signature and the stored profile (the pinned card shows
    // the player's own name). A board answered again as it is shown is not rendered again.
    private (string Board, string Profile)? shown;

    private void OnLoaded(Signed<LeaderboardData> signed)
    {
        Loading = false;
        Loaded = true;
        var d = signed.Data;
        Last?.Keep(d, boardOf);
        string profile = Prefs.GetString(Session.ProfileKey, "");
        if (shown is var (board, of) && board == signed.Signature && of == profile) return;
        view.Render(d);
        shown = (signed.Signature, profile);
    }

    private void OnFailed(ApiError e)
    {
        Loading = false;
        // Before any board arrived there is nothing to keep: the error replaces the spinner even when
        // someone else already handled the error, so the list never spins forever.
        if (!Loaded)
        {
            view.ShowFailure(e.msg ?? "", Load);
            shown = null;
        }
        else view.ShowRefreshError(e);
    }
}
