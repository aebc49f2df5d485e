using Velmaris.App;
using Velmaris.Engine.UI;
using Velmaris.Game;

namespace Velmaris.UI.Screens;

/// <summary>
/// A bot that plays through the real screens (demos, soak tests, benchmarks): on the login screen it
/// registers a bot account once, on the home screen it presses "开始游戏", on the game screen it drops
/// each slab as it passes a chosen aim (now and then far enough off to miss), gives up a revive offer and
/// goes home from the result with "返回主页". It waits <see cref="Pause"/> seconds of real time before
/// each press, so that every screen is seen.
/// </summary>
public sealed class ScreenAutoPilot : Component
{
    /// <summary>Chance per slab of aiming to miss, 0…1.</summary>
    public float MissChance { get; set; } = 0.04f;

    /// <summary>Chance per slab of an off-centre drop that cuts the slab, 0…1.</summary>
    public float CutChance { get; set; } = 0.25f;

    /// <summary>Seconds of real time to wait on a screen before pressing its button.</summary>
    public float Pause { get; set; } = 1.2f;

    /// <summary>Runs started from the home screen so far.</summary>
    public int RunsStarted { get; private set; }

    private UIScreen? seen;
    private double since;
    private bool registered;
    private BlockView? aimedAt;
    private float aim, lastOffset;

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
                string name = "bot_" + Guid.NewGuid().ToString("N")[..10];
                login.Flow.DoRegister(name, "autoplay-" + name, "autoplay-" + name, "", "");
                break;
            case HomeScreen home when rested:
                if (Press(home, "Safe/Start")) RunsStarted++;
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
            if (rested && !flow.Submission.SpinnerShown) Press(screen, "Result/Safe/CardSlot/Card/Row/Home");
            return;
        }
        since = now;   // the result's pause counts from the end of the run
        if (flow.ReviveShown)
        {
            flow.GiveUpRevive();
            return;
        }
        var game = StackGame.I;
        if (game is null || game.CurrentState != StackGame.State.Playing || game.Paused || game.Moving is not { } m) return;
        float offset = game.Offset;
        if (aimedAt != m)
        {
            aimedAt = m;
            lastOffset = offset;
            float side = game.Axis == 0 ? game.Top.Size.X : game.Top.Size.Y;
            float roll = SharedRandom.Value;
            if (roll < MissChance) aim = (SharedRandom.Value < 0.5f ? -1f : 1f) * MathF.Min(side + 0.05f, StackGame.Range - 0.01f);
            else if (roll < MissChance + CutChance) aim = SharedRandom.Range(-0.25f, 0.25f) * side;
            else aim = SharedRandom.Range(-0.03f, 0.03f);
            return;
        }
        // Drop in the frame the slab passes the aim, through the screen as a tap would.
        bool passed = (lastOffset - aim) * (offset - aim) <= 0f;
        lastOffset = offset;
        if (passed) flow.Drop();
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
