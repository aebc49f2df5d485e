using Velmaris.Engine.UI;

namespace Velmaris.UI.Screens;

/// <summary>
/// A layer put up for one frame unseen and not taking the pointer, so that its layout and meshes are built
/// before it is first needed; then hidden again with its opacity as it was, or taken over by a real showing.
/// </summary>
internal sealed class UnseenShowing
{
    private readonly RectTransform panel;
    private readonly CanvasGroup group;
    private float alphaBefore = 1f;

    public UnseenShowing(RectTransform panel, CanvasGroup group)
    {
        this.panel = panel;
        this.group = group;
    }

    /// <summary>Whether the layer is up unseen.</summary>
    public bool Active { get; private set; }

    public void Begin()
    {
        Active = true;
        alphaBefore = group.Alpha;
        group.Alpha = GameHud.UnseenAlpha;
        group.BlocksRaycasts = false;
        panel.Owner.SetActive(true);
    }

    /// <summary>Hides the layer again; false when it was not up unseen.</summary>
    public bool End()
    {
        if (!Active) return false;
        Active = false;
        panel.Owner.SetActive(false);
        group.BlocksRaycasts = true;
        group.Alpha = alphaBefore;
        return true;
    }

    /// <summary>A real showing takes over from one still under way: the layer is the player's now.</summary>
    public void Stop()
    {
        if (!Active) return;
        Active = false;
        group.BlocksRaycasts = true;
    }
}
