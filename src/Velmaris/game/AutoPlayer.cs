namespace Velmaris.Game;

/// <summary>
/// A bot for demos, soak tests and benchmarks: starts runs, drops each slab when it passes a chosen aim
/// (mostly right over the slab below, sometimes a little off, and with <see cref="MissChance"/> far
/// enough off to miss), finishes a failed run and starts the next. It drives <see cref="StackGame.I"/>;
/// with <see cref="Enter"/> and <see cref="Leave"/> set it goes through the screens as a player would.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>Chance per slab of aiming to miss, 0…1.</summary>
    public float MissChance { get; set; } = 0.03f;

    /// <summary>Chance per slab of a deliberate off-centre drop that cuts the slab, 0…1.</summary>
    public float CutChance { get; set; } = 0.25f;

    /// <summary>Seconds of real time to wait before starting a run and after a run is over.</summary>
    public float Pause { get; set; } = 1.2f;

    /// <summary>
    /// Slabs to place before aiming to miss, so that a run has a known length; 0 for runs that end by
    /// chance (<see cref="MissChance"/>). With a length set the bot misses only on purpose.
    /// </summary>
    public int RunLength { get; set; }

    /// <summary>
    /// Starts a run the way a player does (the home screen's start button), true when it did; called
    /// again after <see cref="Pause"/> while it cannot. Null: the bot starts runs in the world itself.
    /// </summary>
    public Func<bool>? Enter { get; set; }

    /// <summary>
    /// Leaves a failed run (for the home screen), <see cref="Pause"/> seconds after the failure. Null:
    /// the bot finishes the run in the world itself.
    /// </summary>
    public Action? Leave { get; set; }

    /// <summary>Runs started so far.</summary>
    public int RunsStarted { get; private set; }

    private float wait;
    private float aim;
    private float lastOffset;
    private BlockView? aimedAt;
    private bool failedSeen;
    private StackGame? subscribed;

    /// <summary>Adds the bot to <paramref name="host"/>.</summary>
    public static AutoPlayer Attach(SceneObject host) => host.AddComponent<AutoPlayer>();

    protected override void Start() => wait = Pause;

    protected override void Update()
    {
        var game = StackGame.I;
        if (game is null || !game.IsAlive) return;
        if (subscribed != game)
        {
            if (subscribed is not null) subscribed.Failed -= OnFailed;
            game.Failed -= OnFailed;
            game.Failed += OnFailed;
            subscribed = game;
        }

        switch (game.CurrentState)
        {
            case StackGame.State.Showcase:
            case StackGame.State.Over when Leave is null:
                wait -= Clock.UnscaledDelta;
                if (wait > 0f) return;
                failedSeen = false;
                aimedAt = null;
                if (Enter is not null)
                {
                    wait = Pause;
                    if (Enter()) RunsStarted++;
                    return;
                }
                game.StartRun();
                RunsStarted++;
                return;
            case StackGame.State.Over:
            case StackGame.State.Failing when Leave is not null && failedSeen:
                // The screens show the result or a revive offer; the bot reads it for a moment, then leaves.
                wait -= Clock.UnscaledDelta;
                if (wait > 0f) return;
                wait = Pause;
                Leave!();
                return;
            case StackGame.State.Failing:
                if (!failedSeen || Leave is not null) return;
                failedSeen = false;
                game.FinishRun();
                wait = Pause;
                return;
            case StackGame.State.Playing:
                Steer(game);
                return;
        }
    }

    private void Steer(StackGame game)
    {
        var m = game.Moving;
        if (m is null || game.Paused) return;
        float offset = game.Offset;
        if (aimedAt != m)
        {
            aimedAt = m;
            lastOffset = offset;
            float side = game.Axis == 0 ? game.Top.Size.X : game.Top.Size.Y;
            float roll = SharedRandom.Value;
            bool planned = RunLength > 0;
            float missBelow = planned ? 0f : MissChance;
            if (planned ? game.Score >= RunLength : roll < missBelow) aim = (SharedRandom.Value < 0.5f ? -1f : 1f) * MathF.Min(side + 0.05f, StackGame.Range - 0.01f);
            else if (roll < missBelow + CutChance) aim = SharedRandom.Range(-0.25f, 0.25f) * side;
            else aim = SharedRandom.Range(-0.03f, 0.03f);
            return;
        }
        // Drop in the frame the slab passes the aim (or touches it).
        bool passed = (lastOffset - aim) * (offset - aim) <= 0f;
        lastOffset = offset;
        if (passed) game.Drop();
    }

    private void OnFailed()
    {
        failedSeen = true;
        wait = Pause;
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null) subscribed.Failed -= OnFailed;
    }
}
