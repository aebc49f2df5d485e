namespace Velmaris.Engine.Routines;

/// <summary>The running routines and pending delayed calls of one host.</summary>
internal sealed class RoutineState
{
    public readonly List<Routine> Routines = new();
    public readonly List<PendingInvoke> Invokes = new();
}

/// <summary>A delayed call waiting for its time of scaled game time.</summary>
internal sealed class PendingInvoke
{
    public required IRoutineOwner Owner;
    public required Action Call;
    public double At;
    public bool Cancelled;
}

/// <summary>What the routine runner needs from the host that runs it.</summary>
internal interface IRoutineHost
{
    RoutineState Routines { get; }
}
