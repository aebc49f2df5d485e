/*
 * Builds the logo on a headless engine at three scales and checks that its sizes, font sizes and
 * inner offset follow the scale, while its distance from the top and the lift of the glow stay
 * fixed. xUnit creates the class anew for each data row, so each row has its own host: the
 * constructor registers the services before the logo is made, and Dispose shuts the host down.
 */
using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.UI;
using Velmaris.Compose;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

public sealed class LogoTests : IDisposable
{
    private readonly EngineHost host = new(new HeadlessBackend());

    public LogoTests() => Composition.AddServices(host.Services, LaunchSettings.Default);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Font sizes come out whole: at 0.95 the title is 128 × 0.95 = 121.6, expected as 122.
    /// </summary>
    [Theory]
    [InlineData(1f, 128, 36, 260f, 170f)]
    [InlineData(0.95f, 122, 34, 247f, 161.5f)]
    [InlineData(0.82f, 105, 30, 213.2f, 139.4f)]
    public void The_logo_scales_every_size_but_its_top(float scale, int title, int sub, float height, float titleHeight)
    {
        var parent = UIKit.Rect((RectTransform?)null, "Parent");
        var logo = Logo.Create(parent, 300, scale);
        Assert.Equal("Logo", logo.Owner.Name);
        Assert.Equal(-300f, logo.AnchoredPosition.Y);
        Assert.Equal(height, logo.SizeDelta.Y, 3);

        var t = logo.Owner.Find("Title")!.GetComponent<Text>()!;
        var s = logo.Owner.Find("Sub")!.GetComponent<Text>()!;
        Assert.Equal(("星砌楼阁", title), (t.text, t.FontSize));
        Assert.Equal(("V E L M A R I S", sub), (s.text, s.FontSize));
        Assert.Equal(titleHeight, t.RectTransform.SizeDelta.Y, 3);
        Assert.Equal(-176f * scale, s.RectTransform.AnchoredPosition.Y, 3);

        var glow = logo.Owner.Find("Glow")!.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(0, 10), glow.AnchoredPosition);   // the lift is not scaled
        Assert.Equal(900f * scale, glow.SizeDelta.X, 3);
        Assert.NotNull(t.Owner.GetComponent<Outline>());
    }
}
