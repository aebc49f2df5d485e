using System.Diagnostics;

namespace Velmaris.Engine.Platform;

/// <summary>
/// Start-up milestones ("first-frame", "splash", "home-interactive") in milliseconds since the process
/// started (one list for the process, behind a lock), and the label of what the running host's frames
/// currently show, for the program's statistics.
/// </summary>
public static class Milestones
{
    private static readonly Dictionary<string, double> marks = new();
    private static readonly DateTime processStart = ReadProcessStart();

    private static PlatformState State => HostContext.Require<IPlatformHost>("Milestones.Scene").Platform;

    /// <summary>What the running host's frames show now ("home", "game"); frame figures are grouped by it.</summary>
    public static string Scene
    {
        get => State.Scene;
        set
        {
            HostContext.AssertGameThreadOfRunning("Milestones.Scene");
            State.Scene = value;
        }
    }

    /// <summary>A copy of the milestones reached so far.</summary>
    public static IReadOnlyDictionary<string, double> Marks
    {
        get { lock (marks) return new Dictionary<string, double>(marks); }
    }

    /// <summary>Whether <paramref name="name"/> was reached; unlike <see cref="Marks"/> it copies nothing, so a frame may ask.</summary>
    public static bool Reached(string name)
    {
        lock (marks) return marks.ContainsKey(name);
    }

    /// <summary>Milliseconds since the process started.</summary>
    public static double SinceProcessStart => (DateTime.UtcNow - processStart).TotalMilliseconds;

    /// <summary>Records <paramref name="name"/> the first time it is reached; later calls are ignored.</summary>
    public static void Mark(string name)
    {
        lock (marks) marks.TryAdd(name, SinceProcessStart);
    }

    private static DateTime ReadProcessStart()
    {
        try { return Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return DateTime.UtcNow; }
    }
}
