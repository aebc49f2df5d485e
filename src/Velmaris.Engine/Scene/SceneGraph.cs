using Velmaris.Engine.Routines;

namespace Velmaris.Engine.Scene;

/// <summary>
/// The scene of the running host: its roots, the lists of components that take per-frame steps, and
/// the objects waiting to be destroyed. The host drives it once per frame.
/// </summary>
public static class SceneGraph
{
    private static SceneState State => HostContext.Require<ISceneHost>("SceneGraph").Scene;

    internal static SlotList Updates => State.Updates;
    internal static SlotList LateUpdates => State.LateUpdates;
    internal static SlotList Starts => State.Starts;

    /// <summary>The services of the host whose scene this is.</summary>
    public static ServiceSet Services => HostContext.Require("SceneGraph.Services").Services;

    /// <summary>The root objects in creation order.</summary>
    public static IReadOnlyList<SceneObject> Roots => State.Roots;

    internal static void AddRoot(SceneObject o) => State.Roots.Add(o);
    internal static void RemoveRoot(SceneObject o) => State.Roots.Remove(o);
    internal static int RootIndex(SceneObject o) => State.Roots.IndexOf(o);
    internal static void QueueDestroy(SceneObject o) => State.DestroyQueue.Add(o);
    internal static void DestroyLater(SceneObject o, float seconds) => State.Delayed.Add((o, Time.Clock.Time + seconds));

    /// <summary>The object at a slash-separated path of names starting at a root, or null.</summary>
    public static SceneObject? FindPath(string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in State.Roots)
        {
            if (!r.IsAlive || r.Name != first) continue;
            if (slash < 0) return r;
            var found = r.Find(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Start for new components, then Update for every enabled component.</summary>
    internal static void RunUpdate()
    {
        RunStarts();
        var updates = Updates;
        int n = updates.Count;
        for (int i = 0; i < n; i++) updates[i]?.RunUpdate();
    }

    internal static void RunStarts()
    {
        var starts = Starts;
        for (int i = 0; i < starts.Count; i++) starts[i]?.RunStart();
        starts.Clear();
    }

    internal static void RunLateUpdate()
    {
        var late = LateUpdates;
        int n = late.Count;
        for (int i = 0; i < n; i++) late[i]?.RunLateUpdate();
    }

    /// <summary>Destroys what is due: delayed destructions whose time has come, then everything marked this frame.</summary>
    internal static void EndOfFrame()
    {
        var st = State;
        var delayed = st.Delayed;
        var destroyQueue = st.DestroyQueue;
        if (delayed.Count > 0)
        {
            double now = Time.Clock.Time;
            for (int i = delayed.Count - 1; i >= 0; i--)
            {
                if (delayed[i].at > now) continue;
                var o = delayed[i].obj;
                delayed.RemoveAt(i);
                SceneObject.Destroy(o);
            }
        }
        // Teardown callbacks may destroy more objects; keep going until nothing is left.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch)
            {
                // Descendants were queued too but are torn down with their top-most destroyed ancestor.
                if (o.Parent is not null && !o.Parent.IsAlive) continue;
                o.Teardown(o.ActiveInHierarchy);
                o.Unlink();
            }
        }
        st.Updates.Compact(static c => new SlotRef(c, 0));
        st.LateUpdates.Compact(static c => new SlotRef(c, 1));
    }

    /// <summary>Sends focus (or pause) changes to every awake component.</summary>
    internal static void BroadcastApplication(bool isPause, bool value)
    {
        foreach (var r in State.Roots.ToArray())
            if (r.IsAlive) r.BroadcastApplication(isPause, value);
    }

    /// <summary>Destroys every object at once, running teardown (hosts that end, tests that start over).</summary>
    internal static void Clear()
    {
        var st = State;
        foreach (var r in st.Roots.ToArray()) SceneObject.Destroy(r);
        st.Delayed.Clear();
        EndOfFrame();
        st.Roots.Clear();
        st.Updates.Clear();
        st.LateUpdates.Clear();
        st.Starts.Clear();
        RoutineRunner.Clear();
    }
}
