using Velmaris.Engine.Platform;

namespace Velmaris.Engine.Routines;

/// <summary>Resumes routines and fires delayed calls once per frame, after the per-frame steps of the components.</summary>
internal static class RoutineRunner
{
    private static RoutineState State => HostContext.Require<IRoutineHost>("Routines").Routines;

    internal static void Start(Routine r)
    {
        if (RunStep(r)) State.Routines.Add(r);
    }

    private static bool RunStep(Routine r)
    {
        // An exception ends only this routine; the others still get their step.
        try { return r.Step(); }
        catch (Exception e)
        {
            Log.Exception(e, "[Engine] routine of " + r.Owner.GetType().Name + " failed");
            r.Stop();
            return false;
        }
    }

    internal static void StopAll(IRoutineOwner owner)
    {
        foreach (var r in State.Routines)
            if (r.Owner == owner) r.Stop();
    }

    internal static void AddInvoke(IRoutineOwner owner, Action call, float delay) =>
        State.Invokes.Add(new PendingInvoke { Owner = owner, Call = call, At = Time.Clock.Time + Math.Max(0f, delay) });

    // Delegates of the same method on the same object are equal, so a new method group finds the pending call.
    internal static void CancelInvokes(IRoutineOwner owner, Action? call)
    {
        foreach (var i in State.Invokes)
            if (i.Owner == owner && (call is null || i.Call.Equals(call))) i.Cancelled = true;
    }

    internal static bool IsInvoking(IRoutineOwner owner, Action call)
    {
        foreach (var i in State.Invokes)
            if (!i.Cancelled && i.Owner == owner && i.Call.Equals(call)) return true;
        return false;
    }

    /// <summary>One frame: every routine that is not waiting moves to its next yield; due delayed calls run.</summary>
    internal static void Tick()
    {
        var st = State;
        var routines = st.Routines;
        var invokes = st.Invokes;
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsRunning || !r.Owner.IsAlive) { r.Stop(); continue; }
            if (r.IsBlocked()) continue;
            RunStep(r);
        }
        routines.RemoveAll(static r => !r.IsRunning);

        if (invokes.Count == 0) return;
        double now = Time.Clock.Time;
        int m = invokes.Count;
        for (int i = 0; i < m; i++)
        {
            var inv = invokes[i];
            if (inv.Cancelled || inv.At > now) continue;
            inv.Cancelled = true;
            if (!inv.Owner.IsAlive) continue;
            try { inv.Call(); }
            catch (Exception e) { Log.Exception(e, "[Engine] delayed " + inv.Call.Method.Name + " failed"); }
        }
        invokes.RemoveAll(static i => i.Cancelled);
    }

    internal static void Clear()
    {
        State.Routines.Clear();
        State.Invokes.Clear();
    }
}
