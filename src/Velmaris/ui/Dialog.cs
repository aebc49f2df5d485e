using Velmaris.Engine.UI;
using UText = Velmaris.Engine.UI.Text;

namespace Velmaris.UI;

/// <summary>
/// One open dialog: listed by the overlay while open; once closing it is unlisted at once, stops
/// taking input, fades out in 0.16 s and is then destroyed. On the keyboard one of its buttons holds
/// the focus, shown by a ring: at first its primary button, then wherever Tab moves it.
/// </summary>
public sealed class Dialog : Component
{
    // The host's services, taken once when the component joins its object.
    private Tween Tween { get; set; } = Tween.Detached();
    private Overlay? overlay;

    protected override void Awake()
    {
        Tween = Services.Find<Tween>() ?? Tween.Detached();
        overlay = Services.Find<Overlay>();
    }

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
    private readonly ButtonFocus keys = new();
    /// <summary>The buttons, in focus order.</summary>
    public List<UIButton> buttons => keys.Buttons;
    public bool closing;
    /// <summary>Frame in which the dialog opened: a key pressed in that frame was meant for what opened it.</summary>
    public long openedFrame;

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
        overlay?.Remove(this);
        var obj = Owner;
        if (group is not null) group.BlocksRaycasts = false;
        Tween.Fade(group, 0f, 0.16f, () => SceneObject.Destroy(obj));
        if (card is not null) Tween.Scale(card, new Vector3(0.94f, 0.94f, 0.94f), 0.16f);
        // Without a canvas group there is no fade to end it.
        if (group is null) SceneObject.Destroy(obj);
    }

    /// <summary>
    /// The button Enter presses when the dialog opens: the first one in a filled action style, except one
    /// that cannot be undone (<see cref="ButtonStyle.Danger"/>), where the safe choice keeps the key; else
    /// the last button. -1 without buttons.
    /// </summary>
    public int PrimaryIndex
    {
        get
        {
            int danger = -1;
            for (int i = 0; i < buttons.Count; i++)
            {
                var style = buttons[i].Style;
                if (style == ButtonStyle.Danger) { if (danger < 0) danger = i; continue; }
                if (style is not (ButtonStyle.Secondary or ButtonStyle.Ghost or ButtonStyle.Disabled)) return i;
            }
            if (danger >= 0)
                for (int i = 0; i < buttons.Count; i++)
                    if (i != danger) return i;
            return buttons.Count - 1;
        }
    }

    /// <summary>Index of the button that holds the keyboard focus, or -1.</summary>
    public int FocusIndex => keys.Index;

    /// <summary>The button that holds the keyboard focus, or null.</summary>
    public UIButton? Focused => keys.Focused;

    /// <summary>Adds <paramref name="b"/> to the buttons with its focus ring (hidden) drawn just outside it.</summary>
    internal void AddButton(UIButton b) => keys.Add(b);

    /// <summary>Gives the keyboard focus to button <paramref name="index"/> (-1: none) and moves the ring there.</summary>
    public void SetFocus(int index) => keys.Set(index);

    /// <summary>Moves the focus <paramref name="step"/> buttons on (negative: back), wrapping round and skipping hidden or disabled ones.</summary>
    public void MoveFocus(int step) => keys.Move(step);

    /// <summary>Presses the focused button as a click would (nothing while it is disabled or busy).</summary>
    public void PressFocused()
    {
        if (!closing) keys.PressFocused();
    }

    /// <summary>This frame's focus keys (see <see cref="ButtonFocus.HandleKeys"/>); whether one of them acted.</summary>
    internal bool HandleKeys() => !closing && keys.HandleKeys();

    /// <summary>Sets the message (null as empty); the label shows only for a non-empty text.</summary>
    public void SetMessage(string? text)
    {
        if (message is null) return;
        message.text = text ?? "";
        message.Owner.SetActive(!string.IsNullOrEmpty(text));
    }
}
