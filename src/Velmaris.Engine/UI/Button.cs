using Velmaris.Engine.Scene;
namespace Velmaris.Engine.UI;

/// <summary>
/// A control that can be switched off. It has no visual transition of its own: whoever owns it
/// colours its graphics. It is interactable when <see cref="Interactable"/> is set and every canvas
/// group above allows interaction.
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the control (the owner tints it; also the usual pointer target).</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Owner);
}

/// <summary>A clickable control: <see cref="Clicked"/> runs on a pointer click while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised on the main thread when the button is clicked.</summary>
    public event Action? Clicked;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        Clicked?.Invoke();
    }
}
