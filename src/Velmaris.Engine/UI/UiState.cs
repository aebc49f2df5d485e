namespace Velmaris.Engine.UI;

/// <summary>The UI of one host: its canvases in drawing order, what changed since the last layout, the focus holder of pointer events and the frame's counters.</summary>
internal sealed class UiState
{
    /// <summary>The running host's UI.</summary>
    public static UiState Current => HostContext.Require<IUiHost>("the UI").Ui;

    /// <summary>The font of texts that name none (see <see cref="Text.DefaultFont"/>).</summary>
    public Velmaris.Engine.Text.Font? DefaultFont;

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

/// <summary>What the UI runtime needs from the host that runs it.</summary>
internal interface IUiHost
{
    UiState Ui { get; }

    /// <summary>A new renderer for the UI batches, from the backend, wrapped to take the frame's digest.</summary>
    IUiRenderer CreateUiRenderer();
}
