using Velmaris.Engine.Routines;

namespace Velmaris.Engine.Scene;

/// <summary>
/// The scene: its roots, the lists of components that take per-frame steps, and the objects waiting
/// to be destroyed. The host drives it once per frame.
/// </summary>
public static class SceneGraph
{
    private static readonly List<SceneObject> roots = new();
    private static readonly List<SceneObject> destroyQueue = new();
    private static readonly List<(SceneObject obj, double at)> delayed = new();

    internal static readonly SlotList Updates = new();
    internal static readonly SlotList LateUpdates = new();
    internal static readonly SlotList Starts = new();

    /// <summary>The root objects in creation order.</summary>
    public static IReadOnlyList<SceneObject> Roots => roots;

    internal static void AddRoot(SceneObject o) => roots.Add(o);
    internal static void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal static int RootIndex(SceneObject o) => roots.IndexOf(o);
    internal static void QueueDestroy(SceneObject o) => destroyQueue.Add(o);
    internal static void DestroyLater(SceneObject o, float seconds) => delayed.Add((o, Time.Clock.Time + seconds));

    /// <summary>The object at a slash-separated path of names starting at a root, or null.</summary>
    public static SceneObject? FindPath(string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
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
        int n = Updates.Count;
        for (int i = 0; i < n; i++) Updates[i]?.RunUpdate();
    }

    internal static void RunStarts()
    {
        for (int i = 0; i < Starts.Count; i++) Starts[i]?.RunStart();
        Starts.Clear();
    }

    internal static void RunLateUpdate()
    {
        int n = LateUpdates.Count;
        for (int i = 0; i < n; i++) LateUpdates[i]?.RunLateUpdate();
    }

    /// <summary>Destroys what is due: delayed destructions whose time has come, then everything marked this frame.</summary>
    internal static void EndOfFrame()
    {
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
        Updates.Compact(static c => new SlotRef(c, 0));
        LateUpdates.Compact(static c => new SlotRef(c, 1));
    }

    /// <summary>Sends focus (or pause) changes to every awake component.</summary>
    internal static void BroadcastApplication(bool isPause, bool value)
    {
        foreach (var r in roots.ToArray())
            if (r.IsAlive) r.BroadcastApplication(isPause, value);
    }

    /// <summary>Destroys every object at once, running teardown (hosts that end, tests that start over).</summary>
    internal static void Clear()
    {
        foreach (var r in roots.ToArray()) SceneObject.Destroy(r);
        delayed.Clear();
        EndOfFrame();
        roots.Clear();
        Updates.Clear();
        LateUpdates.Clear();
        Starts.Clear();
        RoutineRunner.Clear();
    }
}
