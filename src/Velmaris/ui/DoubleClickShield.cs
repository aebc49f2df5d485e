using Velmaris.Engine.UI;

namespace Velmaris.UI;

/// <summary>
/// A small invisible patch over the screens where a click just changed the screen: for
/// <see cref="Seconds"/> of real time it takes any press at that spot and does nothing with it, so that
/// the second click of a double click (desktops count up to about half a second) never presses what
/// the new screen shows there. Presses elsewhere pass as always.
/// </summary>
public sealed class DoubleClickShield : Component, IPointerDownHandler, IPointerClickHandler
{
    /// <summary>Seconds after the click during which a press at its spot is its double click.</summary>
    public const float Seconds = 0.6f;

    /// <summary>Side of the covered square in canvas units, centred on the click.</summary>
    public const float Size = 160f;

    private RectTransform root = null!;
    private RectTransform rect = null!;
    private double until;

    /// <summary>Whether it covers a spot now.</summary>
    public bool Covering => Owner.ActiveSelf;

    /// <summary>The shield under <paramref name="screensRoot"/>, hidden until <see cref="Cover"/>.</summary>
    public static DoubleClickShield Create(RectTransform screensRoot)
    {
        var img = UIKit.Img(screensRoot, null, Color.Clear, "DoubleClickShield", raycast: true);
        var shield = img.Owner.AddComponent<DoubleClickShield>();
        shield.root = screensRoot;
        shield.rect = img.RectTransform;
        shield.rect.SizeDelta = new Vector2(Size, Size);
        img.Owner.SetActive(false);
        return shield;
    }

    /// <summary>Covers the spot at <paramref name="window"/> (window pixels, top-left origin) above every screen.</summary>
    public void Cover(Vector2 window)
    {
        root.EnsureLayout();
        if (!root.ScreenToLocal(new Vector2(window.X, Device.ScreenHeight - window.Y), out var local)) return;
        rect.AnchorMin = rect.AnchorMax = root.Pivot;
        rect.AnchoredPosition = local;
        Owner.SetActive(true);
        Owner.SetAsLastSibling();
        until = Clock.RealtimeSinceStartup + Seconds;
    }

    protected override void Update()
    {
        if (Clock.RealtimeSinceStartup >= until) Owner.SetActive(false);
    }

    public void OnPointerDown(PointerEventData e) { }

    public void OnPointerClick(PointerEventData e) { }
}
