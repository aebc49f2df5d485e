namespace Velmaris.Rules;

/// <summary>
/// One drop of a run as the world played it: the sliding slab's offset from the top slab's centre along its
/// axis, the run's play-clock time in whole milliseconds, and whether a revive came just before it.
/// </summary>
public readonly record struct RunDrop(float Offset, long Ms, bool AfterRevive = false);
