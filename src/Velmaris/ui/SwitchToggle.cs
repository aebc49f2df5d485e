using Velmaris.Audio;
using Velmaris.Engine.UI;

namespace Velmaris.UI;

/// <summary>An on/off switch: green track with the knob right when on, grey with the knob left when off; a tap toggles it.</summary>
public sealed class SwitchToggle : Component, IPointerClickHandler
{
    // The host's services, taken once when the component joins its object.
    private SfxPlayer? sfx;
    private Tween Tween { get; set; } = Tween.Detached();

    protected override void Awake()
    {
        sfx = Services.Find<SfxPlayer>();
        Tween = Services.Find<Tween>() ?? Tween.Detached();
    }

    /// <summary>The knob's horizontal offset from the track's centre, in canvas units.</summary>
    public const float Travel = 34f;

    public Image? track;
    public RectTransform? knob;
    public bool isOn;
    /// <summary>Told the new state after a tap.</summary>
    public Action<bool>? onChanged;

    public bool IsOn => isOn;

    /// <summary>Shows state <paramref name="on"/>; the knob slides over 0.18 s when <paramref name="animate"/>, else jumps.</summary>
    public void Set(bool on, bool animate)
    {
        isOn = on;
        if (track is not null) track.Color = on ? Theme.Green : Theme.Disabled;
        if (knob is null) return;
        var target = new Vector2(on ? Travel : -Travel, 0f);
        if (animate) Tween.Move(knob, target, 0.18f);
        else
        {
            Tween.Kill(knob.Owner);
            knob.AnchoredPosition = target;
        }
    }

    public void OnPointerClick(PointerEventData e) => Toggle();

    /// <summary>What a tap does: flip with animation, click sound, then <see cref="onChanged"/>.</summary>
    public void Toggle()
    {
        Set(!isOn, true);
        sfx?.Click();
        onChanged?.Invoke(isOn);
    }
}
