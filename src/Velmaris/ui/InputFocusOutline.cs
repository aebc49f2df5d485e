using Velmaris.Engine.UI;

namespace Velmaris.UI;

/// <summary>Colours an input field's outline by focus: <c>Primary</c> at alpha 0.9 while focused, white at 0.1 otherwise.</summary>
public sealed class InputFocusOutline : Component
{
    public Image? outline;
    public InputField? input;
    /// <summary>Focus state last shown; the outline keeps its first colour until the field is focused once.</summary>
    public bool last;

    protected override void Update()
    {
        bool focused = input is not null && input.IsAlive && input.IsFocused;
        if (focused == last) return;
        last = focused;
        if (outline is not null) outline.Color = focused ? Theme.A(Theme.Primary, 0.9f) : new Color(1f, 1f, 1f, 0.1f);
    }
}
