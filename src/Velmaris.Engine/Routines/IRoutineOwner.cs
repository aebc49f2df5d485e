namespace Velmaris.Engine.Routines;

/// <summary>What routines and delayed calls run for (a component): they stop when it is gone.</summary>
public interface IRoutineOwner
{
    /// <summary>False once the owner was destroyed.</summary>
    bool IsAlive { get; }
}
