using System.Collections;

namespace Velmaris.Engine.Routines;

/// <summary>A running routine, started by a component (its StartRoutine) and stopped with it.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(IRoutineOwner owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public IRoutineOwner Owner { get; }

    /// <summary>False once the routine ran to its end or was stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal object? Waiting;
    internal double WakeAt;
    internal bool WakeOnReal;

    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
        Waiting = null;
    }

    /// <summary>Advances until the next yield; false when the routine has ended.</summary>
    internal bool Step()
    {
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                // The body may have stopped its own routine (which empties the stack).
                if (stack.Count > 0) stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    return true;
                case WaitSeconds w:
                    WakeAt = Time.Clock.Time + w.Seconds;
                    WakeOnReal = false;
                    Waiting = w;
                    return true;
                case WaitRealSeconds w:
                    WakeAt = Time.Clock.RealtimeSinceStartup + w.Seconds;
                    WakeOnReal = true;
                    Waiting = w;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Routine other:
                    Waiting = other;
                    return true;
                case WaitUntil u:
                    Waiting = u;
                    return true;
                default:
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }

    /// <summary>True while the current wait has not finished.</summary>
    internal bool IsBlocked()
    {
        switch (Waiting)
        {
            case null: return false;
            case WaitSeconds: if (Time.Clock.Time < WakeAt) return true; break;
            case WaitRealSeconds: if (Time.Clock.RealtimeSinceStartup < WakeAt) return true; break;
            case Routine other: if (other.IsRunning) return true; break;
            case WaitUntil u: if (!u.Condition()) return true; break;
        }
        Waiting = null;
        return false;
    }
}

/// <summary>Yield this to wait the given seconds of scaled game time (stalls while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait until the condition holds; it is checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
