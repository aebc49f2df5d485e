using Velmaris.Texts;
using Velmaris.App;
using Velmaris.Game;
using Velmaris.Net;

namespace Velmaris.UI.Screens;

/// <summary>Where the splash screen sends the player.</summary>
public enum SplashRoute { Login, Home }

/// <summary>
/// The splash screen's connection, apart from how it is drawn: fetch the server configuration (never
/// waited for), then for a stored login the profile; route to login or home, let a player with a stored
/// profile in offline when the server cannot be reached, or show the error with a retry.
/// </summary>
public sealed class SplashFlow
{
    private Session Session { get; }
    private Api Api { get; }
    private AppConfig AppConfig { get; }
    private readonly ShopListing shop;

    /// <summary>
    /// A flow for the splash. With <paramref name="realTime"/> (seconds) and <paramref name="later"/> (runs a call after
    /// seconds), a retry that fails at once still shows its spinner for <see cref="MinRetrySeconds"/>, so the player
    /// sees that "重试" did something.
    /// </summary>
    public SplashFlow(Session session, Api api, AppConfig config, ShopListing shop, Localizer texts,
        Func<double>? realTime = null, Action<Action, float>? later = null)
    {
        this.texts = texts;
        this.realTime = realTime;
        this.later = later;
        Status = texts[TextId.SplashConnecting];
        Session = session;
        Api = api;
        AppConfig = config;
        this.shop = shop;
    }


    /// <summary>Seconds the offline toast stays.</summary>
    public const float OfflineToastSeconds = 3f;

    private readonly Localizer texts;
    private readonly Func<double>? realTime;
    private readonly Action<Action, float>? later;
    private int attempts;
    private double attemptBegan;

    /// <summary>The shortest time a retry's spinner shows, in seconds.</summary>
    public const float MinRetrySeconds = 0.5f;

    public string Status { get; private set; }
    public bool SpinnerShown { get; private set; } = true;
    public bool RetryShown { get; private set; }

    /// <summary>Status, spinner or retry changed.</summary>
    public event Action? Changed;

    /// <summary>Leave the splash for this screen (always as the new navigation root).</summary>
    public event Action<SplashRoute>? Route;

    /// <summary>A message for the player and the seconds it stays.</summary>
    public event Action<string, float>? Message;

    /// <summary>Starts, or after "重试" restarts, the connection.</summary>
    public void Begin()
    {
        RetryShown = false;
        SpinnerShown = true;
        Status = texts[TextId.SplashConnecting];
        attempts++;
        attemptBegan = realTime?.Invoke() ?? 0;
        Changed?.Invoke();

        Api.Config(c => Session.Config = c, null);

        if (!Session.LoggedIn)
        {
            Route?.Invoke(SplashRoute.Login);
            return;
        }
        Api.Me(OnProfile, OnFailure);
    }

    private void OnProfile(Profile p)
    {
        Session.Offline = false;
        Session.SetProfile(p);
        shop.Load();
        Route?.Invoke(SplashRoute.Home);
    }

    private void OnFailure(ApiError e)
    {
        // A rejected token or a banned account: the start-up handler has gone to the login screen.
        if (e.handled) return;
        if (e.IsNetwork && Session.Profile is not null)
        {
            Session.Offline = true;
            Route?.Invoke(SplashRoute.Home);
            // Without its own server the game says why instead of blaming the network.
            Message?.Invoke(AppConfig.ServerUnavailable is null ? texts[TextId.SplashOffline] : texts.Format(TextId.SplashOfflineBecause, ("message", e.msg)), OfflineToastSeconds);
            return;
        }
        // A retry answered within a frame or two would flash nothing: its spinner stays a little first.
        double shown = realTime is null ? MinRetrySeconds : realTime() - attemptBegan;
        int attempt = attempts;
        if (attempt > 1 && later is not null && shown < MinRetrySeconds)
            later(() => { if (attempt == attempts) ShowFailure(e); }, (float)(MinRetrySeconds - shown));
        else ShowFailure(e);
    }

    private void ShowFailure(ApiError e)
    {
        SpinnerShown = false;
        Status = e.msg;
        RetryShown = true;
        Changed?.Invoke();
    }
}
