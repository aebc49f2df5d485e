using Velmaris.Audio;
using Velmaris.Engine.UI;

namespace Velmaris.UI;

/// <summary>
/// The behaviour behind every text button: its colour style, caption, optional icon and busy state.
/// A click plays the click sound and runs <see cref="onClick"/>, but only while the button is
/// interactable and not loading. A disabled button shows the <see cref="ButtonStyle.Disabled"/>
/// colours; a loading one shows its spinner, hides its icon and dims its caption to alpha 0.85.
/// </summary>
public sealed class UIButton : Component
{
    // The host's services, taken once when the component joins its object.
    private SfxPlayer? sfx;

    protected override void Awake()
    {
        sfx = Services.Find<SfxPlayer>();
    }

    public Button? button;
    public Image? bg;
    public Velmaris.Engine.UI.Text? label;
    public Image? icon;
    public RectTransform? content;
    public ButtonStyle style;
    public bool interactable = true;
    public bool loading;
    public SceneObject? spinner;
    public string labelText = "";
    public Action? onClick;
    /// <summary>The dark ring around the caption on faces that white alone does not read on; absent until one needs it.</summary>
    public TextRing? ring;
    private bool subscribed;

    public ButtonStyle Style => style;

    public bool Interactable => interactable;

    /// <summary>Whether the button is busy (clicks ignored).</summary>
    public bool Loading => loading;

    /// <summary>Subscribes the click handler and applies style <paramref name="s"/>; called once after the fields are wired.</summary>
    public void Init(ButtonStyle s)
    {
        if (button is not null && !subscribed)
        {
            button.Clicked += HandleClick;
            subscribed = true;
        }
        style = s;
        Refresh();
    }

    /// <summary>The background colour of style <paramref name="s"/>.</summary>
    public static Color StyleColor(ButtonStyle s) => s switch
    {
        ButtonStyle.Primary => Theme.Primary,
        ButtonStyle.Secondary => Theme.Secondary,
        ButtonStyle.Accent => Theme.Accent,
        ButtonStyle.Success => Theme.Green,
        ButtonStyle.Danger => Theme.Red,
        ButtonStyle.Pink => Theme.Pink,
        ButtonStyle.Ghost => new Color(1f, 1f, 1f, 0.08f),
        ButtonStyle.Gold => Theme.Gold,
        _ => Theme.Disabled,
    };

    /// <summary>The caption colour of style <paramref name="s"/>.</summary>
    public static Color LabelColor(ButtonStyle s) => s switch
    {
        ButtonStyle.Ghost => Theme.TextSub,
        ButtonStyle.Gold => Theme.TextDark,
        ButtonStyle.Disabled => Theme.DisabledText,
        _ => Theme.Text,
    };

    public void SetStyle(ButtonStyle s)
    {
        style = s;
        Refresh();
    }

    /// <summary>The caption shown when not loading; shown at once unless a loading caption is up.</summary>
    public void SetLabel(string? text)
    {
        labelText = text ?? "";
        if (label is not null && !loading) label.text = labelText;
    }

    public void SetInteractable(bool on)
    {
        interactable = on;
        Refresh();
    }

    /// <summary>
    /// Busy state: the spinner shows and the icon hides while on; the caption becomes
    /// <paramref name="text"/> when given, else stays the caption of <see cref="SetLabel"/>.
    /// </summary>
    public void SetLoading(bool on, string? text = null)
    {
        loading = on;
        if (spinner is not null && spinner.IsAlive) spinner.SetActive(on);
        if (label is not null) label.text = on && text is not null ? text : labelText;
        if (icon is not null && icon.IsAlive) icon.Owner.SetActive(!on);
        Refresh();
    }

    /// <summary>Keeps <paramref name="sp"/> as the busy spinner, hidden.</summary>
    public void AttachSpinner(SceneObject? sp)
    {
        spinner = sp;
        sp?.SetActive(false);
    }

    /// <summary>Re-applies the colours and the control's interactable flag.</summary>
    public void Refresh()
    {
        if (bg is null) return;
        var eff = interactable ? style : ButtonStyle.Disabled;
        bg.Color = StyleColor(eff);
        if (label is not null)
        {
            var c = LabelColor(eff);
            label.Color = loading ? Theme.A(c, 0.85f) : c;
            var face = StyleColor(eff);
            if (TextRing.Needed(face, c)) ring = TextRing.Add(label, face, c);
            if (ring is not null) ring.Enabled = TextRing.Needed(face, c);
        }
        // Loading leaves the control on: the press animation still plays and the handler drops the click.
        if (button is not null) button.Interactable = interactable;
    }

    private void HandleClick()
    {
        if (!interactable || loading) return;
        sfx?.Click();
        onClick?.Invoke();
    }

    /// <summary>Runs the click as the player's tap would (tools and tests).</summary>
    internal void SimulateClick() => HandleClick();

    protected override void OnDestroy()
    {
        if (subscribed && button is not null) button.Clicked -= HandleClick;
        subscribed = false;
    }
}
