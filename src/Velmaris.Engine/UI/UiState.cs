namespace Velmaris.Engine.UI;

/// <summary>The UI of one host: its canvases in drawing order, what changed since the last layout, the focus holder of pointer events and the frame's counters.</summary>
internal sealed class UiState
{
    private static readonly HostLocal<UiState> local = new(static () => new UiState());

    /// <summary>The running host's UI.</summary>
    public static UiState Current => local.Value;

    public readonly List<Canvas> Canvases = new();
    public Canvas[] Sorted = Array.Empty<Canvas>();
    public bool SortDirty = true;

    /// <summary>Some rect or canvas changed since the last layout.</summary>
    public bool AnyDirty;

    /// <summary>Some graphic was marked for a rebuild; the layout step then builds the meshes.</summary>
    public bool AnyMeshDirty = true;

    /// <summary>Layout passes run since the host started.</summary>
    public int LayoutPasses;

    public readonly UiStats Stats = new();

    public EventSystem? EventSystem;
}
