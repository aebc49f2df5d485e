using Velmaris.Engine.UI;

namespace Velmaris.UI;

/// <summary>Shrinks a button to 0.94 in 0.08 s while pressed and springs back in 0.22 s (ease out back) on release.</summary>
public sealed class PressScale : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    // The host's services, taken once when the component joins its object.
    private Tween Tween { get; set; } = Tween.Detached();

    /// <summary>Scale while held.</summary>
    public float pressed = 0.94f;
    /// <summary>The control on the same object; a non-interactable one does not shrink.</summary>
    public Selectable? sel;
    /// <summary>Whether the pointer is held on the object.</summary>
    public bool down;

    protected override void Awake()
    {
        Tween = Services.Find<Tween>() ?? Tween.Detached();
        sel = Owner.GetComponent<Selectable>();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (sel is not null && !sel.IsInteractable()) return;
        down = true;
        Tween.Scale(Owner, new Vector3(pressed, pressed, pressed), 0.08f);
    }

    public void OnPointerUp(PointerEventData e) => Release();

    public void OnPointerExit(PointerEventData e)
    {
        if (down) Release();
    }

    private void Release()
    {
        down = false;
        Tween.Scale(Owner, Vector3.One, 0.22f, Tween.OutBack);
    }

    protected override void OnDisable()
    {
        down = false;
        // A press tween still running would leave the hidden button shrunk.
        Tween.Kill(Tween.ScaleKey(Owner));
        Owner.LocalScale = Vector3.One;
    }
}
