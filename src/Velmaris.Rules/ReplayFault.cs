namespace Velmaris.Rules;

/// <summary>Why a recorded run cannot have been played.</summary>
public enum ReplayFault
{
    None = 0,
    /// <summary>An offset that is not a number, or lies outside the sliding range.</summary>
    OutOfRange,
    /// <summary>A drop earlier than its slab could have travelled to where it was dropped.</summary>
    TooSoon,
    /// <summary>A drop time before the previous one's, or below zero.</summary>
    ClockBackwards,
    /// <summary>A drop after a miss with no revive between them.</summary>
    DropAfterMiss,
    /// <summary>A revive that follows no miss, or more revives than a run allows.</summary>
    BadRevive,
    /// <summary>The run does not end with its miss.</summary>
    NotEnded,
    /// <summary>The run's play time is shorter than its drops need.</summary>
    TooShort,
}
