using Velmaris.App;
using Velmaris.Engine.UI;
using Velmaris.Game;

namespace Velmaris.UI.Screens;

/// <summary>
/// A bot that plays through the real screens (demos, soak tests, benchmarks): on the login screen it
/// registers a bot account once, on the home screen it presses "开始游戏", on the game screen it drops
/// each slab as it passes a chosen aim (now and then far enough off to miss), resumes a run paused by a focus
/// loss with "继续游戏", gives up a revive offer and
/// goes home from the result with "返回主页". It waits <see cref="Pause"/> seconds of real time before
/// each press, so that every screen is seen. With a <see cref="RunLength"/> it plays one run of that
/// many slabs and then quits the game (benchmarks of a run of known length).
/// </summary>
public sealed class ScreenAutoPilot : Component
{
    // The host's services, taken once when the component joins its object.
    private Nav Nav { get; set; } = null!;
    private Overlay Overlay { get; set; } = null!;
    private GameWorld world = null!;

    protected override void Awake()
    {
        Nav = Services.Get<Nav>();
        Overlay = Services.Get<Overlay>();
        world = Services.Get<GameWorld>();
        // Made here, not in the frame that registers: the bot's own texts do not belong to what a frame allocates.
        botName = "bot_" + Guid.NewGuid().ToString("N")[..10];
        botPassword = "autoplay-" + botName;
    }

    private string botName = "", botPassword = "";

    /// <summary>How slabs are aimed and dropped.</summary>
    public DropAim Aim { get; } = new() { MissChance = 0.04f };

    /// <summary>Chance per slab of aiming to miss, 0…1.</summary>
    public float MissChance { get => Aim.MissChance; set => Aim.MissChance = value; }

    /// <summary>Chance per slab of an off-centre drop that cuts the slab, 0…1.</summary>
    public float CutChance { get => Aim.CutChance; set => Aim.CutChance = value; }

    /// <summary>Slabs of the one run to play before quitting; 0 plays run after run.</summary>
    public int RunLength { get => Aim.RunLength; set => Aim.RunLength = value; }

    /// <summary>Seconds of real time to wait on a screen before pressing its button.</summary>
    public float Pause { get; set; } = 1.2f;

    /// <summary>Runs started from the home screen so far.</summary>
    public int RunsStarted { get; private set; }

    private UIScreen? seen;
    private double since;
    private bool registered;

    /// <summary>Adds the bot to <paramref name="host"/>.</summary>
    public static ScreenAutoPilot Attach(SceneObject host) => host.AddComponent<ScreenAutoPilot>();

    protected override void Update()
    {
        var screen = Nav.Current;
        double now = Clock.RealtimeSinceStartup;
        if (screen != seen)
        {
            seen = screen;
            since = now;
        }
        if (screen is null || Overlay.HasDialog) return;
        bool rested = now - since >= Pause;

        switch (screen)
        {
            case LoginScreen login when rested && !registered:
                registered = true;
                login.Flow.DoRegister(botName, botPassword, botPassword, "", "");
                break;
            case HomeScreen home when rested:
                if (RunLength > 0 && RunsStarted > 0) break;
                if (Press(home, "Safe/Start"))
                {
                    RunsStarted++;
                    Aim.Reset();
                }
                since = now;
                break;
            case GameScreen game:
                Play(game, rested, now);
                break;
        }
    }

    private void Play(GameScreen screen, bool rested, double now)
    {
        var flow = screen.Flow;
        if (flow.ResultShown)
        {
            if (!rested || flow.Submission.SpinnerShown) return;
            // A planned run ends the game once its result is in; otherwise the bot goes home for the next.
            if (RunLength > 0) Device.Quit();
            else Press(screen, "Result/Safe/CardSlot/Card/Row/Home");
            return;
        }
        if (flow.PauseShown)
        {
            // A run paused by a focus loss (another window in front) goes on, as the player would press "继续游戏".
            if (rested) Press(screen, "Pause/Resume");
            return;
        }
        since = now;   // the result's and the pause's waits count from the end of play
        if (flow.ReviveShown)
        {
            flow.GiveUpRevive();
            return;
        }
        // Drops go through the screen, as a tap would.
        if (world.Game is { } game && Aim.ShouldDrop(game)) flow.Drop();
    }

    /// <summary>Clicks the button at <paramref name="path"/> of <paramref name="screen"/> as a tap on it would.</summary>
    private static bool Press(UIScreen screen, string path)
    {
        var b = screen.Owner.Find(path)?.GetComponent<Button>();
        if (b is null || !b.IsInteractable()) return false;
        b.OnPointerClick(new PointerEventData());
        return true;
    }
}
