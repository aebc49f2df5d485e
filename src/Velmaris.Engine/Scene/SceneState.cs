namespace Velmaris.Engine.Scene;

/// <summary>The scene of one host: its roots, the per-frame lists of its components and what waits to be destroyed.</summary>
internal sealed class SceneState
{
    public readonly List<SceneObject> Roots = new();
    public readonly List<SceneObject> DestroyQueue = new();
    public readonly List<(SceneObject obj, double at)> Delayed = new();
    public readonly SlotList Updates = new();
    public readonly SlotList LateUpdates = new();
    public readonly SlotList Starts = new();
}

/// <summary>What the scene graph needs from the host that runs it.</summary>
internal interface ISceneHost
{
    SceneState Scene { get; }
}
