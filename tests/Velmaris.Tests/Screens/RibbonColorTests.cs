using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>A product's ribbon takes its colour from the server's badge words, in either language.</summary>
public sealed class RibbonColorTests
{
    [Theory]
    [InlineData("超值 · 限购", "red")]
    [InlineData("Best value · Limited", "red")]
    [InlineData("限购", "red")]
    [InlineData("limited", "red")]
    [InlineData("超值", "purple")]
    [InlineData("Best value", "purple")]
    [InlineData("新品", "pink")]
    [InlineData("New", "pink")]
    public void The_badge_words_choose_the_colour(string badge, string colour) =>
        Assert.Equal(colour switch { "red" => Theme.Red, "purple" => Theme.Purple, _ => Theme.Pink }, ShopScreen.RibbonColor(badge));
}
