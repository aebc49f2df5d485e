namespace Velmaris.Game;

/// <summary>The summary of one run for the game screen; a new record on every request.</summary>
public sealed class RunStats
{
    public int score;
    public int perfects;
    public int maxCombo;
    /// <summary>Milliseconds of unpaused sliding time.</summary>
    public long durationMs;
    public bool revived;
    /// <summary>The run's drops in order, as the world played them (a copy).</summary>
    public Velmaris.Rules.RunDrop[] drops = [];
}
