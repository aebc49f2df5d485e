namespace Velmaris.Game;

/// <summary>
/// A bot that plays the world on its own, without the screens (world soak tests and benchmarks): it
/// starts runs, finishes a failed run and starts the next, and as the world's drop source it drops each
/// slab as <see cref="DropAim"/> decides. It drives the host's world and makes itself that world's
/// <see cref="StackGame.Source"/> (until it is destroyed). The program's `--autoplay` uses the screen bot instead.
/// </summary>
public sealed class AutoPlayer : Component, IDropSource
{
    /// <summary>How slabs are aimed and dropped (miss and cut chances, run length).</summary>
    public DropAim Aim { get; } = new();

    /// <summary>Chance per slab of aiming to miss, 0…1.</summary>
    public float MissChance { get => Aim.MissChance; set => Aim.MissChance = value; }

    /// <summary>Chance per slab of a deliberate off-centre drop that cuts the slab, 0…1.</summary>
    public float CutChance { get => Aim.CutChance; set => Aim.CutChance = value; }

    /// <summary>Score at which each run ends with a miss on purpose; 0 for runs that end by chance.</summary>
    public int RunLength { get => Aim.RunLength; set => Aim.RunLength = value; }

    /// <summary>Seconds of real time to wait before starting a run and after a run is over.</summary>
    public float Pause { get; set; } = 1.2f;

    /// <summary>Runs started so far.</summary>
    public int RunsStarted { get; private set; }

    private float wait;
    private bool failedSeen;
    private StackGame? subscribed;
    // The frame the slab was last looked at: once a frame, at the first asking (the start of the world's
    // update, where the slab is as the last frame left it, and the next frame's travel is this frame's).
    private long askedInFrame = -1;

    /// <summary>Adds the bot to <paramref name="host"/>.</summary>
    public static AutoPlayer Attach(SceneObject host) => host.AddComponent<AutoPlayer>();

    // The host's world slot, taken once when the bot joins its object.
    private GameWorld world = null!;

    protected override void Awake() => world = Services.Get<GameWorld>();

    protected override void Start() => wait = Pause;

    protected override void Update()
    {
        var game = world.Game;
        if (game is null) return;
        if (subscribed != game)
        {
            if (subscribed is not null)
            {
                subscribed.Failed -= OnFailed;
                if (subscribed.IsAlive && subscribed.Source == this) subscribed.Source = null;
            }
            game.Failed -= OnFailed;
            game.Failed += OnFailed;
            subscribed = game;
            game.Source = this;
        }

        switch (game.CurrentState)
        {
            case StackGame.State.Showcase:
            case StackGame.State.Over:
                wait -= Clock.UnscaledDelta;
                if (wait > 0f) return;
                failedSeen = false;
                Aim.Reset();
                game.StartRun();
                RunsStarted++;
                return;
            case StackGame.State.Failing:
                if (!failedSeen) return;
                failedSeen = false;
                game.FinishRun();
                wait = Pause;
                return;
            case StackGame.State.Playing:
                // A miss that was revived (by whoever offers revives) is not the end of the run.
                failedSeen = false;
                return;
        }
    }

    void IDropSource.RunStarted(StackGame world) => Aim.Reset();

    /// <summary>Drops the slab in the frame it passes its aim, looking at it once a frame.</summary>
    public DropCall Next(StackGame world)
    {
        if (world.CurrentState != StackGame.State.Playing || askedInFrame == Clock.FrameCount) return DropCall.None;
        askedInFrame = Clock.FrameCount;
        return Aim.ShouldDrop(world) ? DropCall.Now : DropCall.None;
    }

    private void OnFailed()
    {
        failedSeen = true;
        wait = Pause;
    }

    protected override void OnDestroy()
    {
        if (subscribed is null) return;
        subscribed.Failed -= OnFailed;
        if (subscribed.IsAlive && subscribed.Source == this) subscribed.Source = null;
    }
}
