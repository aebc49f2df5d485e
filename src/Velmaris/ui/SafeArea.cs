using Velmaris.Engine.UI;

namespace Velmaris.UI;

/// <summary>
/// Keeps a full-screen rect inside the device's safe area (notches, rounded corners), in any
/// orientation: its anchors follow the safe rectangle as a fraction of the screen, re-applied when the
/// safe area or the screen size changes.
/// </summary>
public sealed class SafeArea : Component
{
    public RectTransform? rt;
    /// <summary>The safe rectangle last applied, in screen pixels.</summary>
    public Rect last;
    /// <summary>Screen width and height, in pixels, last applied.</summary>
    public (int W, int H) lastScreen;

    protected override void Awake()
    {
        rt = Owner.GetComponent<RectTransform>();
        Apply();
    }

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (Device.SafeArea != last || Device.ScreenWidth != lastScreen.W || Device.ScreenHeight != lastScreen.H) Apply();
    }

    private void Apply()
    {
        var a = Device.SafeArea;
        int w = Device.ScreenWidth, h = Device.ScreenHeight;
        last = a;
        lastScreen = (w, h);
        if (w < 1 || h < 1 || rt is null) return;
        rt.AnchorMin = new Vector2(a.X / w, a.Y / h);
        rt.AnchorMax = new Vector2((a.X + a.Width) / w, (a.Y + a.Height) / h);
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }
}
