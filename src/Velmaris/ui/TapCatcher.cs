using Velmaris.Engine.UI;

namespace Velmaris.UI;

/// <summary>Turns a pointer down of the first finger or a mouse button into <see cref="onTap"/>; later fingers are ignored.</summary>
public sealed class TapCatcher : Component, IPointerDownHandler
{
    public Action? onTap;

    public void OnPointerDown(PointerEventData e)
    {
        if (e.PointerId > 0) return;
        onTap?.Invoke();
    }
}
