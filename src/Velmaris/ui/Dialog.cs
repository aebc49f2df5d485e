using Velmaris.Engine.UI;
using UText = Velmaris.Engine.UI.Text;

namespace Velmaris.UI;

/// <summary>
/// One open dialog: listed by the overlay while open; once closing it is unlisted at once, stops
/// taking input, fades out in 0.16 s and is then destroyed.
/// </summary>
public sealed class Dialog : Component
{
    /// <summary>The card slot (what scales in and out).</summary>
    public RectTransform? card;
    /// <summary>The custom body area, hidden unless a body builder was given.</summary>
    public RectTransform? body;
    /// <summary>The row or column of buttons; null without buttons.</summary>
    public RectTransform? buttonRow;
    public UText? title;
    public UText? message;
    public CanvasGroup? group;
    /// <summary>Whether the back key and backdrop taps may cancel it.</summary>
    public bool cancellable = true;
    public Action? onCancel;
    public readonly List<UIButton> buttons = new();
    public bool closing;

    /// <summary>The dialog still exists and is not closing.</summary>
    public bool IsOpen => IsAlive && Owner.IsAlive && !closing;

    /// <summary>Runs <see cref="onCancel"/> and closes, when cancellable and not already closing.</summary>
    public void Cancel()
    {
        if (!cancellable || closing) return;
        onCancel?.Invoke();
        Close();
    }

    /// <summary>Unlists the dialog, stops it taking input, fades it out over 0.16 s and then destroys it; repeated calls do nothing.</summary>
    public void Close()
    {
        if (closing || !IsAlive || !Owner.IsAlive) return;
        closing = true;
        Overlay.Remove(this);
        var obj = Owner;
        if (group is not null) group.BlocksRaycasts = false;
        Tween.Fade(group, 0f, 0.16f, () => SceneObject.Destroy(obj));
        if (card is not null) Tween.Scale(card, new Vector3(0.94f, 0.94f, 0.94f), 0.16f);
        // Without a canvas group there is no fade to end it.
        if (group is null) SceneObject.Destroy(obj);
    }

    /// <summary>Sets the message (null as empty); the label shows only for a non-empty text.</summary>
    public void SetMessage(string? text)
    {
        if (message is null) return;
        message.text = text ?? "";
        message.Owner.SetActive(!string.IsNullOrEmpty(text));
    }
}
