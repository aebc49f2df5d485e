using Velmaris.Engine;
using Velmaris.Engine.UI;
using Velmaris.UI.Art;

namespace Velmaris.UI;

/// <summary>
/// The keyboard focus among a card's buttons: one of them holds it, shown by a white ring just outside
/// it; Tab, Shift+Tab and the arrow keys move it, wrapping round and skipping hidden or disabled
/// buttons, and Enter, the keypad's Enter or Space press the focused one as a click would.
/// </summary>
public sealed class ButtonFocus
{
    private readonly List<SceneObject> rings = new();
    private int focus = -1;

    /// <summary>The buttons, in focus order.</summary>
    public List<UIButton> Buttons { get; } = new();

    /// <summary>Index of the button that holds the focus, or -1.</summary>
    public int Index => focus;

    /// <summary>The button that holds the focus, or null.</summary>
    public UIButton? Focused => focus >= 0 && focus < Buttons.Count ? Buttons[focus] : null;

    /// <summary>Corner radius and distance outside the button of the ring, in canvas units (the buttons' corners are 34).</summary>
    public const float RingRadius = 46f, RingGap = 12f;

    /// <summary>Adds <paramref name="b"/> to the buttons with its ring (hidden) drawn just outside it.</summary>
    public void Add(UIButton b)
    {
        Buttons.Add(b);
        var ring = UIKit.Img(b.GetComponent<RectTransform>()!, UIKit.Sprites(b.GetComponent<RectTransform>()!).FocusRing, Theme.A(Theme.Text, 0.92f), "Focus");
        ring.Type = ImageType.Sliced;
        ring.PixelsPerUnitMultiplier = UISprites.Multiplier(RingRadius);
        UIKit.Fill(ring.RectTransform, -RingGap, -RingGap, -RingGap, -RingGap);
        ring.Owner.SetActive(false);
        rings.Add(ring.Owner);
    }

    /// <summary>Gives the focus to button <paramref name="index"/> (-1: none) and moves the ring there.</summary>
    public void Set(int index)
    {
        focus = index >= 0 && index < Buttons.Count ? index : -1;
        for (int i = 0; i < rings.Count; i++)
            if (rings[i].IsAlive) rings[i].SetActive(i == focus);
    }

    /// <summary>Moves the focus <paramref name="step"/> buttons on (negative: back), wrapping round and skipping hidden or disabled ones.</summary>
    public void Move(int step)
    {
        int n = Buttons.Count;
        if (n == 0 || step == 0) return;
        int at = focus < 0 ? (step > 0 ? -1 : n) : focus;
        for (int tried = 0; tried < n; tried++)
        {
            at = ((at + Math.Sign(step)) % n + n) % n;
            if (Usable(Buttons[at])) { Set(at); return; }
        }
    }

    /// <summary>Presses the focused button as a click would (nothing while it is hidden, disabled or busy).</summary>
    public void PressFocused()
    {
        if (Focused is { } b && Usable(b)) b.SimulateClick();
    }

    /// <summary>
    /// This frame's focus keys: Tab / Shift+Tab and the arrow keys move the focus, Enter, the keypad's
    /// Enter and Space press the focused button. Whether one of them acted.
    /// </summary>
    public bool HandleKeys()
    {
        int step = 0;
        if (Input.GetKeyDown(Key.Tab)) step = Input.Shift ? -1 : 1;
        else if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Down)) step = 1;
        else if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Up)) step = -1;
        if (step != 0)
        {
            Move(step);
            return true;
        }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetKeyDown(Key.Space))
        {
            PressFocused();
            return true;
        }
        return false;
    }

    private static bool Usable(UIButton b) => b.IsAlive && b.Owner.ActiveInHierarchy && b.Interactable;
}
