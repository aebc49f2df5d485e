namespace Velmaris.UI;

/// <summary>One button of a dialog. Unless <see cref="keepOpen"/>, the dialog closes before <see cref="action"/> runs.</summary>
public sealed class DialogButton
{
    public string label;
    public ButtonStyle style;
    public Action? action;
    public bool keepOpen;

    public DialogButton(string label, ButtonStyle style, Action? action = null, bool keepOpen = false)
    {
        this.label = label;
        this.style = style;
        this.action = action;
        this.keepOpen = keepOpen;
    }
}
